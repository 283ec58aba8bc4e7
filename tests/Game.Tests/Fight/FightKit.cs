/*
 * Spawns fighters without visuals and supplies the floor, the standstill and the one-fighter
 * attacker list that the fight tests share.
 */
using System.Numerics;
using Corvane.Engine;
using Corvane.Kerfuzz.Tests.Fighters;

namespace Corvane.Kerfuzz.Tests.Fight;

/// Fighters with health on a floor, for the fight tests.
internal static class FightKit
{
    public static StandingFighter Fighter(Scene s, Vector3 feet, float yaw = 0f, bool isPlayer = false, float health = 100f)
    {
        var f = FighterTemplate.Spawn<StandingFighter>(s, feet, yaw, new PlayerColor(isPlayer ? "RED" : "BLUE", new Color(0.5f, 0.5f, 0.9f)),
            isPlayer ? "Player" : "Opponent", isPlayer, new RagdollSettings(), visuals: false);
        f.SetHealth(health);
        return f;
    }

    /// <summary>
    /// Damage depends on the struck fighter's motion, so tests call this before a blow whose amount
    /// they check exactly. Empty slots in the body array are skipped.
    /// </summary>
    public static void Still(RagdollController f)
    {
        foreach (var rb in f.Ragdoll_RB) if (rb is not null) { rb.Velocity = Vector3.Zero; rb.AngularVelocity = Vector3.Zero; }
    }

    public static void Floor(Scene s) => FighterKit.Floor(s);

    public static List<RagdollController> By(RagdollController f) => new() { f };
}
