using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Navigation;
using Corvane.Kerfuzz.Tests.Fighters;

namespace Corvane.Kerfuzz.Tests.Opponents;

/// A floor with a player and computer fighters that drive themselves (no level, no relays), seeded rolls.
internal static class OpponentKit
{
    public static OpponentThrower Opponent(Scene s, Vector3 feet, float yaw = 0f, float health = 300f, int seed = 1)
    {
        var f = FighterTemplate.Spawn<OpponentThrower>(s, feet, yaw, new PlayerColor("BLUE", new Color(0.4f, 0.5f, 0.9f)),
            "Opponent", false, new RagdollSettings(), visuals: false);
        f.SetHealth(health);
        f.random = new Random(seed);
        f.driveItself = true;
        return f;
    }

    public static PlayerThrower Player(Scene s, Vector3 feet, float health = 500f)
    {
        var p = FighterTemplate.Spawn<PlayerThrower>(s, feet, 180f, new PlayerColor("RED", new Color(0.9f, 0.3f, 0.3f)),
            "Player", true, new RagdollSettings(), visuals: false);
        p.SetHealth(health);
        p.driveItself = true;
        return p;
    }

    /// A hand made to count as holding the item without touching it (the decisions only ask whether it holds).
    public static void FakeHold(HandContact hand, Item item)
    {
        hand.isGrabbingItem = true;
        hand.item = item;
    }

    /// A state that will not run out by itself, with its goal at the fighter's own feet.
    public static void Hold(OpponentThrower f, OPPONENT_STATE state, Transform? target = null)
    {
        f.opponentState = state;
        f.stateTimer = Time.TimeSinceLevelLoad + 1000f;
        f.attackTarget = f.itemTarget = target ?? f.Root!.Transform;
        f.escapeTarget = f.pathTargetPosition = f.Root!.Transform.Position;
    }

    /// A grid over the floor made of the scene's colliders, scanned now, walls on layer 16.
    public static Pathfinder Grid(Scene s, int width = 40, int depth = 40)
    {
        var pf = s.Create("Pathfinder").AddComponent<Pathfinder>();
        pf.Grid.Width = width;
        pf.Grid.Depth = depth;
        pf.Grid.NodeSize = 0.75f;
        pf.Grid.Center = new Vector3(0, -1f, 0);
        pf.Grid.Probe = new PhysicsWalkabilityProbe { GroundMask = 1 << FighterKit.Ground, ObstacleMask = 1 << 16, Diameter = 1.5f };
        return pf;
    }

    public static SceneObject Wall(Scene s, Vector3 centre, Vector3 size)
    {
        var w = s.Create("Wall", 16);
        w.Transform.Position = centre;
        w.AddComponent<BoxCollider>().Size = size;
        return w;
    }
}
