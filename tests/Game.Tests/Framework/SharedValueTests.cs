/*
 * Checks the shared value assets: lists, flags and numbers saved in the key-value store, and
 * values held just in memory. An asset's store key is a type prefix plus its Name, so the tests
 * set Name first and then inspect the raw stored text under that key. The list tests pin the exact
 * encoding in both directions, because a change to it would make lists already saved unreadable.
 * Failed reads give an empty list and one error line, while failed writes leave the old text.
 */
using Corvane.Engine;
using Corvane.Engine.Storage;
using Corvane.Internal;

namespace Corvane.Kerfuzz.Tests.Framework;

public sealed class SharedValueTests : IDisposable
{
    readonly EngineHost _host = new();
    readonly string _file = Path.Combine(Path.GetTempPath(), "kerfuzz-values-" + Guid.NewGuid().ToString("N") + ".json");
    readonly KeyValueStore _store;

    public SharedValueTests()
    {
        _store = new KeyValueStore(_file);
        // The same instance serves as the default and as _store, so a write through an asset is
        // visible to raw reads here.
        KeyValueStore.Default = _store;
    }

    public void Dispose()
    {
        _host.Dispose();
        foreach (var f in Directory.GetFiles(Path.GetTempPath(), Path.GetFileName(_file) + "*")) File.Delete(f);
        if (File.Exists(_file)) File.Delete(_file);
    }

    static string B64(params byte[] block) => Convert.ToBase64String(block);

    [Theory]
    [InlineData(new int[0], new byte[] { 0x01 })]
    [InlineData(new[] { 1, 256 }, new byte[] { 0x01, 0x01, 0, 0, 0, 0, 0x01, 0, 0 })]
    [InlineData(new[] { -1 }, new byte[] { 0x01, 0xFF, 0xFF, 0xFF, 0xFF })]
    [InlineData(new[] { int.MinValue }, new byte[] { 0x01, 0, 0, 0, 0x80 })]
    public void Integer_lists_are_stored_byte_for_byte_and_read_back(int[] list, byte[] block)
    {
        // The block is the type code 0x01 followed by four bytes per integer, lowest byte first.
        // The value 256 becomes 00 01 00 00, and int.MinValue becomes 00 00 00 80.
        var asset = new GlobalSavedListInt { Name = "Ids" };
        asset.Value = list.ToList();
        Assert.Equal("GlobalPlayerPrefsLIST<INT>_Ids", asset.NAME);
        Assert.Equal(B64(block), _store.GetString(asset.NAME));
        Assert.Equal(list, asset.Value);
    }

    [Fact]
    public void String_lists_are_stored_byte_for_byte_with_the_bar_only_after_the_header()
    {
        var asset = new GlobalSavedListString { Name = "Names" };
        asset.Value = new List<string>();
        Assert.Equal(B64(0x03) + "|", _store.GetString(asset.NAME));
        Assert.Empty(asset.Value);

        // The block holds type code 3 and one length byte per string, here 2 and 1. The characters
        // follow the bar with no separators, so abc is cut into ab and c by the lengths.
        asset.Value = new List<string> { "ab", "c" };
        Assert.Equal(B64(0x03, 0x02, 0x01) + "|abc", _store.GetString("GlobalPlayerPrefsLIST<STRING>_Names"));

        // Strings may contain the bar, so a reader must stop at the first one and then count
        // characters. Lengths 3, 1, 0 and 3 cut the seven characters a|b|x|| back into the four
        // entries.
        var piped = new List<string> { "a|b", "|", "", "x||" };
        asset.Value = piped;
        Assert.Equal(B64(0x03, 3, 1, 0, 3) + "|a|b|x||", _store.GetString(asset.NAME));
        Assert.Equal(piped, asset.Value);
        Assert.Equal(piped, asset._Value);
    }

    [Fact]
    public void A_string_of_255_characters_is_kept_and_256_is_refused_leaving_the_old_text()
    {
        var asset = new GlobalSavedListString { Name = "Long" };
        // A length takes one byte, so 0xFF, or 255, is the longest that fits.
        string s255 = new('x', 255);
        asset.Value = new List<string> { s255 };
        Assert.Equal(B64(0x03, 0xFF) + "|" + s255, _store.GetString(asset.NAME));
        string before = _store.GetString(asset.NAME);

        using var log = Log.Capture();
        // One oversized entry refuses the whole list: the valid "ok" before it is not stored
        // either.
        asset.Value = new List<string> { "ok", new string('y', 256) };
        Assert.True(log.Contains("Strings cannot be longer than 255 characters when setting GlobalPlayerPrefsLIST<STRING>_Long"));
        Assert.Equal(before, _store.GetString(asset.NAME));

        asset.Value = new List<string> { "ok", null! };
        Assert.True(log.Contains("Can't save null entries in the string array when setting GlobalPlayerPrefsLIST<STRING>_Long"));
        // After both refusals the asset still reads the last list that was accepted.
        Assert.Equal(new[] { s255 }, asset.Value);
    }

    [Theory]
    [InlineData("not base64!!", "Corrupt preference file for K")]
    [InlineData("AQAA", "Corrupt preference file for K")]              // 01 00 00: not whole integers
    [InlineData("AgAAAAA=", "K is not a Int32 array")]                 // type code 2
    [InlineData("", "Corrupt preference file for K")]
    public void Unreadable_integer_texts_log_one_fixed_line_and_read_empty(string text, string error)
    {
        _store.SetString("K", text);
        using var log = Log.Capture();
        Assert.Empty(SavedArrays.GetIntArray(_store, "K"));
        // Single demands exactly one error line, so a reader that reported the same bad text twice
        // would fail.
        Assert.Equal(error, Assert.Single(log.Lines, l => l.Level == LogLevel.Error).Message);
    }

    [Theory]
    [InlineData("AwI=|a", "Corrupt preference file for K")]            // length 2 but one character left
    [InlineData("Aw|", "Corrupt preference file for K")]               // bar before position 4
    [InlineData("abc", "Corrupt preference file for K")]               // no bar at all
    [InlineData("A*w=|", "Corrupt preference file for K")]             // not Base64
    [InlineData("AQE=|a", "K is not a string array")]                  // type code 1
    public void Unreadable_string_texts_log_one_fixed_line_and_read_empty(string text, string error)
    {
        // The header encodes at least the type byte, and Base64 turns even one byte into four
        // characters, so a bar before index 4 cannot be valid. The type code is checked apart from
        // the layout, which is why a well-formed integer header gets its own message.
        _store.SetString("K", text);
        using var log = Log.Capture();
        Assert.Empty(SavedArrays.GetStringArray(_store, "K"));
        Assert.Equal(error, Assert.Single(log.Lines, l => l.Level == LogLevel.Error).Message);
    }

    [Fact]
    public void Absent_lists_read_empty_without_an_error()
    {
        // A missing key is a normal state, unlike a key with unreadable text, so it must read as
        // empty without an error.
        using var log = Log.Capture();
        Assert.Empty(new GlobalSavedListInt { Name = "none" }.Value);
        Assert.Empty(new GlobalSavedListString { Name = "none" }.Value);
        Assert.DoesNotContain(log.Lines, l => l.Level == LogLevel.Error);
    }

    [Theory]
    [InlineData(null, true, true)]
    [InlineData(null, false, false)]
    [InlineData(1, false, true)]
    [InlineData(0, true, false)]
    [InlineData(2, true, false)]
    public void Saved_flags_are_true_only_for_the_integer_one(int? stored, bool defaultValue, bool expected)
    {
        var flag = new GlobalSavedBool { Name = "F" };
        Assert.True(flag.defaultValue);
        // The default matters just while no key is stored. A stored 0 reads false even with a
        // default of true, and a stored 2 reads false because the flag accepts 1 alone.
        flag.ChangeDefaultValue(defaultValue);
        if (stored is int s) _store.SetInt("GlobalPlayerPrefsBool_F", s);
        Assert.Equal(expected, flag.value);
    }

    [Fact]
    public void Saved_numbers_use_their_keys_and_defaults()
    {
        var i = new GlobalSavedInt { Name = "GAME_COUNT" };
        var f = new GlobalSavedFloat { Name = "Vol" };
        var b = new GlobalSavedBool { Name = "Sound" };
        Assert.Equal(0, i.value);
        i.SetDefaultValue(4);
        // Nothing has been stored yet, so the new default shows through at once.
        Assert.Equal(4, i.value);
        Assert.Equal(0f, f.value);
        i.value = 9;
        f.value = 0.25f;
        b.value = false;
        // Raw reads confirm the prefix for each type, and that a false flag is saved as the
        // integer 0.
        Assert.Equal(9, _store.GetInt("GlobalPlayerPrefsInt_GAME_COUNT"));
        Assert.Equal(0.25f, _store.GetFloat("GlobalPlayerPrefsFloat_Vol"));
        Assert.Equal(0, _store.GetInt("GlobalPlayerPrefsBool_Sound"));
        Assert.False(b.value);
    }

    [Fact]
    public void In_memory_values_share_one_value_and_texts_refuse_to_become_assets()
    {
        var flag = new GlobalBool(true);
        Assert.Equal("True", flag.ToString());
        flag.Set(false);
        Assert.False(flag.Get());
        Assert.Equal("42", new GlobalInt(42).ToString());

        // The warning is logged while the string is being constructed, so capture has to begin
        // first.
        using var log = Log.Capture();
        var s = new GlobalString("hello");
        Assert.True(log.Contains(GlobalString.MadeInCodeWarning));
        // The implicit conversion works from the asset to text; the opposite direction throws.
        string text = s;
        Assert.Equal("hello", text);
        Assert.Equal("hello", s.AsText);
        var e = Assert.Throws<InvalidCastException>(() => GlobalString.FromText("x"));
        Assert.Equal("tu n es pas censé faire ce cast", e.Message);
    }

    [Fact]
    public void A_scene_object_is_published_into_its_object_asset_at_creation()
    {
        var global = new GlobalObject();
        SceneObject target = null!;
        _host.LoadScene(scene =>
        {
            target = new SceneObject("Target", null, scene);
            var o = new SceneObject("Publisher", null, scene);
            // The target and the asset are assigned while the object is inactive, so they are
            // ready when it is activated. No frame is run afterwards, so publishing must happen
            // during the load itself.
            o.SetActive(false);
            var c = o.AddComponent<DORefObjectInGlobalObject>();
            c.objectToRegInGlobalObject = target;
            c.globalGO = global;
            o.SetActive(true);
        });
        Assert.Same(target, global.value);
    }
}
