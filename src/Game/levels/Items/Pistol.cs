using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Rendering;
using Corvane.Engine.Tweening;

namespace Corvane.Kerfuzz;

/// How the hand-held firearms count a shot, and whether they are spent.
public static class Ammunition
{
    /// The pistol's and the food launcher's rule: on a bonus level no shot counts once play has started and a
    /// shot before it empties the weapon; elsewhere every shot counts one.
    public static int AfterBonusAwareShot(int left, bool bonusLevel, bool gameHasStarted) =>
        bonusLevel ? (gameHasStarted ? left : 0) : left - 1;
}

/// A pistol: while held it fires a bullet from each muzzle every <see cref="FirearmsBase.bulletTempo"/>; spent,
/// it is a club (<see cref="ATTACK_ANIMATION.KNOCK"/>).
public class Pistol : FirearmsBase
{
    public PistolBullet? bulletTemplate;

    [NonSerialized] Action<PistolBullet, Vector3, RagdollController?>? _shoot;

    public override void Fire()
    {
        if (!CanFire) return;
        FireFromMuzzles(bulletTemplate, _shoot ??= (b, dir, shooter) => b.FireBullet(this, dir, bulletSpeed, shooter));
        tween.Kill();
        nbBullets = Ammunition.AfterBonusAwareShot(nbBullets, IsBonusLevel, GameHasStarted);
        if (nbBullets <= 0)
        {
            disabled = true;
            StopPistol();
            ChangeStyle(ATTACK_ANIMATION.KNOCK);
        }
        else ScheduleFire();
    }
}

/// A water pistol: a pistol whose every bullet contact splashes (10 droplets of the item's splash at the point).
public class PistolWater : Pistol
{
    public const int SplashCount = 10;
    public ParticleSystem? paricleSplash;

    public override void OnDestroyBullet(Vector3 pos) => EmitPrticleSplash(pos);

    public void EmitPrticleSplash(Vector3 pos)
    {
        if (!Alive(paricleSplash)) return;
        paricleSplash!.Emit(SplashCount, pos);
    }
}

/// A trigger pistol: its bullets pass through until they meet something; every shot counts, also on bonus
/// levels, and a spent one has no attack pose left (<see cref="ATTACK_ANIMATION.NONE"/>).
public class PistolTrigger : FirearmsBase
{
    public PistolBulletTrigger? BulletTriggerTemplate;

    [NonSerialized] Action<PistolBulletTrigger, Vector3, RagdollController?>? _shoot;

    public override void Fire()
    {
        if (!CanFire) return;
        FireFromMuzzles(BulletTriggerTemplate, _shoot ??= (b, dir, shooter) => b.FireBullet(dir, bulletSpeed, shooter));
        tween.Kill();
        nbBullets--;
        if (nbBullets <= 0)
        {
            disabled = true;
            StopPistol();
            ChangeStyle(ATTACK_ANIMATION.NONE);
        }
        else ScheduleFire();
    }
}

/// A crossbow: bolts that stick. Shots count except on bonus levels; a spent crossbow keeps its style.
public class CrossBow : FirearmsBase
{
    public CrossBowBolt? bulletTemplate;

    [NonSerialized] Action<CrossBowBolt, Vector3, RagdollController?>? _shoot;

    public override void Fire()
    {
        if (!CanFire) return;
        FireFromMuzzles(bulletTemplate, _shoot ??= (b, dir, shooter) => b.FireBolt(dir, bulletSpeed, shooter));
        ScheduleFire();
        if (!IsBonusLevel) nbBullets--;
        if (nbBullets <= 0)
        {
            disabled = true;
            StopPistol();
        }
    }
}

/// A stationary turret: from its start it fires from every muzzle each <see cref="FirearmsBase.bulletTempo"/>,
/// rolling its barrel 120° a shot; it never runs out and credits its hits to nobody.
public class Turret : FirearmsBase
{
    public const float RollDegrees = 120f;
    public PistolBullet? bulletTemplate;
    /// The turning barrel.
    public Transform? canon;

    [NonSerialized] Action<PistolBullet, Vector3, RagdollController?>? _shoot;

    protected override bool SetsUpAmmunition => false;

    protected override void OnSceneStart() => ScheduleFire();

    public override void Fire()
    {
        if (!CanFire) return;
        var shoot = _shoot ??= (b, dir, _) => b.FireBullet(this, dir, bulletSpeed, null);
        if (bulletTemplate is not null)
            foreach (var muzzle in bulletPositions)
            {
                if (muzzle is null || !muzzle.IsAlive) continue;
                var b = Projectiles.Spawn(bulletTemplate, muzzle.Position, muzzle.Rotation);
                if (b is null) continue;
                shoot(b, muzzle.Forward, null);
                MuzzleBurst(muzzle.Position);
            }
        if (canon is not null && canon.IsAlive)
        {
            var e = Math3D.ToEuler(canon.LocalRotation);
            canon.TweenLocalRotation(e + new Vector3(0, 0, RollDegrees), bulletTempo, RotateMode.FastBeyond360).SetUpdate(true);
        }
        ScheduleFire();
    }
}
