namespace Corvane.Engine;

/// Program-level requests from game code: quitting, the mouse cursor, web addresses and the location service.
/// The backend carries them out; headless they are only recorded.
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

    /// What opens web addresses: the desktop's browser in the window build, nothing headless (set one in tests).
    public static IUrlOpener? UrlOpener { get => M.UrlOpener; set => M.UrlOpener = value; }

    /// The device's location service; the desktop has none, so the default one fails as soon as it starts.
    public static ILocationService LocationService { get => M.LocationService; set => M.LocationService = value ?? new DesktopLocationService(); }

    /// Opens a web address with the platform's handler. Only absolute http and https addresses are handed over (an
    /// address is never run as a command); anything else, or no handler, is logged and answers false.
    public static bool OpenUrl(string? url)
    {
        if (!IsWebAddress(url, out var uri))
        {
            Log.Warning($"Application: not opening '{url}': only http and https addresses are opened.");
            return false;
        }
        if (M.UrlOpener is not { } opener)
        {
            Log.Warning($"Application: no handler for web addresses; '{uri}' is not opened.");
            return false;
        }
        try { return opener.Open(uri); }
        catch (Exception e)
        {
            Log.Warning($"Application: opening '{uri}' failed ({e.Message}).");
            return false;
        }
    }

    /// Whether the text is an absolute http or https address with a host.
    public static bool IsWebAddress(string? url, out Uri uri)
    {
        uri = null!;
        if (string.IsNullOrWhiteSpace(url) || !Uri.TryCreate(url.Trim(), UriKind.Absolute, out var u)) return false;
        if (u.Scheme != Uri.UriSchemeHttp && u.Scheme != Uri.UriSchemeHttps || string.IsNullOrEmpty(u.Host)) return false;
        uri = u;
        return true;
    }
}

/// Hands a checked web address to whatever shows it.
public interface IUrlOpener
{
    /// True when the address was handed over.
    bool Open(Uri url);
}

public sealed class ApplicationModule : EngineModule
{
    public bool QuitRequested, RestartRequested, CursorLocked;
    public string? FailureMessage;
    public int ExitCode;
    public IUrlOpener? UrlOpener;
    public ILocationService LocationService = new DesktopLocationService();
}
