using Corvane.Engine;

namespace MavrinPackages;

/// Where the meta store lives when the game did not assign one.
internal static class MetaPaths
{
    public static string UserDataFolder()
    {
        string? dir = Corvane.Kerfuzz.LaunchOptions.Current.DataDir;
        if (string.IsNullOrWhiteSpace(dir)) dir = Environment.GetEnvironmentVariable("KERFUZZ_DATA_DIR");
        if (string.IsNullOrWhiteSpace(dir))
        {
            var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
            dir = !string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)
                ? Path.Combine(xdg, "kerfuzz")
                : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share", "kerfuzz");
        }
        return dir;
    }
}

/// One save point for the player's data: the meta store first, then the key-value store.
/// Called on focus loss, pause and quit (through <see cref="SaveCheckpointHooks"/>), at level transitions,
/// and right after purchases and reward credits (wallet changes ask for one at the end of their frame).
public static class SaveCheckpoint
{
    /// The key-value store's save, run after the meta store's; false when it failed.
    internal static Func<bool>? SaveKeyValueStore;

    /// Writes both stores now. Never throws; true when everything reached the disk.
    public static bool Run()
    {
        bool ok = true;
        try
        {
            // A store nobody opened holds nothing to write, and opening it here would read the real user folder in tests.
            if (BinaryPrefs.HasDefault) ok &= BinaryPrefs.Default.ForceSave();
        }
        catch (Exception e) { ok = false; Log.Error($"Save checkpoint: the meta store failed: {e.Message}"); }
        try
        {
            if (SaveKeyValueStore is { } kv) ok &= kv();
        }
        catch (Exception e) { ok = false; Log.Error($"Save checkpoint: the key-value store failed: {e.Message}"); }
        if (!ok) Log.Warning("Save checkpoint: some values are not on disk yet; they are retried at the next checkpoint.");
        return ok;
    }

    /// Asks for a checkpoint at the end of this frame; several requests in a frame make one write.
    public static void RequestSoon()
    {
        try { EngineRuntime.Current.GetModule<SaveCheckpointModule>().Requested = true; }
        catch (Exception e) { Log.Error($"Save checkpoint: cannot schedule: {e.Message}"); Run(); }
    }

    /// Puts the focus and quit hooks in the persistent set once per run.
    public static void EnsureHooks()
    {
        var m = EngineRuntime.Current.GetModule<SaveCheckpointModule>();
        if (EngineObject.Alive(m.Hooks)) return;
        var o = new SceneObject("Save Checkpoint");
        o.KeepAcrossLoads();
        m.Hooks = o.AddComponent<SaveCheckpointHooks>();
    }
}

internal sealed class SaveCheckpointModule : EngineModule
{
    public bool Requested;
    public SaveCheckpointHooks? Hooks;

    public override void EndOfFrame()
    {
        if (!Requested) return;
        Requested = false;
        SaveCheckpoint.Run();
    }
}

/// Saves when the window loses focus, the game is paused or it quits (window close included).
public sealed class SaveCheckpointHooks : Component
{
    protected override void OnAppFocus(bool focused)
    {
        if (!focused) SaveCheckpoint.Run();
    }

    protected override void OnAppPause(bool paused)
    {
        if (paused) SaveCheckpoint.Run();
    }

    protected override void OnAppQuit() => SaveCheckpoint.Run();
}
