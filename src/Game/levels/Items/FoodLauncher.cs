using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Rendering;
using Corvane.Engine.Tweening;
using Corvane.Internal;

namespace Corvane.Kerfuzz;

/// A food launcher: it grows one piece of food at its first muzzle (hidden collider, kinematic, a child of the
/// launcher) from nothing to full size over <see cref="reloadTime"/>, then lobs it as a bullet and loads the next
/// one <see cref="FirearmsBase.bulletTempo"/> later. Spent, it has no attack pose left.
public class FoodLauncher : FirearmsBase
{
    public PistolBullet? bulletTemplate;
    public float reloadTime = 0.5f;
    /// The launcher's own piece of food: hidden while it fires, shown again on release.
    public MeshRenderer? myMesh;
    /// The piece last loaded (still referenced after it is fired).
    public PistolBullet? currentBullet;
    public Collider? myCollider;

    [NonSerialized] Action? _reload, _reloadOrFire;
    [NonSerialized] TweenHandle _grow;

    Action ReloadCall => _reload ??= Reload;

    public override void Activate()
    {
        if (isActive || disabled) return;
        isActive = true;
        Schedule(bulletTempo, _reloadOrFire ??= ReloadOrFire);
    }

    void ReloadOrFire()
    {
        if (Alive(currentBullet)) Fire(); else Reload();
    }

    public override void Deactivate()
    {
        if (!isActive || disabled) return;
        if (myMesh is not null) myMesh.Enabled = true;
        StopPistol();
    }

    /// A new piece at the first muzzle, grown to full size while the launcher is active, then fired.
    public void Reload()
    {
        if (!IsAlive || bulletTemplate is null || bulletPositions.Length == 0 || bulletPositions[0] is not { IsAlive: true } muzzle) return;
        var b = Projectiles.Spawn(bulletTemplate, muzzle.Position, muzzle.Rotation, Transform);
        if (b is null) return;
        var c = b.GetComponent<Collider>();
        if (c is not null)
        {
            if (Alive(currentBullet) && currentBullet!.GetComponent<Collider>() is { } previous) Physics.IgnoreCollision(c, previous, true);
            if (myCollider is not null) Physics.IgnoreCollision(c, myCollider, true);
            c.Enabled = false;
        }
        var full = b.Transform.LocalScale;
        b.Transform.LocalScale = Vector3.Zero;
        currentBullet = b;
        if (b.rigidbody is { } rb) rb.IsKinematic = true;
        if (FirstHolder is { } holder) IgnoreFighter(holder, c);
        if (!isActive) return;
        _grow.Kill();
        _grow = b.Transform.TweenScale(full, reloadTime).SetEase(Ease.Linear).SetUpdate(true).OnComplete(FireCall);
    }

    public override void Fire()
    {
        if (!isActive || !CanFire) return;
        if (!Alive(currentBullet)) { Reload(); return; }
        var b = currentBullet!;
        if (myMesh is not null) myMesh.Enabled = false;
        var shooter = FirstHolder;
        if (shooter is { isPlayer: true }) HapticHelper.MediumImpact();
        var c = b.GetComponent<Collider>();
        if (shooter is not null) IgnoreFighter(shooter, c);
        b.Transform.SetParent(null, true);
        if (b.rigidbody is { IsAlive: true } rb) rb.IsKinematic = false;
        var muzzle = bulletPositions[0];
        b.FireBullet(this, muzzle.Forward, bulletSpeed, shooter);
        if (c is not null) c.Enabled = true;
        MuzzleBurst(muzzle.Position);
        tween.Kill();
        nbBullets = Ammunition.AfterBonusAwareShot(nbBullets, IsBonusLevel, GameHasStarted);
        if (nbBullets <= 0)
        {
            isActive = false;
            disabled = true;
            tween.Kill();
            ChangeStyle(ATTACK_ANIMATION.NONE);
        }
        else Schedule(bulletTempo, ReloadCall);
    }

    protected override void OnDestroyed()
    {
        _grow.Kill();
        base.OnDestroyed();
    }
}
