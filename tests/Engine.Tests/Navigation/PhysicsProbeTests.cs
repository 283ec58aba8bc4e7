/*
 * Checks how a grid scan turns real colliders into walkable nodes, heights and areas. Scan loads
 * the same small level into a fresh host, hands the probe under test to a new grid and scans at
 * once, with no frame run in between. The tests then pick nodes by world position through Node,
 * and one goes on to ask for a path over the result. The host must stay alive while the grid is
 * read, so each test wraps its checks in a using block.
 */
using System.Numerics;
using Corvane.Engine.Navigation;

namespace Corvane.Engine.Tests.Navigation;

public class PhysicsProbeTests
{
    const int Ground = 14, Walls = 9;

    // A 12 × 8 floor (top at y = 0) on the ground layer; a wall across x = 6 except the last two rows; a platform
    // 2 high at the far corner; a loose crate and a trigger zone standing on open floor.
    static void Level(Scene s)
    {
        Box(s, "Floor", new Vector3(0, -0.5f, 0), new Vector3(12, 1, 8), Ground);
        Box(s, "Wall", new Vector3(0.5f, 1, -1), new Vector3(1, 2, 6), Walls);
        Box(s, "Platform", new Vector3(-5, 1, 3), new Vector3(2, 2, 2), Ground);
        var crate = Box(s, "Crate", new Vector3(-3.5f, 0.5f, -2.5f), new Vector3(0.8f, 0.8f, 0.8f), 0);
        crate.AddComponent<Rigidbody>();
        // The zone is a solid box until IsTrigger is set; without that step its node would count
        // as blocked.
        var zone = Box(s, "Zone", new Vector3(3.5f, 1, -2.5f), new Vector3(1, 2, 1), 0);
        zone.GetComponent<BoxCollider>()!.IsTrigger = true;
    }

    static SceneObject Box(Scene s, string name, Vector3 at, Vector3 size, int layer)
    {
        var o = s.Create(name, layer);
        o.Transform.Position = at;
        o.AddComponent<BoxCollider>().Size = size;
        return o;
    }

    static (EngineHost host, GridGraph grid) Scan(PhysicsWalkabilityProbe probe)
    {
        var host = new EngineHost();
        host.LoadScene(Level);
        // The grid covers x from -7 to 7 and z from -5 to 5, one row of nodes past the floor on
        // each side. Its centre lies at y = -1, the height a node keeps when no ground is found
        // under it.
        var grid = new GridGraph { Width = 14, Depth = 10, NodeSize = 1, Center = new Vector3(0, -1, 0), Probe = probe };
        var nav = PathfindingModule.Current;
        nav.Graph = grid;
        nav.Scan();
        return (host, grid);
    }

    static int Node(GridGraph g, float x, float z)
    {
        var (cx, cz) = g.Layout.CellOf(new Vector3(x, 0, z));
        return g.Layout.Index(cx, cz);
    }

    [Theory]
    [InlineData(-1.5f, -2.5f, true, 0f)]    // open floor
    [InlineData(0.5f, -2.5f, false, 0f)]    // the wall
    [InlineData(-3.5f, -2.5f, true, 0f)]    // under the loose crate: moving bodies do not block
    [InlineData(3.5f, -2.5f, true, 0f)]     // inside the trigger zone
    [InlineData(-5.5f, 3.5f, true, 2f)]     // on the platform's top
    [InlineData(6.5f, 0.5f, false, -1f)]    // beyond the floor's edge: no ground
    public void Ground_comes_from_the_ray_and_obstacles_from_the_overlap(float x, float z, bool walkable, float height)
    {
        // The wall's layer is not in the mask, so the ground ray passes through it to the floor:
        // that node is blocked, yet has height 0 and not 2.
        var (host, g) = Scan(new PhysicsWalkabilityProbe { GroundMask = 1 << Ground });
        using (host)
        {
            int i = Node(g, x, z);
            Assert.Equal(walkable, g.IsWalkable(i));
            Assert.Equal(height, g.NodeHeight(i), 2);
        }
    }

    [Theory]
    [InlineData(PhysicsWalkabilityProbe.Shape.Sphere)]
    [InlineData(PhysicsWalkabilityProbe.Shape.Box)]
    public void The_ground_under_a_node_never_blocks_it_even_when_the_test_touches_it(PhysicsWalkabilityProbe.Shape shape)
    {
        // A Lift of 0 leaves the obstacle shape touching the floor, so the floor must be left out
        // of the overlap while the wall still counts.
        var (host, g) = Scan(new PhysicsWalkabilityProbe { GroundMask = 1 << Ground, ObstacleShape = shape, Lift = 0 });
        using (host)
        {
            Assert.True(g.IsWalkable(Node(g, -1.5f, -2.5f)));
            Assert.False(g.IsWalkable(Node(g, 0.5f, -2.5f)));
        }
    }

    [Fact]
    public void A_platform_too_high_to_climb_is_its_own_island_and_a_path_goes_round_the_wall()
    {
        var (host, g) = Scan(new PhysicsWalkabilityProbe { GroundMask = 1 << Ground });
        using (host)
        {
            Assert.NotEqual(g.Area(Node(g, -5.5f, 3.5f)), g.Area(Node(g, -1.5f, -2.5f)));

            PathResult? got = null;
            var owner = new object();
            // Claiming inside the callback holds the result, so its way-points can still be read
            // after the frame.
            PathfindingModule.Current.RequestPath(new Vector3(-2.5f, 0, -2.5f), new Vector3(3.5f, 0, -2.5f), p => { got = p; p.Claim(owner); });
            host.RunFrame();

            Assert.NotNull(got);
            Assert.False(got!.Error, got.ErrorText);
            Assert.Contains(got.Waypoints, p => p.Z > 2f); // round the wall's open end
            Assert.All(got.Waypoints, p => Assert.Equal(0f, p.Y, 2));
        }
    }

    [Fact]
    public void With_every_layer_as_ground_a_wall_top_is_ground_out_of_reach_not_a_hole()
    {
        // The default mask takes in the wall's layer, so the ray stops on the wall's top at y = 2.
        var (host, g) = Scan(new PhysicsWalkabilityProbe());
        using (host)
        {
            int top = Node(g, 0.5f, -2.5f);
            Assert.True(g.IsWalkable(top));
            Assert.Equal(2f, g.NodeHeight(top), 2);
            Assert.NotEqual(g.Area(Node(g, -1.5f, -2.5f)), g.Area(top)); // no way up from the floor
        }
    }
}
