using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Tweening;
using Corvane.Internal;

namespace Corvane.Kerfuzz;

/// An item behaviour that shoots on a cycle: one pending delayed call on real time (the next shot or reload), killed
/// when the behaviour is put away or gone. The firearms, the rocket launcher and the fan are such behaviours.
public abstract class ShootingActivation : ItemActivation
{
    public TweenHandle tween;

    /// Stops shooting: inactive, the pending call killed.
    public void StopPistol()
    {
        isActive = false;
        tween.Kill();
    }

    /// The pending call, replacing the one before.
    protected void Schedule(float delay, Action call)
    {
        tween.Kill();
        tween = Tweens.DelayedCall(delay, call, true);
    }

    public override void Deactivate()
    {
        if (isActive && !disabled) StopPistol();
    }

    /// A delayed call may come after the weapon is gone, or after it was put away.
    protected bool CanFire => IsAlive && SceneObject.ActiveInHierarchy && !disabled;

    protected override void OnDestroyed()
    {
        tween.Kill();
        base.OnDestroyed();
    }
}

/// A shooting item: while active it fires from its muzzles on a fixed tempo until its ammunition is spent.
/// Shots, reloads and projectile lifetimes are delayed calls that ignore the time scale (they die with the
/// tween kill of each level change). The hand-held kinds start shooting <see cref="bulletTempo"/> after a grab.
public class FirearmsBase : ShootingActivation
{
    /// Unlimited ammunition: 100000 shots, four times as fast and as hard.
    public GlobalBool? INFINITE_BULLETS;
    /// Every shot fires one projectile from each, along its forward axis.
    public Transform[] bulletPositions = Array.Empty<Transform>();
    public float bulletTempo = 0.5f;
    public int nbBullets = 20;
    /// Speed each projectile is given (an impulse per unit of mass).
    public float bulletSpeed = 10f;

    [NonSerialized] Action? _fire;
    /// The shot as a cached callback: scheduling it allocates nothing.
    protected Action FireCall => _fire ??= Fire;

    /// Whether the creation reads the unlimited-ammunition switch (before the base creation).
    protected virtual bool SetsUpAmmunition => true;

    protected override void OnCreated()
    {
        if (SetsUpAmmunition) Setup();
        base.OnCreated();
    }

    public virtual void Setup()
    {
        if (INFINITE_BULLETS is not { value: true }) return;
        nbBullets = 100000;
        bulletTempo *= 0.25f;
        bulletSpeed *= 4f;
    }

    /// A projectile of this firearm touched something or was destroyed during play, at that point.
    public virtual void OnDestroyBullet(Vector3 pos) { }

    /// One shot; the kind decides what it fires and how it counts.
    public virtual void Fire() { }

    /// The next shot, <see cref="bulletTempo"/> from now.
    protected void ScheduleFire() => Schedule(bulletTempo, FireCall);

    /// The first shot <see cref="bulletTempo"/> after the grab.
    public override void Activate()
    {
        if (isActive || disabled) return;
        isActive = true;
        ScheduleFire();
    }

    /// Fires a copy of a projectile template from every muzzle: the shooter's colliders ignore it, it gets its
    /// speed and shooter, and a white burst flashes at the muzzle. The shooter is the first holder (none when
    /// nobody holds the item); a medium haptic answers the player's shot.
    protected void FireFromMuzzles<T>(T? template, Action<T, Vector3, RagdollController?> fire) where T : Component
    {
        var shooter = FirstHolder;
        if (shooter is { isPlayer: true }) HapticHelper.MediumImpact();
        if (template is null) return;
        foreach (var muzzle in bulletPositions)
        {
            if (muzzle is null || !muzzle.IsAlive) continue;
            var p = Projectiles.Spawn(template, muzzle.Position, muzzle.Rotation);
            if (p is null) continue;
            if (shooter is not null) IgnoreFighter(shooter, p.GetComponent<Collider>());
            fire(p, muzzle.Forward, shooter);
            MuzzleBurst(muzzle.Position);
        }
    }
}

/// Where the firearms' projectiles come from: copies of their templates, placed in the active scene.
public static class Projectiles
{
    public static T? Spawn<T>(T template, Vector3 position, Quaternion rotation, Transform? parent = null) where T : Component
    {
        var o = SceneObject.Instantiate(template.SceneObject, position, rotation, parent);
        o.Name = template.SceneObject.Name;
        EngineRuntime.Current.GetModule<ProjectileCount>().fired++;
        return o.GetComponent<T>();
    }
}

/// Projectiles fired and alive in this run: the bench reads the most alive at once and the cost per shot.
public sealed class ProjectileCount : EngineModule
{
    public long fired;
    public int alive, peak;

    public static ProjectileCount Current => EngineRuntime.Current.GetModule<ProjectileCount>();

    internal void Born() { alive++; if (alive > peak) peak = alive; }
    internal void Gone() { if (alive > 0) alive--; }
    public void ResetPeak() => peak = alive;
}
