/*
 * Measures, in a headless host, what breaking props apart costs and how long the sky track takes
 * to build, and prints the figures. Run calls Breaks for the cost of a single break,
 * StepWithPieces for frame times before and after a break, and TrackBuild for the level. Breaks
 * and StepWithPieces use the same Ground, Statue and Wall helpers, so their figures concern the
 * same props. The three measuring methods create and dispose their own hosts, so no scene carries
 * over between them. Times are medians, and allocated bytes are counted on the calling thread
 * alone.
 */
using System.Diagnostics;
using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Rendering;
using Corvane.Kerfuzz;

namespace Corvane.Bench;

/// Shattering and spline levels: the cost of one break (the crystal statue, every triangle kept; a 500-triangle wall
/// through the fracture's deck), the physics step while the pieces fly, and the sky track's build at its start.
public static class ShatterScenario
{
    [Scenario("shatter")]
    public static int Run(string[] args)
    {
        Scenarios.PinToOneCore();
        Log.ConsoleEnabled = false;
        Console.WriteLine("Shatter scenario: headless host, 1/60 s frames, pinned to one core.");
        // A throw-away round first, so the JIT's tiering stays out of the figures.
        Breaks(5);
        var (statue, statueBytes, statuePieces, wall, wallBytes, wallPieces) = Breaks(40);
        Console.WriteLine($"  crystal statue ({statuePieces} triangles, every one kept): median {statue:F0} µs, {statueBytes / 1024.0:F0} KiB allocated per break");
        Console.WriteLine($"  500-triangle wall (fracture, {wallPieces} pieces kept): median {wall:F0} µs, {wallBytes / 1024.0:F0} KiB allocated per break");

        // Both props are built in each case and only the flags decide which one breaks, so an
        // unbroken prop stays standing in the scene while the busy frames are timed.
        foreach (var (statueOn, wallOn, what) in new[] { (true, false, "the statue's"), (false, true, "the wall's"), (true, true, "both sets of") })
        {
            var (quiet, busy, pieces) = StepWithPieces(statueOn, wallOn);
            Console.WriteLine($"  physics step on the plaza: median {quiet:F3} ms without pieces, {busy:F3} ms with {what} {pieces} pieces flying");
        }

        var (build, splines, colliders, slots) = TrackBuild(12);
        Console.WriteLine($"  sky track built at its start: median {build:F1} ms for the whole level, of which {splines:F1} ms for its curves ({slots} slots bent and sown); {colliders:F1} ms for the frame that gives the slots their colliders");
        return 0;
    }

    /// <summary>
    /// The box is 1 high and centred at y = -0.5, which puts its top at y = 0, where the props are
    /// placed. Breaks spares this object by its name when it clears the scene, so the name must
    /// stay "Ground".
    /// </summary>
    static SceneObject Ground(Scene s)
    {
        var ground = s.Create("Ground", LayersInt.Ground);
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().Size = new Vector3(60, 1, 60);
        return ground;
    }

    static SceneObject Statue(Scene s, Vector3 at)
    {
        var o = s.Create("Statue");
        o.Transform.Position = at;
        ShatterProps.BuildStructure(o, new StructureSettings());
        return o;
    }

    /// <summary>
    /// The "500-triangle" in the printed label is fixed text, so change it by hand if the 13 or the
    /// 8 changes. The piece count beside it is measured.
    /// </summary>
    static SceneObject Wall(Scene s, Vector3 at)
    {
        var o = s.Create("Wall");
        o.Transform.Position = at;
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = ShatterProps.WallMesh(new Vector3(5, 3, 0.4f), 13, 8, new Color(0.56f, 0.87f, 1f));
        r.SharedMaterial = new Material(Color.White);
        o.AddComponent<Fracture>();
        return o;
    }

    /// <summary>
    /// Gives the median microseconds, the mean bytes and the last round's piece count for each
    /// prop. Both props are built anew each round because a break uses them up.
    /// </summary>
    static (double Statue, double StatueBytes, int StatuePieces, double Wall, double WallBytes, int WallPieces) Breaks(int rounds)
    {
        using var host = new EngineHost();
        Scene scene = null!;
        // The callback hands the scene out through the captured variable. The loop below uses it
        // at once, so LoadScene must have run the callback before it returns.
        host.LoadScene(s => { LayersInt.EnsureNames(); Ground(s); scene = s; });
        EngineRuntime.Current.AutoSimulation = true;
        var statue = new double[rounds]; var wall = new double[rounds];
        long statueBytes = 0, wallBytes = 0;
        int statuePieces = 0, wallPieces = 0;
        var sw = new Stopwatch();
        for (int i = 0; i < rounds; i++)
        {
            var st = Statue(scene, new Vector3(-4, 0, 0));
            var wa = Wall(scene, new Vector3(4, 0, 0));
            // Looked up before the clock starts, so that building the props and finding the
            // component stay out of the figures.
            var fracture = wa.GetComponent<Fracture>()!;
            long before = GC.GetAllocatedBytesForCurrentThread();
            sw.Restart();
            MeshTriangulator.Triangulate(st.Transform);
            // Milliseconds times 1000 gives microseconds: 0.25 ms is stored as 250. The time is
            // read before the allocation counter, which keeps that call out of it.
            statue[i] = sw.Elapsed.TotalMilliseconds * 1000;
            statueBytes += GC.GetAllocatedBytesForCurrentThread() - before;
            // This is a static value, so read it before anything triangulates another object.
            statuePieces = MeshTriangulator.LastPieceCount;

            // A new starting point, so the statue's bytes are not added to the wall's.
            before = GC.GetAllocatedBytesForCurrentThread();
            sw.Restart();
            fracture.Trigger();
            wall[i] = sw.Elapsed.TotalMilliseconds * 1000;
            wallBytes += GC.GetAllocatedBytesForCurrentThread() - before;
            wallPieces = fracture.PieceCount;

            // Everything goes before the next round.
            foreach (var root in scene.Roots.ToList()) if (root.Name != "Ground") EngineObject.Destroy(root);
            // This frame runs untimed, so work it does on the destroyed pieces is not charged to a
            // break.
            host.RunFrame();
        }
        // With 40 rounds the median is element 20 of the sorted array, the upper of the two middle
        // values. The byte totals are divided as doubles, which keeps the fraction.
        Array.Sort(statue); Array.Sort(wall);
        return (statue[rounds / 2], statueBytes / (double)rounds, statuePieces, wall[rounds / 2], wallBytes / (double)rounds, wallPieces);
    }

    /// <summary>
    /// The quiet figure comes first, in the same scene with both props intact, so the difference
    /// from the busy figure is down to the break. The first 60 frames, 1 s of game time, let the
    /// scene settle untimed. The 110 busy frames last about 1.83 s, so lengthening them past 120
    /// would outlive the wall's debris.
    /// </summary>
    static (double Quiet, double Busy, int Pieces) StepWithPieces(bool statueOn, bool wallOn)
    {
        using var host = new EngineHost();
        Scene scene = null!;
        host.LoadScene(s => { LayersInt.EnsureNames(); Ground(s); scene = s; });
        EngineRuntime.Current.AutoSimulation = true;
        var st = Statue(scene, new Vector3(-4, 0, 0));
        var wa = Wall(scene, new Vector3(4, 0, 0));
        host.RunFrames(60);
        var quiet = Time(host, 60);
        // Adds up the pieces reported at the moment of breaking; it is not a count of those still
        // present after the timed frames.
        int pieces = 0;
        if (statueOn) { MeshTriangulator.Triangulate(st.Transform); pieces += MeshTriangulator.LastPieceCount; }
        var fracture = wa.GetComponent<Fracture>()!;
        if (wallOn) { fracture.Trigger(); pieces += fracture.PieceCount; }
        // While the wall's debris lasts (2 s): both sets of pieces fly and land.
        var busy = Time(host, 110);
        return (quiet, busy, pieces);
    }

    /// <summary>
    /// Median milliseconds of whole RunFrame calls, including whatever the frame does besides
    /// physics. At least one frame is needed, since zero would index an empty array.
    /// </summary>
    static double Time(EngineHost host, int frames)
    {
        var times = new double[frames];
        var sw = new Stopwatch();
        for (int i = 0; i < frames; i++)
        {
            sw.Restart();
            host.RunFrame();
            times[i] = sw.Elapsed.TotalMilliseconds;
        }
        Array.Sort(times);
        return times[frames / 2];
    }

    static (double Build, double Splines, double Colliders, int Slots) TrackBuild(int rounds)
    {
        var list = LevelList.Load();
        LevelData? track = null;
        // Finds the track by its data's name, so it may move within the list. The search stops at
        // the first match and tries numbers 1 to 199.
        for (int n = 1; n < 200 && track is null; n++)
            if (((Level)list.GetLevel(n, LevelManager.ListName)!).data is { Name: "Sky track" } d) track = d;
        if (track is null) throw new InvalidOperationException("no sky track in the level list");
        var build = new double[rounds]; var colliders = new double[rounds]; var splines = new double[rounds];
        int slots = 0;
        var sw = new Stopwatch();
        for (int i = 0; i < rounds; i++)
        {
            // The curves are built alone in a host of their own, disposed before the full level is
            // built. Their time is therefore a separate measurement, not a slice of the whole
            // build's stopwatch.
            using (var alone = new EngineHost())
            {
                Scene only = null!;
                alone.LoadScene(s => only = s);
                var root = only.Create("Curves");
                sw.Restart();
                LevelSplines.Build(root, track)!.Generate();
                splines[i] = sw.Elapsed.TotalMilliseconds;
            }
            using var host = new EngineHost();
            Scene scene = null!;
            host.LoadScene(s => scene = s);
            sw.Restart();
            var level = LevelFile.Build(scene, track);
            build[i] = sw.Elapsed.TotalMilliseconds;
            // The clock restarts so that the first frame after the build is timed apart from the
            // build itself.
            sw.Restart();
            host.RunFrame();
            colliders[i] = sw.Elapsed.TotalMilliseconds;
            slots = level.SceneObject.GetComponentsInChildren<MeshAlongSplineV2>().Sum(m => m.templateIndex.Count);
        }
        // The arrays are sorted independently, so the three medians may come from different
        // rounds.
        Array.Sort(build); Array.Sort(colliders); Array.Sort(splines);
        return (build[rounds / 2], splines[rounds / 2], colliders[rounds / 2], slots);
    }
}
