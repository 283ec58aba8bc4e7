using System.Buffers;
using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Corvane.Engine.Storage;

/// The game's persistent settings: typed int/float/string values by key, in one file.
///
/// File format (UTF-8 JSON, keys sorted ordinally):
/// <code>
/// { "format": "kerfuzz-kv", "version": 1,
///   "entries": { "coins": { "int": 5 }, "volume": { "float": "0.8" }, "name": { "string": "Ana" } } }
/// </code>
/// Floats are written as round-trip invariant strings so NaN and infinities survive.
/// Writes go through <see cref="AtomicFile"/>; a file that does not read back cleanly is renamed
/// aside and the store falls back to the backup, so a crash mid-save never loses the last good state.
public sealed class KeyValueStore
{
    public const string FormatName = "kerfuzz-kv";
    public const int FormatVersion = 1;

    enum Kind { Int, Float, String }

    readonly record struct Entry(Kind Kind, int Int, float Float, string? String)
    {
        // Bitwise on the float so writing -0 over 0 still counts as a change.
        public bool Same(Entry o) => Kind == o.Kind && Int == o.Int && String == o.String
                                     && BitConverter.SingleToInt32Bits(Float) == BitConverter.SingleToInt32Bits(o.Float);
    }

    static KeyValueStore? _default;

    /// The store the game uses; assigned once at start-up.
    public static KeyValueStore Default
    {
        get => _default ?? throw new InvalidOperationException("KeyValueStore.Default is read before the game assigned it.");
        set => _default = value ?? throw new ArgumentNullException(nameof(value));
    }

    public static bool HasDefault => _default != null;

    /// Forgets the assigned store (the test host resets statics between runs).
    public static void ResetDefault() => _default = null;

    readonly object _gate = new();
    readonly Dictionary<string, Entry> _entries = new(StringComparer.Ordinal);
    // Set when an unreadable file could not be moved aside: saving would destroy it.
    bool _saveBlocked;

    public string FilePath { get; }

    /// True when there are changes not yet written by <see cref="Save"/>.
    public bool IsDirty { get; private set; }

    public int Count { get { lock (_gate) return _entries.Count; } }

    /// Opens (or starts) the store at filePath. Never throws for disk problems: they are logged
    /// and the store starts from the backup or empty.
    public KeyValueStore(string filePath)
    {
        ArgumentException.ThrowIfNullOrEmpty(filePath);
        FilePath = Path.GetFullPath(filePath);
        Load();
    }

    // ---------------------------------------------------------------- access

    public int GetInt(string key, int defaultValue = 0) =>
        TryGet(key, Kind.Int, out var e) ? e.Int : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        TryGet(key, Kind.Float, out var e) ? e.Float : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        TryGet(key, Kind.String, out var e) ? e.String! : defaultValue;

    public void SetInt(string key, int value) => Set(key, new Entry(Kind.Int, value, 0f, null));

    public void SetFloat(string key, float value) => Set(key, new Entry(Kind.Float, 0, value, null));

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Set(key, new Entry(Kind.String, 0, 0f, value));
    }

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate) return _entries.ContainsKey(key);
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
            if (_entries.Remove(key)) IsDirty = true;
    }

    public void DeleteAll()
    {
        lock (_gate)
        {
            if (_entries.Count > 0) IsDirty = true;
            _entries.Clear();
        }
    }

    bool TryGet(string key, Kind kind, out Entry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            if (!_entries.TryGetValue(key, out entry)) return false;
            if (entry.Kind == kind) return true;
        }
        Log.Warning($"KeyValueStore {FilePath}: '{key}' holds {KindName(entry.Kind)}, read as {KindName(kind)}; using the default");
        return false;
    }

    void Set(string key, Entry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            if (_entries.TryGetValue(key, out var old) && old.Same(entry)) return;
            _entries[key] = entry;
            IsDirty = true;
        }
    }

    static string KindName(Kind k) => k switch { Kind.Int => "int", Kind.Float => "float", _ => "string" };

    // ---------------------------------------------------------------- saving

    /// Writes the store if it changed. Returns false (and logs) on failure; never throws.
    public bool Save()
    {
        lock (_gate)
        {
            if (_saveBlocked)
            {
                Log.Error($"KeyValueStore {FilePath}: not saved, an unreadable file is in the way and could not be moved aside");
                return false;
            }
            if (!IsDirty && File.Exists(FilePath)) return true;
            try
            {
                AtomicFile.Write(FilePath, Serialize());
                IsDirty = false;
                return true;
            }
            catch (Exception e)
            {
                Log.Error($"KeyValueStore {FilePath}: save failed: {e.GetType().Name}: {e.Message}");
                return false;
            }
        }
    }

    ReadOnlySpan<byte> Serialize()
    {
        var buffer = new ArrayBufferWriter<byte>(256 + _entries.Count * 48);
        // Nicknames and other texts stay readable in the file instead of \u escapes.
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartObject();
            w.WriteString("format", FormatName);
            w.WriteNumber("version", FormatVersion);
            w.WriteStartObject("entries");
            var keys = new List<string>(_entries.Keys);
            keys.Sort(StringComparer.Ordinal);
            foreach (string key in keys)
            {
                Entry e = _entries[key];
                w.WriteStartObject(key);
                switch (e.Kind)
                {
                    case Kind.Int: w.WriteNumber("int", e.Int); break;
                    case Kind.Float: w.WriteString("float", e.Float.ToString("R", CultureInfo.InvariantCulture)); break;
                    default: w.WriteString("string", e.String); break;
                }
                w.WriteEndObject();
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return buffer.WrittenSpan;
    }

    // ---------------------------------------------------------------- loading

    void Load()
    {
        string bak = AtomicFile.BackupPath(FilePath);
        try
        {
            string? dir = Path.GetDirectoryName(FilePath);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            if (AtomicFile.DiscardLeftoverTemp(FilePath))
                Log.Warning($"KeyValueStore {FilePath}: discarded an unfinished save ({AtomicFile.TempSuffix})");
        }
        catch (Exception e)
        {
            Log.Error($"KeyValueStore {FilePath}: cannot prepare the folder: {e.GetType().Name}: {e.Message}");
        }

        if (File.Exists(FilePath))
        {
            if (TryReadFile(FilePath, out string? problem)) return;
            SetAside(FilePath, problem!);
        }
        else if (!File.Exists(bak))
        {
            return;   // first run
        }

        if (File.Exists(bak))
        {
            if (TryReadFile(bak, out string? bakProblem))
            {
                Log.Warning($"KeyValueStore {FilePath}: restored from backup {bak}");
                IsDirty = true;   // the next save puts a good main file back
                return;
            }
            SetAside(bak, bakProblem!);
        }
        Log.Error($"KeyValueStore {FilePath}: no readable copy left; starting empty");
    }

    void SetAside(string path, string problem)
    {
        try
        {
            string kept = AtomicFile.Quarantine(path);
            Log.Error($"KeyValueStore {path}: unreadable ({problem}); kept aside as {kept}");
        }
        catch (Exception e)
        {
            if (path == FilePath) _saveBlocked = true;
            Log.Error($"KeyValueStore {path}: unreadable ({problem}) and could not be moved aside: {e.GetType().Name}: {e.Message}");
        }
    }

    bool TryReadFile(string path, out string? problem)
    {
        _entries.Clear();
        try
        {
            byte[] bytes = File.ReadAllBytes(path);
            if (TryParse(bytes, _entries, out problem)) return true;
        }
        catch (Exception e)
        {
            problem = $"{e.GetType().Name}: {e.Message}";
        }
        _entries.Clear();
        return false;
    }

    static bool TryParse(byte[] bytes, Dictionary<string, Entry> into, out string? problem)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(bytes);
        }
        catch (JsonException e)
        {
            problem = "not valid JSON: " + e.Message.ReplaceLineEndings(" ");
            return false;
        }
        using (doc)
        {
            JsonElement root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object
                || !root.TryGetProperty("format", out var format) || format.ValueKind != JsonValueKind.String
                || format.GetString() != FormatName)
            {
                problem = "not a key-value store file";
                return false;
            }
            if (!root.TryGetProperty("version", out var version) || !version.TryGetInt32(out int v) || v != FormatVersion)
            {
                problem = "unsupported version";
                return false;
            }
            if (!root.TryGetProperty("entries", out var entries) || entries.ValueKind != JsonValueKind.Object)
            {
                problem = "no entries";
                return false;
            }
            foreach (JsonProperty p in entries.EnumerateObject())
            {
                if (!TryParseEntry(p.Value, out Entry e) || !into.TryAdd(p.Name, e))
                {
                    problem = $"bad entry '{p.Name}'";
                    return false;
                }
            }
        }
        problem = null;
        return true;
    }

    static bool TryParseEntry(JsonElement value, out Entry entry)
    {
        entry = default;
        if (value.ValueKind != JsonValueKind.Object) return false;
        using var it = value.EnumerateObject();
        if (!it.MoveNext()) return false;
        JsonProperty p = it.Current;
        if (it.MoveNext()) return false;   // exactly one typed value
        switch (p.Name)
        {
            case "int" when p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetInt32(out int i):
                entry = new Entry(Kind.Int, i, 0f, null);
                return true;
            case "float" when p.Value.ValueKind == JsonValueKind.String
                              && float.TryParse(p.Value.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out float f):
                entry = new Entry(Kind.Float, 0, f, null);
                return true;
            case "string" when p.Value.ValueKind == JsonValueKind.String:
                entry = new Entry(Kind.String, 0, 0f, p.Value.GetString());
                return true;
            default:
                return false;
        }
    }
}
