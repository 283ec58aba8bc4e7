using Corvane.Engine;
using Corvane.Engine.Storage;

namespace MavrinPackages;

/// Where the meta store lives when the game did not assign one: the user data folder of this run.
internal static class MetaPaths
{
    public static string UserDataFolder() => Corvane.Engine.Storage.UserDataFolder.Resolve(Corvane.Kerfuzz.LaunchOptions.Current.DataDir);
}

/// One save point for the player's data: the meta store first, then the key-value store, as one journaled step.
/// Called on focus loss, pause and quit (through <see cref="SaveCheckpointHooks"/>), at level transitions,
/// and right after purchases and reward credits (wallet changes ask for one at the end of their frame).
///
/// When the changes touch more than one file, every changed key of both stores first goes into the journal
/// (<see cref="JournalFileName"/>, written atomically), then the stores write, then the journal is deleted. At the
/// next start <see cref="OpenStores"/> applies a complete journal again before either store is used, so a checkpoint
/// cut short by a crash ends whole; a torn journal is set aside and its checkpoint never happened.
public static class SaveCheckpoint
{
    public const string JournalFileName = "checkpoint.journal";

    /// Stages of a checkpoint, for tests that stop it where a killed process would stop.
    public const string StageJournalWritten = "journal-written", StageMetaWritten = "meta-written", StageKeyValueWritten = "kv-written";

    /// Test hook: called after each stage; returning false stops the checkpoint dead right there.
    internal static Func<string, bool>? Stage;

    /// The journal beside a key-value store file.
    public static string JournalPath(string keyValueFile) =>
        Path.Combine(Path.GetDirectoryName(Path.GetFullPath(keyValueFile)) ?? ".", JournalFileName);

    /// Writes both stores now; inside a <see cref="SaveTransaction"/> only marks that the transaction's end must
    /// write (and answers true). Never throws; true when everything reached the disk.
    public static bool Run()
    {
        // The transaction's end writes everything its action changed, this included.
        if (Module.TransactionDepth > 0) return true;
        return Write();
    }

    /// Asks for a checkpoint at the end of this frame; several requests in a frame make one write.
    public static void RequestSoon() => Module.Requested = true;

    /// Puts the focus and quit hooks in the persistent set once per run.
    public static void EnsureHooks()
    {
        var m = EngineRuntime.Current.GetModule<SaveCheckpointModule>();
        if (EngineObject.Alive(m.Hooks)) return;
        var o = new SceneObject("Save Checkpoint");
        o.KeepAcrossLoads();
        m.Hooks = o.AddComponent<SaveCheckpointHooks>();
    }

    internal static SaveCheckpointModule Module => EngineRuntime.Current.GetModule<SaveCheckpointModule>();

    /// Opens the game's two stores at start: a journal left by a checkpoint that did not finish is applied first
    /// (complete) or set aside (torn), then both stores become the defaults. Never throws.
    public static void OpenStores(string metaFolder, string keyValueFile)
    {
        string journal = JournalPath(keyValueFile);
        var pending = ReadJournal(journal);
        var meta = new BinaryPrefs(metaFolder);
        var kv = new KeyValueStore(keyValueFile);
        if (pending is not null)
        {
            int metaKeys = 0;
            foreach (var (key, bytes) in pending.Meta) if (meta.ApplyJournaled(key, bytes)) metaKeys++;
            foreach (var c in pending.KeyValues) kv.Apply(c);
            bool ok = meta.ForceSave();
            ok &= kv.Save();
            if (ok && DeleteJournal(journal))
                Log.Info($"Save checkpoint: finished the checkpoint that was cut short ({metaKeys} meta keys, {pending.KeyValues.Count} key-value keys from {journal}).");
            else
                Log.Warning($"Save checkpoint: the checkpoint that was cut short is applied in memory but not all on disk; {journal} is kept for the next start.");
        }
        BinaryPrefs.Default = meta;
        KeyValueStore.Default = kv;
    }

    static SaveJournal? ReadJournal(string path)
    {
        try
        {
            if (AtomicFile.DiscardLeftoverTemp(path))
                Log.Info("Save checkpoint: removed an unfinished journal write; its checkpoint never started.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warning($"Save checkpoint: cannot remove {AtomicFile.TempPath(path)}: {e.Message}"); }
        var kind = SafeFile.Probe(path, out string what);
        if (kind == FileKind.Missing) return null;
        if (kind != FileKind.Regular)
        {
            Log.Error($"Save checkpoint: {path} is {what}, not a journal; it is left alone and checkpoints go without one until it is removed.");
            return null;
        }
        string problem;
        if (SafeFile.TryReadAllBytes(path, SaveJournal.MaxFileBytes, out var bytes, out problem))
        {
            try { return SaveJournal.Decode(bytes); }
            catch (FormatException e) { problem = e.Message; }
        }
        try
        {
            string kept = AtomicFile.Quarantine(path);
            Log.Warning($"Save checkpoint: a torn journal was dropped ({problem}); its checkpoint never happened. Kept aside as {Path.GetFileName(kept)}.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Save checkpoint: a torn journal ({problem}) could not be moved aside ({e.Message}); it is ignored.");
        }
        return null;
    }

    static bool DeleteJournal(string path)
    {
        try
        {
            if (SafeFile.Probe(path) != FileKind.Regular) return true;
            File.Delete(path);
            SafeFile.SyncParent(path);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Save checkpoint: cannot delete the journal {path}: {e.Message}");
            return false;
        }
    }

    static bool Write()
    {
        // A store nobody opened holds nothing to write, and opening it here would read the real user folder in tests.
        var meta = BinaryPrefs.HasDefault ? BinaryPrefs.Default : null;
        var kv = KeyValueStore.HasDefault ? KeyValueStore.Default : null;
        string? journal = kv is not null ? JournalPath(kv.FilePath) : meta is not null ? Path.Combine(meta.Folder, JournalFileName) : null;
        bool ok = true;
        var journaled = JournalResult.None;
        try
        {
            if (journal is not null) journaled = WriteJournal(journal, meta, kv);
        }
        catch (Exception e)
        {
            // Without a journal each file is still written atomically; only the step across files is lost.
            Log.Error($"Save checkpoint: the journal could not be written ({e.GetType().Name}: {e.Message}); the stores are written without one.");
        }
        if (journaled == JournalResult.Halted) return false;
        if (journaled == JournalResult.Written && Stage?.Invoke(StageJournalWritten) == false) return false;
        try
        {
            if (meta is not null)
            {
                ok &= meta.ForceSave();
                if (meta.HaltedLastFlush) return false;
            }
        }
        catch (Exception e) { ok = false; Log.Error($"Save checkpoint: the meta store failed: {e.Message}"); }
        if (Stage?.Invoke(StageMetaWritten) == false) return false;
        try
        {
            if (kv is not null) ok &= kv.Save();
        }
        catch (Exception e) { ok = false; Log.Error($"Save checkpoint: the key-value store failed: {e.Message}"); }
        if (Stage?.Invoke(StageKeyValueWritten) == false) return false;
        // A journal stays while its changes are not all on disk: the next start makes them again.
        if (ok && journal is not null) ok &= DeleteJournal(journal);
        if (!ok) Log.Warning("Save checkpoint: some values are not on disk yet; they are retried at the next checkpoint.");
        return ok;
    }

    enum JournalResult { None, Written, Halted }

    /// Writes the journal when the changes span more than one file (or a journal of an earlier, unfinished
    /// checkpoint is there and must be superseded); a change of one file is atomic by itself.
    static JournalResult WriteJournal(string path, BinaryPrefs? meta, KeyValueStore? kv)
    {
        var j = new SaveJournal();
        if (meta is not null) j.Meta.AddRange(meta.PendingWrites());
        if (kv is not null) j.KeyValues.AddRange(kv.PendingChanges());
        int files = j.Meta.Count + (j.KeyValues.Count > 0 ? 1 : 0);
        if (files == 0 || (files == 1 && SafeFile.Probe(path) == FileKind.Missing)) return JournalResult.None;
        Func<string, bool>? hook = Stage is { } stage ? at => stage("journal-" + at) : null;
        return AtomicFile.Write(path, j.Encode(), out _, keepBackup: false, stageHook: hook) ? JournalResult.Written : JournalResult.Halted;
    }
}

/// Runs an action whose changes must reach the disk together (a purchase: coins out, level up): checkpoints asked
/// for while it runs (wallet events, <see cref="SaveCheckpoint.RequestSoon"/>, <see cref="SaveCheckpoint.Run"/>)
/// wait, and its changes end in one checkpoint. Transactions nest; the outermost one writes.
public static class SaveTransaction
{
    /// Runs the action, then one checkpoint. Never throws: an action that throws is logged (what it changed
    /// before is saved with the rest). True when the action completed and the checkpoint reached the disk.
    public static bool Run(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        var m = SaveCheckpoint.Module;
        m.TransactionDepth++;
        bool completed;
        try { completed = Invoke(action); }
        finally { m.TransactionDepth--; }
        if (m.TransactionDepth > 0) return completed;
        // This checkpoint covers what the frame had asked for so far.
        m.Requested = false;
        return SaveCheckpoint.Run() && completed;
    }

    /// Whether a transaction is running now.
    public static bool IsOpen => SaveCheckpoint.Module.TransactionDepth > 0;

    static bool Invoke(Action action)
    {
        try
        {
            action();
            return true;
        }
        catch (Exception e)
        {
            Log.Error($"Save transaction: the action failed ({e.GetType().Name}: {e.Message}); what it changed is saved as it stands.");
            return false;
        }
    }
}

internal sealed class SaveCheckpointModule : EngineModule
{
    public bool Requested;
    public SaveCheckpointHooks? Hooks;
    public int TransactionDepth;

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
