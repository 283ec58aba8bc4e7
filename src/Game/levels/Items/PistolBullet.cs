using System.Numerics;
using Corvane.Engine;

namespace Corvane.Kerfuzz;

/// The bullet of pistols, water pistols, food launchers and turrets: it hurts the first fighter it reaches fast
/// enough, takes 7 from a pinata part, and once it has touched anything else it hurts nobody any more.
public class PistolBullet : Projectile
{
    public const float PinataDamage = 7f;

    public float damage = 25f;
    public float force = 25f;
    public float bulletLife = 10f;
    public RagdollController? bulletFromThisPlayer;
    /// It touched something other than a fighter or a pinata part: it no longer hurts.
    public bool wallCollision;
    public bool destroyOnCollision;
    public SceneObject? particlerefabWhenDestroyed;
    public FirearmsBase? myFirearmsBase;

    /// A bonus level with the boss fight.
    public static bool isBossFight => FighterSwitches.Current.IS_LEVEL_BONUS && FighterSwitches.Current.BOSS_FIGHT;
    /// The boss is pushed with half the force (the damage stays whole).
    public static float damageBossRatio => isBossFight ? 0.5f : 1f;

    public void FireBullet(FirearmsBase? firearm, Vector3 direction, float speed, RagdollController? player)
    {
        myFirearmsBase = firearm;
        bulletFromThisPlayer = player;
        Launch(direction, speed);
        wallCollision = false;
        ScheduleEnd(bulletLife);
    }

    protected override void OnContactEnter(Contact contact)
    {
        var other = contact.SceneObject;
        if (other is null || !IsAlive) return;
        int layer = other.Layer;
        var point = contact.ContactCount > 0 ? contact.GetContact(0).Point : Transform.Position;
        if (!IsFighterLayer(layer) && layer != LayersInt.Pinata) wallCollision = true;
        if (myFirearmsBase is { IsAlive: true } gun) gun.OnDestroyBullet(point);

        if (wallCollision)
        {
            if (destroyOnCollision && particlerefabWhenDestroyed is not null) DestroyNow(particlerefabWhenDestroyed, point);
            return;
        }
        if (IsFighterLayer(layer))
        {
            var fighter = FighterOf(other);
            if (fighter is null || !(ImpactSpeed > MinHitSpeed)) return;
            var at = rigidbody is { IsAlive: true } rb ? rb.Position : Transform.Position;
            fighter.ReceiveDamage(at, savedFireDirection, damage, force * damageBossRatio, Attackers(bulletFromThisPlayer), false, null);
        }
        else other.GetComponentInParent<PinataPart>(true)?.DODamage(PinataDamage);
        DestroyNow(destroyOnCollision ? particlerefabWhenDestroyed : null, point);
    }

    protected override void OnDestroyed()
    {
        // Bullets of a firearm that is gone report nowhere; nor do those cleared away outside play.
        if (GameHasStarted && myFirearmsBase is { IsAlive: true } gun) gun.OnDestroyBullet(Transform.Position);
        base.OnDestroyed();
    }

    static bool GameHasStarted => FightState.Current.GameHasStarted;
}
