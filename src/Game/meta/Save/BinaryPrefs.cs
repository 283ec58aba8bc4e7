using Corvane.Engine;
using Corvane.Engine.Storage;

namespace MavrinPackages;

/// The meta save store: one file per key in a folder, every value cached in memory.
/// Writes are atomic per key (temp file, flushed, renamed over the old one, previous kept as backup);
/// only changed keys are written; nothing in here throws to its caller.
public sealed class BinaryPrefs
{
    static BinaryPrefs? _default;

    // One store per run of the engine, as the key-value store: a new run opens its folder afresh.
    static BinaryPrefs() => EngineRuntime.Resetting += ResetDefault;

    /// The store the game uses: in the user data folder unless one was assigned (tests assign a temporary one).
    public static BinaryPrefs Default
    {
        get => _default ??= new BinaryPrefs(MetaPaths.UserDataFolder());
        set => _default = value ?? throw new ArgumentNullException(nameof(value));
    }

    public static bool HasDefault => _default is not null;
    public static void ResetDefault() => _default = null;

    readonly Dictionary<string, object> _data = new(StringComparer.Ordinal);
    // Insertion-ordered so a flush writes keys in the order they changed.
    readonly List<string> _dirtyOrder = new();
    readonly HashSet<string> _dirty = new(StringComparer.Ordinal);
    // Keys whose unreadable file could not be moved aside: writing would destroy it.
    readonly HashSet<string> _blocked = new(StringComparer.Ordinal);

    public string Folder { get; }

    /// Test hook: called at each stage of a key's write ("temp-written", "replaced"); returning false stops the
    /// writer dead right there, leaving the disk exactly as a killed process would.
    internal Func<string, string, bool>? WriteStage;

    public BinaryPrefs(string folder)
    {
        Folder = Path.GetFullPath(folder);
        try { Directory.CreateDirectory(Folder); }
        catch (Exception e) { Log.Error($"Binary Prefs: cannot create the save folder {Folder}: {e.Message}"); }
        Load();
    }

    public int Count => _data.Count;
    public bool IsDirty => _dirty.Count > 0;
    public IReadOnlyCollection<string> DirtyKeys => _dirtyOrder;

    // ------------------------------------------------------------------ setters

    public void SetInt(string key, int value) => AddKey(key, value);
    public void SetBool(string key, bool value) => AddKey(key, value);
    public void SetFloat(string key, float value) => AddKey(key, value);
    public void SetDouble(string key, double value) => AddKey(key, value);

    public void SetString(string key, string value)
    {
        if (value is null) { Log.Error($"Binary Prefs: no text given for key '{key}'."); return; }
        AddKey(key, value);
    }

    public void SetClass<T>(string key, T record) where T : class
    {
        if (record is null) { Log.Error($"Binary Prefs: no record given for key '{key}'."); return; }
        if (!SaveFormat.IsSaveable(record))
        {
            Log.Error("You're class must be serializable to be saved");
            return;
        }
        AddKey(key, record);
    }

    void AddKey(string key, object value)
    {
        if (!ValidKey(key)) return;
        // Encoded now, not at the flush, so a value that cannot be written never sits in the cache looking saved.
        byte[] bytes;
        try { bytes = SaveFormat.Encode(value); }
        catch (Exception e)
        {
            Log.Error("Failed to serialize. Reason : " + e.Message);
            return;
        }
        // An equal value is no change. The same record object always is one: its fields may have been edited in place.
        if (_data.TryGetValue(key, out var old) && !ReferenceEquals(old, value) && SameBytes(old, bytes)) return;
        _data[key] = value;
        MarkDirty(key);
    }

    static bool SameBytes(object old, byte[] bytes)
    {
        try { return SaveFormat.Encode(old).AsSpan().SequenceEqual(bytes); }
        catch (Exception) { return false; }
    }

    void MarkDirty(string key)
    {
        if (_dirty.Add(key)) _dirtyOrder.Add(key);
    }

    static bool ValidKey(string key)
    {
        if (string.IsNullOrEmpty(key)) { Log.Error("Binary Prefs: a save key must not be empty."); return false; }
        if (BinaryUtility.EscapeKey(key).Length > BinaryUtility.MaxEscapedLength)
        {
            Log.Error($"Binary Prefs: the save key '{key[..Math.Min(key.Length, 40)]}…' is too long for a file name.");
            return false;
        }
        return true;
    }

    // ------------------------------------------------------------------ getters

    public int GetInt(string key, int defaultValue = 0) => Get(key, defaultValue);
    public bool GetBool(string key, bool defaultValue = false) => Get(key, defaultValue);
    public float GetFloat(string key, float defaultValue = 0f) => Get(key, defaultValue);
    public double GetDouble(string key, double defaultValue = 0d) => Get(key, defaultValue);
    public string GetString(string key, string defaultValue = "") => Get(key, defaultValue);

    T Get<T>(string key, T defaultValue)
    {
        if (key is null || !_data.TryGetValue(key, out var v)) return defaultValue;
        if (v is T t && v.GetType() == typeof(T)) return t;
        Log.Error("The type saved on this key doesn't match.");
        return defaultValue;
    }

    /// The record under the key when it is a T or derives from it (the stored concrete record is returned).
    public T? GetClass<T>(string key) where T : class
    {
        if (key is null || !_data.TryGetValue(key, out var v)) return null;
        if (v is T t && v is ISavedRecord) return t;
        Log.Error("The type saved on this key doesn't match.");
        return null;
    }

    /// inFile: whether the key's file exists now; otherwise whether the store holds the key.
    public bool HasKey(string key, bool inFile = false)
    {
        if (string.IsNullOrEmpty(key)) return false;
        if (!inFile) return _data.ContainsKey(key);
        try { return File.Exists(MainPath(key)); }
        catch (Exception) { return false; }
    }

    /// The value the store holds under the key, of whatever kind, without logging.
    public bool TryGetValue(string key, out object? value)
    {
        value = null;
        return key is not null && _data.TryGetValue(key, out value);
    }

    /// A copy of every value the store holds.
    public Dictionary<string, object> GetAll() => new(_data, StringComparer.Ordinal);

    /// The cached value, else the value in the key's file (none when missing or unreadable).
    public object? GetObject(string key)
    {
        if (string.IsNullOrEmpty(key)) return null;
        if (_data.TryGetValue(key, out var v)) return v;
        var path = MainPath(key);
        if (!File.Exists(path)) { Log.Error("You're trying to load data from a not exiting file"); return null; }
        return TryRead(path, out var value, out var reason) ? value : LogUnreadable(key, reason);
    }

    static object? LogUnreadable(string key, string reason)
    {
        Log.Error($"Failed to deserialize. Reason : {reason} (key '{key}')");
        return null;
    }

    /// Writes one value straight to its file, leaving the cache as it is. True when written.
    public bool SetObject(string key, object value)
    {
        if (!ValidKey(key)) return false;
        if (!SaveFormat.IsSaveable(value)) { Log.Error("You're class must be serializable to be saved"); return false; }
        return WriteKey(key, value, out _) != WriteResult.Failed;
    }

    // ------------------------------------------------------------------ deletion

    public bool DeleteKey(string key)
    {
        if (string.IsNullOrEmpty(key)) return false;
        bool ok = true;
        // The backup goes too, or the next start would bring the key back from it.
        foreach (var path in new[] { MainPath(key), MainPath(key) + ".bak" })
        {
            try { if (File.Exists(path)) File.Delete(path); }
            catch (Exception e) { ok = false; Log.Error($"Binary Prefs: cannot delete {path}: {e.Message}"); }
        }
        _data.Remove(key);
        if (_dirty.Remove(key)) _dirtyOrder.Remove(key);
        _blocked.Remove(key);
        return ok;
    }

    public bool DeleteAll()
    {
        bool ok = true;
        try
        {
            foreach (var path in Directory.EnumerateFiles(Folder, "*" + BinaryUtility.Extension + "*"))
            {
                var name = Path.GetFileName(path);
                if (!(name.EndsWith(BinaryUtility.Extension, StringComparison.Ordinal) || name.EndsWith(BinaryUtility.Extension + ".bak", StringComparison.Ordinal)
                      || name.EndsWith(BinaryUtility.Extension + ".tmp", StringComparison.Ordinal))) continue;
                try { File.Delete(path); }
                catch (Exception e) { ok = false; Log.Error($"Binary Prefs: cannot delete {path}: {e.Message}"); }
            }
        }
        catch (Exception e) { ok = false; Log.Error($"Binary Prefs: cannot list {Folder}: {e.Message}"); }
        _data.Clear();
        _dirty.Clear();
        _dirtyOrder.Clear();
        _blocked.Clear();
        Log.Info("Binary Prefs deleted");
        return ok;
    }

    // ------------------------------------------------------------------ flushing

    /// Writes every changed key, each on its own: a key that fails stays changed and is retried at the next flush.
    /// True when everything is on disk.
    public bool ForceSave()
    {
        if (_dirtyOrder.Count == 0) return true;
        bool ok = true;
        foreach (var key in _dirtyOrder.ToArray())
        {
            if (!_data.TryGetValue(key, out var value)) { _dirty.Remove(key); _dirtyOrder.Remove(key); continue; }
            var r = WriteKey(key, value, out var readBack);
            if (r == WriteResult.Halted) return false;
            if (r == WriteResult.Failed) { ok = false; continue; }
            _data[key] = readBack!;
            _dirty.Remove(key);
            _dirtyOrder.Remove(key);
        }
        return ok;
    }

    enum WriteResult { Written, Failed, Halted }

    WriteResult WriteKey(string key, object value, out object? readBack)
    {
        readBack = null;
        if (_blocked.Contains(key))
        {
            Log.Error($"Binary Prefs: key '{key}' is not saved: its unreadable file could not be moved aside and would be overwritten.");
            return WriteResult.Failed;
        }
        string path = MainPath(key), tmp = path + ".tmp", bak = path + ".bak";
        try
        {
            var bytes = SaveFormat.Encode(value);
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                // The data must be on the disk before the rename is, or a power cut leaves an empty file.
                fs.Flush(flushToDisk: true);
            }
            if (WriteStage?.Invoke(key, "temp-written") == false) return WriteResult.Halted;
            if (File.Exists(path)) File.Replace(tmp, path, bak, ignoreMetadataErrors: true);
            else File.Move(tmp, path);
            if (WriteStage?.Invoke(key, "replaced") == false) return WriteResult.Halted;
            if (!TryRead(path, out readBack, out var reason))
            {
                Log.Error($"Binary Prefs: key '{key}' did not read back after saving: {reason}");
                return WriteResult.Failed;
            }
            return WriteResult.Written;
        }
        catch (Exception e)
        {
            Log.Error($"Binary Prefs: key '{key}' could not be saved: {e.GetType().Name}: {e.Message}");
            try { if (File.Exists(tmp)) File.Delete(tmp); } catch (Exception) { }
            return WriteResult.Failed;
        }
    }

    // ------------------------------------------------------------------ loading

    string MainPath(string key) => BinaryUtility.GetFilePathFromKey(Folder, key);

    static bool TryRead(string path, out object? value, out string reason)
    {
        value = null;
        try
        {
            value = SaveFormat.Decode(File.ReadAllBytes(path));
            reason = "";
            return true;
        }
        catch (Exception e) when (e is FormatException or IOException or UnauthorizedAccessException)
        {
            reason = e.Message;
            return false;
        }
    }

    void Load()
    {
        string[] files;
        try { files = Directory.GetFiles(Folder, "*" + BinaryUtility.Extension + "*"); }
        catch (Exception e)
        {
            Log.Error($"Binary Prefs: cannot read the save folder {Folder}: {e.Message}");
            return;
        }
        Array.Sort(files, StringComparer.Ordinal);
        var keys = new List<string>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var path in files)
        {
            if (path.EndsWith(BinaryUtility.Extension + ".tmp", StringComparison.Ordinal))
            {
                // A writer died before swapping it in: its content is any prefix of the new value and never trusted.
                try { File.Delete(path); Log.Info($"Binary Prefs: removed the unfinished save {Path.GetFileName(path)}"); }
                catch (Exception e) { Log.Warning($"Binary Prefs: cannot remove {path}: {e.Message}"); }
                continue;
            }
            var key = BinaryUtility.GetKeyFromPath(path);
            if (key is not null && seen.Add(key)) keys.Add(key);
        }
        foreach (var key in keys) LoadKey(key);
    }

    void LoadKey(string key)
    {
        string path = MainPath(key), bak = path + ".bak";
        if (File.Exists(path))
        {
            if (TryRead(path, out var v, out var reason)) { _data[key] = v!; return; }
            Quarantine(key, path, reason);
        }
        if (File.Exists(bak))
        {
            if (TryRead(bak, out var v, out var reason))
            {
                _data[key] = v!;
                // Rewritten at the next flush so the main file is whole again.
                MarkDirty(key);
                Log.Warning($"Binary Prefs: key '{key}' restored from backup");
                return;
            }
            Quarantine(key, bak, reason);
        }
        Log.Warning($"Binary Prefs: key '{key}' has no readable save and starts from its default.");
    }

    void Quarantine(string key, string path, string reason)
    {
        try
        {
            var target = AtomicFile.Quarantine(path);
            Log.Error($"Binary Prefs: the save of key '{key}' is unreadable ({reason}); kept aside as {Path.GetFileName(target)}");
        }
        catch (Exception e)
        {
            _blocked.Add(key);
            Log.Error($"Binary Prefs: the save of key '{key}' is unreadable ({reason}) and cannot be moved aside ({e.Message}); it will not be overwritten.");
        }
    }
}
