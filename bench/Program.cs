using BenchmarkDotNet.Running;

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
