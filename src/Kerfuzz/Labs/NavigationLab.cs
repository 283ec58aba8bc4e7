/*
 * Builds a walled arena from a text map and sends three walkers around it along found paths. Build
 * lays out the colliders, sets up the grid and its probe, starts a scan spread over several
 * frames, then creates the walkers and their hidden dots. Each LabWalker idles until the graph is
 * scanned, requests a path to a random open cell, and walks the way-points that OnPath stores. The
 * map decides both where walls stand and which goals are drawn, and Cell turns its indices into
 * world positions.
 */
using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Navigation;
using Corvane.Engine.Rendering;

namespace Corvane.Kerfuzz.App;

/// `--scene nav-lab`: a walled arena of colliders scanned in the background through the physics queries; three walkers ask for paths to random open spots,
/// keep them claimed, pull them tight and smooth them, and walk them. Dots show each walker's current way-points.
public static class NavigationLab
{
    /// <summary>
    /// The row index is z and the column is x, so the first string is the edge nearest the camera.
    /// Rows must be as long as the first one, which sets Width.
    /// </summary>
    internal static readonly string[] Map =
    {
        "..............................",
        "..............................",
        "....######............#.......",
        ".........#............#.......",
        ".........#.....########.......",
        ".........#....................",
        "..............................",
        "...#########......#####.......",
        "...........#..........#.......",
        "...........#..........#####...",
        "..............................",
        "......##.......######.........",
        "......##............#.........",
        "....................#.........",
        "..............................",
        "..............................",
    };

    const int GroundLayer = 14;

    internal static int Width => Map[0].Length;
    internal static int Depth => Map.Length;
    /// <summary>
    /// The range tests come first, so Map is never indexed outside its bounds; anything beyond the
    /// edge counts as wall.
    /// </summary>
    internal static bool Blocked(int x, int z) => x < 0 || z < 0 || x >= Width || z >= Depth || Map[z][x] == '#';

    [DevScene("nav-lab")]
    public static void Build(Scene scene)
    {
        var cam = scene.Create("Main Camera", tag: "MainCamera");
        cam.Transform.Position = new Vector3(0, 17, -13.5f);
        cam.Transform.LookAt(new Vector3(0, 0, -1.5f));
        cam.AddComponent<Camera>().BackgroundColor = new Color(0.1f, 0.11f, 0.15f);

        var floor = scene.Create("Floor", layer: GroundLayer);
        Draw(floor, Primitives.Box(new Vector3(Width, 0.2f, Depth)), new Material(new Color(0.32f, 0.36f, 0.42f)));
        floor.AddComponent<BoxCollider>().Size = new Vector3(Width, 0.2f, Depth);
        // Half the thickness down puts the floor's top at y = 0, the height Cell returns.
        floor.Transform.Position = new Vector3(0, -0.1f, 0);

        var wallMesh = Primitives.Box(new Vector3(1f, 1.2f, 1f));
        var wallMaterial = new Material(new Color(0.75f, 0.72f, 0.66f));
        for (int z = 0; z < Depth; z++)
            for (int x = 0; x < Width; x++)
                if (Blocked(x, z))
                {
                    var wall = scene.Create($"Wall {x},{z}");
                    Draw(wall, wallMesh, wallMaterial);
                    wall.AddComponent<BoxCollider>().Size = new Vector3(1f, 1.2f, 1f);
                    wall.Transform.Position = Cell(x, z) + new Vector3(0, 0.6f, 0);
                }

        var pathfinder = scene.Create("Pathfinder").AddComponent<Pathfinder>();
        pathfinder.Grid.Width = Width;
        pathfinder.Grid.Depth = Depth;
        pathfinder.Grid.NodeSize = 1f;
        pathfinder.Grid.Center = new Vector3(0, -0.2f, 0); // the bottom of the floor
        // Walls and floor are colliders: the ray finds the floor through the walls, the overlap test finds the walls.
        pathfinder.Grid.Probe = new PhysicsWalkabilityProbe { GroundMask = 1 << GroundLayer, Diameter = 0.9f };
        // The 30 by 16 grid has 480 nodes, about 12 frames at this rate.
        PathfindingModule.Current.ScanNodesPerFrame = 40; // slow on purpose, so the walkers visibly wait for the scan
        pathfinder.StartScan();

        Color[] colours = { new(1f, 0.45f, 0.35f), new(0.35f, 0.8f, 1f), new(0.6f, 1f, 0.4f) };
        for (int i = 0; i < colours.Length; i++)
        {
            var walker = scene.Create($"Walker {i}");
            Draw(walker, Primitives.Box(new Vector3(0.6f, 0.9f, 0.6f)), new Material(colours[i]));
            // Columns 1, 13 and 25 of row 0, which must stay open in the map; a fourth colour
            // would give column 37, off the floor.
            walker.Transform.Position = Cell(1 + i * 12, 0) + new Vector3(0, 0.45f, 0);
            var w = walker.AddComponent<LabWalker>();
            w.Seed = 17 + i * 31;
            var dotMesh = Primitives.Sphere(0.12f, 8, 6);
            var dotMaterial = new Material(new Color(colours[i].R * 0.8f, colours[i].G * 0.8f, colours[i].B * 0.8f));
            for (int d = 0; d < LabWalker.Dots; d++)
            {
                var dot = scene.Create($"Dot {i}.{d}");
                Draw(dot, dotMesh, dotMaterial);
                dot.SetActive(false);
                w.DotObjects.Add(dot);
            }
        }
    }

    /// <summary>
    /// Centre of a cell, with the map centred on the origin: x = 0 gives -14.5 and x = 29 gives
    /// 14.5.
    /// </summary>
    internal static Vector3 Cell(int x, int z) => new(x - Width / 2f + 0.5f, 0, z - Depth / 2f + 0.5f);

    static void Draw(SceneObject o, Mesh mesh, Material material)
    {
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.SharedMaterial = material;
    }
}

/// Walks toward random open cells along claimed, funnelled and smoothed paths.
public sealed class LabWalker : Component
{
    /// <summary>
    /// Way-points past this count are still walked but get no dot.
    /// </summary>
    public const int Dots = 48;
    public int Seed;
    public float Speed = 4f;
    public readonly List<SceneObject> DotObjects = new();

    Random _random = null!;
    PathResult? _path;
    int _next;
    /// <summary>
    /// True from request to answer, so only one request per walker is pending.
    /// </summary>
    bool _asking;
    readonly FunnelModifier _funnel = new();
    readonly SimpleSmoothModifier _smooth = new();
    Action<PathResult> _onPath = null!;

    protected override void OnCreated()
    {
        _random = new Random(Seed);
        _onPath = OnPath;
    }

    protected override void OnFrame()
    {
        var nav = PathfindingModule.Current;
        if (!_asking && (_path is null || _next >= _path.Waypoints.Count) && nav.Graph is { IsScanned: true })
        {
            int x, z;
            // Draws again until the cell is open, so the map needs at least one open cell.
            do { x = _random.Next(NavigationLab.Width); z = _random.Next(NavigationLab.Depth); } while (NavigationLab.Blocked(x, z));
            // Set before the request, so a callback made during the call would not have its reset
            // overwritten.
            _asking = true;
            nav.RequestPath(Transform.Position, NavigationLab.Cell(x, z), _onPath);
        }
        if (_path is null || _next >= _path.Waypoints.Count) return;
        var target = _path.Waypoints[_next] + new Vector3(0, 0.45f, 0);
        var pos = Transform.Position;
        var to = target - pos;
        float step = Speed * Time.DeltaTime;
        // Snapping within one step prevents overshoot and keeps a zero-length vector away from
        // Normalize.
        if (to.Length() <= step) { Transform.Position = target; _next++; }
        else Transform.Position = pos + Vector3.Normalize(to) * step;
    }

    void OnPath(PathResult p)
    {
        _asking = false;
        // A failed or empty answer leaves the finished path in place, so the next frame draws a
        // new goal.
        if (p.Error || p.Waypoints.Count == 0) return;
        p.Claim(this);
        _path?.Release(this);
        _path = p;
        // Smoothing works on the tightened path, and both run before the way-points are counted
        // for the dots.
        _funnel.Apply(p);
        _smooth.Apply(p);
        _next = 0;
        for (int i = 0; i < DotObjects.Count; i++)
        {
            // With 20 way-points, dots 0 to 19 show and the rest are hidden, clearing leftovers of
            // a longer path.
            bool used = i < p.Waypoints.Count;
            DotObjects[i].SetActive(used);
            if (used) DotObjects[i].Transform.Position = p.Waypoints[i] + new Vector3(0, 0.12f, 0);
        }
    }

    /// <summary>
    /// Gives up the claim on the last path, if there was one.
    /// </summary>
    protected override void OnDestroyed() => _path?.Release(this);
}
