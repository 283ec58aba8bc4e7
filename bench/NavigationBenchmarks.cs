using System.Numerics;
using BenchmarkDotNet.Attributes;
using Corvane.Engine;
using Corvane.Engine.Navigation;

namespace Corvane.Bench;

/// Cost of one path request on a 60 × 60 grid with walls, from queueing to the callback (one frame each),
/// with and without the funnel and smoothing modifiers the opponents apply.
[MemoryDiagnoser]
public class NavigationBenchmarks
{
    EngineHost _host = null!;
    PathfindingModule _nav = null!;
    readonly FunnelModifier _funnel = new();
    readonly SimpleSmoothModifier _smooth = new();
    Action<PathResult> _plain = null!, _modified = null!;
    int _i;

    [GlobalSetup]
    public void Setup()
    {
        _host = new EngineHost();
        _nav = PathfindingModule.Current;
        _nav.Graph = NavigationMaps.WalledGrid();
        _nav.Scan();
        _plain = static _ => { };
        _modified = p => { _funnel.Apply(p); _smooth.Apply(p); };
        for (int k = 0; k < 50; k++) { Ask(_plain); _host.RunFrame(); }
    }

    void Ask(Action<PathResult> callback)
    {
        // Opposite corners and a few spots between, so searches cross the walls.
        int k = _i++ & 3;
        var from = NavigationMaps.Node(1 + k, 1);
        var to = NavigationMaps.Node(58 - 3 * k, 58);
        _nav.RequestPath(from, to, callback);
    }

    [Benchmark(Baseline = true)]
    public void Frame_without_requests() => _host.RunFrame();

    [Benchmark]
    public void Path_across_the_walls()
    {
        Ask(_plain);
        _host.RunFrame();
    }

    [Benchmark]
    public void Path_with_funnel_and_smoothing()
    {
        Ask(_modified);
        _host.RunFrame();
    }

    [Benchmark]
    public void Scan_60_by_60() => _nav.Scan();

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();
}

/// The benchmark's level: 60 × 60 nodes of 1 unit with long walls that leave gaps at alternating ends, and a few pillars.
public static class NavigationMaps
{
    public const int Size = 60;

    public static Vector3 Node(int x, int z) => new(x + 0.5f, 0, z + 0.5f);

    public static bool Blocked(int x, int z)
    {
        if (x < 0 || z < 0 || x >= Size || z >= Size) return true;
        // Walls every 10 rows, the gap at the right end, then the left, and so on.
        if (z % 10 == 5) return (z / 10) % 2 == 0 ? x < Size - 4 : x >= 4;
        // Pillars.
        return x % 12 == 6 && z % 10 is 1 or 2;
    }

    public static GridGraph WalledGrid() => new()
    {
        Width = Size,
        Depth = Size,
        NodeSize = 1f,
        Center = new Vector3(Size / 2f, 0, Size / 2f),
        Probe = HeightMapProbe.Flat(p => Blocked((int)MathF.Floor(p.X), (int)MathF.Floor(p.Z))),
    };

    /// `dotnet run --project bench -c Release -- navigation`: prints the map with one path, its figures and timings.
    [Scenario("navigation")]
    public static int Run(string[] args)
    {
        using var host = new EngineHost();
        var nav = PathfindingModule.Current;
        nav.Graph = WalledGrid();
        var sw = System.Diagnostics.Stopwatch.StartNew();
        nav.Scan();
        double scanMs = sw.Elapsed.TotalMilliseconds;

        PathResult? got = null;
        var owner = new object();
        nav.RequestPath(Node(1, 1), Node(58, 58), p => { got = p; p.Claim(owner); });
        host.RunFrame();
        if (got is null || got.Error) { Console.WriteLine($"no path: {got?.ErrorText}"); return 1; }
        var raw = got.Waypoints.ToList();
        new FunnelModifier().Apply(got);
        var pulled = got.Waypoints.ToList();

        var onPath = new HashSet<(int, int)>(raw.Select(q => ((int)q.X, (int)q.Z)));
        var corners = new HashSet<(int, int)>(pulled.Select(q => ((int)q.X, (int)q.Z)));
        for (int z = Size - 1; z >= 0; z--)
        {
            var line = new char[Size];
            for (int x = 0; x < Size; x++)
                line[x] = corners.Contains((x, z)) ? 'O' : onPath.Contains((x, z)) ? '+' : Blocked(x, z) ? '#' : '.';
            Console.WriteLine(new string(line));
        }

        const int runs = 200;
        sw.Restart();
        int answered = 0;
        for (int i = 0; i < runs; i++)
        {
            nav.RequestPath(Node(1 + (i & 3), 1), Node(58 - 3 * (i & 3), 58), _ => answered++);
            host.RunFrame();
        }
        double perPath = sw.Elapsed.TotalMilliseconds / runs;
        Console.WriteLine($"scan {scanMs:F2} ms; path: {raw.Count} nodes, {got.SearchedNodes} expanded, {pulled.Count} after the funnel, length {got.Length:F1}");
        Console.WriteLine($"{answered}/{runs} requests answered; {perPath:F3} ms per request including its frame");
        got.Release(owner);
        return 0;
    }
}
