using System.Numerics;
using Corvane.Engine.Input;
using Corvane.Engine.Rendering;
using Raylib_cs;

namespace Corvane.Engine.RaylibBackend;

public sealed class WindowOptions
{
    public string Title = "Kerfuzz";
    /// Exit after this many frames (0 = run until closed).
    public int Frames;
    /// Write a PNG of the last frame (or of frame <see cref="Frames"/>) here.
    public string? ScreenshotPath;
    /// Drive the engine with a fixed 1/60 s per frame and no frame cap (repeatable screenshots).
    public bool FixedClock;
    /// 4× multisampling: null decides by the GL device (on with a GPU, off with a software rasteriser, where it costs
    /// about a third of the frame); the KERFUZZ_MSAA environment variable (0 or 1) overrides both.
    public bool? Msaa;
}

/// The window could not be opened (no display, no OpenGL 3.3): nothing can be drawn, so the game does not start.
public sealed class WindowUnavailableException(string message) : Exception(message);

/// Opens the window and runs the engine's frame loop in it.
public static class RaylibApp
{
    /// Opens a window at 80 % of the monitor and returns the runtime bound to it; call <see cref="Run"/> next.
    public static EngineRuntime Open(WindowOptions options, out ManualClock? fixedClock)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var forced = GraphicsDevice.MsaaOverride(Environment.GetEnvironmentVariable("KERFUZZ_MSAA")) ?? options.Msaa;
        // The window's multisampling is fixed when it opens, so guess from the signs Mesa itself reads, then check the
        // real renderer. Raylib's window flags only ever gain bits: a window opened without multisampling can be
        // reopened with it, not the other way round, so a wrongly guessed GPU keeps its multisampling (drawing the
        // scene off-screen without it costs more than it saves, the final copy still being multisampled).
        bool msaa = forced ?? !GraphicsDevice.SoftwareLikely(Environment.GetEnvironmentVariable, Directory.Exists("/dev/dri"), OperatingSystem.IsLinux());
        OpenWindow(options.Title, msaa);
        if (forced is null)
        {
            bool software = GraphicsDevice.IsSoftwareRenderer(Gl.Renderer());
            if (!software && !msaa)
            {
                Raylib.CloseWindow();
                OpenWindow(options.Title, msaa = true);
            }
            else if (software && msaa)
                Log.Info("Software GL with a multisampled window: KERFUZZ_MSAA=0 draws faster.");
        }
        int mon = Raylib.GetCurrentMonitor();
        int mw = Raylib.GetMonitorWidth(mon), mh = Raylib.GetMonitorHeight(mon);
        if (mw > 0 && mh > 0)
        {
            int w = (int)(mw * 0.8f), h = (int)(mh * 0.8f);
            Raylib.SetWindowSize(w, h);
            Raylib.SetWindowPosition((mw - w) / 2, (mh - h) / 2);
        }
        Raylib.SetExitKey(KeyboardKey.Null);
        _msaa = msaa;
        return NewRun(options, out fixedClock);
    }

    static bool _msaa;

    /// A fresh engine runtime bound to the open window (the one before it is shut down): how the game starts again
    /// from nothing without closing the window.
    public static EngineRuntime NewRun(WindowOptions options, out ManualClock? fixedClock)
    {
        fixedClock = options.FixedClock ? new ManualClock() : null;
        var rt = EngineRuntime.Reset(fixedClock ?? (IClock)new RealClock());
        RenderWorld.Current.Stats.Msaa = _msaa;
        rt.GetModule<InputModule>().Backend = new RaylibInput();
        Screen.Report(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        rt.AddModule(new FrameBegin());
        rt.AddModule(new RaylibScene3D());
        rt.AddModule(new RaylibUi());
        rt.AddModule(new FramePresent(options));
        ScreenCapture.Backend = new RaylibScreenCapture();
        RaylibAudio.Install(rt);
        return rt;
    }

    static void OpenWindow(string title, bool msaa)
    {
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint;
        if (msaa) flags |= ConfigFlags.Msaa4xHint;
        Raylib.SetConfigFlags(flags);
        // Raylib carries on after its window system fails to start and then crashes the process in its first GL
        // call, inside InitWindow itself: a missing X display is told apart before that.
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            throw new WindowUnavailableException(Unavailable("there is no X display (DISPLAY is not set)"));
        Raylib.InitWindow(1280, 720, title);
        if (!Raylib.IsWindowReady())
            throw new WindowUnavailableException(Unavailable("the window system or its OpenGL 3.3 driver refused"));
    }

    static string Unavailable(string why) =>
        $"the game window could not be opened: {why}. Run it in a desktop session or under xvfb-run, or pass --headless to play without a window.";

    /// Runs frames until the window closes or the frame budget is spent. Returns the process exit code. When game
    /// code asks for a restart, <paramref name="restart"/> makes the next run (see <see cref="NewRun"/>).
    public static int Run(EngineRuntime rt, WindowOptions options, ManualClock? fixedClock, Func<(EngineRuntime, ManualClock?)>? restart = null)
    {
        int frames = 0;
        bool focused = true;
        int fps = -1;
        try
        {
            bool cursorLocked = false;
            while (!Raylib.WindowShouldClose() && !Application.IsQuitRequested)
            {
                if (Application.CursorLocked != cursorLocked)
                {
                    cursorLocked = Application.CursorLocked;
                    if (cursorLocked) Raylib.DisableCursor(); else Raylib.EnableCursor();
                }
                if (fixedClock is not null) { fixedClock.Advance(1.0 / 60.0); Raylib.SetTargetFPS(0); }
                else if (Time.TargetFrameRate != fps) { fps = Time.TargetFrameRate; Raylib.SetTargetFPS(System.Math.Max(fps, 0)); }

                var screen = rt.GetModule<ScreenModule>();
                if (screen.RequestedSize is { } req) { Raylib.SetWindowSize(req.W, req.H); screen.RequestedSize = null; }
                Screen.Report(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());

                bool f = Raylib.IsWindowFocused();
                if (f != focused) { focused = f; rt.SendAppFocus(f); }

                frames++;
                RaylibFrameProfile.At(RaylibFrameProfile.Mark.FrameStart);
                rt.FindModule<FramePresent>()!.IsLastFrame = options.Frames > 0 && frames >= options.Frames;
                rt.RunFrame();
                if (options.Frames > 0 && frames >= options.Frames) break;
                if (restart is not null && Application.IsRestartRequested)
                {
                    (rt, fixedClock) = restart();
                    cursorLocked = false;
                    fps = -1;
                    Raylib.EnableCursor();
                }
            }
            rt.SendAppFocus(false);
            rt.SendAppQuit();
            RaylibFrameProfile.Report();
            return rt.FindModule<FramePresent>()!.ScreenshotFailed ? 1 : 0;
        }
        finally
        {
            rt.Shutdown();
            Raylib.CloseWindow();
        }
    }

    sealed class FrameBegin : EngineModule
    {
        public override int Order => -10_000;
        public override void Render()
        {
            RaylibFrameProfile.At(RaylibFrameProfile.Mark.RenderStart);
            // The scene clears the window (see RaylibScene3D): often its first camera fills it anyway, and a clear
            // here would be a second pass over every pixel on a software rasteriser.
            Raylib.BeginDrawing();
        }
    }

    /// Reads the back buffer, which holds the whole frame until it is presented at the end of the frame.
    sealed class RaylibScreenCapture : IScreenCaptureBackend
    {
        public unsafe Rendering.Texture2D? Capture()
        {
            var img = Raylib.LoadImageFromScreen();
            try
            {
                if (img.Data == null || img.Width <= 0 || img.Height <= 0 || img.Format != PixelFormat.UncompressedR8G8B8A8) return null;
                var tex = new Rendering.Texture2D(img.Width, img.Height) { Name = "Screen capture" };
                var p = (byte*)img.Data;
                var px = tex.Pixels;
                // A screen has no transparency, whatever the blending left in the alpha channel.
                for (int i = 0; i < px.Length; i++) px[i] = Engine.Color.FromBytes(p[i * 4], p[i * 4 + 1], p[i * 4 + 2]);
                tex.Apply();
                return tex;
            }
            finally { Raylib.UnloadImage(img); }
        }
    }

    sealed class FramePresent(WindowOptions options) : EngineModule
    {
        public override int Order => 10_000;
        public bool IsLastFrame;
        public bool ScreenshotFailed;

        public override void Render()
        {
            if (IsLastFrame && options.ScreenshotPath is { } path) Save(path);
        }

        // Presented after the end-of-frame routines, so a routine that waits for the end of the frame can still read
        // the whole drawn frame (screen capture).
        public override void EndOfFrame()
        {
            RaylibFrameProfile.At(RaylibFrameProfile.Mark.PresentStart);
            Raylib.EndDrawing();
            RaylibFrameProfile.At(RaylibFrameProfile.Mark.PresentDone);
        }

        void Save(string path)
        {
            try
            {
                var dir = Path.GetDirectoryName(Path.GetFullPath(path));
                if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
                var img = Raylib.LoadImageFromScreen();
                bool ok = Raylib.ExportImage(img, path);
                Raylib.UnloadImage(img);
                if (ok) Log.Info($"Screenshot written to {path}");
                else { ScreenshotFailed = true; Log.Error($"Could not write the screenshot to {path}"); }
            }
            catch (Exception e) { ScreenshotFailed = true; Log.Error($"Could not write the screenshot to {path}: {e.Message}"); }
        }
    }
}
