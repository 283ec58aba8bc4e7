using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Tweening;
using Corvane.Internal;

namespace Corvane.Kerfuzz;

/// A fan: while held it blows a gust every <see cref="bulletTempo"/>; every gust counts, and a spent fan has no
/// attack pose left. No haptic, no burst.
public class Fan : ShootingActivation
{
    public WindBullet? bulletTemplate;
    public Transform? bulletPosition;
    public float bulletTempo = 0.5f;
    public int nbBullets = 20;
    /// Distance a gust moves per 1/60 s physics step.
    public float bulletSpeed = 10f;

    [NonSerialized] Action? _fire;
    Action FireCall => _fire ??= Fire;

    public override void Activate()
    {
        if (isActive || disabled) return;
        isActive = true;
        Schedule(bulletTempo, FireCall);
    }

    public void Fire()
    {
        if (!CanFire) return;
        var muzzle = bulletPosition ?? Transform;
        if (bulletTemplate is not null && Projectiles.Spawn(bulletTemplate, muzzle.Position, muzzle.Rotation) is { } w)
        {
            if (FirstHolder is { } holder) IgnoreFighter(holder, w.collider);
            w.FireBullet(muzzle.Forward, bulletSpeed);
        }
        tween.Kill();
        nbBullets--;
        if (nbBullets <= 0)
        {
            isActive = false;
            disabled = true;
            tween.Kill();
            ChangeStyle(ATTACK_ANIMATION.NONE);
        }
        else Schedule(bulletTempo, FireCall);
    }
}

/// A gust of the fan: a kinematic body moved <see cref="speed"/> along its direction each 1/60 s physics step,
/// shoving what it runs into; its trails spin a full turn every 0.5 s. It ends like the other projectiles
/// <see cref="windLife"/> after the gust, or at once when it leaves the level.
public class WindBullet : Projectile
{
    public const float SpinSeconds = 0.5f;
    /// How far outside the level's solid blocks a gust may go before it is removed.
    public const float BoundsMargin = 8f;

    public Transform? trails;
    public float speed;
    public float windLife = 10f;

    [NonSerialized] TweenHandle _spin;
    [NonSerialized] (Vector3 Min, Vector3 Max) _bounds;

    public void FireBullet(Vector3 direction, float speed)
    {
        this.speed = speed;
        savedFireDirection = direction;
        if (trails is not null)
        {
            trails.LocalRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitZ, CvRandom.RandomRange(0f, 360f) * Math3D.Deg2Rad);
            _spin.Kill();
            _spin = trails.TweenLocalRotation(new Vector3(0, 0, 360f), SpinSeconds, RotateMode.Incremental)
                .SetEase(Ease.Linear).SetLoops(-1, LoopType.Incremental).SetUpdate(true);
        }
        _bounds = LevelBounds.Around(BoundsMargin);
        ScheduleEnd(windLife);
    }

    protected override void OnPhysicsStep()
    {
        if (rigidbody is not { IsAlive: true } rb || speed == 0f) return;
        // Per physics step, at the rate the gust was tuned for (60 steps a second), whatever the frame rate.
        float steps = Time.FixedDeltaTime * 60f;
        var next = rb.Position + savedFireDirection * (speed * steps);
        if (!Inside(next)) { Destroy(SceneObject); speed = 0f; return; }
        rb.MovePosition(next);
    }

    bool Inside(Vector3 p) =>
        p.X >= _bounds.Min.X && p.X <= _bounds.Max.X && p.Y >= _bounds.Min.Y && p.Y <= _bounds.Max.Y && p.Z >= _bounds.Min.Z && p.Z <= _bounds.Max.Z;

    protected override void OnDestroyed()
    {
        _spin.Kill();
        base.OnDestroyed();
    }
}

/// The box of a level's solid blocks, as far as projectiles may fly.
public static class LevelBounds
{
    /// Without a level, a wide box around the world's origin.
    public const float Open = 200f;

    [ThreadStatic] static Level? s_level;
    [ThreadStatic] static (Vector3 Min, Vector3 Max) s_box;

    /// The box of the current level grown by the margin (cached per level).
    public static (Vector3 Min, Vector3 Max) Around(float margin)
    {
        var level = SceneObject.FindObjectOfType<Level>();
        if (level is null || !level.IsAlive) return (new Vector3(-Open), new Vector3(Open));
        if (!ReferenceEquals(level, s_level))
        {
            s_level = level;
            s_box = Solids(level);
        }
        return (s_box.Min - new Vector3(margin), s_box.Max + new Vector3(margin));
    }

    static (Vector3 Min, Vector3 Max) Solids(Level level)
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var c in level.SceneObject.GetComponentsInChildren<Collider>())
        {
            if (c.IsTrigger || c.SceneObject.Layer is not (LayersInt.Ground or LayersInt.Walls)) continue;
            var (a, b) = c.Bounds;
            min = Vector3.Min(min, a);
            max = Vector3.Max(max, b);
        }
        return min.X <= max.X ? (min, max) : (new Vector3(-Open), new Vector3(Open));
    }
}
