using System.Diagnostics;
using System.Globalization;

namespace Corvane.Engine.RaylibBackend;

/// With KERFUZZ_PROFILE=1, times the parts of each frame (logic, 3-D drawing, interface, present) and logs their
/// medians at exit. On a software rasteriser the 3-D part is the calling thread's vertex work and triangle setup,
/// and the present part is the rasterisation itself, which only starts when the frame is handed over.
internal static class RaylibFrameProfile
{
    public static readonly bool Enabled = Environment.GetEnvironmentVariable("KERFUZZ_PROFILE") == "1";
    public enum Mark { FrameStart, RenderStart, SceneDone, PresentStart, PresentDone }
    static readonly string[] Names = { "logic", "3-D", "interface", "present", "total" };
    static readonly long[] Stamps = new long[5];
    static readonly List<double>[] Samples = { new(), new(), new(), new(), new() };
    static int _frames;

    public static void At(Mark m)
    {
        if (!Enabled) return;
        Stamps[(int)m] = Stopwatch.GetTimestamp();
        if (m != Mark.PresentDone) return;
        if (++_frames <= 60) { foreach (var k in Sections.Keys.ToList()) Sections[k] = (0, Sections[k].All); return; } // warm-up: shader compiles, first uploads
        EndSections();
        for (int i = 0; i < 4; i++) Samples[i].Add(Ms(Stamps[i], Stamps[i + 1]));
        Samples[4].Add(Ms(Stamps[0], Stamps[4]));
    }

    static readonly Dictionary<string, (double Frame, List<double> All)> Sections = new();

    /// Adds the time since <paramref name="start"/> to this frame's share of a named section.
    public static void Section(string name, long start)
    {
        if (!Enabled) return;
        double ms = Ms(start, Stopwatch.GetTimestamp());
        Sections[name] = Sections.TryGetValue(name, out var s) ? (s.Frame + ms, s.All) : (ms, new List<double>());
    }

    public static long Now => Enabled ? Stopwatch.GetTimestamp() : 0;

    static void EndSections()
    {
        foreach (var k in Sections.Keys.ToList()) { var s = Sections[k]; s.All.Add(s.Frame); Sections[k] = (0, s.All); }
    }

    static double Ms(long a, long b) => (b - a) * 1000.0 / Stopwatch.Frequency;

    public static void Report()
    {
        if (!Enabled || Samples[0].Count == 0) return;
        var parts = new List<string>();
        for (int i = 0; i < Samples.Length; i++)
        {
            var s = Samples[i]; s.Sort();
            parts.Add(string.Create(CultureInfo.InvariantCulture, $"{Names[i]} {s[s.Count / 2]:F2}"));
        }
        foreach (var (k, v) in Sections)
        {
            var s = v.All; if (s.Count == 0) continue; s.Sort();
            parts.Add(string.Create(CultureInfo.InvariantCulture, $"{k} {s[s.Count / 2]:F2}"));
        }
        Log.Info("frame profile, median ms: " + string.Join(", ", parts));
    }
}
