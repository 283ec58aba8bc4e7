using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Rendering;
using Corvane.Engine.Tweening;
using Corvane.Internal;

namespace Corvane.Kerfuzz;

/// What the firearms' projectiles share: their body, the direction they were fired in (the hit direction), the
/// life call that starts their end, and the end itself: a shrink to 0.01 over 2 s, then the object is destroyed.
public abstract class Projectile : Component
{
    public const float ShrinkSeconds = 2f, ShrunkScale = 0.01f;
    /// Slower than this a projectile neither hurts nor (for most kinds) ends at a touch.
    public const float MinHitSpeed = 1f;

    public Rigidbody? rigidbody;
    public Collider? collider;
    public Vector3 savedFireDirection;
    public TweenHandle destroyTween;

    [NonSerialized] Action? _destroyBullet;
    [NonSerialized] float _speedBeforeStep;
    [NonSerialized] bool _counted;

    protected Action DestroyBulletCall => _destroyBullet ??= DestroyBullet;

    protected override void OnCreated()
    {
        rigidbody ??= GetComponent<Rigidbody>();
        collider ??= GetComponent<Collider>();
        _counted = true;
        ProjectileCount.Current.Born();
    }

    /// The speed the projectile hit with: its own speed before the step. The contacts of a step come after the step
    /// has changed it, slowed by what it hit or flung back by a body moving into it, which is not how fast it flew.
    public float ImpactSpeed => _speedBeforeStep;

    protected override void OnPhysicsStep()
    {
        if (rigidbody is { IsAlive: true } rb) _speedBeforeStep = rb.Velocity.Length();
    }

    /// Gives the body its speed along the direction (an impulse per unit of mass) and keeps the direction.
    protected void Launch(Vector3 direction, float speed)
    {
        savedFireDirection = direction;
        if (rigidbody is { IsAlive: true } rb && !rb.IsKinematic) rb.Velocity += direction * speed;
        _speedBeforeStep = speed;
    }

    /// The life call: after <paramref name="seconds"/> of real time the projectile starts to vanish.
    protected void ScheduleEnd(float seconds)
    {
        destroyTween.Kill();
        destroyTween = Tweens.DelayedCall(seconds, DestroyBulletCall, true);
    }

    /// Shrinks away over 2 s, then is destroyed. A vanishing projectile touches nothing more (its shape is not
    /// rebuilt at every size on the way down).
    public virtual void DestroyBullet()
    {
        destroyTween.Kill();
        if (!IsAlive) return;
        if (collider is { IsAlive: true, Enabled: true } c) c.Enabled = false;
        var o = SceneObject;
        destroyTween = Transform.TweenScale(ShrunkScale, ShrinkSeconds).SetEase(Ease.Linear).SetUpdate(true)
            .OnComplete(() => Destroy(o));
    }

    /// Gone at once, with an effect at the point when there is one.
    protected void DestroyNow(SceneObject? effect, Vector3 at)
    {
        destroyTween.Kill();
        if (effect is not null) Effects.Play(effect, at);
        Destroy(SceneObject);
    }

    /// The fighter whose part a touched object is (none for anything else).
    protected static RagdollController? FighterOf(SceneObject? o) => o?.GetComponentInParent<RagdollController>(true);

    /// The shooter as the one attacker of a hit (no attackers without a shooter).
    protected static List<RagdollController>? Attackers(RagdollController? shooter) =>
        shooter is not null && shooter.IsAlive ? new List<RagdollController>(1) { shooter } : null;

    protected static bool IsFighterLayer(int layer) => layer is LayersInt.Player_1 or LayersInt.Opponent;

    protected override void OnDestroyed()
    {
        destroyTween.Kill();
        if (_counted) { _counted = false; ProjectileCount.Current.Gone(); }
    }
}

/// One-shot effects of the weapons: pooled self-returning bursts (a copy plays where it is put and goes back to
/// its pool once its particles are gone), kept under the game's pool manager when there is one.
public static class Effects
{
    /// Plays the burst at the point, at the given scale; with <paramref name="emit"/> it emits that many particles
    /// there instead of playing its own bursts.
    public static ParticleSystem? Play(SceneObject template, Vector3 at, Vector3? scale = null, int emit = 0)
    {
        if (template.GetComponent<CvParticleSystem>() is not { } burst) return null;
        if (!Alive(burst.poolInstanceForTemplate)) burst.InitPool(CvPoolManager.instance?.Transform);
        var p = burst.GetPooledInstance<CvParticleSystem>(at);
        if (p?.particleSystem is not { } ps) return null;
        p.Transform.Rotation = Quaternion.Identity;
        p.Transform.LocalScale = scale ?? Vector3.One;
        if (emit > 0) ps.Emit(emit, at); else ps.Play(true);
        return ps;
    }

    static bool Alive(EngineObject? o) => EngineObject.Alive(o);
}
