using System.Globalization;
using System.Text.RegularExpressions;

namespace Corvane.Bench;

/// Time from launch to the first drawn frame of the home screen (the game scene with its menu), with a window
/// (under Xvfb when there is no display) and headless, each from a fresh user data folder (a first launch), in
/// interleaved rounds. The headless run's fixed clock shows what the boot road's own waits ask for: its game-clock
/// time at the home screen.
/// `dotnet run --project bench -c Release -- startup [rounds]`
public static partial class StartupScenario
{
    [Scenario("startup")]
    public static int Run(string[] args)
    {
        int rounds = args.Length > 0 && int.TryParse(args[0], out var r) ? Math.Max(1, r) : 3;
        if (RenderScenario.BuildGame("startup", out var root, out var dll) is { } failed) return failed;
        Console.WriteLine($"Startup scenario: {RenderScenario.Cpu()}, {Environment.ProcessorCount} logical cores, {rounds} interleaved rounds, load {RenderScenario.Load()}");
        var cases = new[] { "window", "headless" };
        var ms = new Dictionary<string, List<double>> { ["window"] = new(), ["headless"] = new() };
        var clock = new Dictionary<string, List<double>> { ["window"] = new(), ["headless"] = new() };
        int failures = 0;
        for (int round = 0; round < rounds; round++)
            foreach (var c in cases)
            {
                string data = Path.Combine(Path.GetTempPath(), "kerfuzz-bench-startup-" + Guid.NewGuid().ToString("N"));
                bool headlessDisplay = string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
                string cmd = $"\"{dll}\" --data-dir \"{data}\"" + (c == "headless" ? " --headless --frames 3600" : "");
                string file = c == "window" && headlessDisplay ? "xvfb-run" : "dotnet";
                string line = c == "window" && headlessDisplay ? $"-a -s \"-screen 0 1600x900x24\" dotnet {cmd}" : cmd;
                string load = RenderScenario.Load();
                int code = RenderScenario.Exec(file, line, root, out var output, probeMode: "startup");
                try { if (Directory.Exists(data)) Directory.Delete(data, true); } catch (IOException) { }
                var m = Line().Match(output);
                if (code != 0 || !m.Success) { Console.WriteLine($"  {c}: no measurement (exit {code})"); failures++; continue; }
                double t = double.Parse(m.Groups["ms"].Value, CultureInfo.InvariantCulture);
                double g = double.Parse(m.Groups["clock"].Value, CultureInfo.InvariantCulture);
                ms[c].Add(t); clock[c].Add(g);
                Console.WriteLine($"    round {round + 1}, {c}: home screen drawn {t:F0} ms after launch, frame {m.Groups["frame"].Value}, game clock {g:F2} s, load {load}");
            }
        foreach (var c in cases)
        {
            if (ms[c].Count == 0) continue;
            ms[c].Sort(); clock[c].Sort();
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  {c}: median {ms[c][ms[c].Count / 2]:F0} ms from launch to the first drawn home-screen frame ({string.Join(" / ", ms[c].Select(x => x.ToString("F0", CultureInfo.InvariantCulture)))}), game clock {clock[c][clock[c].Count / 2]:F2} s"));
        }
        return failures == 0 ? 0 : 1;
    }

    [GeneratedRegex(@"startup: home screen drawn (?<ms>\d+) ms after launch \((?<kind>\w+)\), frame (?<frame>\d+), game clock (?<clock>[\d.]+) s")]
    private static partial Regex Line();
}
