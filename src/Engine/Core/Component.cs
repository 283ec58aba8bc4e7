using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Corvane.Engine;

/// A behaviour attached to a scene object. Hooks are called by the engine; only those a class overrides cost anything.
public abstract class Component : EngineObject
{
    SceneObject? _owner;
    bool _enabled = true;
    internal bool CreatedCalled, EnabledCalled, Started, StartQueued;
    internal int SlotFrame = -1, SlotPhysics = -1, SlotLate = -1;
    internal List<Routine>? OwnedRoutines;
    internal HookFlags Hooks;

    // Kept beside the owner (an object's transform never changes): the physics write-back and every game script
    // reach it per body and frame. The throw lives in a helper so these getters stay small enough to inline.
    Transform? _transform;
    public SceneObject SceneObject => _owner ?? NotAttached<SceneObject>();
    public Transform Transform => _transform ?? NotAttached<Transform>();
    internal SceneObject? OwnerOrNull => _owner;
    internal void Attach(SceneObject o) { _owner = o; _transform = o.Transform; Hooks = HookFlagsCache.For(GetType()); }

    [System.Diagnostics.CodeAnalysis.DoesNotReturn, System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    static T NotAttached<T>() => throw new InvalidOperationException("The component is not attached to an object.");

    public string Name => _owner?.Name ?? GetType().Name;

    /// Switching this off calls <see cref="OnDeactivated"/> and stops the per-frame hooks; routines keep running.
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (_owner is not null && !Destroyed) Lifecycle.Refresh(this);
        }
    }

    /// Enabled, on an object active in the hierarchy of a running scene.
    public bool IsActiveAndEnabled => EnabledCalled;

    // ---- lifecycle hooks ----
    protected internal virtual void OnCreated() { }
    protected internal virtual void OnActivated() { }
    protected internal virtual void OnDeactivated() { }
    protected internal virtual void OnSceneStart() { }
    protected internal virtual void OnFrame() { }
    protected internal virtual void OnPhysicsStep() { }
    protected internal virtual void OnLateFrame() { }
    protected internal virtual void OnDestroyed() { }
    protected internal virtual void OnAppPause(bool paused) { }
    protected internal virtual void OnAppFocus(bool focused) { }
    protected internal virtual void OnAppQuit() { }
    protected internal virtual void OnContactEnter(Contact contact) { }
    protected internal virtual void OnContactStay(Contact contact) { }
    protected internal virtual void OnContactExit(Contact contact) { }
    protected internal virtual void OnOverlapEnter(Collider other) { }
    protected internal virtual void OnOverlapStay(Collider other) { }
    protected internal virtual void OnOverlapExit(Collider other) { }

    // ---- routines ----
    /// Runs the routine at once up to its first wait. It stops when this object is deactivated or destroyed.
    public Routine StartRoutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        if (Destroyed || _owner is null || !_owner.ActiveInHierarchy)
        {
            Log.Warning($"Routine on '{Name}' not started: the object is inactive or destroyed.");
            return Routine.Finished;
        }
        return EngineRuntime.Current.Routines.Start(routine, this);
    }

    public void StopRoutine(Routine? handle)
    {
        if (handle is null || handle.Owner != this) return;
        handle.Stop();
    }

    public void StopAllRoutines()
    {
        if (OwnedRoutines is null) return;
        for (int i = OwnedRoutines.Count - 1; i >= 0; i--) OwnedRoutines[i].Stop();
        OwnedRoutines.Clear();
    }

    // ---- convenience queries on the owner ----
    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInParent<T>(includeInactive);
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentsInChildren<T>(includeInactive);
    public bool CompareTag(string tag) => SceneObject.Tag == tag;

    public override string ToString() => $"{Name} ({GetType().Name})";
}

[Flags]
internal enum HookFlags
{
    None = 0, Frame = 1, Physics = 2, Late = 4, Pause = 8, Focus = 16, Quit = 32,
    Contact = 64, Overlap = 128,
}

internal static class HookFlagsCache
{
    static readonly ConcurrentDictionary<Type, HookFlags> Cache = new();

    public static HookFlags For(Type t) => Cache.GetOrAdd(t, Compute);

    static HookFlags Compute(Type t)
    {
        // One pass over the type's methods: the overrides of the base class's hooks.
        var f = HookFlags.None;
        foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
        {
            if (m.DeclaringType == typeof(Component) || !m.IsVirtual) continue;
            var flag = m.Name switch
            {
                nameof(Component.OnFrame) => HookFlags.Frame,
                nameof(Component.OnPhysicsStep) => HookFlags.Physics,
                nameof(Component.OnLateFrame) => HookFlags.Late,
                nameof(Component.OnAppPause) => HookFlags.Pause,
                nameof(Component.OnAppFocus) => HookFlags.Focus,
                nameof(Component.OnAppQuit) => HookFlags.Quit,
                nameof(Component.OnContactEnter) or nameof(Component.OnContactStay) or nameof(Component.OnContactExit) => HookFlags.Contact,
                nameof(Component.OnOverlapEnter) or nameof(Component.OnOverlapStay) or nameof(Component.OnOverlapExit) => HookFlags.Overlap,
                _ => HookFlags.None,
            };
            if (flag != HookFlags.None && m.GetBaseDefinition().DeclaringType == typeof(Component)) f |= flag;
        }
        return f;
    }
}
