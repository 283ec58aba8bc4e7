using System.Diagnostics;
using System.Globalization;
using Corvane.Engine;
using Corvane.Engine.Rendering;

namespace Corvane.Kerfuzz.App;

/// Real frame times and each frame's draw calls, with the process's processor time over them; one report line.
public sealed class FrameTimes
{
    readonly List<double> _ms = new(8192);
    readonly List<int> _calls = new(8192);
    TimeSpan _cpuStart;

    public int Count => _ms.Count;
    public IReadOnlyList<double> Milliseconds => _ms;

    public void Add(long stopwatchTicks)
    {
        if (_ms.Count == 0) _cpuStart = Process.GetCurrentProcess().TotalProcessorTime;
        _ms.Add(stopwatchTicks * 1000.0 / Stopwatch.Frequency);
        _calls.Add(RenderWorld.Current.Stats.DrawCalls);
    }

    /// Medians (and the 95th percentile) at the current screen size; processor time counts every thread, the software
    /// rasteriser's too, which is steadier than wall time on a shared machine.
    public string Report(string label, bool withP95)
    {
        double cpu = (Process.GetCurrentProcess().TotalProcessorTime - _cpuStart).TotalMilliseconds / _ms.Count;
        var ms = _ms.ToArray();
        Array.Sort(ms);
        var calls = _calls.ToArray();
        Array.Sort(calls);
        double median = ms[ms.Length / 2], p95 = ms[(int)(ms.Length * 0.95)];
        var stats = RenderWorld.Current.Stats;
        string tail = withP95 ? string.Create(CultureInfo.InvariantCulture, $"p95 {p95:F2} ms ({1000 / p95:F1} fps), ") : "";
        return string.Create(CultureInfo.InvariantCulture,
            $"{label}: {ms.Length} frames at {Screen.Width}x{Screen.Height}, median {median:F2} ms ({1000 / median:F1} fps), {tail}draw calls {calls[calls.Length / 2]}, triangles {stats.Triangles}, cpu {cpu:F1} ms a frame, {(stats.Msaa ? "4x MSAA" : "no MSAA")}, {stats.Device}");
    }
}
