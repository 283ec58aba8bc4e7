using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Rendering;
using Corvane.Internal;

namespace Corvane.Kerfuzz;

/// The bursts at the player's feet when an upgrade is bought: force sparks (force and speed) and gold coins
/// (offline earnings). Loaded by resource path; made in code and registered there the first time.
public static class UpgradeParticles
{
    public const string ForcePath = "Particle on Player when Upgrade/Particle Force Upgrade";
    public const string CoinPath = "Particle on Player when Upgrade/Particle Coin Upgrade";

    public static SceneObject Force => Load(ForcePath, "Particle Force Upgrade", new Color(1f, 0.55f, 0.2f), new Color(1f, 0.9f, 0.35f), ParticleSprite.Glow);
    public static SceneObject Coin => Load(CoinPath, "Particle Coin Upgrade", new Color(1f, 0.78f, 0.15f), new Color(1f, 0.95f, 0.5f), ParticleSprite.Circle);

    static SceneObject Load(string path, string name, Color a, Color b, ParticleSprite sprite)
    {
        if (Resources.Load<SceneObject>(path) is { IsAlive: true } known) return known;
        var o = SceneObject.CreateTemplate(name);
        var p = o.AddComponent<ParticleSystem>();
        p.Looping = false;
        p.Duration = 1f;
        p.RateOverTime = 0f;
        p.StartLifetime = new FloatRange(0.7f, 1.1f);
        p.StartSpeed = new FloatRange(1.5f, 3f);
        p.StartSize = new FloatRange(0.08f, 0.16f);
        p.StartColorMin = a;
        p.StartColorMax = b;
        // Rising from a ring around the feet: the burst is turned to lie flat, as the fighter's burst is placed.
        p.GravityModifier = -0.25f;
        p.Drag = 1.5f;
        p.SimulationSpace = ParticleSpace.World;
        p.Shape = ParticleShape.Sphere;
        p.ShapeRadius = 0.25f;
        p.Sprite = sprite;
        p.Additive = sprite == ParticleSprite.Glow;
        p.PlayOnEnable = true;
        p.SizeOverLifetime = new FloatCurve(1f, 0f);
        p.Bursts.Add(new ParticleBurst(0f, 24, 32));
        p.Bursts.Add(new ParticleBurst(0.15f, 10, 16));
        o.AddComponent<DestroyParticleWhenEnded>();
        Resources.Register(path, o);
        return o;
    }
}
