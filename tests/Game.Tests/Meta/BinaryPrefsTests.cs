/*
 * Runs the save store against real files: typed setters put values in memory, ForceSave flushes
 * them to a file per key, and env.Reopen gives a store that has to load that folder again, as
 * after a restart. The recovery tests stop a flush through the WriteStage hook or damage a file
 * with Corrupt, then check what the reopened store returns, logs and leaves in the folder. A
 * second save of a key turns its previous file into the backup, so the number of saves before the
 * damage decides whether a value can be restored. Every test builds its own MetaTestEnv, so no
 * test depends on another's files.
 */
using MavrinPackages;

namespace Corvane.Kerfuzz.Tests.Meta;

public class BinaryPrefsTests
{
    /// <summary>
    /// Matched as part of a log line, so it has to equal the store's message word for word. If the
    /// two drifted apart, the check that this text is absent from the log would pass without
    /// testing anything.
    /// </summary>
    const string TypeError = "The type saved on this key doesn't match.";

    /// <summary>
    /// The reads ask for the base types SavedItem and SavedPayment, so the concrete type has to
    /// come from the saved data. IsType accepts the exact type alone, so a record rebuilt as its
    /// base would fail.
    /// </summary>
    [Fact]
    public void A_base_record_read_returns_the_stored_concrete_record_after_a_restart()
    {
        using var env = new MetaTestEnv();
        env.Prefs.SetClass("42", new SavedSkin { id = 42, isCollected = true, isUsed = false });
        env.Prefs.SetClass("7", new SavedCurrency { id = 7, value = 1234.5 });
        env.Prefs.SetClass("pay", new SavedPaymentCurrency { id = "pay", numberOfPurchaseDone = 3 });
        Assert.True(env.Prefs.ForceSave());

        var prefs = env.Reopen();
        var skin = Assert.IsType<SavedSkin>(prefs.GetClass<SavedItem>("42"));
        Assert.Equal((42, true, false), (skin.id, skin.isCollected, skin.isUsed));
        var coins = Assert.IsType<SavedCurrency>(prefs.GetClass<SavedItem>("7"));
        Assert.Equal(1234.5, coins.value);
        var payment = Assert.IsType<SavedPaymentCurrency>(prefs.GetClass<SavedPayment>("pay"));
        Assert.Equal(("pay", 3), (payment.id, payment.numberOfPurchaseDone));
        Assert.False(env.Log.Contains(TypeError));
    }

    /// <summary>
    /// The fallback handed to the getters is -1, which differs from the stored values. A returned
    /// -1 therefore proves the default was used, while a converting getter would give 5 for "int as
    /// float" or 2 for "float as int". The record reads take no fallback and must give null.
    /// </summary>
    [Theory]
    [InlineData("int as float")]
    [InlineData("int as double")]
    [InlineData("float as int")]
    [InlineData("string as int")]
    [InlineData("skin as currency")]
    [InlineData("int as record")]
    [InlineData("record as string")]
    public void A_read_of_another_kind_logs_the_type_error_and_gives_the_default(string @case)
    {
        using var env = new MetaTestEnv();
        var p = env.Prefs;
        p.SetInt("i", 5);
        p.SetFloat("f", 2.5f);
        // The text is a valid number, so a getter that parsed strings would return 12 and fail the
        // "string as int" case.
        p.SetString("s", "12");
        p.SetClass("skin", new SavedSkin { id = 1 });
        object? got = @case switch
        {
            "int as float" => p.GetFloat("i", -1f),
            "int as double" => p.GetDouble("i", -1d),
            "float as int" => p.GetInt("f", -1),
            "string as int" => p.GetInt("s", -1),
            "skin as currency" => p.GetClass<SavedCurrency>("skin"),
            "int as record" => p.GetClass<SavedItem>("i"),
            "record as string" => p.GetString("skin", "-1"),
            _ => throw new ArgumentException(@case),
        };
        // The values are compared as boxed objects, so the kind counts as well as the number: -1f,
        // -1d and -1 do not equal one another here.
        object? expected = @case switch
        {
            "int as float" => -1f,
            "int as double" => -1d,
            "float as int" or "string as int" => -1,
            "record as string" => "-1",
            _ => null,
        };
        Assert.Equal(expected, got);
        // An exact count covers both sides: the four setters log no type error, and the mismatched
        // read logs it once.
        Assert.Equal(1, env.Log.Count(TypeError));
    }

    /// <summary>
    /// The values sit at the edges of their types, where a format that goes through text or rounds
    /// could lose them: the lowest int, negative zero, NaN, the smallest positive double, text
    /// outside ASCII and an empty string.
    /// </summary>
    [Fact]
    public void After_a_forced_save_every_kind_reads_back_from_its_file_exactly()
    {
        using var env = new MetaTestEnv();
        var p = env.Prefs;
        p.SetInt("int", int.MinValue);
        p.SetBool("bool", true);
        p.SetFloat("float", -0f);
        p.SetDouble("double", double.NaN);
        p.SetDouble("tiny", double.Epsilon);
        p.SetString("text", "Ünïcødé ✓ 日本");
        p.SetString("empty", "");
        var skin = new SavedSkin { id = -3, isCollected = true, isUsed = true };
        p.SetClass("skin", skin);
        Assert.True(p.ForceSave());

        // The cache now holds what was read back from the file, not the object that was written.
        var readBack = p.GetClass<SavedSkin>("skin");
        Assert.NotNull(readBack);
        Assert.NotSame(skin, readBack);
        Assert.Equal((-3, true, true), (readBack!.id, readBack.isCollected, readBack.isUsed));

        // The array is built before the loop starts, so the folder is reopened before either store
        // is checked. The store that wrote the values and the one that loaded them must then pass
        // the same list of reads.
        foreach (var prefs in new[] { p, env.Reopen() })
        {
            Assert.Equal(int.MinValue, prefs.GetInt("int"));
            Assert.True(prefs.GetBool("bool"));
            // Negative zero compares equal to zero, so the sign is tested instead. The fallback 1f
            // is positive, so a missing key would fail too.
            Assert.True(float.IsNegative(prefs.GetFloat("float", 1f)));
            Assert.True(double.IsNaN(prefs.GetDouble("double")));
            Assert.Equal(double.Epsilon, prefs.GetDouble("tiny"));
            Assert.Equal("Ünïcødé ✓ 日本", prefs.GetString("text"));
            // A saved empty string has to stay distinct from a missing key, which would return
            // "default" here.
            Assert.Equal("", prefs.GetString("empty", "default"));
            Assert.Equal(8, prefs.Count);
        }
    }

    /// <summary>
    /// Writes are observed through WriteStage, installed after the first save so that the list
    /// holds later writes alone. The list is not cleared between flushes, so the last check expects
    /// "b" from the earlier flush followed by "skin".
    /// </summary>
    [Fact]
    public void A_flush_writes_only_the_keys_that_changed()
    {
        using var env = new MetaTestEnv();
        var p = env.Prefs;
        p.SetInt("a", 1);
        p.SetInt("b", 2);
        p.SetInt("c", 3);
        var skin = new SavedSkin { id = 4 };
        p.SetClass("skin", skin);
        Assert.True(p.ForceSave());

        var written = new List<string>();
        // Keys are noted at "replaced", when the new file is in place. Returning true lets the
        // flush go on; returning false stops it, as the killed-writer test does.
        p.WriteStage = (key, stage) => { if (stage == "replaced") written.Add(key); return true; };
        p.SetInt("b", 20);
        p.SetInt("c", 3); // the same value is no change
        p.SetClass("skin", new SavedSkin { id = 4 }); // an equal record is no change either
        Assert.True(p.ForceSave());
        Assert.Equal(new[] { "b" }, written);
        // A flush with nothing to write still reports success and leaves the list as it was.
        Assert.True(p.ForceSave());
        Assert.Equal(new[] { "b" }, written);

        // A record edited in place and set again is a change, even though it is the cached object.
        var cached = p.GetClass<SavedSkin>("skin")!;
        cached.isUsed = true;
        p.SetClass("skin", cached);
        Assert.True(p.ForceSave());
        Assert.Equal(new[] { "b", "skin" }, written);
        Assert.True(env.Reopen().GetClass<SavedSkin>("skin")!.isUsed);
    }

    /// <summary>
    /// Three moments of death are covered: a half-written temporary file, a complete one not yet
    /// swapped in, and a swap just finished. 5 and "Ana" are on disk beforehand, while 9 and "Bob"
    /// are waiting in memory.
    /// </summary>
    [Theory]
    [InlineData("temp-written", true)]
    [InlineData("temp-written", false)]
    [InlineData("replaced", false)]
    public void A_writer_killed_mid_flush_leaves_the_last_good_values(string stage, bool truncateTemp)
    {
        using var env = new MetaTestEnv();
        var p = env.Prefs;
        p.SetInt("coins", 5);
        p.SetString("name", "Ana");
        Assert.True(p.ForceSave());

        p.SetInt("coins", 9);
        p.SetString("name", "Bob");
        p.WriteStage = (key, at) =>
        {
            if (key != "coins" || at != stage) return true;
            var tmp = Path.Combine(env.Folder, "coins.mavrinsave.tmp");
            // Keeping the first seven bytes imitates a write cut off part way.
            if (truncateTemp) File.WriteAllBytes(tmp, File.ReadAllBytes(tmp)[..7]);
            return false; // the process dies here
        };
        Assert.False(p.ForceSave());

        var restarted = env.Reopen();
        // Killed before the swap: the old value. Killed after it: the new one, complete.
        Assert.Equal(stage == "replaced" ? 9 : 5, restarted.GetInt("coins"));
        // The name stays "Ana" in all three cases, which holds because the flush reaches coins
        // first and stops there. If the flush order put name first, this check would see "Bob".
        Assert.Equal("Ana", restarted.GetString("name"));
        // Opening the store has to clear a leftover temporary file, and must not treat an
        // interrupted write as damage to quarantine.
        Assert.DoesNotContain(env.FilesInFolder(), f => f.EndsWith(".tmp"));
        Assert.DoesNotContain(env.FilesInFolder(), f => f.Contains(".corrupt-"));
    }

    /// <summary>
    /// These names select a case in Corrupt. A name added here without a case there ends in an
    /// ArgumentException.
    /// </summary>
    public static TheoryData<string> Corruptions => new() { "garbage", "truncated", "empty", "bad version", "unknown tag", "flipped bit" };

    /// <summary>
    /// Whatever the damage, the outcome is the same: 5 is saved, then 7, the file holding 7 is
    /// ruined, and the next start has to read 5 rather than the fallback -1.
    /// </summary>
    [Theory]
    [MemberData(nameof(Corruptions))]
    public void An_unreadable_file_is_quarantined_and_the_backup_restored(string corruption)
    {
        using var env = new MetaTestEnv();
        var p = env.Prefs;
        p.SetInt("coins", 5);
        Assert.True(p.ForceSave());
        p.SetInt("coins", 7);
        Assert.True(p.ForceSave()); // the 5 is now the backup
        var path = Path.Combine(env.Folder, "coins.mavrinsave");
        Corrupt(path, corruption);

        var restarted = env.Reopen();
        Assert.Equal(5, restarted.GetInt("coins", -1));
        Assert.True(env.Log.Contains("'coins' restored from backup"));
        Assert.True(env.Log.Contains("key 'coins' is unreadable"));
        Assert.Single(env.FilesInFolder(), f => f.StartsWith("coins.mavrinsave.corrupt-"));

        // The next flush makes the main file whole again.
        Assert.True(restarted.ForceSave());
        Assert.Equal(5, env.Reopen().GetInt("coins", -1));
    }

    /// <summary>
    /// One save leaves no earlier file to fall back on, so the key has to read as missing. The key
    /// "other" shows that one ruined file does not affect its neighbours.
    /// </summary>
    [Fact]
    public void An_unreadable_file_without_a_backup_is_quarantined_and_the_key_starts_from_its_default()
    {
        using var env = new MetaTestEnv();
        env.Prefs.SetInt("coins", 5);
        env.Prefs.SetInt("other", 1);
        Assert.True(env.Prefs.ForceSave());
        var path = Path.Combine(env.Folder, "coins.mavrinsave");
        var original = File.ReadAllBytes(path);
        Corrupt(path, "garbage");

        var restarted = env.Reopen();
        Assert.Equal(-1, restarted.GetInt("coins", -1));
        Assert.Equal(1, restarted.GetInt("other"));
        Assert.True(env.Log.Contains("'coins' has no readable save"));
        // Single returns the matching name, which is used below to read the quarantined bytes.
        // They have to differ from the good save, as the damaged content is what gets set aside.
        var quarantined = Assert.Single(env.FilesInFolder(), f => f.StartsWith("coins.mavrinsave.corrupt-"));
        Assert.NotEqual(original, File.ReadAllBytes(Path.Combine(env.Folder, quarantined)));

        // A new value is saved normally; the quarantined file is never touched again.
        var kept = File.ReadAllBytes(Path.Combine(env.Folder, quarantined));
        restarted.SetInt("coins", 3);
        Assert.True(restarted.ForceSave());
        Assert.Equal(3, env.Reopen().GetInt("coins"));
        Assert.Equal(kept, File.ReadAllBytes(Path.Combine(env.Folder, quarantined)));
    }

    /// <summary>
    /// Overwrites the file at path with the kind of damage named by how. The offsets rely on the
    /// save layout: the version in byte 4, the tag in byte 5 and a checksum in the last four bytes.
    /// A change to that layout has to be followed here, or a case will damage something other than
    /// what its name says.
    /// </summary>
    static void Corrupt(string path, string how)
    {
        var bytes = File.ReadAllBytes(path);
        switch (how)
        {
            case "garbage": File.WriteAllText(path, "not a save at all, just text"); break;
            // Dropping three bytes cuts into the four-byte checksum and leaves one byte of it.
            case "truncated": File.WriteAllBytes(path, bytes[..(bytes.Length - 3)]); break;
            case "empty": File.WriteAllBytes(path, Array.Empty<byte>()); break;
            case "bad version": bytes[4] = 99; File.WriteAllBytes(path, bytes); break;
            case "flipped bit": bytes[10] ^= 0x10; File.WriteAllBytes(path, bytes); break;
            case "unknown tag":
                // A well-formed file (checksum included) whose tag no record owns.
                var forged = SaveFormat.Encode(123);
                forged[5] = 99;
                // The sum covers everything ahead of the last four bytes and is then written over
                // them. Without this step the stale checksum would give the file away, and the
                // test would not show that the tag itself is checked.
                uint sum = Corvane.Engine.Storage.Crc32.Compute(forged.AsSpan(0, forged.Length - 4));
                BitConverter.GetBytes(sum).CopyTo(forged, forged.Length - 4);
                File.WriteAllBytes(path, forged);
                break;
            default: throw new ArgumentException(how);
        }
    }

    /// <summary>
    /// The keys include path separators, parent folders, a drive path and a name that looks like a
    /// save file. "%0041" already holds the percent sign that file names may use, so it has to come
    /// back as the same five characters instead of being unescaped into something else.
    /// </summary>
    [Theory]
    [InlineData("plain_Key-1")]
    [InlineData("a/b")]
    [InlineData("..")]
    [InlineData("../../escape")]
    [InlineData("c:\\windows")]
    [InlineData("with space.and.dots")]
    [InlineData("x.mavrinsave")]
    [InlineData("%0041")]
    [InlineData("ünï/日本")]
    public void Any_key_stays_inside_the_folder_and_round_trips_exactly(string key)
    {
        using var env = new MetaTestEnv();
        Assert.Equal(key, BinaryUtility.UnescapeKey(BinaryUtility.EscapeKey(key)));
        env.Prefs.SetInt(key, 77);
        Assert.True(env.Prefs.ForceSave());

        // A key that led out of the folder would leave no file here, and one with a separator
        // could leave a subfolder. After a first save there is also no backup or temporary file,
        // so exactly one file is expected.
        var file = Assert.Single(Directory.GetFiles(env.Folder));
        Assert.Equal(env.Folder, Path.GetDirectoryName(file));
        Assert.Matches("^[A-Za-z0-9_%-]+\\.mavrinsave$", Path.GetFileName(file));
        Assert.Empty(Directory.GetDirectories(env.Folder));
        var restarted = env.Reopen();
        // The reopened store has to list the key as the caller wrote it, not in its escaped
        // file-name form.
        Assert.Equal(new[] { key }, restarted.GetAll().Keys);
        Assert.Equal(77, restarted.GetInt(key));
    }

    [Fact]
    public void A_key_that_fails_to_write_stays_changed_while_the_others_are_saved()
    {
        using var env = new MetaTestEnv();
        // A folder where the file should go makes that one key unwritable.
        var blocker = Path.Combine(env.Folder, "stuck.mavrinsave");
        Directory.CreateDirectory(blocker);
        var p = env.Prefs;
        p.SetInt("stuck", 1);
        p.SetInt("fine", 2);

        Assert.False(p.ForceSave());
        // The failed key stays in the dirty list, and this is what makes the later ForceSave try
        // it again.
        Assert.Equal(new[] { "stuck" }, p.DirtyKeys);
        Assert.True(env.Log.Contains("'stuck' could not be saved"));
        // A separate store over the same folder reads what reached the disk, while p keeps its
        // unsaved key for the retry.
        Assert.Equal(2, new BinaryPrefs(env.Folder).GetInt("fine"));

        // This call removes empty folders only, so it would throw if the failed save had left
        // anything inside.
        Directory.Delete(blocker);
        Assert.True(p.ForceSave());
        Assert.Equal(1, env.Reopen().GetInt("stuck"));
    }

    /// <summary>
    /// A class the store has no record kind for, used to provoke the refusal in SetClass.
    /// </summary>
    sealed class NotARecord { public int x = 1; }

    [Fact]
    public void Setters_refuse_what_cannot_be_saved_and_keep_the_old_value()
    {
        using var env = new MetaTestEnv();
        var p = env.Prefs;
        p.SetString("s", "ok");
        p.SetClass("r", new NotARecord());
        // A lone surrogate is not valid Unicode text and has no UTF-8 form. The setter has to
        // refuse it instead of storing a replacement character, and "ok" must survive.
        p.SetString("s", "bad \ud800 surrogate");
        p.SetInt("", 1);
        Assert.True(env.Log.Contains("You're class must be serializable to be saved"));
        Assert.True(env.Log.Contains("Failed to serialize. Reason : "));
        Assert.False(p.HasKey("r"));
        Assert.Equal("ok", p.GetString("s"));
        // A count of one shows that neither the refused record nor the empty key left an entry
        // behind.
        Assert.Equal(1, p.Count);
    }

    /// <summary>
    /// The key is saved twice so that a backup exists when it is deleted. If that backup stayed,
    /// the next start could restore the old value from it.
    /// </summary>
    [Fact]
    public void Deleting_a_key_removes_its_backup_too_so_a_restart_does_not_bring_it_back()
    {
        using var env = new MetaTestEnv();
        var p = env.Prefs;
        p.SetInt("gone", 1);
        Assert.True(p.ForceSave());
        p.SetInt("gone", 2);
        Assert.True(p.ForceSave());
        p.SetInt("kept", 3);
        Assert.True(p.HasKey("gone", inFile: true));
        // With inFile the question is about the disk, so a key that is set but not yet flushed
        // answers false.
        Assert.False(p.HasKey("kept", inFile: true));

        Assert.True(p.DeleteKey("gone"));
        Assert.False(p.HasKey("gone"));
        Assert.True(p.ForceSave());
        var restarted = env.Reopen();
        Assert.False(restarted.HasKey("gone"));
        Assert.Equal(3, restarted.GetInt("kept"));

        Assert.True(restarted.DeleteAll());
        // No flush runs between DeleteAll and this check, so the files have to be gone when the
        // call returns.
        Assert.Empty(env.FilesInFolder());
        Assert.Equal(0, env.Reopen().Count);
    }
}
