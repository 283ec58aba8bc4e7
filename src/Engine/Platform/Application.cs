namespace Corvane.Engine;

/// Program-level requests from game code: quitting and the mouse cursor. The backend carries them out; headless
/// they are only recorded.
public static class Application
{
    static ApplicationModule M => EngineRuntime.Current.GetModule<ApplicationModule>();

    /// Asks the main loop to end after the current frame; it then quits the usual way (focus loss, quit hooks, saves).
    public static void Quit() => M.QuitRequested = true;

    public static bool IsQuitRequested => M.QuitRequested;

    /// Hides the cursor and keeps it in the window; pointer movement goes on being reported.
    public static bool CursorLocked { get => M.CursorLocked; set => M.CursorLocked = value; }
}

public sealed class ApplicationModule : EngineModule
{
    public bool QuitRequested, CursorLocked;
}
