using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Rendering;
using Corvane.Internal;

namespace Corvane.Kerfuzz;

/// What a fall zone does to a fighter that falls into it.
public enum FallOutcome { Kill, RespawnKilled, RespawnAsPlayer, RespawnAsBot }

/// An invisible volume where things fall out of the level: fighters come back with a penalty (or die, by the
/// switches), items are respawned or destroyed, scenery tagged for it is destroyed.
public sealed class RespawnTrigger : Component
{
    public const string DestroyTag = "CAN_BE_DESTROYED_BY_RESPAWNER";
    public const float KillDamage = 100000f;

    public float respawnDamage = 50f, respawnDamageBot = 100f, respawnUpDistance = 10f;
    public MeshRenderer? _renderer;
    /// The death-on-fall switch; read from the A/B switches unless a level or a test sets it.
    public Func<bool> deadWhenFall = () => ABTestHandler.instance is { } h && h.DEAD_WHEN_FALL;

    protected override void OnCreated()
    {
        _renderer ??= GetComponent<MeshRenderer>();
        if (_renderer is not null) _renderer.Enabled = false;
    }

    /// First matching rule wins: the boss always dies; the death-on-fall switch puts back and kills everyone;
    /// opponents that may not come back die; else back with the player's or the computer fighter's penalty.
    public static FallOutcome Decide(bool bossLevel, bool isPlayer, bool deadWhenFall, bool noRespawnOpponent)
    {
        if (bossLevel && !isPlayer) return FallOutcome.Kill;
        if (deadWhenFall) return FallOutcome.RespawnKilled;
        if (!isPlayer && noRespawnOpponent) return FallOutcome.Kill;
        return isPlayer ? FallOutcome.RespawnAsPlayer : FallOutcome.RespawnAsBot;
    }

    protected override void OnOverlapEnter(Collider other) => Catch(other);

    /// The zone's kill: the damage entry with the kill damage, on a fighter stopped first. The entry scales a blow by
    /// the fighter's motion (|cos| of the angle between them), so a fighter moving almost across the blow took a
    /// scratch of the kill (115 of 135 000 at 8 m/s) and went on falling, alive, with the level never ending.
    public static void Kill(RagdollController f)
    {
        if (f.Ragdoll_RB.Length > 0 && f.Ragdoll_RB[0] is { } root) root.Velocity = Vector3.Zero;
        f.ReceiveDamage(Vector3.Zero, Vector3.UnitY, KillDamage, 0f, null, false, null);
    }

    public void Catch(Collider other)
    {
        var o = other.SceneObject;
        switch (o.Layer)
        {
            case LayersInt.Item:
                if (other.GetComponentInParent<Item>(true) is not { } item) return;
                if (item.canBeDestroyedByRespawner) Destroy(item.SceneObject);
                else item.Respawn();
                return;
            case LayersInt.Player_1:
            case LayersInt.Opponent:
                break;
            default:
                if (o.Tag == DestroyTag) Destroy(o);
                return;
        }
        if (other.GetComponentInParent<RagdollController>(true) is not { } f) return;
        CatchFighter(f);
    }

    /// The zone's rule for one fighter, also used for a fighter that fell past every zone.
    public void CatchFighter(RagdollController f)
    {
        // A fighter just put back may still be inside or fall through again before it stands: once is enough.
        if (f.respawned && Time.TimeSinceLevelLoad - f.respawnTime < RagdollController.RespawnGuardSeconds) return;
        switch (Decide(f.isBossFight, f.isPlayer, deadWhenFall(), FightState.Current.NO_RESPAWN_OPPONENT_WHEN_FALLING))
        {
            case FallOutcome.Kill:
                Kill(f);
                break;
            case FallOutcome.RespawnKilled:
                f.Respawn(null, null, null, respawnUpDistance, KillDamage);
                break;
            case FallOutcome.RespawnAsPlayer:
                f.Respawn(null, null, null, respawnUpDistance, respawnDamage);
                break;
            case FallOutcome.RespawnAsBot:
                f.Respawn(null, null, null, respawnUpDistance, respawnDamageBot);
                break;
        }
    }
}
