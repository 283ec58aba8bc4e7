/*
 * Puts wrong records, folders, pipes and oversize files where the save store expects its own, then
 * checks what a reopened store does with them. Most tests save once or twice, damage or replace a
 * file, reopen and read the key. A second ForceSave turns the earlier value into the backup, and
 * that decides whether the read recovers a value or the key counts as lost. Log lines, the files
 * left in the folder and a further save and reopen show that the damage is named and the key
 * usable.
 */
using Corvane.Tests.Shared;
using MavrinPackages;

namespace Corvane.Kerfuzz.Tests.Meta;

/// The meta save store against files it did not write: well-formed records of the wrong kind, folders, pipes and
/// oversize files where a save belongs. Nothing is lost in silence and nothing hangs.
public class SaveDamageTests
{
    const string TypeError = "The type saved on this key doesn't match.";

    static void Store(BinaryPrefs p, string key, string kind)
    {
        switch (kind)
        {
            case "int": p.SetInt(key, 40); break;
            case "string": p.SetString(key, "forty"); break;
            case "double": p.SetDouble(key, 40.5); break;
            case "currency": p.SetClass(key, new SavedCurrency { id = 1, value = 400 }); break;
            case "skin": p.SetClass(key, new SavedSkin { id = 1, isCollected = true }); break;
            case "item": p.SetClass(key, new SavedItem { id = 1 }); break;
            default: throw new ArgumentException(kind);
        }
    }

    /// <summary>
    /// The fallbacks differ from the values Store writes, so a recovered value cannot be confused
    /// with a default. For a currency, null means that no record came back.
    /// </summary>
    static object? Read(BinaryPrefs p, string key, string kind) => kind switch
    {
        "int" => p.GetInt(key, -1),
        "string" => p.GetString(key, "none"),
        "currency" => (p.GetClass<SavedCurrency>(key)?.value),
        _ => throw new ArgumentException(kind),
    };

    /// <summary>
    /// Must match what Store writes for the same kind.
    /// </summary>
    static object? Good(string kind) => kind switch { "int" => 40, "string" => "forty", "currency" => 400d, _ => null };
    static object? Default(string kind) => kind switch { "int" => -1, "string" => "none", _ => null };

    [Theory]
    [InlineData("string", "int")]
    [InlineData("double", "int")]
    [InlineData("int", "string")]
    [InlineData("skin", "currency")]
    [InlineData("item", "currency")]
    public void A_saved_record_of_the_wrong_kind_is_set_aside_named_and_the_backup_used(string stored, string expected)
    {
        using var env = new MetaTestEnv();
        Store(env.Prefs, "k", expected);
        Assert.True(env.Prefs.ForceSave());
        Store(env.Prefs, "k", stored);   // the right kind is now the backup
        Assert.True(env.Prefs.ForceSave());

        var p = env.Reopen();
        // The expected kind only arrives with this typed read, so the log and folder are checked
        // after it.
        Assert.Equal(Good(expected), Read(p, "k", expected));
        Assert.True(env.Log.Contains(TypeError));
        Assert.True(env.Log.Contains("Key 'k' holds"));
        Assert.True(env.Log.Contains("'k' restored from backup"));
        // Exactly one file: the wrong record is kept under a new name, not deleted.
        Assert.Single(env.FilesInFolder(), f => f.StartsWith("k.mavrinsave.corrupt-"));
        Assert.False(p.IsLost("k"));
        // The next flush writes the good value back under the real name.
        Assert.True(p.ForceSave());
        Assert.Equal(Good(expected), Read(env.Reopen(), "k", expected));
    }

    /// <summary>
    /// With a single save there is no backup to fall back on, so the read gives the default. IsLost
    /// and EverSaved together distinguish this from a key that was never written.
    /// </summary>
    [Theory]
    [InlineData("string", "int")]
    [InlineData("skin", "currency")]
    public void Without_a_backup_a_record_of_the_wrong_kind_is_set_aside_and_the_key_counts_as_lost(string stored, string expected)
    {
        using var env = new MetaTestEnv();
        Store(env.Prefs, "k", stored);
        Assert.True(env.Prefs.ForceSave());

        var p = env.Reopen();
        Assert.Equal(Default(expected), Read(p, "k", expected));
        Assert.True(env.Log.Contains("Key 'k' holds"));
        Assert.True(env.Log.Contains("'k' has no usable save left"));
        Assert.Single(env.FilesInFolder(), f => f.StartsWith("k.mavrinsave.corrupt-"));
        Assert.True(p.IsLost("k"));
        Assert.True(p.EverSaved("k"));
        // A later run still knows the key had a save, from the file set aside.
        Assert.True(env.Reopen().EverSaved("k"));
        Assert.False(env.Reopen().EverSaved("never"));
    }

    [Fact]
    public void A_wrong_kind_read_of_a_value_set_in_this_run_names_the_key_and_touches_no_file()
    {
        using var env = new MetaTestEnv();
        env.Prefs.SetInt("k", 5);
        Assert.True(env.Prefs.ForceSave());
        // 6 is only in memory while the file holds 5. The mistaken read returns its default, and
        // neither the value nor the file changes.
        env.Prefs.SetInt("k", 6);
        Assert.Equal("none", env.Prefs.GetString("k", "none"));
        Assert.True(env.Log.Contains("Key 'k' holds an int, read as a string."));
        Assert.DoesNotContain(env.FilesInFolder(), f => f.Contains(".corrupt-"));
        Assert.Equal(6, env.Prefs.GetInt("k"));
    }

    [Theory]
    [InlineData("directory")]
    [InlineData("fifo")]
    public void A_folder_or_pipe_in_place_of_a_save_is_named_and_the_key_lives_under_its_backup(string kind)
    {
        using var env = new MetaTestEnv();
        env.Prefs.SetInt("coins", 5);
        Assert.True(env.Prefs.ForceSave());
        env.Prefs.SetInt("coins", 7);
        Assert.True(env.Prefs.ForceSave());   // 5 is the backup
        var main = Path.Combine(env.Folder, "coins.mavrinsave");
        HostileFiles.Obstruct(main, kind);

        // Opening a pipe that has no writer can block for good, so the reopen goes through
        // HostileFiles.Bounded.
        var p = HostileFiles.Bounded(env.Reopen);
        // The newer 7 went with the replaced file, so the backup's 5 is the best value left.
        Assert.Equal(5, p.GetInt("coins", -1));
        Assert.True(env.Log.Contains("the save of key 'coins' is a"));
        Assert.True(env.Log.Contains("not a file"));
        p.SetInt("coins", 9);
        Assert.True(p.ForceSave());
        // Whatever sits at the main path does not stop the save: 9 comes back in the next run.
        Assert.Equal(9, HostileFiles.Bounded(env.Reopen).GetInt("coins", -1));
        // Only the directory case checks anything here: the folder must survive the save.
        Assert.True(kind != "directory" || Directory.Exists(main));
    }

    /// <summary>
    /// No value is ever saved in this test; the obstacle at the key's path is enough for the key to
    /// count as lost.
    /// </summary>
    [Theory]
    [InlineData("directory")]
    [InlineData("fifo")]
    public void A_folder_or_pipe_in_place_of_a_save_without_a_backup_is_named_and_the_key_counts_as_lost(string kind)
    {
        using var env = new MetaTestEnv();
        HostileFiles.Obstruct(Path.Combine(env.Folder, "coins.mavrinsave"), kind);
        var p = HostileFiles.Bounded(env.Reopen);
        Assert.Equal(-1, p.GetInt("coins", -1));
        Assert.True(env.Log.Contains("the save of key 'coins' is a"));
        Assert.True(env.Log.Contains("'coins' has no readable save"));
        Assert.True(p.IsLost("coins"));
    }

    [Fact]
    public void A_folder_in_place_of_the_backup_of_a_missing_save_is_named()
    {
        using var env = new MetaTestEnv();
        // There is no main file, so the store turns to the backup and finds a folder there.
        Directory.CreateDirectory(Path.Combine(env.Folder, "coins.mavrinsave.bak"));
        var p = env.Reopen();
        Assert.Equal(-1, p.GetInt("coins", -1));
        Assert.True(env.Log.Contains("the backup of key 'coins' is a directory, not a file"));
        Assert.True(p.IsLost("coins"));
        // A lost key can be written again even with the folder still in the backup's place.
        p.SetInt("coins", 3);
        Assert.True(p.ForceSave());
        Assert.Equal(3, env.Reopen().GetInt("coins", -1));
    }

    [Fact]
    public void An_oversize_save_is_refused_quickly_set_aside_and_the_backup_used()
    {
        using var env = new MetaTestEnv();
        env.Prefs.SetInt("coins", 5);
        Assert.True(env.Prefs.ForceSave());
        env.Prefs.SetInt("coins", 7);
        Assert.True(env.Prefs.ForceSave());
        // One byte over the limit, set by length without writing content. The block closes the
        // file before the store reopens.
        using (var f = new FileStream(Path.Combine(env.Folder, "coins.mavrinsave"), FileMode.Create)) f.SetLength(BinaryPrefs.MaxFileBytes + 1);

        var p = HostileFiles.Bounded(env.Reopen);
        Assert.Equal(5, p.GetInt("coins", -1));
        Assert.True(env.Log.Contains("more than the 1 MiB"));
        Assert.Single(env.FilesInFolder(), f => f.StartsWith("coins.mavrinsave.corrupt-"));
    }
}
