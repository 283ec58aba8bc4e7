namespace Corvane.Engine;

/// Every loaded asset, in registration order, so boot code can find "all assets of type T".
/// State is per run: <see cref="Reset"/> starts a new one.
public static class AssetRegistry
{
    sealed class Catalog
    {
        public readonly List<Asset> Assets = new();
        public readonly HashSet<Asset> Known = new(ReferenceEqualityComparer.Instance);
    }

    static readonly object Gate = new();
    static Catalog _run = new();

    public static int Count { get { lock (Gate) return _run.Assets.Count; } }

    /// Adds an asset; registering the same instance again does nothing.
    public static void Register(Asset asset)
    {
        ArgumentNullException.ThrowIfNull(asset);
        lock (Gate)
            if (_run.Known.Add(asset)) _run.Assets.Add(asset);
    }

    /// Every registered asset that is a T (subclasses included), in registration order.
    public static List<T> All<T>() where T : class
    {
        var result = new List<T>();
        lock (Gate)
            foreach (Asset a in _run.Assets)
                if (a is T t) result.Add(t);
        return result;
    }

    /// The first registered T whose name is exactly <paramref name="name"/>, or null.
    public static T? Find<T>(string name) where T : class
    {
        ArgumentNullException.ThrowIfNull(name);
        lock (Gate)
            foreach (Asset a in _run.Assets)
                if (a is T t && string.Equals(a.Name, name, StringComparison.Ordinal)) return t;
        return null;
    }

    public static void Reset()
    {
        lock (Gate) _run = new Catalog();
    }
}
