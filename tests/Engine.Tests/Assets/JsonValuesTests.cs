/*
 * Checks how JsonValues.Populate fills an existing settings object from JSON, given either a file
 * path or the text with a source name. TunedSettings and its small helper types supply one member
 * for each kind of value, with defaults the tests can recognise afterwards. A test builds the
 * object, captures the log, populates, then looks at the returned bool, the error lines carrying
 * its own source name, and the values left in the object. Together they pin the contract: a bad
 * value costs one error line and keeps its default while its neighbours still apply, whereas
 * malformed JSON applies nothing.
 */
using System.Numerics;
using System.Text.Json;
using Corvane.Engine;
using Corvane.Engine.Tests.Storage;

namespace Corvane.Engine.Tests.Assets;

/// <summary>
/// Read by exact name only: 'story' and the number 1 are both refused, with the valid names listed
/// in the error.
/// </summary>
public enum PlayMode { Arcade, Story }

public class SpawnSpot
{
    public float x;
    /// <summary>
    /// A default other than zero shows whether a field absent from the JSON kept its constructor
    /// value or was cleared.
    /// </summary>
    public float y = 1;
    public float z;
}

public class LevelInfo
{
    public string name = "?";
    public SpawnSpot spawn = new();
    public int[] keys = { };
}

/// <summary>
/// As a value type it is changed through a copy unless the loader stores it back, which the
/// 'limits' checks would reveal.
/// </summary>
public struct Limits
{
    public int lo;
    public int hi;
}

/// <summary>
/// Contains itself, so the loader has to follow the type as deep as the JSON goes.
/// </summary>
public class Node
{
    public string id = "";
    public List<Node> children = new();
}

/// <summary>
/// Written in JSON as one string, through the reader registered in the test class's static
/// constructor.
/// </summary>
public readonly record struct Rgb(byte R, byte G, byte B);

/// <summary>
/// The defaults here are part of the tests: several expect them literally, such as "keeps 10" or
/// "keeps -9.81", so changing one means changing those rows too.
/// </summary>
public class TunedSettings : Asset
{
    public bool music = true;
    public int coins = 10;
    /// <summary>
    /// Both ends are allowed: 1 is accepted, while 1.5 and -0.01 are refused.
    /// </summary>
    [Range(0, 1)] public float volume = 0.8f;
    public double gravity = -9.81;
    public long bigNumber;
    public string title = "Kerfuzz";
    public PlayMode mode = PlayMode.Arcade;
    public Vector2 size = new(1, 1);
    public Vector3 camera = new(0, 5, -10);
    public Vector4 tint = Vector4.One;
    public List<LevelInfo> levels = new();
    public Dictionary<string, int> prices = new() { ["coin"] = 1 };
    public List<string> names = new() { "a" };
    /// <summary>
    /// On an array the range applies to each element, so [10, 101] fails at index 1 and the single
    /// default entry stays.
    /// </summary>
    [Range(0, 100)] public int[] deck = { 50 };
    public Limits limits = new() { lo = 1, hi = 2 };
    public Node tree = new();
    public Rgb accent = new(1, 2, 3);
    public float Speed { get; set; } = 3;
    /// <summary>
    /// Has no setter, so JSON naming it gets the same "unknown field" error as a misspelt name.
    /// </summary>
    public int Computed => coins * 2;
    public readonly int Fixed = 4;

    int _even = 2;
    /// <summary>
    /// The setter's exception must come back as an error line containing its message, not escape
    /// from Populate.
    /// </summary>
    public int Even
    {
        get => _even;
        set => _even = value % 2 == 0 ? value : throw new ArgumentException("must be even");
    }
}

public class JsonValuesTests : IDisposable
{
    readonly TempFolder _dir = new();
    // Unique per test so parallel tests never read each other's log lines.
    readonly string _source = $"settings-{Guid.NewGuid():N}.json";

    /// <summary>
    /// Registration is shared by the whole process, so it is done once, before the first test of
    /// this class runs.
    /// </summary>
    static JsonValuesTests() =>
        JsonValues.RegisterReader<Rgb>((JsonElement e, out Rgb value, out string? problem) =>
        {
            value = default;
            problem = null;
            // GetString throws on a number or an object, so the kind is checked first and anything
            // but a string falls through to the problem message.
            string? s = e.ValueKind == JsonValueKind.String ? e.GetString() : null;
            if (s is not { Length: 7 } || s[0] != '#' || !uint.TryParse(s.AsSpan(1), System.Globalization.NumberStyles.HexNumber, null, out uint rgb))
            {
                problem = "expected a colour like \"#ff8000\"";
                return false;
            }
            // Each cast keeps the low eight bits: for #ff8000, the shift by 16 gives 255, the
            // shift by 8 gives 0xff80 cut to 128, and the last byte is 0.
            value = new Rgb((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb);
            return true;
        });

    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// The serializer skips fields by default and nearly all settings are fields, so without
    /// IncludeFields two different objects could compare equal.
    /// </summary>
    static string Snapshot(TunedSettings s) =>
        JsonSerializer.Serialize(s, new JsonSerializerOptions { IncludeFields = true });

    /// <summary>
    /// Lets the test JSON be written with single quotes; a literal apostrophe therefore cannot
    /// appear in it.
    /// </summary>
    static string J(string singleQuoted) => singleQuoted.Replace('\'', '"');

    /// <summary>
    /// Keeps only errors that mention this test's source name, so a test must pass _source or use a
    /// path ending in it.
    /// </summary>
    List<string> MyErrors(LogCapture log) =>
        log.Lines.Where(l => l.Level == LogLevel.Error && l.Message.Contains(_source)).Select(l => l.Message).ToList();

    [Fact]
    public void A_valid_file_sets_every_supported_kind_of_value()
    {
        // The file is named after _source so that errors quoting the path are found by MyErrors.
        string path = Path.Combine(_dir.Path, _source);
        // The values sit on edges where they can: the smallest int, volume and deck at their range
        // limits, and 1e2 as a whole number written with an exponent. Vectors appear both as
        // arrays and as an object.
        File.WriteAllText(path, J("""
            {
              'Name': 'Tuned', 'music': false, 'coins': -2147483648, 'volume': 1, 'gravity': -20.5,
              'bigNumber': 9007199254740993, 'title': 'Rag 日本', 'mode': 'Story',
              'size': [2, 3], 'camera': { 'x': 1, 'y': 2, 'z': 3 }, 'tint': [0.5, 0.25, 0, 1],
              'levels': [ { 'name': 'one', 'spawn': { 'x': 4 }, 'keys': [1, 2] }, { 'name': 'two' } ],
              'prices': { 'gem': 5, 'odd key': 7 }, 'names': [], 'deck': [0, 100, 1e2],
              'limits': { 'hi': 9 }, 'tree': { 'id': 'root', 'children': [ { 'id': 'leaf' } ] },
              'accent': '#ff8000', 'Speed': 6.5, 'Even': 8
            }
            """));
        var s = new TunedSettings();
        using var log = Log.Capture();

        Assert.True(JsonValues.Populate(s, path));

        Assert.Empty(MyErrors(log));
        Assert.Equal("Tuned", s.Name);
        Assert.False(s.music);
        Assert.Equal(int.MinValue, s.coins);
        Assert.Equal(1f, s.volume);
        Assert.Equal(-20.5, s.gravity);
        // The number is 2^53 + 1, which a double would round to its neighbour.
        Assert.Equal(9007199254740993L, s.bigNumber);   // exact, not via a double
        Assert.Equal("Rag 日本", s.title);
        Assert.Equal(PlayMode.Story, s.mode);
        Assert.Equal(new Vector2(2, 3), s.size);
        Assert.Equal(new Vector3(1, 2, 3), s.camera);
        Assert.Equal(new Vector4(0.5f, 0.25f, 0, 1), s.tint);
        Assert.Equal(new[] { "one", "two" }, s.levels.Select(l => l.name));
        Assert.Equal(4f, s.levels[0].spawn.x);
        Assert.Equal(1f, s.levels[0].spawn.y);   // not in the file: constructor default
        Assert.Equal(new[] { 1, 2 }, s.levels[0].keys);
        Assert.Empty(s.levels[1].keys);
        Assert.Equal(new Dictionary<string, int> { ["gem"] = 5, ["odd key"] = 7 }, s.prices);   // replaced, not merged
        // An empty array is a value too: it removes the default "a".
        Assert.Empty(s.names);
        Assert.Equal(new[] { 0, 100, 100 }, s.deck);
        Assert.Equal(new Limits { lo = 1, hi = 9 }, s.limits);   // a struct is filled in place too
        Assert.Equal("leaf", Assert.Single(s.tree.children).id);
        Assert.Equal(new Rgb(255, 128, 0), s.accent);
        Assert.Equal(6.5f, s.Speed);
        Assert.Equal(8, s.Even);
    }

    /// <summary>
    /// Each row has one unknown name and sets coins to 7. The path uses dots for plain names, an
    /// index for array elements, and quoted brackets for names with spaces or other odd characters.
    /// </summary>
    [Theory]
    [InlineData("{'colns': 5, 'coins': 7}", "$.colns")]
    [InlineData("{'Coins': 7, 'coins': 7}", "$.Coins")]                           // exact names only
    [InlineData("{'coins': 7, 'Computed': 1}", "$.Computed")]                     // no setter
    [InlineData("{'coins': 7, 'Fixed': 1}", "$.Fixed")]                           // readonly field
    [InlineData("{'coins': 7, 'weird key!': 1}", "$['weird key!']")]
    [InlineData("{'coins': 7, 'two\\nlines': 1}", "$['two\\nlines']")]      // still one log line
    [InlineData("{'coins': 7, 'levels': [{'name': 'a'}, {'nmae': 'b'}]}", "$.levels[1].nmae")]
    [InlineData("{'coins': 7, 'camera': {'x': 1, 'y': 2, 'z': 3, 'w': 4}}", "$.camera.w")]
    public void An_unknown_field_is_named_with_its_path_and_the_rest_still_applies(string json, string path)
    {
        var s = new TunedSettings();
        using var log = Log.Capture();
        Assert.False(JsonValues.Populate(s, J(json), _source));
        string line = Assert.Single(MyErrors(log));
        // The colon after the path makes sure it ends there and is not just the start of a longer
        // one.
        Assert.Contains(path + ": ", line);
        Assert.Contains("unknown field", line);
        // One row's field name decodes to a real line break, which has to be escaped again to keep
        // the log entry on one line.
        Assert.DoesNotContain('\n', line);
        Assert.Equal(7, s.coins);
    }

    /// <summary>
    /// A wrong element refuses the whole vector, list or array, even where the path points at that
    /// element: [1, 'a', 3] leaves all of camera as it was.
    /// </summary>
    [Theory]
    [InlineData("{'coins': '12'}", "$.coins", "expected an int")]
    [InlineData("{'coins': 2.5}", "$.coins", "fraction")]
    [InlineData("{'coins': null}", "$.coins", "null")]
    [InlineData("{'music': 1}", "$.music", "true or false")]
    [InlineData("{'title': 5}", "$.title", "expected a string")]
    [InlineData("{'mode': 'story'}", "$.mode", "Arcade, Story")]
    [InlineData("{'mode': 1}", "$.mode", "Arcade, Story")]
    [InlineData("{'camera': [1, 2]}", "$.camera", "array of 3 numbers")]
    [InlineData("{'camera': [1, 'a', 3]}", "$.camera[1]", "expected a number")]
    [InlineData("{'camera': {'x': 1, 'z': 3}}", "$.camera", "missing 'y'")]
    [InlineData("{'levels': {'a': 1}}", "$.levels", "expected an array")]
    [InlineData("{'levels': [{'name': 'a'}, 7]}", "$.levels[1]", "expected an object")]   // the whole list is kept
    [InlineData("{'deck': [1, 'x', 3]}", "$.deck[1]", "expected an int")]
    [InlineData("{'prices': {'gem': 'x'}}", "$.prices.gem", "expected an int")]
    [InlineData("{'limits': 3}", "$.limits", "expected an object")]
    [InlineData("{'accent': 'red'}", "$.accent", "#ff8000")]
    [InlineData("{'Even': 3}", "$.Even", "must be even")]
    public void A_wrong_type_keeps_the_default_and_names_the_path(string json, string path, string problem)
    {
        var s = new TunedSettings();
        // Comparing the whole object also catches a partial write or a change to some other
        // member.
        string before = Snapshot(s);
        using var log = Log.Capture();
        Assert.False(JsonValues.Populate(s, J(json), _source));
        string line = Assert.Single(MyErrors(log));
        Assert.Contains(path + ": ", line);
        Assert.Contains(problem, line);
        Assert.Equal(before, Snapshot(s));
    }

    /// <summary>
    /// Two limits are tested. "out of range" means the number does not fit the type: 2147483648 is
    /// one above the largest int, 1e39 is beyond float and 1e400 beyond double. "outside the
    /// allowed range" means it fits the type but breaks the Range attribute.
    /// </summary>
    [Theory]
    [InlineData("{'coins': 1e20}", "$.coins", "out of range")]
    [InlineData("{'coins': 2147483648}", "$.coins", "out of range")]
    [InlineData("{'coins': -1e400}", "$.coins", "out of range")]
    [InlineData("{'bigNumber': 1e19}", "$.bigNumber", "out of range")]
    [InlineData("{'gravity': 1e400}", "$.gravity", "out of range")]
    [InlineData("{'volume': 1e39}", "$.volume", "out of range")]
    [InlineData("{'volume': 1.5}", "$.volume", "outside the allowed range [0, 1]")]
    [InlineData("{'volume': -0.01}", "$.volume", "outside the allowed range [0, 1]")]
    [InlineData("{'deck': [10, 101]}", "$.deck[1]", "outside the allowed range [0, 100]")]
    [InlineData("{'size': [1, 1e39]}", "$.size[1]", "out of range")]
    public void An_out_of_range_value_keeps_the_default_and_names_the_path(string json, string path, string problem)
    {
        var s = new TunedSettings();
        string before = Snapshot(s);
        using var log = Log.Capture();
        Assert.False(JsonValues.Populate(s, J(json), _source));
        string line = Assert.Single(MyErrors(log));
        Assert.Contains(path + ": ", line);
        Assert.Contains(problem, line);
        Assert.Equal(before, Snapshot(s));
    }

    /// <summary>
    /// Unlike an element of the wrong kind, which refuses the list, a bad field inside an object
    /// element costs only that field: the list is replaced and x alone stays at its default.
    /// </summary>
    [Fact]
    public void A_bad_value_deep_in_an_array_names_its_element_and_the_element_keeps_its_defaults()
    {
        var s = new TunedSettings();
        using var log = Log.Capture();
        bool ok = JsonValues.Populate(s, J("""
            { 'levels': [ { 'name': 'a' }, { 'name': 'b' },
                          { 'name': 'c', 'spawn': { 'x': 'left', 'z': 4 } } ],
              'coins': 3 }
            """), _source);

        Assert.False(ok);
        string line = Assert.Single(MyErrors(log));
        Assert.Contains($"{_source}: $.levels[2].spawn.x: expected a number", line);
        Assert.Equal(new[] { "a", "b", "c" }, s.levels.Select(l => l.name));
        Assert.Equal(0f, s.levels[2].spawn.x);
        Assert.Equal(1f, s.levels[2].spawn.y);
        // z comes after the bad x in the same object, so reading went on past the error.
        Assert.Equal(4f, s.levels[2].spawn.z);
        Assert.Equal(3, s.coins);
    }

    [Fact]
    public void Several_problems_are_one_line_each()
    {
        var s = new TunedSettings();
        using var log = Log.Capture();
        // The second 'coins' is refused as a duplicate even though the first one failed, so 4 is
        // not applied. Both 200 and 300 are reported, since reading the array does not stop at its
        // first bad element.
        Assert.False(JsonValues.Populate(s, J("{'a': 1, 'coins': 'x', 'coins': 4, 'volume': 0.5, 'deck': [1, 200, 300]}"), _source));
        var lines = MyErrors(log);
        Assert.Equal(5, lines.Count);   // unknown, wrong type, duplicate, two out of range
        Assert.Contains(lines, l => l.Contains("$.coins: ") && l.Contains("duplicate"));
        Assert.Equal(10, s.coins);
        Assert.Equal(0.5f, s.volume);
    }

    [Theory]
    [InlineData("{'coins': 5,}", 1)]                         // trailing comma
    [InlineData("{'coins': 5 // note\n}", 1)]                // comments are not JSON
    [InlineData("{'coins': 5", 1)]
    [InlineData("{\n  'coins': 5,\n  'music': tru\n}", 3)]
    [InlineData("{\n  'coins': 5\n  'music': true\n}", 3)]
    [InlineData("", 1)]
    public void Malformed_json_changes_nothing_and_names_the_line(string json, int line)
    {
        var s = new TunedSettings();
        string before = Snapshot(s);
        using var log = Log.Capture();
        Assert.False(JsonValues.Populate(s, J(json), _source));
        string error = Assert.Single(MyErrors(log));
        Assert.Contains($"{_source}: line {line}, position ", error);
        Assert.DoesNotContain('\n', error);
        // In the last multi-line rows 'coins' is well formed before the fault, yet 5 is not
        // applied: the text has to parse completely before any member is set.
        Assert.Equal(before, Snapshot(s));
    }

    [Theory]
    [InlineData("[1, 2]")]
    [InlineData("5")]
    public void A_document_that_is_not_an_object_changes_nothing(string json)
    {
        var s = new TunedSettings();
        using var log = Log.Capture();
        Assert.False(JsonValues.Populate(s, json, _source));
        Assert.Contains("$: expected a JSON object", Assert.Single(MyErrors(log)));
    }

    // Shaped like the renderer's colour; the loader recognises it by name and channels.
    public struct Color
    {
        public float R, G, B, A;
    }

    public class Palette
    {
        /// <summary>
        /// Four different channel values, none of them zero, would expose a swapped or partly
        /// written colour.
        /// </summary>
        public Color main = new() { R = 0.1f, G = 0.2f, B = 0.3f, A = 0.4f };
        public Dictionary<string, Color> swatches = new();
    }

    /// <summary>
    /// The # is optional and a fourth hex pair is alpha: 80 is 128/255 and 40 is 64/255. Without
    /// alpha, in hex or in a list, it becomes 1.
    /// </summary>
    [Theory]
    [InlineData("'#ff8000'", 1f, 128 / 255f, 0f, 1f)]
    [InlineData("'FF800040'", 1f, 128 / 255f, 0f, 64 / 255f)]
    [InlineData("[0.5, 0.25, 0]", 0.5f, 0.25f, 0f, 1f)]
    [InlineData("[2, 1, 1, 0.5]", 2f, 1f, 1f, 0.5f)]   // over-bright is allowed
    public void Colours_read_from_hex_or_channel_lists(string json, float r, float g, float b, float a)
    {
        var p = new Palette();
        // The same colour is read as a field and as a dictionary value, so both routes must give
        // equal channels.
        Assert.True(JsonValues.Populate(p, J($"{{'main': {json}, 'swatches': {{'sky': {json}}}}}"), _source));
        foreach (Color c in new[] { p.main, p.swatches["sky"] })
            Assert.Equal((r, g, b, a), (c.R, c.G, c.B, c.A));
    }

    /// <summary>
    /// Hex needs six or eight digits and a list three or four channels, so four digits or two
    /// channels are refused as a whole; a bad channel is named by its index.
    /// </summary>
    [Theory]
    [InlineData("'red'", "$.main")]
    [InlineData("'#ff80'", "$.main")]
    [InlineData("[1, 0]", "$.main")]
    [InlineData("[1, 'x', 0]", "$.main[1]")]
    public void A_bad_colour_keeps_the_default(string json, string path)
    {
        var p = new Palette();
        using var log = Log.Capture();
        Assert.False(JsonValues.Populate(p, J($"{{'main': {json}}}"), _source));
        Assert.Contains(path + ": ", Assert.Single(MyErrors(log)));
        Assert.Equal((0.1f, 0.2f, 0.3f, 0.4f), (p.main.R, p.main.G, p.main.B, p.main.A));
    }

    [Fact]
    public void A_missing_file_is_an_error_line_not_an_exception()
    {
        // The path is never written to, so opening it fails.
        string path = Path.Combine(_dir.Path, _source);
        var s = new TunedSettings();
        using var log = Log.Capture();
        Assert.False(JsonValues.Populate(s, path));
        Assert.Single(MyErrors(log));
        Assert.Equal(10, s.coins);
    }

    /// <summary>
    /// The text after "keeps" depends on the value: numbers plain, strings quoted, a vector in full
    /// even when one component failed, an array only by its entry count. For limits.lo it is the
    /// nested field's value, not the whole struct.
    /// </summary>
    [Theory]
    [InlineData("{'volume': 1e30}", "$.volume", "; keeps 0.8")]
    [InlineData("{'volume': -5}", "$.volume", "; keeps 0.8")]
    [InlineData("{'coins': 1e20}", "$.coins", "; keeps 10")]
    [InlineData("{'gravity': 1e400}", "$.gravity", "; keeps -9.81")]
    [InlineData("{'title': 3}", "$.title", "; keeps \"Kerfuzz\"")]
    [InlineData("{'camera': [0, 'x', 1]}", "$.camera[1]", "; keeps [0, 5, -10]")]
    [InlineData("{'deck': [10, 101]}", "$.deck[1]", "; keeps the 1 entries it had")]
    [InlineData("{'limits': {'lo': 'low'}}", "$.limits.lo", "; keeps 1")]
    public void A_refused_value_is_logged_with_the_file_the_key_and_the_value_kept(string json, string path, string kept)
    {
        var s = new TunedSettings();
        using var log = Log.Capture();
        Assert.False(JsonValues.Populate(s, J(json), _source));
        string line = Assert.Single(MyErrors(log));
        Assert.StartsWith(_source + ": " + path + ": ", line);
        Assert.EndsWith(kept, line);
    }

    /// <summary>
    /// Opening a FIFO can wait forever for a writer, and /dev/zero never ends, so the kind of file
    /// has to be settled before its content is read. The load runs through Bounded because a
    /// missing check would show up as a hang, not as a wrong value.
    /// </summary>
    [Theory]
    [InlineData("fifo")]
    [InlineData("link to /dev/zero")]
    [InlineData("directory")]
    public void A_settings_file_that_is_not_a_regular_file_is_refused_at_once_and_everything_keeps_its_default(string kind)
    {
        string path = Path.Combine(_dir.Path, _source);
        Corvane.Tests.Shared.HostileFiles.Obstruct(path, kind);
        var s = new TunedSettings();
        using var log = Log.Capture();
        Assert.False(Corvane.Tests.Shared.HostileFiles.Bounded(() => JsonValues.Populate(s, path)));
        Assert.Contains("not a regular file; everything keeps its default", Assert.Single(MyErrors(log)));
        Assert.Equal(10, s.coins);
    }
}
