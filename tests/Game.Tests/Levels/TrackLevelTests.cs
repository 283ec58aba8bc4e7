using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Geometry;
using Corvane.Engine.Rendering;
using Corvane.Internal;
using LevelController = Corvane.Kerfuzz.GameManager;

namespace Corvane.Kerfuzz.Tests.Levels;

/// The sky track: a road laid along a curve, walkable by its colliders, with an ice wall that bursts, crystal statues
/// that shatter when clicked and rubble that fades once knocked.
public sealed class TrackLevelTests : IDisposable
{
    public const string TrackName = "Sky track";
    readonly GameTestEnv _env = new("track", dev: true);
    EngineHost Host => _env.Host;

    public void Dispose() => _env.Dispose();

    /// The level number that plays the track, from the shipped list.
    static int TrackLevel(LevelManager list)
    {
        for (int n = 1; n < 200; n++)
            if (((Level)list.GetLevel(n, LevelManager.ListName)!).data!.Name == TrackName) return n;
        throw new InvalidOperationException("the shipped list has no track");
    }

    static Spline Road() => SceneObject.FindObjectsOfType<Spline>().Single(s => s.SceneObject.Name == "Track");

    /// The point of the road nearest <paramref name="at"/> (seen from above), with its sample.
    static CurveSample Nearest(Spline road, Vector3 at)
    {
        CurveSample best = road.GetSampleAtDistance(0);
        float bestD = float.MaxValue;
        for (float d = 0; d <= road.Length; d += 0.25f)
        {
            var s = road.GetSampleAtDistance(d);
            float dd = new Vector2(s.Location.X - at.X, s.Location.Z - at.Z).LengthSquared();
            if (dd < bestD) (best, bestD) = (s, dd);
        }
        return best;
    }

    [Fact]
    public void A_fighter_walks_up_the_winding_road_and_falls_off_its_open_side()
    {
        var list = LevelList.Load();
        var d = ((Level)list.GetLevel(TrackLevel(list), LevelManager.ListName)!).data!;
        PlayerThrower? p = null;
        Host.LoadScene(scene =>
        {
            LevelFile.Build(scene, d);
            p = FighterTemplate.Spawn<PlayerThrower>(scene, new Vector3(13.5f, 0.6f, 3.8f), 45f, new PlayerColor("RED", new Color(0.9f, 0.3f, 0.3f)),
                "Player", true, new RagdollSettings(), visuals: false);
            p.driveItself = true;
        });
        EngineRuntime.Current.AutoSimulation = true;
        Host.RunSeconds(0.5f);
        var road = Road();
        float startY = p!.Root!.Transform.Position.Y;
        p.OnJoystickStart();
        float travelled = 0f, lowestClearance = float.MaxValue;
        var last = p.Root.Transform.Position;
        for (int frame = 0; frame < 60 * 6; frame++)
        {
            var at = p.Root.Transform.Position;
            var here = Nearest(road, at);
            // Along the road, and back toward its middle when drifting.
            var steer = here.Tangent + (here.Location - at) * 0.35f;
            p.OnJoystickMove(Vector2.Normalize(new Vector2(steer.X, steer.Z)));
            Host.RunFrame();
            var now = p.Root.Transform.Position;
            travelled += Vector3.Distance(now, last);
            last = now;
            lowestClearance = MathF.Min(lowestClearance, now.Y - Nearest(road, now).Location.Y);
        }
        Assert.True(travelled > 8f, $"walked only {travelled} m");
        Assert.True(last.Y > startY + 0.5f, $"did not climb: {startY} → {last.Y}");
        Assert.True(lowestClearance > 0.4f, $"sank into the road: {lowestClearance}");

        // Sideways off the edge without a rail (the curve's left, where the bollards stand): down into the void.
        var side = Nearest(road, last);
        var left = Vector3.Cross(side.Tangent, Vector3.UnitY);
        for (int frame = 0; frame < 60 * 4; frame++)
        {
            p.OnJoystickMove(Vector2.Normalize(new Vector2(left.X, left.Z)));
            Host.RunFrame();
        }
        Assert.True(p.Root.Transform.Position.Y < side.Location.Y - 3f, $"still up at {p.Root.Transform.Position}");
    }

    [Fact]
    public void On_the_road_the_track_builds_its_rows_with_colliders_bursts_the_ice_wall_and_shatters_a_clicked_statue()
    {
        FrameworkAssets.Current.currentLevel.currentLevel = TrackLevel(LevelList.Load());
        var gm = GameRoad.Boot(Host);
        Assert.Equal(TrackName, gm.level!.data!.Name);

        // The rows along the road stand with their colliders, on the ground and wall layers; bollards are sown.
        var rows = gm.level.SceneObject.GetComponentsInChildren<MeshAlongSplineV2>();
        Assert.Equal(3, rows.Count);
        var deck = rows[0];
        Assert.True(deck.templateIndex.Count >= 8);
        Assert.All(deck.meshCollider, c => Assert.Same(deck.sharedMeshes[c!.id], c.sharedMesh));
        Assert.All(deck.meshCollider, c => Assert.Equal(LayersInt.Ground, c!.SceneObject.Layer));
        Assert.All(rows[1].meshCollider, c => Assert.Equal(LayersInt.Walls, c!.SceneObject.Layer));
        Assert.True(gm.level.SceneObject.GetComponentsInChildren<TemplateAlongSpline>()[0].generated!.Children.Count() >= 6);
        // The path grid was scanned with the road in it: the road's middle is walkable.
        var grid = gm.pathfinder!.Grid;
        var mid = Road().GetSampleAtDistance(Road().Length / 2).Location;
        var (gx, gz) = grid.Layout.CellOf(mid);
        Assert.True(grid.IsWalkable(gx, gz));

        // A second after the start the ice wall bursts into triangles; they go two seconds later.
        var wall = gm.level.SceneObject.GetComponentInChildren<Fracture>(includeInactive: true)!;
        Assert.True(Host.RunUntil(() => wall.Debris is not null, 90));
        var debris = wall.Debris!;
        Assert.True(wall.PieceCount > 50);
        Host.RunSeconds(2.2);
        Assert.False(debris.IsAlive);

        // A click on a crystal statue breaks it into all its triangles (once the popup of the level's new item is shut).
        var tree = InterfaceTree.Current!;
        if (tree.newItemController is { IsVisible: true }) tree.newItemView.Close();
        Host.RunSeconds(0.5);
        var statue = gm.level.SceneObject.GetComponentInChildren<Structure>()!;
        var triangles = statue.SceneObject.GetComponent<MeshRenderer>()!.Mesh!.TriangleCount;
        Assert.InRange(triangles, 60, 120);
        var screen = Camera.Main!.WorldToScreenPoint(statue.SceneObject.GetComponent<BoxCollider>()!.Bounds.Min / 2 + statue.SceneObject.GetComponent<BoxCollider>()!.Bounds.Max / 2);
        Host.PointerDown(new Vector2(screen.X, screen.Y));
        Host.RunFrame();
        Host.PointerUp();
        Host.RunFrame();
        Assert.False(statue.SceneObject.ActiveSelf);
        Assert.Equal(triangles, MeshTriangulator.LastPieceCount);
        Assert.Equal(triangles, SceneManager.ActiveScene!.Roots.Count(o => o.Layer == LayersInt.ObstacleExploded));
    }
}
