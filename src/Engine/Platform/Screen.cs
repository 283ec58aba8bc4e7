namespace Corvane.Engine;

/// The drawable area in pixels, as the backend reports it (the headless host uses 1280×720 unless told otherwise).
public static class Screen
{
    static ScreenModule M => EngineRuntime.Current.GetModule<ScreenModule>();

    public static int Width => M.Width;
    public static int Height => M.Height;
    public static float Dpi => M.Dpi;
    public static bool FullScreen { get => M.FullScreen; set => M.FullScreen = value; }

    /// Asks the backend for a new window size (ignored headless).
    public static void SetResolution(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentException("Sizes must be positive.");
        M.RequestedSize = (width, height);
        if (!M.HasBackend) { M.Width = width; M.Height = height; }
    }

    /// Called by the backend (or the host) when the drawable size changes.
    public static void Report(int width, int height, bool fromBackend = true)
    {
        M.Width = System.Math.Max(1, width);
        M.Height = System.Math.Max(1, height);
        M.HasBackend |= fromBackend;
    }
}

public sealed class ScreenModule : EngineModule
{
    public int Width = 1280, Height = 720;
    public float Dpi = 96;
    public bool FullScreen, HasBackend;
    public (int W, int H)? RequestedSize;
}
