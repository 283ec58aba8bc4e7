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

/// Scripted scenario runs that print their own figures (no BenchmarkDotNet harness).
public static partial class Scenarios
{
    static readonly Dictionary<string, Func<string[], int>> Registry = new(StringComparer.Ordinal);

    public static void Register(string name, Func<string[], int> run) => Registry[name] = run;

    public static bool TryRun(string name, string[] args, out int code)
    {
        RegisterAll();
        code = 0;
        if (!Registry.TryGetValue(name, out var run)) return false;
        code = run(args);
        return true;
    }

    static partial void RegisterAll();
}
