/*
 * Checks that a save checkpoint spanning two stores on disk is all or nothing, by stopping it at
 * named stages and reopening the stores from the same folder. The constructor saves a known state
 * (wallet 100, skin not collected, level 0), a test then changes it inside a transaction, and
 * Start followed by Saved shows what survived. The stores, the stage hooks and the log switch are
 * static, so Dispose has to put them back or one test would leak into the next. A hook that
 * returns false cuts the write at that stage; true lets it go on.
 */
using Corvane.Engine;
using Corvane.Engine.Storage;
using MavrinPackages;

namespace Corvane.Kerfuzz.Tests.Meta;

/// A purchase changes the wallet (meta store) and what it buys (key-value store); a crash at any point of its
/// checkpoint must leave the next start with both changes or neither.
public sealed class SaveTransactionTests : IDisposable
{
    /// <summary>
    /// The two meta keys are the ids of the saved items as text, and they turn up again inside the
    /// stage names of the theory below, such as "meta-1-replaced" for the wallet.
    /// </summary>
    const string WalletKey = "1", SkinKey = "7", LevelKey = "GlobalPlayerPrefsInt_FORCE";
    readonly string _dir = Path.Combine(Path.GetTempPath(), "kerfuzz-journal-" + Guid.NewGuid().ToString("N"));
    readonly EngineHost _host = new();
    readonly LogCapture _log = Log.Capture();

    string KvPath => Path.Combine(_dir, "prefs.json");
    string Journal => SaveCheckpoint.JournalPath(KvPath);

    /// <summary>
    /// The starting values are pushed to disk with a full checkpoint before any hook is set, so a
    /// purchase that gets lost has something definite to fall back to.
    /// </summary>
    public SaveTransactionTests()
    {
        Directory.CreateDirectory(_dir);
        Log.ConsoleEnabled = false;
        Start();
        BinaryPrefs.Default.SetClass(WalletKey, new SavedCurrency { id = 1, value = 100 });
        BinaryPrefs.Default.SetClass(SkinKey, new SavedSkin { id = 7, isCollected = false });
        KeyValueStore.Default.SetInt(LevelKey, 0);
        Assert.True(SaveCheckpoint.Run());
    }

    public void Dispose()
    {
        // The hooks go first, so nothing written while the stores are being reset can still be cut
        // by a test's stage rule. The meta hook belongs to the default instance, hence the check
        // that there is one.
        SaveCheckpoint.Stage = null;
        if (BinaryPrefs.HasDefault) BinaryPrefs.Default.WriteStage = null;
        BinaryPrefs.ResetDefault();
        KeyValueStore.ResetDefault();
        _host.Dispose();
        _log.Dispose();
        Log.ConsoleEnabled = true;
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    /// The game's start: the stores opened from the disk, a journal left behind made good first.
    void Start() => SaveCheckpoint.OpenStores(_dir, KvPath);

    static bool Purchase() => SaveTransaction.Run(() =>
    {
        BinaryPrefs.Default.SetClass(WalletKey, new SavedCurrency { id = 1, value = 50 });
        BinaryPrefs.Default.SetClass(SkinKey, new SavedSkin { id = 7, isCollected = true });
        KeyValueStore.Default.SetInt(LevelKey, 1);
    });

    (double Wallet, bool Skin, int Level) Saved() => (
        BinaryPrefs.Default.GetClass<SavedCurrency>(WalletKey)!.value,
        BinaryPrefs.Default.GetClass<SavedSkin>(SkinKey)!.isCollected,
        KeyValueStore.Default.GetInt(LevelKey));

    [Theory]
    [InlineData("journal-temp-written", false)]   // the journal is not complete: the purchase never happened
    [InlineData("journal-written", true)]
    [InlineData("meta-1-temp-written", true)]     // the wallet's new file is half written
    [InlineData("meta-1-replaced", true)]         // the wallet is on disk, the skin and the level are not
    [InlineData("meta-7-replaced", true)]
    [InlineData("meta-written", true)]            // the meta store is on disk, the key-value store is not
    [InlineData("kv-written", true)]              // both are, the journal is still there
    [InlineData("", true)]                        // nothing goes wrong
    public void A_crash_anywhere_in_a_purchase_checkpoint_leaves_both_changes_or_neither(string killAt, bool bought)
    {
        // The flag is sticky: once the chosen stage is met, the hook answers false there and at
        // each later stage, in both stores, as a dead process would. Both hooks share it, so a cut
        // in the meta store also silences the checkpoint's own stages.
        bool killed = false;
        SaveCheckpoint.Stage = stage => !(killed |= stage == killAt);
        BinaryPrefs.Default.WriteStage = (key, stage) => !(killed |= $"meta-{key}-{stage}" == killAt);
        bool saved = Purchase();
        Assert.Equal(killAt == "", saved);
        Assert.Equal(killAt != "", killed);

        // Opening the stores again replaces what was in memory, so the values compared next come
        // from the files and from a replayed journal. The whole tuple is compared: (50, true, 0)
        // would be a half-done purchase and fails.
        Start();
        Assert.Equal(bought ? (50d, true, 1) : (100d, false, 0), Saved());
        Assert.False(File.Exists(Journal));
        // The next checkpoint has nothing left over from the cut one.
        Assert.False(BinaryPrefs.Default.IsDirty);
        Assert.False(KeyValueStore.Default.IsDirty);
    }

    [Theory]
    [InlineData("truncated")]
    [InlineData("flipped byte")]
    [InlineData("empty")]
    public void A_torn_journal_is_dropped_and_set_aside_and_its_change_never_happened(string damage)
    {
        // Stopping right after the journal is complete leaves both stores' files untouched. With
        // an intact journal the next start would finish the purchase, as the "journal-written"
        // case above shows, so the old values expected here can only come from rejecting the
        // damaged one.
        SaveCheckpoint.Stage = stage => stage != SaveCheckpoint.StageJournalWritten;
        Purchase();
        var bytes = File.ReadAllBytes(Journal);
        File.WriteAllBytes(Journal, damage switch
        {
            "truncated" => bytes[..(bytes.Length - 9)],
            "flipped byte" => bytes.Select((b, i) => i == bytes.Length / 2 ? (byte)(b ^ 0x40) : b).ToArray(),
            _ => Array.Empty<byte>(),
        });

        Start();
        Assert.Equal((100d, false, 0), Saved());
        Assert.False(File.Exists(Journal));
        Assert.Single(Directory.GetFiles(_dir, SaveCheckpoint.JournalFileName + AtomicFile.CorruptInfix + "*"));
        Assert.True(_log.Contains("a torn journal was dropped"));
    }

    [Fact]
    public void Checkpoints_asked_for_inside_a_transaction_wait_and_its_changes_reach_the_disk_in_one_write()
    {
        var writes = new List<string>();
        // Only the replaced stage is recorded, so each key counts once per finished file and not
        // once per temporary file. Returning true keeps the hook a mere observer.
        BinaryPrefs.Default.WriteStage = (key, stage) => { if (stage == AtomicFile.StageReplaced) writes.Add(key); return true; };
        int checkpoints = 0;
        SaveCheckpoint.Stage = stage => { if (stage == SaveCheckpoint.StageKeyValueWritten) checkpoints++; return true; };
        bool ok = SaveTransaction.Run(() =>
        {
            BinaryPrefs.Default.SetClass(WalletKey, new SavedCurrency { id = 1, value = 80 });
            SaveCheckpoint.Run();
            SaveCheckpoint.RequestSoon();
            SaveTransaction.Run(() => KeyValueStore.Default.SetInt(LevelKey, 3));
            Assert.True(SaveTransaction.IsOpen);
            // Nothing has reached the disk while the action runs.
            Assert.Empty(writes);
            // A separate store instance reads the file itself; the default one would already
            // answer 3 from memory.
            Assert.Equal(0, new KeyValueStore(KvPath).GetInt(LevelKey));
        });
        Assert.True(ok);
        Assert.False(SaveTransaction.IsOpen);
        // The skin was not changed in this transaction, so its key must not appear: only changed
        // entries are written.
        Assert.Equal(new[] { WalletKey }, writes);
        Assert.Equal(1, checkpoints);
        _host.RunFrame();   // the frame's request was covered by the transaction's checkpoint
        Assert.Equal(1, checkpoints);
        Start();
        Assert.Equal((80d, false, 3), Saved());
    }

    [Fact]
    public void A_failing_action_is_reported_and_what_it_changed_is_saved()
    {
        // The exception must not escape Run: it comes back as false plus a log line, and the
        // transaction is closed again. The level set before the throw is kept, with no rollback.
        bool ok = SaveTransaction.Run(() =>
        {
            KeyValueStore.Default.SetInt(LevelKey, 2);
            throw new InvalidOperationException("broken");
        });
        Assert.False(ok);
        Assert.False(SaveTransaction.IsOpen);
        Assert.True(_log.Contains("Save transaction: the action failed"));
        Assert.Equal(2, new KeyValueStore(KvPath).GetInt(LevelKey));
    }

    [Fact]
    public void A_checkpoint_of_one_file_needs_no_journal()
    {
        // Every stage is collected and allowed to continue. Only the key-value store has changed
        // here, so a single file is replaced and there is no second one for it to disagree with.
        var stages = new List<string>();
        SaveCheckpoint.Stage = stage => { stages.Add(stage); return true; };
        KeyValueStore.Default.SetInt(LevelKey, 4);
        Assert.True(SaveCheckpoint.Run());
        Assert.DoesNotContain(SaveCheckpoint.StageJournalWritten, stages);
        Assert.Contains(SaveCheckpoint.StageKeyValueWritten, stages);
    }
}
