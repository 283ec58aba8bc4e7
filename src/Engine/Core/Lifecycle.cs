/*
 * Decides when a component's lifecycle hooks fire and keeps the lists its per-frame hooks run
 * from. Refresh compares the state a component should have with its CreatedCalled and
 * EnabledCalled flags and calls only the hooks that close the gap; the hierarchy methods apply
 * this, or the teardown, to an object's components and then its children. Enabling registers the
 * component with the runtime, which adds it to a HookList for each per-frame hook it overrides,
 * and disabling removes it. The component itself holds its index in each list.
 */
namespace Corvane.Engine;

/// Brings a component's hook state in line with where it is: created, enabled, registered for per-frame calls.
internal static class Lifecycle
{
    static bool IsLive(SceneObject o) => o.OwnerScene is { IsRunning: true } && !o.Destroyed;

    /// Recomputes active-in-hierarchy for the subtree, then brings every component up to date, parents first.
    public static void RefreshHierarchy(SceneObject o)
    {
        var parent = o.Transform.Parent;
        // Reads the parent's stored value, so parents must be updated before their children.
        o.ActiveInHierarchyValue = o.ActiveSelfValue && (parent is null || parent.SceneObject.ActiveInHierarchyValue);
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (o.Destroyed) return;
            Refresh(comps[i]);
        }
        var children = o.Transform.ChildList;
        for (int i = 0; i < children.Count; i++) RefreshHierarchy(children[i].SceneObject);
    }

    public static void Refresh(Component c)
    {
        if (c.Destroyed || c is Transform) return;
        var o = c.OwnerOrNull!;
        var rt = EngineRuntime.Current;
        bool live = IsLive(o) && o.ActiveInHierarchyValue;

        if (live && !c.CreatedCalled)
        {
            // Set before the hook runs, so a hook that re-enters Refresh, say by setting Enabled,
            // cannot get OnCreated twice.
            c.CreatedCalled = true;
            rt.Invoke(c, static x => x.OnCreated(), "OnCreated");
            if (c.Destroyed) return;
            // OnCreated may have deactivated the object, so the earlier answer is stale.
            live = IsLive(o) && o.ActiveInHierarchyValue;
        }

        bool wantEnabled = live && c.Enabled;
        if (wantEnabled && !c.EnabledCalled)
        {
            c.EnabledCalled = true;
            rt.Register(c);
            rt.Invoke(c, static x => x.OnActivated(), "OnActivated");
            // If OnActivated switched the component off again, RunStarts drops this entry and a
            // later activation queues a new one.
            if (!c.Started && !c.StartQueued) rt.QueueStart(c);
        }
        else if (!wantEnabled && c.EnabledCalled)
        {
            c.EnabledCalled = false;
            rt.Unregister(c);
            rt.Invoke(c, static x => x.OnDeactivated(), "OnDeactivated");
        }

        // Routines belong to the object's activity, not to the component's enabled flag.
        if (!live && c.OwnedRoutines is { Count: > 0 }) c.StopAllRoutines();
    }

    public static void TeardownHierarchy(SceneObject o)
    {
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++) Teardown(comps[i]);
        var children = o.Transform.ChildList;
        for (int i = 0; i < children.Count; i++) TeardownHierarchy(children[i].SceneObject);
    }

    public static void Teardown(Component c)
    {
        if (c.Destroyed) return;
        var rt = EngineRuntime.Current;
        if (c.EnabledCalled)
        {
            c.EnabledCalled = false;
            rt.Unregister(c);
            rt.Invoke(c, static x => x.OnDeactivated(), "OnDeactivated");
        }
        c.StopAllRoutines();
        if (c.CreatedCalled && c is not Transform) rt.Invoke(c, static x => x.OnDestroyed(), "OnDestroyed");
        // Set last, so the hooks above still see the component as alive.
        c.Destroyed = true;
    }
}

/// A registration list for one per-frame hook: O(1) add and remove, order of registration kept.
internal sealed class HookList
{
    Component?[] _items = new Component?[64];
    int _count, _holes, _iterating;

    public int Count => _count - _holes;

    public void Add(Component c, ref int slot)
    {
        if (slot >= 0) return;
        if (_count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        slot = _count;
        _items[_count++] = c;
    }

    public void Remove(ref int slot)
    {
        if (slot < 0) return;
        // Leaves a hole instead of shifting, so a running pass keeps its indices. Removing B from
        // A, B, C leaves _count 3, _holes 1 and Count 2; Compact then moves C from slot 2 to 1.
        _items[slot] = null;
        slot = -1;
        _holes++;
    }

    /// Calls the hook on every registered, started component. Components registered meanwhile wait for the next pass.
    public void Run(EngineRuntime rt, Action<Component> hook, string name, int kind)
    {
        _iterating++;
        int n = _count;
        try
        {
            for (int i = 0; i < n; i++)
            {
                var c = _items[i];
                if (c is null || !c.Started || !c.EnabledCalled) continue;
                rt.Invoke(c, hook, name);
            }
        }
        finally
        {
            _iterating--;
            // Only the outermost pass may compact, since moving items would make a nested caller
            // skip some.
            if (_iterating == 0 && _holes > 0) Compact(kind);
        }
    }

    /// <summary>
    /// The kind must match the list: a wrong one updates another hook's slot, and a later Remove
    /// would clear the wrong entry.
    /// </summary>
    void Compact(int kind)
    {
        int w = 0;
        for (int r = 0; r < _count; r++)
        {
            var c = _items[r];
            if (c is null) continue;
            _items[w] = c;
            switch (kind)
            {
                case 0: c.SlotFrame = w; break;
                case 1: c.SlotPhysics = w; break;
                default: c.SlotLate = w; break;
            }
            w++;
        }
        Array.Clear(_items, w, _count - w);
        _count = w;
        _holes = 0;
    }
}
