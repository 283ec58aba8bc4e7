using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Corvane.Bench;

/// The open skin shop drawn in a real 1280×720 window (under Xvfb when there is no display): the real road to a level-2
/// home screen, the shop opened through its button, then either left open (its preview turning) or swiped back and
/// forth across its pages. Prints the median frame time and the allocation a frame while the screen is open; each case
/// runs several times, interleaved, and the summary gives the median of the runs.
/// `dotnet run --project bench -c Release -- shop [frames] [rounds]`
public static partial class ShopScenario
{
    [Scenario("shop")]
    public static int Run(string[] args)
    {
        int frames = args.Length > 0 && int.TryParse(args[0], out var f) ? f : 900;
        int rounds = args.Length > 1 && int.TryParse(args[1], out var r) ? Math.Max(1, r) : 3;
        if (RenderScenario.BuildGame("shop", out var root, out var dll) is { } failed) return failed;
        Console.WriteLine($"machine: {RenderScenario.Cpu()}, {Environment.ProcessorCount} logical cores, load {RenderScenario.Load()}");
        var cases = new (string Name, string Script)[] { ("idle", "coins=400 open"), ("swiping", "coins=400 open swipe") };
        var ms = cases.Select(_ => new List<double>()).ToArray();
        var bytes = cases.Select(_ => new List<double>()).ToArray();
        int failures = 0;
        for (int round = 0; round < rounds; round++)
            for (int k = 0; k < cases.Length; k++)
            {
                bool headless = string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
                string data = Path.Combine(Path.GetTempPath(), "kerfuzz-bench-shop-" + Guid.NewGuid().ToString("N"));
                // About 300 frames reach the home screen; the shop opens a second later.
                string cmd = $"\"{dll}\" --dev --frames {frames + 420} --data-dir \"{data}\"";
                var psi = new ProcessStartInfo(headless ? "xvfb-run" : "dotnet", headless ? $"-a -s \"-screen 0 1600x900x24\" dotnet {cmd}" : cmd)
                {
                    WorkingDirectory = root, RedirectStandardOutput = true, RedirectStandardError = true,
                };
                psi.Environment["KERFUZZ_FRAME_PROBE"] = "shop";
                psi.Environment["KERFUZZ_SHOP"] = cases[k].Script;
                psi.Environment["KERFUZZ_LEVEL"] = "2";
                string load = RenderScenario.Load();
                using var p = Process.Start(psi)!;
                var err = p.StandardError.ReadToEndAsync();
                string output = p.StandardOutput.ReadToEnd() + err.Result;
                p.WaitForExit();
                try { if (Directory.Exists(data)) Directory.Delete(data, true); } catch (IOException) { }
                var m = Probe().Match(output);
                var a = Allocation().Match(output);
                if (p.ExitCode != 0 || !m.Success || !a.Success) { Console.WriteLine($"shop {cases[k].Name}: no measurement (exit {p.ExitCode})"); failures++; continue; }
                ms[k].Add(double.Parse(m.Groups["ms"].Value, CultureInfo.InvariantCulture));
                bytes[k].Add(double.Parse(a.Groups["bytes"].Value, CultureInfo.InvariantCulture));
                Console.WriteLine($"shop {cases[k].Name}: {m.Groups["frames"].Value} frames at {m.Groups["size"].Value}, median {m.Groups["ms"].Value} ms " +
                                  $"({m.Groups["fps"].Value} fps), {a.Groups["bytes"].Value} B allocated a frame, {m.Groups["calls"].Value} draw calls, load {load}");
            }
        Console.WriteLine("median of the runs:");
        for (int k = 0; k < cases.Length; k++)
        {
            if (ms[k].Count == 0) continue;
            ms[k].Sort();
            bytes[k].Sort();
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  shop {cases[k].Name}: {ms[k][ms[k].Count / 2]:F2} ms a frame, {bytes[k][bytes[k].Count / 2]:F0} B allocated a frame over {ms[k].Count} runs"));
        }
        return failures == 0 ? 0 : 1;
    }

    [GeneratedRegex(@"render-shop: (?<frames>\d+) frames at (?<size>\d+x\d+), median (?<ms>[\d.]+) ms \((?<fps>[\d.]+) fps\),.*?draw calls (?<calls>\d+)")]
    private static partial Regex Probe();

    [GeneratedRegex(@"shop: (?<bytes>\d+) B allocated a frame")]
    private static partial Regex Allocation();
}
