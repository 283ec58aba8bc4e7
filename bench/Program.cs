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
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsWindows()) return;
        try { System.Diagnostics.Process.GetCurrentProcess().ProcessorAffinity = 1; }
        catch (Exception e) { Console.WriteLine($"  (could not pin to one core: {e.Message})"); }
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
