using System.Buffers;
using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Corvane.Engine.Storage;

/// What a key holds in a change: a value of one kind, or nothing (deleted).
public enum KeyValueKind { Deleted, Int, Float, String }

/// One key's change since the last save: its kind and value now.
public readonly record struct KeyValueChange(string Key, KeyValueKind Kind, int Int, float Float, string? String);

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
    // Keys set or deleted since the last successful save: what a journal must carry to redo that save.
    readonly HashSet<string> _changed = new(StringComparer.Ordinal);
    // Set when an unreadable file could not be moved aside (saving would destroy it) or nothing can be written.
    bool _saveBlocked, _backupWarned;
    string _blockedReason = "";

    /// The largest store file that is read; anything bigger is not one this store wrote.
    public const long MaxFileBytes = 8 << 20;

    public string FilePath { get; }

    /// Where saves go: the file's own name, or its backup's name while the real name is taken by a folder,
    /// a pipe or a device (reported at start).
    public string SavePath { get; private set; }

    /// True when there are changes not yet written by <see cref="Save"/>.
    public bool IsDirty { get; private set; }

    public int Count { get { lock (_gate) return _entries.Count; } }

    /// Opens (or starts) the store at filePath. Never throws for disk problems: they are logged
    /// and the store starts from the backup or empty.
    public KeyValueStore(string filePath)
    {
        ArgumentException.ThrowIfNullOrEmpty(filePath);
        FilePath = Path.GetFullPath(filePath);
        SavePath = FilePath;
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
            if (_entries.Remove(key))
            {
                IsDirty = true;
                _changed.Add(key);
            }
    }

    public void DeleteAll()
    {
        lock (_gate)
        {
            if (_entries.Count > 0) IsDirty = true;
            _changed.UnionWith(_entries.Keys);
            _entries.Clear();
        }
    }

    /// Every key set or deleted since the last successful <see cref="Save"/>, with its value now (or
    /// <see cref="KeyValueKind.Deleted"/>), in ordinal key order.
    public IReadOnlyList<KeyValueChange> PendingChanges()
    {
        lock (_gate)
        {
            var keys = new List<string>(_changed);
            keys.Sort(StringComparer.Ordinal);
            var list = new List<KeyValueChange>(keys.Count);
            foreach (string key in keys)
            {
                if (!_entries.TryGetValue(key, out var e)) { list.Add(new KeyValueChange(key, KeyValueKind.Deleted, 0, 0f, null)); continue; }
                var kind = e.Kind switch { Kind.Int => KeyValueKind.Int, Kind.Float => KeyValueKind.Float, _ => KeyValueKind.String };
                list.Add(new KeyValueChange(key, kind, e.Int, e.Float, e.String));
            }
            return list;
        }
    }

    /// Makes one change again (a journal's record of a save that did not finish).
    public void Apply(KeyValueChange change)
    {
        ArgumentNullException.ThrowIfNull(change.Key);
        switch (change.Kind)
        {
            case KeyValueKind.Deleted: DeleteKey(change.Key); break;
            case KeyValueKind.Int: SetInt(change.Key, change.Int); break;
            case KeyValueKind.Float: SetFloat(change.Key, change.Float); break;
            case KeyValueKind.String: SetString(change.Key, change.String ?? throw new ArgumentException("A text change needs its text.", nameof(change))); break;
            default: throw new ArgumentException($"Unknown change kind {change.Kind}.", nameof(change));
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
            _changed.Add(key);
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
                Log.Error($"KeyValueStore {FilePath}: not saved, {_blockedReason}");
                return false;
            }
            if (!IsDirty && SafeFile.Probe(SavePath) == FileKind.Regular) return true;
            try
            {
                // While the real name is taken by a folder or a pipe the backup's name is the store's file, kept without a backup of its own.
                AtomicFile.Write(SavePath, Serialize(), out bool backupKept, keepBackup: SavePath == FilePath);
                if (!backupKept && SavePath == FilePath && !_backupWarned && File.Exists(FilePath))
                {
                    _backupWarned = true;
                    if (SafeFile.Probe(AtomicFile.BackupPath(FilePath), out string what) is FileKind.Directory or FileKind.Other)
                        Log.Warning($"KeyValueStore {FilePath}: no backup is kept, {AtomicFile.BackupPath(FilePath)} is {what}, not a file");
                }
                IsDirty = false;
                _changed.Clear();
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

        var main = SafeFile.Probe(FilePath, out string mainWhat);
        var backup = SafeFile.Probe(bak, out string bakWhat);
        if (main is FileKind.Directory or FileKind.Other)
        {
            // Not something this store wrote: it is left alone, and the run's values go to the backup's name.
            if (backup is FileKind.Directory or FileKind.Other)
            {
                _saveBlocked = true;
                _blockedReason = $"neither {FilePath} ({mainWhat}) nor {bak} ({bakWhat}) is a file; remove them to save again";
                Log.Error($"KeyValueStore {FilePath}: {_blockedReason}; starting empty");
                return;
            }
            SavePath = bak;
            Log.Error($"KeyValueStore {FilePath} is {mainWhat}, not a file; the store reads and saves {bak} instead until it is removed");
            if (backup == FileKind.Missing) return;
            if (TryReadFile(bak, out string? redirectedProblem)) return;
            SetAside(bak, redirectedProblem!);
            Log.Error($"KeyValueStore {FilePath}: no readable copy left; starting empty");
            return;
        }

        if (main == FileKind.Regular)
        {
            if (TryReadFile(FilePath, out string? problem)) return;
            SetAside(FilePath, problem!);
        }
        else if (backup == FileKind.Missing)
        {
            return;   // first run
        }

        if (backup == FileKind.Regular)
        {
            if (TryReadFile(bak, out string? bakProblem))
            {
                Log.Warning($"KeyValueStore {FilePath}: restored from backup {bak}");
                IsDirty = true;   // the next save puts a good main file back
                return;
            }
            SetAside(bak, bakProblem!);
        }
        else if (backup != FileKind.Missing)
            Log.Error($"KeyValueStore {bak} is {bakWhat}, not a file; it is ignored and no backup is kept");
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
            if (path == SavePath)
            {
                _saveBlocked = true;
                _blockedReason = "an unreadable file is in the way and could not be moved aside";
            }
            Log.Error($"KeyValueStore {path}: unreadable ({problem}) and could not be moved aside: {e.GetType().Name}: {e.Message}");
        }
    }

    bool TryReadFile(string path, out string? problem)
    {
        _entries.Clear();
        if (SafeFile.TryReadAllBytes(path, MaxFileBytes, out byte[] bytes, out string readProblem))
        {
            if (TryParse(bytes, _entries, out problem)) return true;
        }
        else problem = readProblem;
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
