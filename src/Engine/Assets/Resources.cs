namespace Corvane.Engine;

/// Named resources by path ("Data", "COHORT", "ABTEST_RUNNING/FOO", "Sprites/CoinUI"):
/// case-sensitive, '/'-separated. Assets are registered by the content code at start-up;
/// folders whose contents are made on demand (procedural sprites) register a provider.
public static class Resources
{
    sealed class Catalog
    {
        public readonly List<(string Path, object Asset)> Entries = new();
        public readonly Dictionary<string, int> Index = new(StringComparer.Ordinal);
        public readonly Dictionary<string, Func<string, object?>> Providers = new(StringComparer.Ordinal);
        // Provider results, so every Load of one path returns the same shared object.
        public readonly Dictionary<string, object> Made = new(StringComparer.Ordinal);
    }

    static readonly object Gate = new();
    static Catalog _run = new();

    /// Registered resources and provider-made ones of this run.
    public static int Count { get { lock (Gate) return _run.Entries.Count + _run.Made.Count; } }

    /// Registers an asset under a path. Registering a path again replaces its asset (logged).
    public static void Register(string path, object asset)
    {
        ValidatePath(path, nameof(path));
        ArgumentNullException.ThrowIfNull(asset);
        lock (Gate)
        {
            if (_run.Index.TryGetValue(path, out int i))
            {
                Log.Warning($"Resources: '{path}' registered twice; the later asset replaces the earlier");
                _run.Entries[i] = (path, asset);
            }
            else
            {
                _run.Index[path] = _run.Entries.Count;
                _run.Entries.Add((path, asset));
            }
        }
    }

    /// Resources under <paramref name="folderPrefix"/> that nothing registered are asked of the
    /// provider by their path below the prefix: Load("Sprites/Coin") calls provider("Coin").
    /// The deepest matching prefix wins; "" catches every path. A null result means "no such resource".
    public static void RegisterProvider(string folderPrefix, Func<string, object?> provider)
    {
        ArgumentNullException.ThrowIfNull(folderPrefix);
        ArgumentNullException.ThrowIfNull(provider);
        string prefix = folderPrefix.TrimEnd('/');
        if (prefix.Length > 0) ValidatePath(prefix, nameof(folderPrefix));
        lock (Gate) _run.Providers[prefix] = provider;
    }

    /// The resource at path if it is a T; null when missing or of another type. Never throws.
    public static T? Load<T>(string path) where T : class
    {
        object? found = Load(path);
        if (found == null || found is T) return (T?)found;
        Log.Warning($"Resources: '{path}' is a {found.GetType().Name}, not a {typeof(T).Name}");
        return null;
    }

    public static object? Load(string? path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        Func<string, object?>? provider = null;
        string rest = "";
        lock (Gate)
        {
            if (_run.Index.TryGetValue(path, out int i)) return _run.Entries[i].Asset;
            if (_run.Made.TryGetValue(path, out var made)) return made;
            int best = -1;
            foreach (var (prefix, p) in _run.Providers)
            {
                if (prefix.Length <= best) continue;
                if (prefix.Length == 0) { best = 0; provider = p; rest = path; }
                else if (path.Length > prefix.Length + 1 && path[prefix.Length] == '/' && path.StartsWith(prefix, StringComparison.Ordinal))
                {
                    best = prefix.Length;
                    provider = p;
                    rest = path[(prefix.Length + 1)..];
                }
            }
        }
        if (provider == null) return null;

        object? result;
        try
        {
            result = provider(rest);   // outside the lock: providers may load other resources
        }
        catch (Exception e)
        {
            Log.Error($"Resources: the provider for '{path}' failed: {e.GetType().Name}: {e.Message}");
            return null;
        }
        if (result == null) return null;
        lock (Gate)
        {
            // Another thread may have made it meanwhile; keep the first so the object stays shared.
            if (_run.Made.TryGetValue(path, out var raced)) return raced;
            _run.Made[path] = result;
        }
        return result;
    }

    /// Every registered T at <paramref name="folder"/> or anywhere below it, in registration
    /// order ("" lists everything). Provider-made resources are not listed: they exist on demand.
    public static List<T> LoadAll<T>(string folder) where T : class
    {
        ArgumentNullException.ThrowIfNull(folder);
        string f = folder.TrimEnd('/');
        var result = new List<T>();
        lock (Gate)
        {
            foreach (var (path, asset) in _run.Entries)
            {
                if (asset is not T t) continue;
                bool under = f.Length == 0 || path == f
                             || (path.Length > f.Length && path[f.Length] == '/' && path.StartsWith(f, StringComparison.Ordinal));
                if (under) result.Add(t);
            }
        }
        return result;
    }

    public static void Reset()
    {
        lock (Gate) _run = new Catalog();
    }

    static void ValidatePath(string path, string paramName)
    {
        ArgumentException.ThrowIfNullOrEmpty(path, paramName);
        if (path[0] == '/' || path[^1] == '/' || path.Contains("//", StringComparison.Ordinal))
            throw new ArgumentException($"Resource path '{path}' has an empty segment.", paramName);
    }
}
