/*
 * Measures what cutting objects into pieces costs, in a headless host. Run takes each entry of
 * Cases through Measure, which builds a target, times a single cut and clears up, round after
 * round. Step then cuts a group of crates at once and times frames in three phases of the pieces'
 * life. Here the allocation per cut is a median, like the time.
 */
using System.Diagnostics;
using System.Numerics;
using Corvane.Engine;
using Corvane.Kerfuzz;

namespace Corvane.Bench;

/// Cutting: the time and the bytes of one cut of a crate (one plane), a fighter (15 parts, one plane) and a statue (two
/// planes), and the physics step while 30 pieces are about, at rest and while they shrink away.
public static class SlicingScenario
{
    [Scenario("slicing")]
    public static int Run(string[] args)
    {
        Scenarios.PinToOneCore();
        Log.ConsoleEnabled = false;
        Console.WriteLine("Slicing scenario: one cut at a time in a headless game host, pinned to one core.");
        foreach (var (name, make, cut) in Cases)
        {
            // The result is thrown away: these 20 rounds warm up the case's code, so that JIT
            // compilation weighs less on the 150 that count.
            Measure(make, cut, 20);
            var (us, bytes, pieces) = Measure(make, cut, 150);
            Console.WriteLine($"  {name}: median {us:F0} µs per cut, {bytes / 1024.0:F0} KiB allocated per cut, {pieces} pieces");
        }
        var (tumble, tumbleBytes, rest, restBytes, shrink, shrinkBytes, count) = Step();
        Console.WriteLine($"  physics step with {count} pieces tumbling (first 0.5 s): median {tumble:F3} ms, {tumbleBytes:F0} B allocated/step");
        Console.WriteLine($"  physics step with {count} pieces at rest: median {rest:F3} ms, {restBytes:F0} B allocated/step");
        Console.WriteLine($"  physics step with {count} pieces shrinking: median {shrink:F3} ms, {shrinkBytes:F0} B allocated/step");
        return 0;
    }

    /// <summary>
    /// Make builds a target and returns the component that Cut is later given. Cut casts it back to
    /// the concrete type, so the two halves of an entry must agree or the cast throws.
    /// </summary>
    static readonly (string Name, Func<Scene, Component> Make, Action<Component> Cut)[] Cases =
    {
        ("crate, one plane", s => OnePlane(ItemTemplates.CreateCrate(s, new Vector3(0, 0, 0))), c =>
        {
            var item = (Item)c;
            var cutter = item.meshCutterComp!;
            cutter.CutMesh(cutter.separation, true, item.rigidbodyMass, Vector3.Zero, null, "Ground", "Untagged", 4, 8, 2);
        }),
        ("fighter, 15 parts, one plane", s => FighterTemplate.Spawn<StandingFighter>(s, new Vector3(0, 0, 4), 0, new PlayerColor("BLUE", Color.White),
            "Fighter", false, new RagdollSettings()), c =>
        {
            var f = (StandingFighter)c;
            // Going limp is part of the timed action, so the fighter's figure covers this call as
            // well as the slice.
            f.ActivateRagdoll();
            // The cut is placed at the body's position and turned 0.4 rad, about 23 degrees,
            // around the Z axis.
            f.SliceBody(f.Body!.Transform.Position, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.4f));

        }),
        ("statue, two planes", s => BreakableProps.MakeStatue(s.Create("Level").Transform).GetComponent<BreakableObject>()!, c =>
            ((BreakableObject)c).Break(4f, new Vector3(3, 0, 0))),
    };

    /// <summary>
    /// Keeps the first plane and removes the rest at once, so they are gone before the crate is
    /// cut. Step does not call this, so its crates keep all their planes and yield more pieces.
    /// </summary>
    static Item OnePlane(Item crate)
    {
        var planes = crate.GetComponentsInChildren<MeshCutterPlane>();
        for (int i = 1; i < planes.Count; i++) EngineObject.DestroyImmediate(planes[i].SceneObject);
        return crate;
    }

    /// Median time and bytes of the cut alone; each round builds the object afresh and clears the pieces after.
    static (double Us, double Bytes, int Pieces) Measure(Func<Scene, Component> make, Action<Component> cut, int rounds)
    {
        using var host = new EngineHost();
        host.LoadScene(s => FighterScenario.Arena(s, 0));
        var times = new double[rounds]; var bytes = new double[rounds];
        int pieces = 0;
        var sw = new Stopwatch();
        for (int i = 0; i < rounds; i++)
        {
            var target = make(SceneManager.ActiveScene!);
            // The new target gets two untimed frames before it is cut.
            host.RunFrames(2);
            long before = GC.GetAllocatedBytesForCurrentThread();
            sw.Restart();
            cut(target);
            times[i] = sw.Elapsed.TotalMilliseconds * 1000.0;
            bytes[i] = GC.GetAllocatedBytesForCurrentThread() - before;
            // Counts the parts in the whole scene, which is right only because the previous
            // round's parts were destroyed. The value returned is the last round's.
            pieces = SceneObject.FindObjectsOfType<MeshCutterPart>().Count;
            foreach (var p in SceneObject.FindObjectsOfType<MeshCutterPart>()) EngineObject.Destroy(p.SceneObject);
            // Destroys from the root because a target may have a parent: the statue is made under
            // a "Level" object, which would otherwise pile up round by round.
            EngineObject.Destroy(target.SceneObject.Root);
            host.RunFrames(1);
        }
        Array.Sort(times); Array.Sort(bytes);
        return (times[rounds / 2], bytes[rounds / 2], pieces);
    }

    /// Eight crates cut into four each: the steps while the pieces tumble, once they rest, and while they shrink.
    static (double Tumbling, double TumbleBytes, double AtRest, double RestBytes, double Shrinking, double ShrinkBytes, int Count) Step()
    {
        using var host = new EngineHost();
        var crates = new List<Item>();
        // The crates stand in two rows of four, 2.5 apart. Crate 0 is at x = -3.75, z = 0 and
        // crate 7 at x = 3.75, z = 2.5; the integer division i / 4 picks the row.
        host.LoadScene(s =>
        {
            FighterScenario.Arena(s, 0);
            for (int i = 0; i < 8; i++) crates.Add(ItemTemplates.CreateCrate(s, new Vector3((i % 4 - 1.5f) * 2.5f, 0, (i / 4) * 2.5f)));
        });
        host.RunFrames(30);
        foreach (var c in crates)
        {
            var cutter = c.meshCutterComp!;
            // Equal minimum and maximum leave no spread, so the pieces reach each phase together.
            // The frame counts below depend on this value.
            cutter.minDestroyTimer = cutter.maxDestroyTimer = 6f;   // 3 s at rest, then a 2 s shrink
            cutter.CutMesh(cutter.separation, true, c.rigidbodyMass, Vector3.Zero, null, "Ground", "Untagged", 6, 6, 2);
            // The pieces are objects of their own, so the crate can go and leave them behind.
            EngineObject.Destroy(c.SceneObject);
        }
        // Counted once, just after the cuts, and printed for all three phases.
        int count = SceneObject.FindObjectsOfType<MeshCutterPart>().Count;
        // At 1/60 s a frame, the timed phases cover 0 to 0.5 s, 1.5 to 2.5 s and about 2.8 to 4.3
        // s after the cut. The untimed runs between them move the pieces on to the next phase, so
        // a change to one count shifts those after it.
        var (tumble, tumbleBytes) = Time(host, 30);
        host.RunFrames(60);
        var (rest, restBytes) = Time(host, 60);
        host.RunFrames(20);
        var (shrink, shrinkBytes) = Time(host, 90);
        return (tumble, tumbleBytes, rest, restBytes, shrink, shrinkBytes, count);
    }

    /// <summary>
    /// Picking the middle element relies on TimeFrames returning its times already sorted.
    /// </summary>
    static (double Median, double Bytes) Time(EngineHost host, int frames)
    {
        var (sorted, bytes) = Scenarios.TimeFrames(host, frames);
        return (sorted[frames / 2], bytes);
    }
}
