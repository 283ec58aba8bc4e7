using System.Diagnostics;
using System.Globalization;
using Corvane.Engine;
using Corvane.Engine.Rendering;
using Corvane.Internal;

namespace Corvane.Kerfuzz.App;

/// Timing of the real road for the bench, switched on by KERFUZZ_FRAME_PROBE: how long after launch the first frame
/// of the home screen (the game scene with its menu) is drawn, and the frame times while a level is in play.
/// KERFUZZ_FRAME_PROBE=startup quits once the home screen is drawn. Reports are single lines at exit, no per-frame log.
public sealed class FrameProbe : EngineModule
{
    /// Play frames skipped at the start of a level (the first uploads of its fighters and effects).
    public const int Warmup = 60;

    readonly bool _quitAtHome;
    readonly bool _window;
    /// KERFUZZ_FRAME_PROBE=shop counts the frames while the shop screen is open instead, with their allocation.
    readonly bool _shop;
    long _allocated, _lastAllocated;
    readonly FrameTimes _times = new();
    long _last;
    int _frames, _playFrames;
    bool _home;

    public FrameProbe(bool quitAtHome, bool window, bool shop = false)
    {
        _quitAtHome = quitAtHome;
        _window = window;
        _shop = shop;
    }

    /// After the frame was presented: the end of one frame to the end of the next is one frame's real time.
    public override int Order => 20_000;

    public static void InstallFromEnvironment(EngineRuntime rt, bool window)
    {
        var v = Environment.GetEnvironmentVariable("KERFUZZ_FRAME_PROBE");
        if (string.IsNullOrEmpty(v) || v == "0") return;
        rt.AddModule(new FrameProbe(v == "startup", window, v == "shop"));
    }

    public override void EndOfFrame()
    {
        long now = Stopwatch.GetTimestamp();
        _frames++;
        if (!_home && SceneManager.ActiveScene?.BuildIndex == BootChain.MainIndex)
        {
            _home = true;
            double sinceLaunch = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
            Log.Info(string.Create(CultureInfo.InvariantCulture,
                $"startup: home screen drawn {sinceLaunch:F0} ms after launch ({(_window ? "window" : "headless")}), frame {_frames}, game clock {Time.UnscaledTime:F2} s"));
            if (_quitAtHome) Application.Quit();
        }
        bool playing = _shop ? MavrinPackages.ShopView.Current is { IsVisible: true, InTransition: false } : IGameManager.instance is { gameHasStarted: true };
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        if (playing && _last != 0 && ++_playFrames > Warmup)
        {
            _times.Add(now - _last);
            _allocated += allocated - _lastAllocated;
        }
        _last = now;
        _lastAllocated = allocated;
    }

    public override void Shutdown()
    {
        if (_times.Count == 0) return;
        // KERFUZZ_FRAME_PROBE_DUMP=FILE: every counted frame's milliseconds, one a line, in order (to find the slow ones).
        if (Environment.GetEnvironmentVariable("KERFUZZ_FRAME_PROBE_DUMP") is { Length: > 0 } dump)
            try { File.WriteAllLines(dump, _times.Milliseconds.Select(x => x.ToString("F2", CultureInfo.InvariantCulture))); }
            catch (IOException e) { Log.Warning($"Could not write the frame times to {dump}: {e.Message}"); }
        Log.Info(_times.Report(_shop ? "render-shop" : "render-game", withP95: true));
        if (_shop) Log.Info(string.Create(CultureInfo.InvariantCulture, $"shop: {_allocated / (double)_times.Count:F0} B allocated a frame over {_times.Count} frames"));
    }
}
