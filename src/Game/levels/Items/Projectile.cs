using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Tweening;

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

    /// The speed the projectile hit with: the contacts of a step come after the step has slowed it.
    public float ImpactSpeed => MathF.Max(_speedBeforeStep, rigidbody is { IsAlive: true } rb ? rb.Velocity.Length() : 0f);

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

    /// Shrinks away over 2 s, then is destroyed.
    public virtual void DestroyBullet()
    {
        destroyTween.Kill();
        if (!IsAlive) return;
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

/// One-shot effects of the weapons: a copy of an effect template plays where it is put and removes itself once
/// its particles are gone.
public static class Effects
{
    public static SceneObject? Play(SceneObject template, Vector3 at, Vector3? scale = null)
    {
        var o = SceneObject.Instantiate(template, at, Quaternion.Identity);
        if (scale is { } s) o.Transform.LocalScale = s;
        return o;
    }
}
