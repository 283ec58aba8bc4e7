/*
 * Ties a transform, a component list and a place in a scene together, and offers the lookups that
 * walk them. Searches read the component list of an object and go down or up through its
 * transform; the static ones start from the roots of the running scenes. Changes to activity,
 * components or scene are recorded here first and then handed to Lifecycle, which brings the
 * components in line. Cloning is left to Cloner. Destruction tears the hierarchy down first and
 * sets the destroyed flags last, without emptying the component lists.
 */
namespace Corvane.Engine;

/// An object in a scene: a transform, an ordered list of components and ordered children.
public sealed class SceneObject : EngineObject
{
    internal readonly List<Component> Components = new(4);
    /// Moves on whenever any object gains or loses a component: what was worked out from objects' component lists
    /// (which hooks a collider's neighbours have) stays good while it stands still.
    internal static int ComponentsVersion;
    /// <summary>
    /// The increment is atomic, so no change is lost between threads. It wraps on overflow, so
    /// compare a remembered version for equality, not for order.
    /// </summary>
    internal static void ComponentsChanged() => Interlocked.Increment(ref ComponentsVersion);
    internal Scene? OwnerScene;
    internal bool ActiveSelfValue = true;
    internal bool ActiveInHierarchyValue = true;
    int _layer;

    public string Name { get; set; }
    public string Tag { get; set; } = "Untagged";
    public Transform Transform { get; }

    public int Layer
    {
        get => _layer;
        set
        {
            if (value is < 0 or >= 32) throw new ArgumentException("Layers are 0–31.", nameof(value));
            if (value == _layer) return;
            int from = _layer;
            // Stored before physics is told, so that code reading Layer during the call sees the
            // new value; the old one has to be passed along.
            _layer = value;
            // Physics keeps count of the layers its moving colliders are on.
            Transform.PhysicsLink?.LayerChanged(this, from, value);
        }
    }

    /// The scene this object belongs to; null for templates kept outside every scene.
    public Scene? Scene => OwnerScene;
    public bool ActiveSelf => ActiveSelfValue;
    public bool ActiveInHierarchy => ActiveInHierarchyValue;
    public bool IsTemplate => OwnerScene is null;

    /// Creates a root object in the active scene (or a template when no scene runs).
    public SceneObject(string name = "Object") : this(name, null, SceneManager.DefaultTargetScene()) { }

    /// Creates an object with a custom transform type (the UI toolkit's rect transforms).
    public SceneObject(string name, Transform? transform, Scene? scene)
    {
        Name = name;
        Transform = transform ?? new Transform();
        Transform.Attach(this);
        // The transform goes in first and later components are appended, so component searches can
        // return it too.
        Components.Add(Transform);
        Transform.CreatedCalled = true;
        // Without a scene the object enters no root list and OwnerScene stays null, which is what
        // IsTemplate reads.
        if (scene is not null) scene.AddRoot(this);
    }

    /// Creates an object that belongs to no scene: it runs no hook until instantiated into one.
    public static SceneObject CreateTemplate(string name, Transform? transform = null) => new(name, transform, null);

    public IReadOnlyList<Component> AllComponents => Components;
    public int ChildCount => Transform.ChildCount;
    public SceneObject GetChild(int i) => Transform.GetChild(i).SceneObject;
    public IEnumerable<SceneObject> Children => Transform.Children.Select(c => c.SceneObject);
    public SceneObject? Parent => Transform.Parent?.SceneObject;

    public SceneObject Root
    {
        get
        {
            var t = Transform;
            while (t.Parent is not null) t = t.Parent;
            return t.SceneObject;
        }
    }

    /// Makes a child object under this one.
    public SceneObject CreateChild(string name, Transform? transform = null)
    {
        // The null scene skips AddRoot: a child is reached through its parent and must not be
        // listed as a root as well.
        var o = new SceneObject(name, transform, null);
        o.Transform.SetParent(Transform, false);
        return o;
    }

    public void SetActive(bool value)
    {
        if (Destroyed || ActiveSelfValue == value) return;
        ActiveSelfValue = value;
        Lifecycle.RefreshHierarchy(this);
    }

    // ---- components ----
    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    /// <summary>
    /// The type needs a public parameterless constructor, or Activator throws. A transform type
    /// passes the test here but is refused by the overload that attaches the instance.
    /// </summary>
    public Component AddComponent(Type t)
    {
        if (!typeof(Component).IsAssignableFrom(t) || t.IsAbstract) throw new ArgumentException($"{t.Name} is not a concrete component type.");
        return AddComponent((Component)Activator.CreateInstance(t)!);
    }

    internal Component AddComponent(Component c)
    {
        if (Destroyed) throw new InvalidOperationException($"Cannot add a component to destroyed '{Name}'.");
        if (c is Transform) throw new ArgumentException("An object has exactly one transform.");
        c.Attach(this);
        Components.Add(c);
        ComponentsChanged();
        // Comes last, so that whatever it runs can already find the component through GetComponent
        // and sees the raised version.
        Lifecycle.Refresh(c);
        return c;
    }

    /// <summary>
    /// Returns the first match in the order of adding; T may be an interface. Destroyed components
    /// have to be tested for because destroying an object flags them but leaves them in the list.
    /// </summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (var c in Components)
            if (c is T t && !c.Destroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list;
    }

    /// <summary>
    /// Appends without clearing, which lets GetComponentsInChildren gather a whole tree into one
    /// list.
    /// </summary>
    public void GetComponents<T>(List<T> into) where T : class
    {
        foreach (var c in Components)
            if (c is T t && !c.Destroyed) into.Add(t);
    }

    /// Depth-first in hierarchy order, this object first.
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // An inactive object ends the search for its whole subtree, not just for itself.
        if (!includeInactive && !ActiveInHierarchyValue) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        foreach (var child in Transform.ChildList)
        {
            var r = child.SceneObject.GetComponentInChildren<T>(includeInactive);
            if (r is not null) return r;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        GetComponentsInChildren(list, includeInactive);
        return list;
    }

    public void GetComponentsInChildren<T>(List<T> into, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchyValue) return;
        GetComponents(into);
        foreach (var child in Transform.ChildList)
            child.SceneObject.GetComponentsInChildren(into, includeInactive);
    }

    /// This object first, then up the parents.
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var o = t.SceneObject;
            // Unlike the search through children, an inactive object is only passed over here; the
            // climb goes on to its parents.
            if (!includeInactive && !o.ActiveInHierarchyValue) continue;
            var c = o.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    public List<T> GetComponentsInParent<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        for (var t = Transform; t is not null; t = t.Parent)
            if (includeInactive || t.SceneObject.ActiveInHierarchyValue) t.SceneObject.GetComponents(list);
        return list;
    }

    /// Finds a descendant by a '/'-separated path of names.
    public SceneObject? Find(string path)
    {
        // Each part is matched against direct children, active or not, and this object's own name
        // is not part of the path. "Arm/Hand" takes the first child named "Arm" and looks for
        // "Hand" only there: a second "Arm" is not tried. An empty path looks for a child with an
        // empty name.
        var cur = this;
        foreach (var part in path.Split('/'))
        {
            SceneObject? next = null;
            foreach (var c in cur.Transform.ChildList)
                if (c.SceneObject.Name == part) { next = c.SceneObject; break; }
            if (next is null) return null;
            cur = next;
        }
        return cur;
    }

    // ---- lookups across the running scenes ----
    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        // RunningScenes gives the active scene, if it runs, before the persistent set, so a match
        // in the active scene wins. Templates have no scene and are not found.
        foreach (var scene in EngineRuntime.Current.Scenes.RunningScenes())
            foreach (var root in scene.Roots)
            {
                var r = root.GetComponentInChildren<T>(includeInactive);
                if (r is not null) return r;
            }
        return null;
    }

    public static List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        FindObjectsOfType(list, includeInactive);
        return list;
    }

    /// Fills <paramref name="results"/> (cleared first) instead of making a list: for code that looks again and again.
    public static void FindObjectsOfType<T>(List<T> results, bool includeInactive = false) where T : class
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        foreach (var scene in EngineRuntime.Current.Scenes.RunningScenes())
            foreach (var root in scene.Roots)
                root.GetComponentsInChildren(results, includeInactive);
    }

    /// <summary>
    /// Compares whole names, so a '/' has no special meaning. Called through the type name,
    /// Find(name) means this method; called on an object, it means the path search.
    /// </summary>
    public static SceneObject? Find(string name, bool includeInactive = false)
    {
        foreach (var scene in EngineRuntime.Current.Scenes.RunningScenes())
            foreach (var root in scene.Roots)
            {
                var r = FindByName(root, name, includeInactive);
                if (r is not null) return r;
            }
        return null;
    }

    static SceneObject? FindByName(SceneObject o, string name, bool includeInactive)
    {
        if (!includeInactive && !o.ActiveInHierarchyValue) return null;
        if (o.Name == name) return o;
        foreach (var c in o.Transform.ChildList)
        {
            var r = FindByName(c.SceneObject, name, includeInactive);
            if (r is not null) return r;
        }
        return null;
    }

    public static List<SceneObject> FindWithTag(string tag)
    {
        var list = new List<SceneObject>();
        foreach (var scene in EngineRuntime.Current.Scenes.RunningScenes())
            foreach (var root in scene.Roots) CollectTag(root, tag, list);
        return list;
    }

    static void CollectTag(SceneObject o, string tag, List<SceneObject> into)
    {
        // An inactive object hides its descendants too, and this search has no option to include
        // them.
        if (!o.ActiveInHierarchyValue) return;
        if (o.Tag == tag) into.Add(o);
        foreach (var c in o.Transform.ChildList) CollectTag(c.SceneObject, tag, into);
    }

    /// Moves this object's root into the persistent set that survives every scene load.
    public void KeepAcrossLoads()
    {
        var root = Root;
        var persistent = EngineRuntime.Current.Scenes.Persistent;
        if (root.OwnerScene == persistent) return;
        // Must come before AddRoot, which overwrites OwnerScene: afterwards this would take the
        // root out of the persistent set and leave it listed in the old scene, whose roots are
        // destroyed at the next load.
        root.OwnerScene?.RemoveRoot(root);
        persistent.AddRoot(root);
        // The old scene may not have been running, while the persistent one is, so the tree's
        // state has to be worked out again.
        Lifecycle.RefreshHierarchy(root);
    }

    // ---- instantiation ----
    /// Deep-clones a live object or a template (see docs/engine.md for what is remapped).
    public static SceneObject Instantiate(SceneObject original, Transform? parent = null, bool keepWorld = false) =>
        Cloner.Instantiate(original, parent, keepWorld, null);

    public static SceneObject Instantiate(SceneObject original, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, Transform? parent = null)
    {
        var clone = Cloner.Instantiate(original, parent, false, (position, rotation));
        return clone;
    }

    public static T Instantiate<T>(T original, Transform? parent = null) where T : Component
    {
        var clone = Instantiate(original.SceneObject, parent);
        // The position in the list links the original to its copy: the third component of the
        // original gives the third of the clone. This needs Cloner to keep the component order.
        var index = original.SceneObject.Components.IndexOf(original);
        return (T)clone.Components[index];
    }

    internal void RemoveComponentNow(Component c)
    {
        if (c.Destroyed) return;
        // Teardown runs while the component is still listed, so its last code can still reach it
        // through the object.
        Lifecycle.Teardown(c);
        Components.Remove(c);
        ComponentsChanged();
    }

    internal void DestroyNow()
    {
        if (Destroyed) return;
        // Teardown comes first, while parent, scene and children are still linked. RemoveRoot
        // changes the scene's root list, so a caller that destroys roots in a loop must walk a
        // copy, as scene activation does.
        Lifecycle.TeardownHierarchy(this);
        Transform.DetachForDestroy();
        if (OwnerScene is not null && Transform.Parent is null) OwnerScene.RemoveRoot(this);
        MarkDestroyed(this);
    }

    /// <summary>
    /// Walks ChildList, so the detaching done before it must leave this object's own children
    /// linked; otherwise descendants would keep Destroyed false.
    /// </summary>
    static void MarkDestroyed(SceneObject o)
    {
        o.Destroyed = true;
        foreach (var c in o.Components) c.Destroyed = true;
        foreach (var child in o.Transform.ChildList) MarkDestroyed(child.SceneObject);
    }

    public override string ToString() => Name;
}
