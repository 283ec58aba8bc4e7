using Corvane.Engine;
using Corvane.Engine.Storage;

namespace MavrinPackages;

/// Where the meta store lives when the game did not assign one: the user data folder of this run.
internal static class MetaPaths
{
    public static string UserDataFolder() => Corvane.Engine.Storage.UserDataFolder.Resolve(Corvane.Kerfuzz.LaunchOptions.Current.DataDir);
}

/// One save point for the player's data: the meta store first, then the key-value store.
/// Called on focus loss, pause and quit (through <see cref="SaveCheckpointHooks"/>), at level transitions,
/// and right after purchases and reward credits (wallet changes ask for one at the end of their frame).
public static class SaveCheckpoint
{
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
            if (KeyValueStore.HasDefault) ok &= KeyValueStore.Default.Save();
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
