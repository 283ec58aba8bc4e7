using System.Diagnostics;
using BenchmarkDotNet.Running;
using Corvane.Engine;
using Corvane.Internal;
using Corvane.Kerfuzz;

namespace Corvane.Bench;

public static class Program
{
    /// `dotnet run --project bench -c Release -- [benchmark filter or scenario name]`.
    public static int Main(string[] args)
    {
        if (args.Length > 0 && Scenarios.TryRun(args[0], args.Skip(1).ToArray(), out var code)) return code;
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}

/// Marks a static <c>int Run(string[] args)</c> method as a scripted scenario: `dotnet run --project bench -c Release -- NAME`.
[AttributeUsage(AttributeTargets.Method)]
public sealed class ScenarioAttribute(string name) : Attribute
{
    public string Name { get; } = name;
}

/// Scripted scenario runs that print their own figures (no BenchmarkDotNet harness).
public static class Scenarios
{
    /// Runs the process on one core, as the scenarios' figures are given (where the platform allows it).
    public static void PinToOneCore()
    {
        // KERFUZZ_BENCH_CORE=N pins to core N (to compare two builds on the same core).
        int core = int.TryParse(Environment.GetEnvironmentVariable("KERFUZZ_BENCH_CORE"), out var forced) && forced >= 0 ? forced
            : OperatingSystem.IsLinux() ? IdlestCore() : 0;
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsWindows()) return;
        try { System.Diagnostics.Process.GetCurrentProcess().ProcessorAffinity = (nint)(1L << core); }
        catch (Exception e) { Console.WriteLine($"  (could not pin to one core: {e.Message})"); }
        Console.WriteLine($"  (pinned to core {core}, the idlest at the start)");
    }

    /// The core that was idle the longest over a fifth of a second (from /proc/stat): on a shared machine other
    /// benchmarks pin themselves to the first core too.
    static int IdlestCore()
    {
        static long[] Idle()
        {
            var idle = new List<long>();
            foreach (var line in File.ReadLines("/proc/stat"))
            {
                if (!line.StartsWith("cpu", StringComparison.Ordinal) || line.Length < 4 || !char.IsDigit(line[3])) continue;
                var f = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                idle.Add(long.Parse(f[4], System.Globalization.CultureInfo.InvariantCulture) + long.Parse(f[5], System.Globalization.CultureInfo.InvariantCulture));
            }
            return idle.ToArray();
        }
        try
        {
            var a = Idle();
            Thread.Sleep(200);
            var b = Idle();
            int best = 0;
            for (int i = 1; i < Math.Min(Math.Min(a.Length, b.Length), 62); i++)
                if (b[i] - a[i] > b[best] - a[best]) best = i;
            return best;
        }
        catch (Exception e) when (e is IOException or FormatException or IndexOutOfRangeException) { return 0; }
    }

    /// Lets the process use every core again (the multithreaded runs after pinned ones).
    public static void UseAllCores()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsWindows()) return;
        try { System.Diagnostics.Process.GetCurrentProcess().ProcessorAffinity = (nint)((1L << Math.Min(Environment.ProcessorCount, 62)) - 1); }
        catch (Exception e) { Console.WriteLine($"  (could not use every core: {e.Message})"); }
    }

    /// Runs a scenario on a fresh engine host with a data folder and key-value store of its own (the launch options
    /// point at it); the options come back and the folder goes afterwards.
    public static T WithGameData<T>(string name, Func<EngineHost, T> run)
    {
        var dir = Path.Combine(Path.GetTempPath(), $"kerfuzz-bench-{name}-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var saved = LaunchOptions.Current;
        LaunchOptions.Current = new LaunchOptions { DataDir = dir };
        try
        {
            using var host = new EngineHost();
            Corvane.Engine.Storage.KeyValueStore.Default = new Corvane.Engine.Storage.KeyValueStore(Path.Combine(dir, "store.json"));
            return run(host);
        }
        finally
        {
            LaunchOptions.Current = saved;
            Corvane.Engine.Storage.KeyValueStore.ResetDefault();
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    /// Boots the real road headless into the game scene and returns its game manager (the store and the launch
    /// options are the caller's).
    public static GameManager BootToGame(EngineHost host)
    {
        GameScenes.RegisterAll();
        SceneManager.Load(GameScenes.Boot);
        if (!host.RunUntil(() => SceneManager.ActiveScene?.BuildIndex == BootChain.MainIndex, 3000))
            throw new InvalidOperationException("the boot road did not reach the game scene");
        host.RunFrames(2);
        return SceneObject.FindObjectOfType<GameManager>() ?? throw new InvalidOperationException("no game manager");
    }

    /// Runs frames one by one, timing each (what runs after a frame is not timed): the times sorted, and the bytes
    /// allocated per frame.
    public static (double[] Sorted, double BytesPerFrame) TimeFrames(EngineHost host, int frames, Action<int>? afterEach = null)
    {
        var times = new double[frames];
        var sw = new Stopwatch();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++)
        {
            sw.Restart();
            host.RunFrame();
            times[i] = sw.Elapsed.TotalMilliseconds;
            afterEach?.Invoke(i);
        }
        double bytes = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)frames;
        Array.Sort(times);
        return (times, bytes);
    }

    public static bool TryRun(string name, string[] args, out int code)
    {
        code = 0;
        foreach (var t in typeof(Scenarios).Assembly.GetTypes())
            foreach (var m in t.GetMethods(System.Reflection.BindingFlags.Static | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic))
                if (m.GetCustomAttributes(typeof(ScenarioAttribute), false) is [ScenarioAttribute a] && a.Name == name)
                {
                    code = (int)m.Invoke(null, new object[] { args })!;
                    return true;
                }
        return false;
    }
}
