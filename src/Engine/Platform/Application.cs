namespace Corvane.Engine;

/// Program-level requests from game code: quitting and the mouse cursor. The backend carries them out; headless
/// they are only recorded.
public static class Application
{
    static ApplicationModule M => EngineRuntime.Current.GetModule<ApplicationModule>();

    /// Asks the main loop to end after the current frame; it then quits the usual way (focus loss, quit hooks, saves).
    public static void Quit() => M.QuitRequested = true;

    public static bool IsQuitRequested => M.QuitRequested;

    /// Ends the run because it cannot go on (no level to play, say): the message is logged as an error, the main
    /// loop quits after the current frame the usual way, and the process exits with exitCode (not 0). The first
    /// failure of a run is the one reported.
    public static void Fail(string message, int exitCode = 1)
    {
        ArgumentException.ThrowIfNullOrEmpty(message);
        if (exitCode == 0) throw new ArgumentException("A failed run exits with a code other than 0.", nameof(exitCode));
        var m = M;
        Log.Error(message);
        if (m.FailureMessage is null)
        {
            m.FailureMessage = message;
            m.ExitCode = exitCode;
        }
        m.QuitRequested = true;
    }

    /// The message of the failure that ends this run, or null.
    public static string? FailureMessage => M.FailureMessage;

    /// The exit code the run asked for with <see cref="Fail"/>, or 0.
    public static int ExitCode => M.ExitCode;

    /// Hides the cursor and keeps it in the window; pointer movement goes on being reported.
    public static bool CursorLocked { get => M.CursorLocked; set => M.CursorLocked = value; }
}

public sealed class ApplicationModule : EngineModule
{
    public bool QuitRequested, CursorLocked;
    public string? FailureMessage;
    public int ExitCode;
}
