using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Rendering;
using Corvane.Engine.Tweening;

namespace Corvane.Kerfuzz;

/// A rocket launcher: it grows a rocket at its muzzle over <see cref="reloadTime"/> and fires it. By default the
/// next rocket loads only when the last one has exploded. Every rocket counts; spent, it has no attack pose left.
public class RocketLauncher : ShootingActivation
{
    public RocketBullet? bulletTemplate;
    public Transform? bulletPosition;
    public float bulletTempo = 0.5f;
    public int nbBullets = 20;
    public float bulletSpeed = 10f;
    public float reloadTime = 0.2f;
    public bool waitExplosionBeforeReload = true;
    public RocketBullet? currentBullet;

    [NonSerialized] Action? _fire, _reload;
    [NonSerialized] TweenHandle _grow;

    Action FireCall => _fire ??= Fire;
    Action ReloadCall => _reload ??= Reload;

    public override void Activate()
    {
        if (isActive || disabled) return;
        isActive = true;
        if (!Alive(currentBullet) || (waitExplosionBeforeReload && currentBullet!.isFire)) Reload();
        else Schedule(bulletTempo, FireCall);
    }

    /// A new rocket at the muzzle, a child of the launcher, grown from nothing and then fired (also while the
    /// launcher is put away: it is then fired at the next grab).
    public void Reload()
    {
        if (!IsAlive || bulletTemplate is null || bulletPosition is not { IsAlive: true } muzzle) return;
        var r = Projectiles.Spawn(bulletTemplate, muzzle.Position, muzzle.Rotation, Transform);
        if (r is null) return;
        if (Alive(currentBullet) && currentBullet!.collider is { } previous && r.collider is { } mine) Physics.IgnoreCollision(mine, previous, true);
        var full = r.Transform.LocalScale;
        r.Transform.LocalScale = Vector3.Zero;
        currentBullet = r;
        r.launcher = this;
        _grow.Kill();
        _grow = r.Transform.TweenScale(full, reloadTime).SetEase(Ease.Linear).SetUpdate(true).OnComplete(FireCall);
    }

    public void Fire()
    {
        if (!isActive || disabled || !IsAlive || !Alive(currentBullet) || currentBullet!.isFire) return;
        var r = currentBullet;
        var shooter = FirstHolder;
        if (shooter is not null) IgnoreFighter(shooter, r.collider);
        r.Transform.SetParent(null, true);
        var muzzle = bulletPosition ?? Transform;
        r.FireBullet(muzzle.Forward, bulletSpeed, shooter);
        MuzzleBurst(muzzle.Position);
        tween.Kill();
        nbBullets--;
        if (nbBullets <= 0)
        {
            isActive = false;
            disabled = true;
            ChangeStyle(ATTACK_ANIMATION.NONE);
        }
        else if (!waitExplosionBeforeReload) Schedule(bulletTempo, ReloadCall);
    }

    /// A fired rocket exploded: a launcher that waits for it loads the next one. A launcher that is gone or spent
    /// loads nothing (it would grow a rocket it never fires).
    public void OnRocketExploded()
    {
        if (!IsAlive || disabled || !waitExplosionBeforeReload) return;
        Reload();
    }

    protected override void OnDestroyed()
    {
        _grow.Kill();
        base.OnDestroyed();
    }
}

/// The rocket: a visual child of its launcher until it is fired, when it gets its own body. Its first touch
/// explodes it (<see cref="Blast"/>): bodies within <see cref="explosionRadius"/> are pushed from 2 below the
/// rocket and fighters hurt once per collider of theirs in the sphere.
public class RocketBullet : Projectile
{
    public float bulletLife = 10f;
    public float explosionDamage = 20f;
    public float explosionForce = 100f;
    public float explosionRadius = 15f;
    public SceneObject? explosionTemplate;
    public Vector3 particleScale = Vector3.One;
    public TrailRenderer? trail;
    public float mass = 0.5f;
    public RocketLauncher? launcher;
    public RagdollController? playerGrabbingThiItem;
    public bool isFire;
    public bool isDestroy;

    public void FireBullet(Vector3 direction, float speed, RagdollController? player)
    {
        playerGrabbingThiItem = player;
        var rb = GetComponent<Rigidbody>() ?? SceneObject.AddComponent<Rigidbody>();
        rb.Mass = mass;
        rb.UseGravity = false;
        rb.ContinuousCollision = true;
        rigidbody = rb;
        // The collider joins the new body when it is registered again.
        if (collider is not null) { collider.Enabled = false; collider.Enabled = true; }
        Launch(direction, speed);
        ScheduleEnd(bulletLife);
        isFire = true;
        if (trail is not null) { trail.Clear(); trail.Enabled = true; trail.Emitting = true; }
    }

    protected override void OnContactEnter(Contact contact)
    {
        if (!isFire || isDestroy || !IsAlive) return;
        isDestroy = true;
        if (Alive(launcher)) launcher!.OnRocketExploded();
        destroyTween.Kill();
        Explosion();
        Destroy(SceneObject);
    }

    public void Explosion()
    {
        var at = Transform.Position;
        Blast.Explode(at, explosionRadius, explosionForce, explosionDamage, playerGrabbingThiItem, collider);
        if (explosionTemplate is not null) Effects.Play(explosionTemplate, at, particleScale);
    }
}
