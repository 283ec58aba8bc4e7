using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Rendering;
using Corvane.Internal;

namespace Corvane.Kerfuzz;

/// What the weapons share for the run: the unlimited-ammunition switch, their flat outlined materials and meshes,
/// the projectile templates and the one-shot effect templates (bursts, splashes, explosion, confetti).
public sealed class WeaponAssets : EngineModule
{
    public const float OutlineWidth = 0.022f;
    public static readonly Color Ink = new(0.13f, 0.1f, 0.2f);

    public static WeaponAssets Current => EngineRuntime.Current.GetModule<WeaponAssets>();

    /// Every firearm of the templates reads this switch when it is made.
    public readonly GlobalBool INFINITE_BULLETS = new() { Name = "INFINITE_BULLETS" };

    readonly Dictionary<(Color, bool), Material> _materials = new();
    readonly Dictionary<string, Mesh> _meshes = new(StringComparer.Ordinal);
    readonly Dictionary<string, SceneObject> _templates = new(StringComparer.Ordinal);

    /// A flat colour with the fighters' dark outline (one shared material per colour).
    public Material Flat(Color c, bool outline = true)
    {
        if (_materials.TryGetValue((c, outline), out var m)) return m;
        m = new Material(c) { Name = $"Weapon {c}" };
        m.SetColor("_SpecColor", new Color(0.25f, 0.25f, 0.3f));
        if (outline)
        {
            m.SetFloat("_OutlineWidth", OutlineWidth);
            m.SetColor("_OutlineColor", Ink);
        }
        return _materials[(c, outline)] = m;
    }

    /// A glowing material: lit by itself in its colour (a property block may recolour it).
    public Material Glow(Color c)
    {
        var m = new Material(c) { Name = $"Glow {c}" };
        m.EnableKeyword("_EMISSION");
        m.SetColor("_EmissionColor", c);
        return m;
    }

    public Mesh Mesh(string key, Func<Mesh> make) => _meshes.TryGetValue(key, out var m) ? m : _meshes[key] = make();

    /// A template made once per run.
    public SceneObject Template(string key, Func<SceneObject> make) => _templates.TryGetValue(key, out var t) ? t : _templates[key] = make();

    // ------------------------------------------------------------------ effects

    /// A one-shot burst, pooled: a copy plays where it is put and goes back to its pool once its particles are gone.
    public SceneObject Burst(string name, Color[] palette, int min, int max, float speed, float size, float lifetime,
        float gravity = 1f, ParticleShape shape = ParticleShape.Sphere, float angle = 25f, ParticleSprite sprite = ParticleSprite.Circle,
        bool additive = false, float spin = 0f, float drag = 0f) =>
        Template("burst " + name, () =>
        {
            var o = SceneObject.CreateTemplate(name);
            var p = o.AddComponent<ParticleSystem>();
            p.Looping = false;
            p.Duration = 0.2f;
            p.RateOverTime = 0f;
            p.Bursts.Add(new ParticleBurst(0f, min, max));
            p.StartLifetime = new FloatRange(lifetime * 0.6f, lifetime);
            p.StartSpeed = new FloatRange(speed * 0.45f, speed);
            p.StartSize = new FloatRange(size * 0.6f, size);
            p.StartColorPalette = palette;
            p.GravityModifier = gravity;
            p.Drag = drag;
            p.SimulationSpace = ParticleSpace.World;
            p.Shape = shape;
            p.ShapeAngle = angle;
            p.ShapeRadius = 0.15f;
            p.Sprite = sprite;
            p.Additive = additive;
            if (spin != 0f) { p.StartRotation = new FloatRange(0f, 360f); p.AngularVelocity = new FloatRange(-spin, spin); }
            p.SizeOverLifetime = new FloatCurve(1f, 0.2f);
            p.PlayOnEnable = false;
            o.AddComponent<CvParticleSystem>().particleSystem = p;
            return o;
        });

    /// Where a bullet ends against a wall: a little puff of sparks.
    public SceneObject BulletPuff => Burst("Bullet puff", new[] { new Color(1f, 0.9f, 0.45f), Color.White }, 5, 8, 3f, 0.16f, 0.3f, 0.5f);

    public SceneObject WaterPop => Burst("Water pop", new[] { new Color(0.45f, 0.8f, 1f), new Color(0.8f, 0.95f, 1f) }, 6, 9, 2.5f, 0.18f, 0.45f, 1.2f);

    public SceneObject MelonSplat => Burst("Melon splat", new[] { new Color(1f, 0.3f, 0.4f), new Color(0.35f, 0.8f, 0.3f), new Color(1f, 0.55f, 0.6f) },
        14, 20, 5f, 0.26f, 0.7f, 1.4f, ParticleShape.Hemisphere);

    public SceneObject LaserFlash => Burst("Laser flash", new[] { Color.White, new Color(1f, 0.95f, 0.7f) }, 8, 12, 4f, 0.2f, 0.25f, 0f,
        sprite: ParticleSprite.Glow, additive: true);

    public SceneObject TriggerSplash => Burst("Trigger splash", new[] { new Color(0.45f, 1f, 0.5f), new Color(0.8f, 1f, 0.4f) }, 0, 0, 4f, 0.24f, 0.5f, 0.8f);

    /// The rocket's blast: a flash of fire, embers and a slower cloud of smoke.
    public SceneObject Explosion => Template("Explosion", () =>
    {
        var o = SceneObject.CreateTemplate("Explosion");
        void Layer(SceneObject on, Color[] palette, int count, float speed, float size, float life, float gravity, ParticleSprite sprite, bool additive, float drag)
        {
            var p = on.AddComponent<ParticleSystem>();
            p.Looping = false; p.Duration = 0.2f; p.RateOverTime = 0f;
            p.Bursts.Add(new ParticleBurst(0f, count, count + count / 3));
            p.StartLifetime = new FloatRange(life * 0.6f, life);
            p.StartSpeed = new FloatRange(speed * 0.3f, speed);
            p.StartSize = new FloatRange(size * 0.5f, size);
            p.StartColorPalette = palette;
            p.GravityModifier = gravity; p.Drag = drag;
            p.SimulationSpace = ParticleSpace.World;
            p.Shape = ParticleShape.Sphere; p.ShapeRadius = 0.4f;
            p.Sprite = sprite; p.Additive = additive;
            p.SizeOverLifetime = new FloatCurve(0.6f, 1f).Add(0.7f, 1f);
            p.ColorOverLifetime = new ColorGradient(Color.White, Color.White).AddAlpha(0.6f, 1f).AddAlpha(1f, 0f);
            p.PlayOnEnable = false;
        }
        Layer(o, new[] { new Color(1f, 0.85f, 0.3f), new Color(1f, 0.6f, 0.2f), new Color(1f, 0.4f, 0.25f), new Color(1f, 0.95f, 0.6f) }, 46, 10f, 1.9f, 0.85f, -0.3f, ParticleSprite.Circle, false, 3.5f);
        var embers = o.CreateChild("Embers");
        Layer(embers, new[] { new Color(1f, 0.8f, 0.2f), Color.White }, 24, 14f, 0.22f, 0.9f, 1.2f, ParticleSprite.Circle, true, 1f);
        var smoke = o.CreateChild("Smoke");
        Layer(smoke, new[] { new Color(0.78f, 0.76f, 0.82f), new Color(0.9f, 0.88f, 0.92f), new Color(0.66f, 0.64f, 0.72f) }, 16, 4f, 1.7f, 1.3f, -0.15f, ParticleSprite.SoftCircle, false, 2f);
        o.AddComponent<CvParticleSystem>().particleSystem = o.GetComponent<ParticleSystem>();
        return o;
    });

    /// A broken pinata part: squares of paper in the party colours, tumbling down.
    public SceneObject Confetti => Burst("Confetti", new[]
    {
        new Color(1f, 0.33f, 0.45f), new Color(1f, 0.8f, 0.2f), new Color(0.3f, 0.8f, 1f), new Color(0.5f, 0.95f, 0.45f),
        new Color(0.8f, 0.5f, 1f), new Color(1f, 0.6f, 0.25f),
    }, 70, 90, 9f, 0.28f, 1.8f, 0.55f, ParticleShape.Hemisphere, sprite: ParticleSprite.Square, spin: 400f, drag: 1.6f);
}
