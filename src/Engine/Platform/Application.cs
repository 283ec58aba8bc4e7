namespace Corvane.Engine;

/// Program-level requests from game code: quitting and the mouse cursor. The backend carries them out; headless
/// they are only recorded.
public static class Application
{
    static ApplicationModule M => EngineRuntime.Current.GetModule<ApplicationModule>();

    /// Asks the main loop to end after the current frame; it then quits the usual way (focus loss, quit hooks, saves).
    public static void Quit() => M.QuitRequested = true;

    public static bool IsQuitRequested => M.QuitRequested;

    /// Asks the host to start the game afresh after the current frame: a new run from the boot scene, in the same
    /// window. Hosts without that (the test host) only record it.
    public static void RequestRestart() => M.RestartRequested = true;

    public static bool IsRestartRequested => M.RestartRequested;

    /// Hides the cursor and keeps it in the window; pointer movement goes on being reported.
    public static bool CursorLocked { get => M.CursorLocked; set => M.CursorLocked = value; }
}

public sealed class ApplicationModule : EngineModule
{
    public bool QuitRequested, RestartRequested, CursorLocked;
}
