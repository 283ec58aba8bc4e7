/*
 * Checks that a key-value store keeps its values and their types on disk and survives damaged,
 * blocked or half-written files. A store loads in its constructor and writes on Save, so the tests
 * check persistence by opening a second store on the same path. Beside the main file stand a
 * ".bak" backup, a ".tmp" file used while saving, and ".corrupt-" copies of files that could not
 * be read. Many tests call TwoSaves first, then damage one of these files and read the coins value
 * to learn which copy was loaded. Messages are checked through a log capture opened just before
 * the step of interest.
 */
using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using Corvane.Engine;
using Corvane.Engine.Storage;
using Corvane.Tests.Shared;

namespace Corvane.Engine.Tests.Storage;

public class KeyValueStoreTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so each starts with its own
    /// folder, and Dispose cleans up after it.
    /// </summary>
    readonly TempFolder _dir = new();
    string StorePath => _dir.File("settings.kv");

    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// Finds quarantined copies by name: fourteen digits, then an optional number that lets two
    /// copies with the same digits exist side by side.
    /// </summary>
    string[] CorruptCopies() =>
        Directory.GetFiles(_dir.Path).Where(f => Regex.IsMatch(Path.GetFileName(f), @"^settings\.kv\.corrupt-\d{14}(-\d+)?$")).ToArray();

    // Saves coins=1 then coins=2, so the main file holds 2 and the backup holds 1.
    byte[] TwoSaves()
    {
        var s = new KeyValueStore(StorePath);
        s.SetInt("coins", 1);
        s.SetString("name", "first");
        Assert.True(s.Save());
        s.SetInt("coins", 2);
        s.SetString("name", "second");
        Assert.True(s.Save());
        return File.ReadAllBytes(StorePath);
    }

    [Fact]
    public void Values_keep_their_exact_value_and_type_across_instances_and_cultures()
    {
        // Values that a text format easily spoils: negative zero, the extremes of the range, a
        // fraction that needs all its digits, and the three that are not finite numbers.
        float[] floats = { 0.1f, -0f, 1f / 3f, float.MaxValue, float.Epsilon, -123456.79f, float.NaN, float.PositiveInfinity, float.NegativeInfinity };
        string[] texts = { "", "quote \" and back\\slash", "line\nbreak\ttab", "日本語 🎮 ñ", "  padded  " };
        string[] keys = { "", "a/b", "ключ", "with \"quote\"", "SOUND ON" };
        // The culture is restored in the finally block, because later tests may run on the same
        // thread.
        var before = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = new CultureInfo("de-DE");   // decimal comma
            var a = new KeyValueStore(StorePath);
            a.SetInt("max", int.MaxValue);
            a.SetInt("min", int.MinValue);
            for (int i = 0; i < floats.Length; i++) a.SetFloat("f" + i, floats[i]);
            for (int i = 0; i < texts.Length; i++) a.SetString("t" + i, texts[i]);
            for (int i = 0; i < keys.Length; i++) a.SetInt(keys[i], i);
            Assert.True(a.Save());
            Assert.False(a.IsDirty);

            CultureInfo.CurrentCulture = new CultureInfo("en-US");   // decimal point
            var b = new KeyValueStore(StorePath);
            // Loading a good file must not count as a change.
            Assert.False(b.IsDirty);
            Assert.Equal(int.MaxValue, b.GetInt("max"));
            Assert.Equal(int.MinValue, b.GetInt("min"));
            // Comparing the bits tells -0 from 0, which are equal as floats. The default 42 is not
            // in the list, so a missing key cannot pass.
            for (int i = 0; i < floats.Length; i++)
                Assert.Equal(BitConverter.SingleToInt32Bits(floats[i]), BitConverter.SingleToInt32Bits(b.GetFloat("f" + i, 42f)));
            for (int i = 0; i < texts.Length; i++) Assert.Equal(texts[i], b.GetString("t" + i, "missing"));
            for (int i = 0; i < keys.Length; i++) Assert.Equal(i, b.GetInt(keys[i], -1));
            // Here 2 + 9 + 5 + 5 = 21; a smaller count would mean that two keys had been merged,
            // such as the empty one with another.
            Assert.Equal(2 + floats.Length + texts.Length + keys.Length, b.Count);
        }
        finally
        {
            CultureInfo.CurrentCulture = before;
        }
    }

    [Theory]
    [InlineData("int", "float")]
    [InlineData("int", "string")]
    [InlineData("float", "int")]
    [InlineData("float", "string")]
    [InlineData("string", "int")]
    [InlineData("string", "float")]
    public void A_read_of_the_wrong_type_gives_the_default_and_one_warning(string stored, string read)
    {
        var a = new KeyValueStore(StorePath);
        switch (stored)
        {
            case "int": a.SetInt("k", 7); break;
            case "float": a.SetFloat("k", 7f); break;
            default: a.SetString("k", "7"); break;
        }
        a.Save();
        var b = new KeyValueStore(StorePath);   // types must survive the file too

        // Opened after loading, so that only messages from the read itself are counted.
        using var log = Log.Capture();
        // The arms share no common type, so each result is boxed as its own type. An int -5 and a
        // float -5 therefore stay different in the comparison below.
        object got = read switch
        {
            "int" => b.GetInt("k", -5),
            "float" => b.GetFloat("k", -5f),
            _ => b.GetString("k", "dflt"),
        };
        object expected = read switch { "int" => -5, "float" => -5f, _ => "dflt" };
        Assert.Equal(expected, got);
        // Other code may log during the capture, so only lines naming this store's path are
        // counted.
        var mine = log.Lines.Where(l => l.Message.Contains(StorePath)).ToList();
        Assert.Single(mine);
        Assert.Equal(LogLevel.Warning, mine[0].Level);
        Assert.Contains("'k'", mine[0].Message);
        Assert.True(b.HasKey("k"));   // a bad read does not drop the value
    }

    [Fact]
    public void Missing_keys_and_right_type_reads_are_quiet()
    {
        var s = new KeyValueStore(StorePath);
        s.SetFloat("volume", 0.5f);
        using var log = Log.Capture();
        // An absent key is an ordinary case and gives the default silently; only a key present
        // with another type earns a warning.
        Assert.Equal(3, s.GetInt("nothing", 3));
        Assert.Equal("x", s.GetString("nothing", "x"));
        Assert.Equal(0f, s.GetFloat("nothing"));
        Assert.Equal(0.5f, s.GetFloat("volume"));
        Assert.Equal(0, log.Count(StorePath));
    }

    [Fact]
    public void Changes_mark_the_store_dirty_until_saved_and_deletes_persist()
    {
        var s = new KeyValueStore(StorePath);
        Assert.False(s.IsDirty);
        s.SetInt("a", 1);
        s.SetString("b", "x");
        s.SetFloat("c", 1f);
        Assert.True(s.IsDirty);
        Assert.True(s.Save());
        Assert.False(s.IsDirty);

        // Writing the value already held, or deleting a key that is absent, changes nothing and
        // must leave the store clean.
        s.SetInt("a", 1);          // same value
        s.DeleteKey("missing");
        Assert.False(s.IsDirty);

        s.SetFloat("a", 2f);       // a new type replaces the old one
        s.DeleteKey("b");
        Assert.True(s.IsDirty);
        Assert.True(s.Save());

        var t = new KeyValueStore(StorePath);
        Assert.Equal(2f, t.GetFloat("a"));
        Assert.False(t.HasKey("b"));
        Assert.True(t.HasKey("c"));

        // DeleteAll acts in memory only; the file is emptied by the save that follows, which the
        // fresh store below confirms.
        t.DeleteAll();
        Assert.True(t.IsDirty);
        Assert.True(t.Save());
        var u = new KeyValueStore(StorePath);
        Assert.Equal(0, u.Count);
        Assert.False(u.HasKey("c"));
    }

    [Fact]
    public void Save_into_a_missing_folder_creates_it_and_a_blocked_path_fails_without_throwing()
    {
        string nested = Path.Combine(_dir.Path, "x", "y", "settings.kv");
        var s = new KeyValueStore(nested);
        // The folder must exist before any save, so the constructor is what creates it.
        Assert.True(Directory.Exists(Path.GetDirectoryName(nested)));
        s.SetInt("a", 1);
        Assert.True(s.Save());

        string blocked = _dir.File("blocked");
        Directory.CreateDirectory(blocked);   // a folder where the file should go
        // With only the main path blocked, a save would succeed under the backup's name, so both
        // must be blocked to make it fail.
        Directory.CreateDirectory(blocked + ".bak");   // and one where its stand-in would go
        var b = new KeyValueStore(blocked);
        b.SetInt("a", 1);
        using var log = Log.Capture();
        Assert.False(b.Save());
        // A failed save keeps the changes pending, so a later one can try again, and leaves no
        // temporary file behind.
        Assert.True(b.IsDirty);
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains(blocked));
        Assert.False(File.Exists(blocked + ".tmp"));
    }

    [Theory]
    [InlineData("directory")]
    [InlineData("fifo")]
    [InlineData("link to /dev/zero")]
    public void A_store_file_that_is_not_a_file_is_named_and_the_run_saves_under_the_backups_name(string kind)
    {
        TwoSaves();
        File.Delete(StorePath);
        HostileFiles.Obstruct(StorePath, kind);

        using var log = Log.Capture();
        // Opening a fifo that has no writer can block, and /dev/zero has no end, so the load runs
        // through Bounded.
        var s = HostileFiles.Bounded(() => new KeyValueStore(StorePath));
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains(StorePath) && l.Message.Contains("not a file"));
        // An obstacle is reported differently from a damaged file: the backup's values are used,
        // but no restore is announced.
        Assert.False(log.Contains("restored from backup"));
        Assert.Equal(1, s.GetInt("coins"));     // the backup's values
        s.SetInt("coins", 5);
        Assert.True(s.Save());
        // The main name cannot be written, so the store moves its save path to the backup's name.
        Assert.Equal(StorePath + ".bak", s.SavePath);

        // The next run finds the same obstacle and the run's progress where it was saved.
        var again = HostileFiles.Bounded(() => new KeyValueStore(StorePath));
        Assert.Equal(5, again.GetInt("coins"));
        // The obstacle itself is left in place: a directory is still there after both runs. For
        // the other kinds this expects no directory.
        Assert.Equal(kind == "directory", Directory.Exists(StorePath));
    }

    [Fact]
    public void A_folder_in_place_of_the_backup_is_named_and_saving_goes_on_without_a_backup()
    {
        Directory.CreateDirectory(StorePath + ".bak");
        using var log = Log.Capture();
        var s = new KeyValueStore(StorePath);   // no main file: would otherwise look like a first run
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains(StorePath + ".bak") && l.Message.Contains("a directory, not a file"));
        s.SetInt("coins", 1);
        Assert.True(s.Save());
        // The second save is the first with an earlier file to back up. It must still succeed, and
        // the log must by then say that no backup is kept.
        s.SetInt("coins", 2);
        Assert.True(s.Save());
        Assert.True(log.Contains("no backup is kept"));
        Assert.Equal(2, new KeyValueStore(StorePath).GetInt("coins"));
    }

    [Fact]
    public void An_oversize_store_file_is_refused_quickly_kept_aside_and_the_backup_used()
    {
        TwoSaves();
        // SetLength gives the file its size without writing the content, one byte over the limit.
        using (var f = new FileStream(StorePath, FileMode.Create)) f.SetLength(KeyValueStore.MaxFileBytes + 1);
        using var log = Log.Capture();
        var s = HostileFiles.Bounded(() => new KeyValueStore(StorePath));
        Assert.Equal(1, s.GetInt("coins"));
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("more than the 8 MiB"));
        // The copy set aside has the full length, so the oversize file was kept whole.
        Assert.Equal(KeyValueStore.MaxFileBytes + 1, new FileInfo(Assert.Single(CorruptCopies())).Length);
    }

    /// <summary>
    /// Each case pairs a label with the bytes written over the main file. They fail at different
    /// depths: not parseable, parseable with an int stored as text, a version number above the 1
    /// used elsewhere here, and valid JSON without the format fields. The outcome must be the same
    /// for each: quarantine, then the backup.
    /// </summary>
    public static TheoryData<string, byte[]> Damage => new()
    {
        { "not JSON", Encoding.UTF8.GetBytes("coins=2") },
        { "zero-filled", new byte[300] },
        { "empty", Array.Empty<byte>() },
        { "cut short", Encoding.UTF8.GetBytes("{\"format\":\"kerfuzz-kv\",\"version\":1,\"entries\":{\"coins\":{\"int\":2") },
        { "bad entry", Encoding.UTF8.GetBytes("{\"format\":\"kerfuzz-kv\",\"version\":1,\"entries\":{\"coins\":{\"int\":\"2\"}}}") },
        { "newer version", Encoding.UTF8.GetBytes("{\"format\":\"kerfuzz-kv\",\"version\":9,\"entries\":{}}") },
        { "other file", Encoding.UTF8.GetBytes("{\"coins\":2}") },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void An_unreadable_file_is_kept_aside_and_the_backup_takes_over(string what, byte[] damaged)
    {
        // The label serves only to name the case in the test results.
        _ = what;
        TwoSaves();
        File.WriteAllBytes(StorePath, damaged);

        using var log = Log.Capture();
        var s = new KeyValueStore(StorePath);
        Assert.Equal(1, s.GetInt("coins"));
        Assert.Equal("first", s.GetString("name"));
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains(StorePath) && l.Message.Contains("corrupt-"));
        Assert.True(log.Contains("restored from backup"));

        string kept = Assert.Single(CorruptCopies());
        // The quarantined copy must match the damaged file byte for byte, so nothing in it is lost
        // to the user.
        Assert.Equal(damaged, File.ReadAllBytes(kept));

        // The next save puts a good file back; the quarantined copy stays.
        Assert.True(s.IsDirty);
        Assert.True(s.Save());
        // Opened after the save, so it shows that loading the repaired file gives no message about
        // this store.
        using var quiet = Log.Capture();
        var again = new KeyValueStore(StorePath);
        Assert.Equal(1, again.GetInt("coins"));
        Assert.Equal(0, quiet.Count(StorePath));
        Assert.Single(CorruptCopies());
    }

    [Fact]
    public void Without_a_backup_an_unreadable_file_leaves_an_empty_store_and_is_never_overwritten()
    {
        // There is no backup at this point, so the store can only start empty, but the unreadable
        // text must still be kept.
        File.WriteAllText(StorePath, "garbage one");
        using var log = Log.Capture();
        var s = new KeyValueStore(StorePath);
        Assert.Equal(0, s.Count);
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains(StorePath));
        s.SetInt("coins", 5);
        Assert.True(s.Save());

        File.WriteAllText(StorePath, "garbage two");   // damaged again within the same second
        var t = new KeyValueStore(StorePath);
        Assert.Equal(0, t.Count);                      // that save had no earlier file to back up

        // Sorted by content because the order of files in a directory listing is not guaranteed.
        // Both texts must be present, so the second copy did not replace the first.
        var kept = CorruptCopies().Select(File.ReadAllText).OrderBy(x => x).ToArray();
        Assert.Equal(new[] { "garbage one", "garbage two" }, kept);
    }

    [Theory]
    [InlineData(0.0)]
    [InlineData(0.5)]
    [InlineData(1.0)]   // complete but never swapped in: still not trusted
    public void A_leftover_temp_file_is_ignored_and_removed(double fraction)
    {
        TwoSaves();
        // 99 occurs in neither real copy, so reading it back would prove that the temporary file
        // had been used.
        byte[] newer = Encoding.UTF8.GetBytes("{\"format\":\"kerfuzz-kv\",\"version\":1,\"entries\":{\"coins\":{\"int\":99}}}");
        // The fraction sets how much reached the disk: nothing, half, or the whole file.
        File.WriteAllBytes(StorePath + ".tmp", newer[..(int)(newer.Length * fraction)]);

        var s = new KeyValueStore(StorePath);
        Assert.Equal(2, s.GetInt("coins"));
        Assert.False(File.Exists(StorePath + ".tmp"));
        // The leftover is deleted outright, not set aside as a corrupt copy.
        Assert.Empty(CorruptCopies());
    }

    // A writer killed at each step of a save, then the game starts again.
    [Theory]
    [InlineData("writing temp", 0.0, 2)]
    [InlineData("writing temp", 0.3, 2)]
    [InlineData("writing temp", 0.999, 2)]
    [InlineData("old backup removed", 1.0, 2)]
    [InlineData("backup linked", 1.0, 2)]
    [InlineData("main written in place", 0.0, 1)]     // a non-atomic writer or a lost tail:
    [InlineData("main written in place", 0.5, 1)]     // the backup is the newest good copy
    [InlineData("main written in place", 0.999, 1)]
    public void A_save_killed_at_any_point_leaves_a_readable_store_with_good_values(string stage, double fraction, int expectedCoins)
    {
        byte[] good = TwoSaves();
        // A real third save supplies the bytes a crashed writer would have been writing. The long
        // name makes them clearly longer than the earlier file.
        var next = new KeyValueStore(StorePath);
        next.SetInt("coins", 3);
        next.SetString("name", "third-" + new string('x', 200));
        Assert.True(next.Save());
        byte[] newer = File.ReadAllBytes(StorePath);
        // Roll the disk back to "coins=2 saved, coins=1 in the backup" and replay the crash.
        File.WriteAllBytes(StorePath, good);
        // The third save also moved the backup on, so a valid file with coins=1 is made in a
        // scratch store and copied over the backup.
        var first = new KeyValueStore(_dir.File("scratch.kv"));
        first.SetInt("coins", 1);
        first.SetString("name", "first");
        first.Save();
        File.Copy(_dir.File("scratch.kv"), StorePath + ".bak", overwrite: true);

        // The cast rounds down, so even 0.999 loses the end: 300 bytes would become 299.
        byte[] partial(byte[] b) => b[..(int)(b.Length * fraction)];
        // While the main file is whole, its value 2 must win, whether the backup is missing, equal
        // to it or older. Only when the main file itself is cut does the backup's value 1 take
        // over.
        switch (stage)
        {
            case "writing temp": File.WriteAllBytes(StorePath + ".tmp", partial(newer)); break;
            case "old backup removed": File.Delete(StorePath + ".bak"); File.WriteAllBytes(StorePath + ".tmp", newer); break;
            case "backup linked": File.Copy(StorePath, StorePath + ".bak", true); File.WriteAllBytes(StorePath + ".tmp", newer); break;
            case "main written in place": File.WriteAllBytes(StorePath, partial(newer)); break;
        }

        var s = new KeyValueStore(StorePath);
        Assert.Equal(expectedCoins, s.GetInt("coins"));
        Assert.Equal(expectedCoins == 2 ? "second" : "first", s.GetString("name"));

        // Recovery must leave a store that works normally: it saves, and the next load finds 10
        // without a message.
        s.SetInt("coins", 10);
        Assert.True(s.Save());
        using var log = Log.Capture();
        Assert.Equal(10, new KeyValueStore(StorePath).GetInt("coins"));
        Assert.Equal(0, log.Count(StorePath));
    }

    [Fact]
    public void Default_must_be_assigned_before_use()
    {
        // The default is static and shared by the whole test process, so it is cleared before the
        // test and again in the finally block.
        KeyValueStore.ResetDefault();
        try
        {
            Assert.False(KeyValueStore.HasDefault);
            Assert.Throws<InvalidOperationException>(() => KeyValueStore.Default);
            var s = new KeyValueStore(StorePath);
            KeyValueStore.Default = s;
            Assert.Same(s, KeyValueStore.Default);
        }
        finally
        {
            KeyValueStore.ResetDefault();
        }
    }

    [Fact]
    public void Pending_changes_list_what_a_save_would_change_and_replay_it_on_another_copy()
    {
        var s = new KeyValueStore(StorePath);
        s.SetInt("gone", 1);
        s.SetInt("same", 5);
        Assert.True(s.Save());
        Assert.Empty(s.PendingChanges());

        // Setting the saved value again is no change, so "same" must not appear in the list.
        s.SetInt("same", 5);
        s.SetInt("level", 3);
        s.SetFloat("volume", 0.5f);
        s.SetString("name", "Ana");
        s.DeleteKey("gone");
        var changes = s.PendingChanges();
        // The list is ordered by key, not by the order of the calls above, which ended with the
        // delete.
        Assert.Equal(new[] { "gone", "level", "name", "volume" }, changes.Select(c => c.Key));
        Assert.Equal(KeyValueKind.Deleted, changes[0].Kind);

        // The first store has not saved yet, so this copy still holds the old state. Replaying the
        // changes must bring it level, while "same" keeps the 5 it got from the file.
        var copy = new KeyValueStore(StorePath);
        foreach (var c in changes) copy.Apply(c);
        Assert.Equal((3, 0.5f, "Ana", false, 5), (copy.GetInt("level"), copy.GetFloat("volume"), copy.GetString("name"), copy.HasKey("gone"), copy.GetInt("same")));
        Assert.True(s.Save());
        // Saving makes the current values the new baseline, so nothing is pending afterwards.
        Assert.Empty(s.PendingChanges());
    }
}
