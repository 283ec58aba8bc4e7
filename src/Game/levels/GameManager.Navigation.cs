using System.Collections;
using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Navigation;
using Corvane.Engine.Rendering;
using Corvane.Internal;

namespace Corvane.Kerfuzz;

/// The computer fighters' side of the level: their relays, their list of each other, their dead and grid events,
/// and the path-finding grid over the level's ground, scanned over a few frames once the level stands.
public partial class GameManager
{
    public const float GridNodeSize = 0.75f;

    /// Raised when the level's path-finding grid has been scanned.
    public CvGameEvent aStarScanIsReady = new() { Name = "aStarScanIsReady" };
    public Pathfinder? pathfinder;

    /// The opponents that think for themselves (every spawned one, unless a lab made other fighters).
    public readonly List<OpponentThrower> thinkingOpponents = new();

    /// Relays, the list of the others, and the dead and grid-scanned bindings of every opponent.
    void WireOpponents()
    {
        thinkingOpponents.Clear();
        foreach (var o in opponents) if (o is OpponentThrower t) thinkingOpponents.Add(t);
        foreach (var t in thinkingOpponents)
        {
            t.levelRoot = level?.Transform;
            t.player = player as PlayerThrower;
            if (onUpdateRelay != null) EventBindings.Bind(t.SceneObject, onUpdateRelay, t.DoUpdate);
            if (onFixedUpdateRelay != null) EventBindings.Bind(t.SceneObject, onFixedUpdateRelay, t.DoFixedUpdate);
            else t.driveItself = true;
            t.UpdateOpponentList(thinkingOpponents);
            EventBindings.Bind(t.SceneObject, fighterDiedEvent, t.NewPlayerIsDead);
            EventBindings.Bind(t.SceneObject, aStarScanIsReady, t.ScanIsReady);
        }
    }

    /// An opponent of a later wave steps on the relays and can die like the first wave's, but gets no list of the
    /// others (so it does not choose targets) and is no camera target.
    void WireLaterWave(RagdollController f)
    {
        f.playerIsDeadEvent = fighterDiedEvent;
        if (f._health is null) f.SetHealth(f._energyDefault);
        if (f is not OpponentThrower t) return;
        thinkingOpponents.Add(t);
        t.levelRoot = level?.Transform;
        if (onUpdateRelay != null) EventBindings.Bind(t.SceneObject, onUpdateRelay, t.DoUpdate);
        if (onFixedUpdateRelay != null) EventBindings.Bind(t.SceneObject, onFixedUpdateRelay, t.DoFixedUpdate);
        else t.driveItself = true;
        EventBindings.Bind(t.SceneObject, fighterDiedEvent, t.NewPlayerIsDead);
        EventBindings.Bind(t.SceneObject, aStarScanIsReady, t.ScanIsReady);
        if (pathfinder?.Grid.IsScanned == true) t.ScanIsReady();
    }

    /// Sizes the grid to the level's ground and scans it over frames; raises <see cref="aStarScanIsReady"/> at the end.
    public void StartScan()
    {
        if (pathfinder is null || !pathfinder.IsAlive || level is null) return;
        ConfigureGrid(pathfinder.Grid, GetBounds(level.SceneObject, LayersInt.Ground));
        StartRoutine(ScanGraphs());
    }

    /// The grid over a level's ground bounds: centred at the bottom of the ground, ten spare nodes each way,
    /// node size 0.75, ground found on the ground layer and blocked by anything solid that does not move.
    public static void ConfigureGrid(GridGraph grid, Bounds ground)
    {
        var c = ground.Center;
        var e = ground.Extents;
        grid.Center = new Vector3(c.X, c.Y - e.Y, c.Z);
        grid.Width = (int)MathF.Floor(e.X * 4f / 3f) * 2 + 10;
        grid.Depth = (int)MathF.Floor(e.Z * 4f / 3f) * 2 + 10;
        grid.NodeSize = GridNodeSize;
        // The obstacle test is a node and a half wide, so paths keep a fighter's half-width off the walls.
        grid.Probe = new PhysicsWalkabilityProbe
        {
            GroundMask = 1 << LayersInt.Ground,
            ObstacleMask = ~((1 << LayersInt.Player_1) | (1 << LayersInt.Opponent) | (1 << LayersInt.Item) | (1 << LayersInt.Coins)
                | (1 << LayersInt.PlayerTrigger) | (1 << LayersInt.OpponentTrigger) | (1 << LayersInt.Respawner) | (1 << LayersInt.IgnoreRaycast)),
            RayHeight = 20f + 2f * e.Y,
            Diameter = 1.5f,
        };
    }

    IEnumerator ScanGraphs()
    {
        // The colliders of the level's spline rows come a frame after their meshes: the grid waits to see them.
        while (level is not null && SplineMeshGeneration.CollidersPending(level.SceneObject)) yield return Wait.Frame;
        foreach (var _ in pathfinder!.ScanAsync()) yield return Wait.Frame;
        aStarScanIsReady.Raise();
    }

    /// The level's path-finding object, made when the scene has none.
    void EnsurePathfinder()
    {
        if (pathfinder is not null && pathfinder.IsAlive) return;
        pathfinder = SceneObject.FindObjectOfType<Pathfinder>() ?? SceneObject.CreateChild("PATHFINDER").AddComponent<Pathfinder>();
    }

    /// The box around the enabled renderers under <paramref name="o"/> (active ones only) on
    /// <paramref name="layer"/> (any layer when negative); empty at the origin when none matches.
    public static Bounds GetBounds(SceneObject o, int layer) => GameUtils.GetBounds(o, layer);
}
