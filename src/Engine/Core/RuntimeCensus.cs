using System.Globalization;
using Corvane.Engine.Tweening;

namespace Corvane.Engine;

/// A count of everything a run holds that could pile up as it ages: registered hooks, queued work, routines,
/// objects in the scenes and the persistent set, scene-change listeners, tweens, physics, registered assets.
/// Taken between level loads, equal counts mean nothing accumulates. Game code adds its own counts through
/// <see cref="Set"/> and <see cref="Add"/> (event listeners, pools).
public sealed class RuntimeCensus
{
    readonly SortedDictionary<string, int> _counts = new(StringComparer.Ordinal);

    public IReadOnlyDictionary<string, int> Counts => _counts;

    public int this[string name] => _counts.TryGetValue(name, out int n) ? n : 0;

    public void Set(string name, int count) => _counts[name] = count;

    /// Adds to a count (several contributors to one name).
    public void Add(string name, int count) => _counts[name] = this[name] + count;

    /// The current run's census.
    public static RuntimeCensus Take()
    {
        var rt = EngineRuntime.Current;
        var c = new RuntimeCensus();
        c.Set("hooks: frame", rt.RegisteredFrameHooks);
        c.Set("hooks: physics step", rt.RegisteredPhysicsHooks);
        c.Set("hooks: late frame", rt.RegisteredLateHooks);
        c.Set("hooks: application", rt.RegisteredAppHooks);
        c.Set("queued: starts", rt.QueuedStarts);
        c.Set("queued: destroys", rt.QueuedDestroys);
        c.Set("queued: async continuations", rt.Sync.Pending);
        c.Set("routines", rt.Routines.Count);
        c.Set("engine modules", rt.ModuleCount);
        c.Set("listeners: runtime reset", rt.SubscribersOfResetting);
        var scenes = rt.Scenes;
        c.Set("listeners: scene changes", scenes.Loaded.Count + scenes.Unloaded.Count + scenes.Changed.Count);
        c.Set("objects: persistent", CountObjects(scenes.Persistent));
        c.Set("objects: persistent roots", scenes.Persistent.RootList.Count);
        c.Set("objects: active scene", scenes.Active is { } active ? CountObjects(active) : 0);
        c.Set("assets registered", AssetRegistry.Count);
        c.Set("resources registered", Resources.Count);
        if (rt.FindModule<TweensModule>() is { } tweens)
        {
            c.Set("tweens: running", tweens.Runner.ActiveCount);
            c.Set("tweens: pooled", tweens.Runner.PooledCount);
        }
        if (rt.FindModule<PhysicsWorld>() is { } physics)
        {
            c.Set("physics: bodies", physics.BodyCount);
            c.Set("physics: colliders", physics.ColliderCount);
            c.Set("physics: joints", physics.JointCount);
            c.Set("physics: tracked pairs", physics.TrackedPairCount);
            c.Set("physics: triggers", physics.TriggerCount);
            c.Set("physics: ignored pairs", physics.IgnoredPairCount);
        }
        if (rt.FindModule<Input.GesturesModule>() is { } gestures) c.Set("listeners: gestures", gestures.Recognizer.ListenerCount);
        return c;
    }

    static int CountObjects(Scene scene)
    {
        int n = 0;
        foreach (var root in scene.RootList) n += CountTree(root.Transform);
        return n;
    }

    static int CountTree(Transform t)
    {
        int n = 1;
        foreach (var child in t.ChildList) n += CountTree(child);
        return n;
    }

    /// The counts that differ from another census, as "name a→b" lines.
    public List<string> Differences(RuntimeCensus other)
    {
        var d = new List<string>();
        foreach (var name in _counts.Keys.Union(other._counts.Keys).Order(StringComparer.Ordinal))
            if (this[name] != other[name]) d.Add($"{name} {this[name].ToString(CultureInfo.InvariantCulture)}→{other[name].ToString(CultureInfo.InvariantCulture)}");
        return d;
    }

    public override string ToString() => string.Join(", ", _counts.Select(kv => $"{kv.Key}={kv.Value.ToString(CultureInfo.InvariantCulture)}"));
}
