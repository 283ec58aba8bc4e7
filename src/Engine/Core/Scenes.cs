namespace Corvane.Engine;

/// A loaded scene: its root objects in order. A scene runs hooks only once it is activated.
public sealed class Scene
{
    internal readonly List<SceneObject> RootList = new();

    public string Name { get; }
    public int BuildIndex { get; }
    /// True once activated (its objects run hooks); false while a held load waits.
    public bool IsRunning { get; internal set; }
    public bool IsLoaded { get; internal set; }
    public IReadOnlyList<SceneObject> Roots => RootList;

    internal Scene(string name, int buildIndex) { Name = name; BuildIndex = buildIndex; }

    /// Creates a root object in this scene (silent until the scene runs).
    public SceneObject Create(string name, int layer = 0, string? tag = null)
    {
        var o = new SceneObject(name, null, this) { Layer = layer };
        if (tag is not null) o.Tag = tag;
        return o;
    }

    /// Places a clone of a template or live object in this scene.
    public SceneObject Instantiate(SceneObject original, System.Numerics.Vector3? position = null, System.Numerics.Quaternion? rotation = null)
        => Cloner.Instantiate(original, null, false, position is null && rotation is null ? null : (position ?? original.Transform.LocalPosition, rotation ?? original.Transform.LocalRotation), this);

    internal void AddRoot(SceneObject o)
    {
        o.OwnerScene = this;
        SetScene(o, this);
        if (!RootList.Contains(o)) RootList.Add(o);
    }

    static void SetScene(SceneObject o, Scene s)
    {
        o.OwnerScene = s;
        foreach (var c in o.Transform.ChildList) SetScene(c.SceneObject, s);
    }

    internal void RemoveRoot(SceneObject o) => RootList.Remove(o);

    public override string ToString() => $"{Name} (#{BuildIndex})";
}

/// The build list: index → name and builder. Builders write scene content in code.
public static class SceneCatalog
{
    static SceneState S => EngineRuntime.Current.Scenes;

    public static void Register(int buildIndex, string name, Action<Scene> build)
    {
        if (buildIndex < 0) throw new ArgumentException("Build indices start at 0.", nameof(buildIndex));
        ArgumentNullException.ThrowIfNull(build);
        S.Catalog[buildIndex] = (name, build);
    }

    public static int Count => S.Catalog.Count == 0 ? 0 : S.Catalog.Keys.Max() + 1;
    public static bool Contains(int buildIndex) => S.Catalog.ContainsKey(buildIndex);
    public static string? NameOf(int buildIndex) => S.Catalog.TryGetValue(buildIndex, out var e) ? e.Name : null;

    public static int IndexOf(string name)
    {
        foreach (var (k, v) in S.Catalog) if (v.Name == name) return k;
        return -1;
    }
}

/// A background load: built at once but silent until <see cref="AllowActivation"/> is true; activation happens at
/// the start of a later frame, replacing the active scene.
public sealed class SceneLoad
{
    internal SceneLoad(Scene scene) { Scene = scene; }

    public Scene Scene { get; }
    public bool AllowActivation { get; set; } = true;
    public bool IsDone { get; internal set; }
    /// 0.9 while held, 1 when done (the convention game code expects).
    public float Progress => IsDone ? 1f : 0.9f;
    public event Action<SceneLoad>? Completed;
    internal void RaiseCompleted() => Completed?.Invoke(this);
}

public static class SceneManager
{
    static SceneState S => EngineRuntime.Current.Scenes;

    public static Scene? ActiveScene => S.Active;
    public static Scene PersistentScene => S.Persistent;

    public static event Action<Scene> SceneLoaded { add => S.Loaded.Add(value); remove => S.Loaded.Remove(value); }
    public static event Action<Scene> SceneUnloaded { add => S.Unloaded.Add(value); remove => S.Unloaded.Remove(value); }
    public static event Action<Scene?, Scene> ActiveSceneChanged { add => S.Changed.Add(value); remove => S.Changed.Remove(value); }

    /// Loads and activates a scene. Outside a frame it happens now; inside a frame it happens at the start of the next.
    public static Scene Load(int buildIndex) => S.Load(buildIndex);
    public static Scene Load(string name) => S.Load(IndexOrThrow(name));

    public static SceneLoad LoadAsync(int buildIndex) => S.LoadAsync(buildIndex);
    public static SceneLoad LoadAsync(string name) => S.LoadAsync(IndexOrThrow(name));

    /// Builds an unnamed scene from a delegate and makes it active (dev scenes and tests).
    public static Scene LoadBuilt(string name, Action<Scene> build) => S.LoadDirect(name, -1, build);

    static int IndexOrThrow(string name)
    {
        int i = SceneCatalog.IndexOf(name);
        return i >= 0 ? i : throw new ArgumentException($"No scene named '{name}' in the build list.");
    }

    internal static Scene? DefaultTargetScene() => S.DefaultTarget();
}

internal sealed class SceneState
{
    readonly EngineRuntime _rt;
    internal readonly Dictionary<int, (string Name, Action<Scene> Build)> Catalog = new();
    internal readonly List<Action<Scene>> Loaded = new(), Unloaded = new();
    internal readonly List<Action<Scene?, Scene>> Changed = new();
    readonly List<SceneLoad> _pending = new();
    readonly List<int> _deferred = new();
    public Scene? Active;
    public readonly Scene Persistent;

    public SceneState(EngineRuntime rt)
    {
        _rt = rt;
        Persistent = new Scene("KeepAcrossLoads", -1) { IsRunning = true, IsLoaded = true };
    }

    public IEnumerable<Scene> RunningScenes()
    {
        if (Active is { IsRunning: true }) yield return Active;
        yield return Persistent;
    }

    public Scene? DefaultTarget()
    {
        if (Active is not null) return Active;
        // Code that creates objects before any scene exists gets an untitled running scene, as a test would expect.
        var s = new Scene("Untitled", -1) { IsRunning = true, IsLoaded = true };
        Active = s;
        return s;
    }

    Scene Build(int index)
    {
        if (!Catalog.TryGetValue(index, out var entry))
            throw new ArgumentException($"No scene at build index {index}.");
        return BuildWith(entry.Name, index, entry.Build);
    }

    Scene BuildWith(string name, int index, Action<Scene> build)
    {
        var scene = new Scene(name, index) { IsLoaded = true };
        build(scene);
        return scene;
    }

    public Scene Load(int index)
    {
        // Inside a frame, or from a creation hook of a scene being activated, the load waits for the next frame's
        // activation stage: switching scenes halfway through another switch would announce them out of order.
        if (_rt.InFrame || _activating > 0)
        {
            var load = LoadAsync(index);
            return load.Scene;
        }
        var scene = Build(index);
        Activate(scene);
        return scene;
    }

    public Scene LoadDirect(string name, int index, Action<Scene> build)
    {
        var scene = BuildWith(name, index, build);
        Activate(scene);
        return scene;
    }

    public SceneLoad LoadAsync(int index)
    {
        var load = new SceneLoad(Build(index));
        _pending.Add(load);
        return load;
    }

    public void ActivateReadyLoads()
    {
        // Only the oldest held load may activate: later loads queue behind it, as background loads do.
        while (_pending.Count > 0 && _pending[0].AllowActivation)
        {
            var load = _pending[0];
            _pending.RemoveAt(0);
            Activate(load.Scene);
            load.IsDone = true;
            load.RaiseCompleted();
        }
    }

    public void RunDeferredLoads()
    {
        if (_deferred.Count == 0) return;
        var list = _deferred.ToArray();
        _deferred.Clear();
        foreach (var i in list) Load(i);
    }

    int _activating;

    void Activate(Scene scene)
    {
        _activating++;
        try { ActivateNow(scene); }
        finally { _activating--; }
    }

    void ActivateNow(Scene scene)
    {
        var old = Active;
        if (old is not null && old != scene)
        {
            foreach (var root in old.RootList.ToArray()) root.DestroyNow();
            old.RootList.Clear();
            old.IsRunning = false;
            old.IsLoaded = false;
            foreach (var h in Unloaded.ToArray()) h(old);
        }
        Active = scene;
        scene.IsRunning = true;
        _rt.TimeState.LevelLoadTime = _rt.TimeState.Time;
        foreach (var root in scene.RootList.ToArray())
            if (!root.Destroyed) Lifecycle.RefreshHierarchy(root);
        foreach (var h in Changed.ToArray()) h(old, scene);
        foreach (var h in Loaded.ToArray()) h(scene);
    }
}
