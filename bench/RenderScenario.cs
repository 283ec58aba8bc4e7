using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Corvane.Bench;

/// Draws the real game (the boot road to level 1, its fighters, items, interface and labels, played by the QA pilot),
/// the render lab and the stand-in arena in a real 1280×720 window (under Xvfb when there is no display) and prints
/// the median frames per second and draw calls that the frame probes report. Each case runs several times,
/// interleaved, because a software rasteriser shares the processor with whatever else runs: the summary gives the
/// median of the runs.
/// `dotnet run --project bench -c Release -- render [frames] [rounds]`
public static partial class RenderScenario
{
    [Scenario("render")]
    public static int Run(string[] args)
    {
        int frames = args.Length > 0 && int.TryParse(args[0], out var f) ? f : 900;
        int rounds = args.Length > 1 && int.TryParse(args[1], out var r) ? System.Math.Max(1, r) : 3;
        if (BuildGame("render", out var root, out var dll) is { } failed) return failed;

        Console.WriteLine($"machine: {Cpu()}, {Environment.ProcessorCount} logical cores, load {Load()}");
        int failures = 0;
        // (scene, render scale, multisampling: null lets the game decide by the device); "render-game" is the real road.
        var cases = new (string Scene, string Scale, string? Msaa)[]
        {
            ("render-game", "1", null), ("render-empty", "1", null), ("render-lab", "1", null), ("render-arena", "1", null),
            ("render-arena", "1", "1"),
        };
        var p95s = new List<double>[cases.Length];
        for (int k = 0; k < cases.Length; k++) p95s[k] = new List<double>();
        var results = new List<double>[cases.Length];
        for (int k = 0; k < cases.Length; k++) results[k] = new List<double>();
        for (int round = 0; round < rounds; round++)
            for (int k = 0; k < cases.Length; k++)
            {
                var (scene, scale, msaa) = cases[k];
                string name = $"{scene} at render scale {scale}{(msaa == "1" ? ", 4x MSAA forced" : "")}";
                // The window opens at 80 % of the screen: a 1600×900 virtual screen gives the 1280×720 we measure at.
                bool headless = string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
                string file = headless ? "xvfb-run" : "dotnet";
                string data = Path.Combine(Path.GetTempPath(), "kerfuzz-bench-render-" + Guid.NewGuid().ToString("N"));
                // The game: boot, loading page, search, then the pilot plays level 1 (frames while a level is in play count).
                string cmd = scene == "render-game"
                    ? $"\"{dll}\" --autoplay --frames {frames + 900} --data-dir \"{data}\""
                    : $"\"{dll}\" --scene {scene} --frames {frames}";
                string argsLine = headless ? $"-a -s \"-screen 0 1600x900x24\" dotnet {cmd}" : cmd;
                string load = Load();
                int code = Exec(file, argsLine, root, out var output, scale, msaa, probe: scene == "render-game");
                try { if (Directory.Exists(data)) Directory.Delete(data, true); } catch (IOException) { }
                var m = Probe().Match(output);
                if (code != 0 || !m.Success) { Console.WriteLine($"{name}: no measurement (exit {code})"); failures++; continue; }
                double fps = double.Parse(m.Groups["fps"].Value, CultureInfo.InvariantCulture);
                results[k].Add(double.Parse(m.Groups["ms"].Value, CultureInfo.InvariantCulture));
                if (m.Groups["p95"].Success) p95s[k].Add(double.Parse(m.Groups["p95"].Value, CultureInfo.InvariantCulture));
                Console.WriteLine($"{name}: {m.Groups["frames"].Value} frames at {m.Groups["size"].Value}, median {m.Groups["ms"].Value} ms = {fps:F1} fps " +
                                  (m.Groups["p95"].Success ? $"(p95 {m.Groups["p95"].Value} ms) " : "") +
                                  $"({fps / 60:P0} of the 60 fps budget), {m.Groups["calls"].Value} draw calls, {m.Groups["tris"].Value} triangles, " +
                                  $"processor {m.Groups["cpu"].Value} ms a frame, {m.Groups["msaa"].Value}, load {load}");
                if (round == 0 && k == 0) Console.WriteLine($"device: {m.Groups["device"].Value}");
            }
        Console.WriteLine("median of the runs:");
        for (int k = 0; k < cases.Length; k++)
        {
            if (results[k].Count == 0) continue;
            results[k].Sort();
            double ms = results[k][results[k].Count / 2];
            string p5 = "";
            if (p95s[k].Count > 0) { p95s[k].Sort(); double q = p95s[k][p95s[k].Count / 2]; p5 = string.Create(CultureInfo.InvariantCulture, $", p95 {q:F2} ms = p5 {1000 / q:F1} fps"); }
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  {cases[k].Scene} scale {cases[k].Scale}{(cases[k].Msaa == "1" ? " 4x MSAA" : "")}: {ms:F2} ms = {1000 / ms:F1} fps{p5} over {results[k].Count} runs ({string.Join(" / ", results[k].Select(x => x.ToString("F1", CultureInfo.InvariantCulture)))} ms)"));
        }
        return failures == 0 ? 0 : 1;
    }

    [GeneratedRegex(@"(?<label>render-\w+): (?<frames>\d+) frames at (?<size>\d+x\d+), median (?<ms>[\d.]+) ms \((?<fps>[\d.]+) fps\),( p95 (?<p95>[\d.]+) ms \([\d.]+ fps\),)? draw calls (?<calls>\d+), triangles (?<tris>\d+), cpu (?<cpu>[\d.]+) ms a frame, (?<msaa>[^,]+), (?<device>.*)")]
    internal static partial Regex Probe();

    /// Builds the game and finds its program; a non-null result is the exit code of a failure (already reported).
    internal static int? BuildGame(string scenario, out string root, out string dll)
    {
        root = FindRoot() ?? "";
        dll = "";
        if (root.Length == 0) { Console.Error.WriteLine($"{scenario}: cannot find Kerfuzz.slnx above " + AppContext.BaseDirectory); return 2; }
        if (Exec("dotnet", $"build \"{Path.Combine(root, "src", "Kerfuzz")}\" -c Release -v q -nologo", root, out _) != 0)
        {
            Console.Error.WriteLine($"{scenario}: building the game failed");
            return 2;
        }
        dll = Directory.GetFiles(Path.Combine(root, "src", "Kerfuzz", "bin", "Release"), "Kerfuzz.dll", SearchOption.AllDirectories).FirstOrDefault() ?? "";
        if (dll.Length == 0) { Console.Error.WriteLine($"{scenario}: Kerfuzz.dll not built"); return 2; }
        return null;
    }

    static string? FindRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Kerfuzz.slnx"))) return d.FullName;
        return null;
    }

    internal static int Exec(string file, string args, string dir, out string output, string? scale = null, string? msaa = null, bool probe = false, string? probeMode = null,
        IReadOnlyDictionary<string, string>? environment = null)
    {
        var psi = new ProcessStartInfo(file, args) { WorkingDirectory = dir, RedirectStandardOutput = true, RedirectStandardError = true };
        if (environment is not null) foreach (var (k, v) in environment) psi.Environment[k] = v;
        if (probe || probeMode is not null) psi.Environment["KERFUZZ_FRAME_PROBE"] = probeMode ?? "1";
        if (scale is not null) psi.Environment["KERFUZZ_RENDER_SCALE"] = scale;
        if (msaa is not null) psi.Environment["KERFUZZ_MSAA"] = msaa;
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        output += err.Result;
        return p.ExitCode;
    }

    internal static string Cpu()
    {
        try
        {
            foreach (var line in File.ReadLines("/proc/cpuinfo"))
                if (line.StartsWith("model name", StringComparison.Ordinal)) return line[(line.IndexOf(':') + 1)..].Trim();
        }
        catch (IOException) { }
        return "unknown CPU";
    }

    internal static string Load()
    {
        try { return string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3)); }
        catch (IOException) { return "?"; }
    }
}
