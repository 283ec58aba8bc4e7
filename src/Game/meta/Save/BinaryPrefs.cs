using Corvane.Engine;
using Corvane.Engine.Storage;

namespace MavrinPackages;

/// The meta save store: one file per key in a folder, every value cached in memory.
/// Writes are atomic per key (temp file, flushed, renamed over the old one, previous kept as backup, folder synced);
/// only changed keys are written; nothing in here throws to its caller.
/// A file that cannot be used (unreadable, oversize, a record of the wrong kind) is set aside and its backup tried;
/// a folder or a pipe where a save belongs is named and left alone, the key living under its backup's name.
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
    // Keys whose file name is taken by a folder, a pipe or a device: they are read from and saved to their backup's name.
    readonly HashSet<string> _redirected = new(StringComparer.Ordinal);
    // Where a cached value was read from at start, while the game has not set the key since: a value of the wrong
    // kind found there is a damaged file, not a programming slip of this run.
    readonly Dictionary<string, string> _readFrom = new(StringComparer.Ordinal);
    // Keys that had a save this run could not use (unreadable, of the wrong kind, not a file): their value is lost,
    // which is not the same as never saved.
    readonly HashSet<string> _lost = new(StringComparer.Ordinal);

    /// The largest save file that is read: one value or record is a few hundred bytes.
    public const long MaxFileBytes = 1 << 20;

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

    /// Whether the last <see cref="ForceSave"/> was stopped dead by <see cref="WriteStage"/> (a test's kill).
    internal bool HaltedLastFlush { get; private set; }

    /// The changed keys with the bytes their files will hold, in the order they changed. Keys that cannot be
    /// written (their unreadable file could not be moved aside) are left out: no journal can bring them to disk.
    internal List<(string Key, byte[] Bytes)> PendingWrites()
    {
        var list = new List<(string, byte[])>(_dirtyOrder.Count);
        foreach (var key in _dirtyOrder)
        {
            if (_blocked.Contains(key) || !_data.TryGetValue(key, out var value)) continue;
            try { list.Add((key, SaveFormat.Encode(value))); }
            catch (Exception e) { Log.Error("Failed to serialize. Reason : " + e.Message); }
        }
        return list;
    }

    /// Puts a value recorded by a save journal back, as a setter would (it is written at the next flush).
    /// False when the bytes are not one intact value.
    internal bool ApplyJournaled(string key, byte[] bytes)
    {
        object value;
        try { value = SaveFormat.Decode(bytes); }
        catch (FormatException e)
        {
            Log.Error($"Binary Prefs: the journal's value of key '{key}' is unreadable ({e.Message}); it is left out.");
            return false;
        }
        AddKey(key, value);
        return true;
    }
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
        _readFrom.Remove(key);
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
        return WrongKind(key, v, KindName(typeof(T)), x => x is T && x.GetType() == typeof(T)) is T restored ? restored : defaultValue;
    }

    /// The record under the key when it is a T or derives from it (the stored concrete record is returned).
    public T? GetClass<T>(string key) where T : class => GetClass(key, typeof(T)) as T;

    /// The record under the key when it is of the given record kind or derives from it. Readers that know the exact
    /// kind a key must hold ask for it, so a record of another kind is caught (and treated as a damaged file).
    public object? GetClass(string key, Type expected)
    {
        ArgumentNullException.ThrowIfNull(expected);
        if (key is null || !_data.TryGetValue(key, out var v)) return null;
        if (expected.IsInstanceOfType(v) && v is ISavedRecord) return v;
        return WrongKind(key, v, KindName(expected), x => expected.IsInstanceOfType(x) && x is ISavedRecord);
    }

    /// A read found a value of another kind. Set by this run, it is a slip of the code: logged, the default is read.
    /// Read from a file, the file is damaged however well-formed it is: it is set aside, the backup is tried, and
    /// the key's loss is remembered so nothing mistakes it for a first launch. Returns the usable value, if any.
    object? WrongKind(string key, object found, string expected, Func<object, bool> fits)
    {
        string held = KindName(found.GetType());
        if (!_readFrom.TryGetValue(key, out var source))
        {
            Log.Error($"The type saved on this key doesn't match. Key '{key}' holds {held}, read as {expected}.");
            return null;
        }
        Log.Error($"The type saved on this key doesn't match. Key '{key}' holds {held} in {Path.GetFileName(source)} where {expected} belongs; the file is treated as damaged.");
        _data.Remove(key);
        _readFrom.Remove(key);
        if (_dirty.Remove(key)) _dirtyOrder.Remove(key);
        Quarantine(key, source, $"it holds {held}, not {expected}");
        string bak = MainPath(key) + AtomicFile.BackupSuffix;
        if (source != bak && SafeFile.Probe(bak) == FileKind.Regular)
        {
            if (TryRead(bak, out var value, out var reason) && fits(value!))
            {
                _data[key] = value!;
                _readFrom[key] = bak;
                if (!_redirected.Contains(key)) MarkDirty(key);
                Log.Warning($"Binary Prefs: key '{key}' restored from backup");
                return value;
            }
            Quarantine(key, bak, reason.Length > 0 ? reason : $"it holds {KindName(value!.GetType())}, not {expected}");
        }
        _lost.Add(key);
        Log.Error($"Binary Prefs: key '{key}' has no usable save left and starts from its default.");
        return null;
    }

    static string KindName(Type t) =>
        t == typeof(int) ? "an int" : t == typeof(bool) ? "a bool" : t == typeof(float) ? "a float"
        : t == typeof(double) ? "a double" : t == typeof(string) ? "a string" : "a " + t.Name;

    /// Whether the key ever had a save here: a value now, a save this run found unusable, or a file of any kind
    /// for it in the folder (main, backup or one set aside). A default meant for a first launch is granted only
    /// when this is false.
    public bool EverSaved(string key)
    {
        if (string.IsNullOrEmpty(key)) return false;
        if (_data.ContainsKey(key) || _lost.Contains(key)) return true;
        try { return Directory.EnumerateFileSystemEntries(Folder, BinaryUtility.EscapeKey(key) + BinaryUtility.Extension + "*").Any(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return true; }
    }

    /// Whether this run found a save for the key that it could not use (its value was lost).
    public bool IsLost(string key) => key is not null && _lost.Contains(key);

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
        var path = _redirected.Contains(key) ? MainPath(key) + AtomicFile.BackupSuffix : MainPath(key);
        if (SafeFile.Probe(path) == FileKind.Missing) { Log.Error("You're trying to load data from a not exiting file"); return null; }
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
        foreach (var path in new[] { MainPath(key), MainPath(key) + AtomicFile.BackupSuffix })
        {
            try { if (SafeFile.Probe(path) == FileKind.Regular) File.Delete(path); }
            catch (Exception e) { ok = false; Log.Error($"Binary Prefs: cannot delete {path}: {e.Message}"); }
        }
        SafeFile.SyncFolder(Folder);
        _data.Remove(key);
        _readFrom.Remove(key);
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
        SafeFile.SyncFolder(Folder);
        _data.Clear();
        _readFrom.Clear();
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
        HaltedLastFlush = false;
        if (_dirtyOrder.Count == 0) return true;
        bool ok = true;
        foreach (var key in _dirtyOrder.ToArray())
        {
            if (!_data.TryGetValue(key, out var value)) { _dirty.Remove(key); _dirtyOrder.Remove(key); continue; }
            var r = WriteKey(key, value, out var readBack);
            if (r == WriteResult.Halted) { HaltedLastFlush = true; return false; }
            if (r == WriteResult.Failed) { ok = false; continue; }
            _data[key] = readBack!;
            // A value restored at start is still the disk's own: it now lives in the file just written.
            if (_readFrom.ContainsKey(key)) _readFrom[key] = _redirected.Contains(key) ? MainPath(key) + AtomicFile.BackupSuffix : MainPath(key);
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
        bool redirected = _redirected.Contains(key);
        string path = redirected ? MainPath(key) + AtomicFile.BackupSuffix : MainPath(key);
        try
        {
            var bytes = SaveFormat.Encode(value);
            Func<string, bool>? hook = WriteStage is { } stage ? at => stage(key, at) : null;
            if (!AtomicFile.Write(path, bytes, out _, keepBackup: !redirected, stageHook: hook)) return WriteResult.Halted;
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
            return WriteResult.Failed;
        }
    }

    // ------------------------------------------------------------------ loading

    string MainPath(string key) => BinaryUtility.GetFilePathFromKey(Folder, key);

    static bool TryRead(string path, out object? value, out string reason)
    {
        value = null;
        if (!SafeFile.TryReadAllBytes(path, MaxFileBytes, out var bytes, out reason)) return false;
        try
        {
            value = SaveFormat.Decode(bytes);
            reason = "";
            return true;
        }
        catch (FormatException e)
        {
            reason = e.Message;
            return false;
        }
    }

    void Load()
    {
        string[] entries;
        // Folders and pipes too: one standing where a save belongs must be named, not skipped in silence.
        try { entries = Directory.GetFileSystemEntries(Folder, "*" + BinaryUtility.Extension + "*"); }
        catch (Exception e)
        {
            Log.Error($"Binary Prefs: cannot read the save folder {Folder}: {e.Message}");
            return;
        }
        Array.Sort(entries, StringComparer.Ordinal);
        var keys = new List<string>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var path in entries)
        {
            if (path.EndsWith(BinaryUtility.Extension + AtomicFile.TempSuffix, StringComparison.Ordinal))
            {
                // A writer died before swapping it in: its content is any prefix of the new value and never trusted.
                try
                {
                    if (SafeFile.Probe(path, out string what) != FileKind.Regular)
                        Log.Warning($"Binary Prefs: {Path.GetFileName(path)} is {what}, not a file; left alone");
                    else if (AtomicFile.DiscardLeftoverTemp(path[..^AtomicFile.TempSuffix.Length]))
                        Log.Info($"Binary Prefs: removed the unfinished save {Path.GetFileName(path)}");
                }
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
        string path = MainPath(key), bak = path + AtomicFile.BackupSuffix;
        var main = SafeFile.Probe(path, out string mainWhat);
        var backup = SafeFile.Probe(bak, out string bakWhat);
        if (main is FileKind.Directory or FileKind.Other)
        {
            if (backup is FileKind.Directory or FileKind.Other)
            {
                _blocked.Add(key);
                _lost.Add(key);
                Log.Error($"Binary Prefs: neither the save of key '{key}' ({mainWhat}) nor its backup ({bakWhat}) is a file; the key starts from its default and cannot be saved until they are removed.");
                return;
            }
            // Not something this store wrote: it is left alone, and the key lives under its backup's name meanwhile.
            _redirected.Add(key);
            Log.Error($"Binary Prefs: the save of key '{key}' is {mainWhat}, not a file; the key is read from and saved to {Path.GetFileName(bak)} until it is removed.");
            if (backup == FileKind.Regular)
            {
                if (TryRead(bak, out var kept, out var keptReason)) { _data[key] = kept!; _readFrom[key] = bak; return; }
                Quarantine(key, bak, keptReason);
            }
            _lost.Add(key);
            Log.Warning($"Binary Prefs: key '{key}' has no readable save and starts from its default.");
            return;
        }
        if (main == FileKind.Regular)
        {
            if (TryRead(path, out var v, out var reason)) { _data[key] = v!; _readFrom[key] = path; return; }
            Quarantine(key, path, reason);
        }
        if (backup == FileKind.Regular)
        {
            if (TryRead(bak, out var v, out var reason))
            {
                _data[key] = v!;
                _readFrom[key] = bak;
                // Rewritten at the next flush so the main file is whole again.
                MarkDirty(key);
                Log.Warning($"Binary Prefs: key '{key}' restored from backup");
                return;
            }
            Quarantine(key, bak, reason);
        }
        else if (backup != FileKind.Missing)
            Log.Error($"Binary Prefs: the backup of key '{key}' is {bakWhat}, not a file; it is ignored.");
        _lost.Add(key);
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
            if (path == (_redirected.Contains(key) ? MainPath(key) + AtomicFile.BackupSuffix : MainPath(key))) _blocked.Add(key);
            Log.Error($"Binary Prefs: the save of key '{key}' is unreadable ({reason}) and cannot be moved aside ({e.Message}); it will not be overwritten.");
        }
    }
}
