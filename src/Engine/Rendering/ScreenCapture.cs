namespace Corvane.Engine.Rendering;

/// Reads the frame the backend has drawn. The window backend presents a frame only after the end-of-frame routines,
/// so a capture taken there holds the whole frame: the 3-D view and the interface.
public interface IScreenCaptureBackend
{
    /// The drawn frame as a new opaque texture of the screen's pixel size (row 0 at the top), or null when there is none.
    Texture2D? Capture();
}

/// Screen capture into a texture. Headless there is no backend and no picture: <see cref="CaptureScreenshotAsTexture"/>
/// answers null. Call it from a routine after <c>Wait.EndOfFrame</c>, when the frame is complete.
public static class ScreenCapture
{
    sealed class State : EngineModule { public IScreenCaptureBackend? Backend; }

    /// Set by the window backend (or by a test's fake); none headless.
    public static IScreenCaptureBackend? Backend
    {
        get => EngineRuntime.Current.GetModule<State>().Backend;
        set => EngineRuntime.Current.GetModule<State>().Backend = value;
    }

    public static bool IsAvailable => Backend is not null;

    /// The current frame, or null when no backend can read one (or it failed, which is logged).
    public static Texture2D? CaptureScreenshotAsTexture()
    {
        var backend = Backend;
        if (backend is null) return null;
        try { return backend.Capture(); }
        catch (Exception e)
        {
            Log.Error($"Screen capture failed: {e.Message}");
            return null;
        }
    }
}
