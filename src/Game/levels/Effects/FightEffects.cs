/*
 * Shows the feedback for blows in a fight: rising damage numbers, hit bursts and blood bursts,
 * plus coins built as separate physical objects. The spawn methods get an object from Take, which
 * reuses a free one from the matching list or builds a new one, then set it up again and start it.
 * forceRatio scales the shown numbers and the blood, while hit bursts keep a fixed size.
 * DespawnAll frees the pooled effects and leaves coins alone.
 */
using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Rendering;
using Corvane.Engine.Tweening;
using Corvane.Internal;

namespace Corvane.Kerfuzz;

/// The level's hit effects: floating damage numbers, hit and blood bursts (both larger with the force upgrade)
/// and the death-burst coins. Short-lived objects are kept and reused rather than made for every blow.
public sealed class FightEffects : Component, IFightEffects
{
    public const float TextSeconds = 2f, TextRise = 4f;

    /// The player's force upgrade level; nothing is bought yet without the upgrade shop.
    public Func<int> forceLevel = () => 0;
    /// <summary>
    /// A cached copy of forceLevel, never below 0. A changed level or a newly assigned delegate
    /// shows only after RefreshForce or DespawnAll.
    /// </summary>
    public int forceRatio;
    readonly List<WorldText> _texts = new();
    readonly List<ParticleSystem> _hits = new(), _bloods = new();
    static Mesh? s_coinMesh;
    static Material? s_coinMaterial;

    protected override void OnCreated() => RefreshForce();

    protected override void OnDestroyed()
    {
        // Clears the shared reference only while it still points here, so another registered
        // effects object is kept.
        if (FightState.Current.effects == this) FightState.Current.effects = null;
    }

    public void RefreshForce() => forceRatio = Math.Max(0, forceLevel());

    /// The number a blow shows: it grows with the force level (⌊value^(0.075 r + 0.4)⌋ + 1).
    public static int ShownDamage(int value, int forceRatio) =>
        (int)MathF.Floor(MathF.Pow(value, forceRatio * 0.075f + 0.4f)) + 1;

    /// A blood burst: particles per cycle (min, max) and the number of cycles, 0.01 s apart.
    public static (int min, int max, int cycles) BloodBurst(int count, int forceRatio)
    {
        // The exponent grows from 0.4 at ratio 0 to 1.15 at ratio 10, then stays there, which
        // limits the cycle count.
        float e = forceRatio <= 10 ? 0.075f * forceRatio + 0.4f : 1.15f;
        // Count 50 gives (1, 1, 5) at ratio 0, since 50^0.4 is about 4.8, and (1, 2, 90) at ratio
        // 10. A count below 1 is treated as 1.
        return (1, forceRatio / 10 + 1, (int)MathF.Floor(MathF.Pow(Math.Max(count, 1), e)) + 1);
    }

    public void SpawnTextImpact(int damage, Vector3 position, Color color)
    {
        if (GlobalVariables.hide_text_damage) return;
        var t = Take(_texts, "Impact text", o => o.AddComponent<WorldText>());
        // Fade and rise have different targets, the text and its transform, so both are killed
        // before a reused number starts again.
        Tweens.Kill(t.Transform);
        Tweens.Kill(t);
        t.Text = ShownDamage(damage, forceRatio).ToString(System.Globalization.CultureInfo.InvariantCulture);
        t.Color = color;
        t.Alpha = 1f;
        t.Size = 0.8f;
        t.Transform.Position = position;
        Tweens.To(() => t.Alpha, a => t.Alpha = a, 0f, TextSeconds).SetEase(Ease.Linear).SetTarget(t);
        // The end of the rise deactivates the text, which is what marks it free for Take.
        t.Transform.TweenMoveY(position.Y + TextRise, TextSeconds).SetEase(Ease.Linear)
            .OnComplete(() => { if (Alive(t)) t.SceneObject.SetActive(false); });
    }

    public void SpawnHitParticle(Vector3 position, Color color)
    {
        var p = Take(_hits, "Hit burst", o => Burst(o, 0.35f, 6f, 0.25f));
        p.Transform.Position = position;
        p.StartColorMin = p.StartColorMax = color;
        // A reused system still holds its last burst; without clearing, bursts would pile up.
        p.Bursts.Clear();
        p.Bursts.Add(new ParticleBurst(0f, 8, 12));
        p.Play();
    }

    public void SpawnParticleBlood(Transform parent, int count, Vector3 position, Vector3 direction, Color color)
    {
        if (GlobalVariables.hide_blood) return;
        var p = Take(_bloods, "Blood burst", o => Burst(o, 0.6f, 4f, 0.18f));
        p.Transform.SetParent(parent, true);
        p.Transform.Position = position;
        // Normalizing a zero vector gives NaN, so a direction shorter than about 0.001 leaves the
        // rotation unchanged.
        if (direction.LengthSquared() > 1e-6f) p.Transform.Rotation = Math3D.LookRotation(-Vector3.Normalize(direction), Vector3.UnitY);
        p.StartColorMin = p.StartColorMax = color;
        p.Trails = false;
        var (min, max, cycles) = BloodBurst(count, forceRatio);
        p.Bursts.Clear();
        p.Bursts.Add(new ParticleBurst(0f, min, max, cycles, 0.01f));
        p.Play();
    }

    public Rigidbody? SpawnCoin(Vector3 position) => SpawnPhysicalCoin(SceneObject.Scene!, position).rigidbody;

    /// A coin lying in the level (not reused: it goes with the scene).
    public static PhysicalCoin SpawnPhysicalCoin(Scene scene, Vector3 position)
    {
        var o = scene.Create("Coin", LayersInt.Coins);
        o.Transform.Position = position;
        o.Transform.LocalScale = new Vector3(0.25f);
        var box = o.AddComponent<BoxCollider>();
        box.Size = new Vector3(1f, 0.3f, 1f);
        var r = o.AddComponent<MeshRenderer>();
        // Mesh and material are built once and shared, so changing either alters every coin made
        // here.
        r.Mesh = s_coinMesh ??= Primitives.Box(new Vector3(1f, 0.3f, 1f));
        r.SharedMaterial = s_coinMaterial ??= new Material(new Color(1f, 0.82f, 0.15f));
        // Added before PhysicalCoin, whose OnCreated looks for a rigidbody.
        var body = o.AddComponent<Rigidbody>();
        body.Mass = 0.05f;
        var coin = o.AddComponent<PhysicalCoin>();
        coin.rigidbody = body;
        coin.boxCollider = box;
        // This size ignores the 0.25 scale, so the coin's pick-up test reaches well beyond its
        // visible box.
        coin.bounds = box.Size;
        return coin;
    }

    /// Every effect back in its pool (before a reload).
    public void DespawnAll()
    {
        foreach (var t in _texts) if (Alive(t)) { Tweens.Kill(t); Tweens.Kill(t.Transform); t.SceneObject.SetActive(false); }
        foreach (var p in _hits.Concat(_bloods)) if (Alive(p)) { p.Stop(true, true); p.SceneObject.SetActive(false); }
        RefreshForce();
    }

    public int ActiveTexts => _texts.Count(t => Alive(t) && t.SceneObject.ActiveSelf);
    public IReadOnlyList<ParticleSystem> BloodBursts => _bloods;

    T Take<T>(List<T> pool, string name, Func<SceneObject, T> make) where T : Component
    {
        // Blood hangs under a caller's transform and can be destroyed with it, so dead entries are
        // dropped first.
        pool.RemoveAll(x => !Alive(x));
        // Texts are free once inactive; particle systems also when they have finished playing.
        // make runs only for new objects, so callers must reset whatever varies.
        foreach (var x in pool)
            if (!x.SceneObject.ActiveSelf || (x is ParticleSystem ps && !ps.IsAlive()))
            {
                x.Transform.SetParent(Transform, true);
                x.SceneObject.SetActive(true);
                return x;
            }
        var o = SceneObject.CreateChild(name);
        var c = make(o);
        pool.Add(c);
        return c;
    }

    static ParticleSystem Burst(SceneObject o, float lifetime, float speed, float size)
    {
        var p = o.AddComponent<ParticleSystem>();
        p.Looping = false;
        p.Duration = 0.5f;
        // No steady emission: particles come only from the bursts added at each spawn.
        p.RateOverTime = 0f;
        p.StartLifetime = new FloatRange(lifetime * 0.6f, lifetime);
        p.StartSpeed = new FloatRange(speed * 0.5f, speed);
        p.StartSize = new FloatRange(size * 0.6f, size);
        p.GravityModifier = 1f;
        p.SimulationSpace = ParticleSpace.World;
        p.Shape = ParticleShape.Cone;
        p.ShapeAngle = 35f;
        // Take activates the object before its caller has configured it, so playing waits for the
        // explicit Play.
        p.PlayOnEnable = false;
        return p;
    }
}
