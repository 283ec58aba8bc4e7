using Corvane.Engine;
using Corvane.Kerfuzz;

/// Locks the cursor for the samples' mouse look, except in runs with a frame budget (screenshots, smoke tests),
/// where a captured pointer would only get in the way.
public static class SampleCursor
{
    public static void Lock()
    {
        var o = LaunchOptions.Current;
        if (o.Frames > 0 || o.ScreenshotPath is not null) return;
        Application.CursorLocked = true;
    }
}
