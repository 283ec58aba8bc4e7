// [Serializable] and [NonSerialized] mark what a clone copies by value and what it leaves out.
#pragma warning disable SYSLIB0050
using System.Collections;
using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Corvane.Engine;

/// Deep clone of an object tree. Components get fresh instances with their fields copied; references to objects and
/// components inside the cloned tree point at the clones; anything outside (assets, other objects) is shared.
/// Lists and arrays are copied element by element, and [Serializable] plain classes by value.
/// Delegates, listener lists and [NonSerialized] fields are not copied: a clone starts with no listeners.
/// A list of listeners (a control's events): never copied into a clone, which starts with its own empty list.
public interface IListenerList { }

internal static class Cloner
{
    static readonly ConcurrentDictionary<Type, FieldInfo[]> FieldCache = new();

    public static SceneObject Instantiate(SceneObject original, Transform? parent, bool keepWorld,
        (Vector3 Position, Quaternion Rotation)? pose, Scene? targetScene = null)
    {
        ArgumentNullException.ThrowIfNull(original);
        if (original.Destroyed) throw new ArgumentException("Cannot instantiate a destroyed object.", nameof(original));

        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var clone = CloneTree(original, map);
        clone.Name = original.Name + "(Clone)";

        foreach (var (from, to) in map.ToArray())
            if (from is Component c && c is not Transform || from is Transform { } tr && tr.GetType() != typeof(Transform))
                CopyFields(from, to, from.GetType(), map);

        // Pose of the clone's root: as the original's world pose unless told otherwise.
        var ot = original.Transform;
        if (parent is null)
        {
            var scene = targetScene ?? SceneManager.DefaultTargetScene();
            clone.Transform.LocalScale = ot.LossyScale;
            clone.Transform.LocalPosition = pose?.Position ?? ot.Position;
            clone.Transform.LocalRotation = pose?.Rotation ?? ot.Rotation;
            if (scene is not null)
            {
                scene.AddRoot(clone);
                Lifecycle.RefreshHierarchy(clone);
            }
        }
        else
        {
            if (pose is { } p)
            {
                clone.Transform.LocalPosition = p.Position;
                clone.Transform.LocalRotation = p.Rotation;
                clone.Transform.SetParent(parent, true);
            }
            else if (keepWorld)
            {
                clone.Transform.LocalPosition = ot.Position;
                clone.Transform.LocalRotation = ot.Rotation;
                clone.Transform.LocalScale = ot.LossyScale;
                clone.Transform.SetParent(parent, true);
            }
            else clone.Transform.SetParent(parent, false);
        }
        return clone;
    }

    static SceneObject CloneTree(SceneObject src, Dictionary<object, object> map)
    {
        var st = src.Transform;
        var tr = st.GetType() == typeof(Transform) ? new Transform() : (Transform)Activator.CreateInstance(st.GetType())!;
        var dst = new SceneObject(src.Name, tr, null)
        {
            Tag = src.Tag,
            Layer = src.Layer,
        };
        dst.ActiveSelfValue = src.ActiveSelfValue;
        tr.LocalPosition = st.LocalPosition;
        tr.LocalRotation = st.LocalRotation;
        tr.LocalScale = st.LocalScale;
        map[src] = dst;
        map[st] = tr;

        foreach (var c in src.Components)
        {
            if (c is Transform || c.Destroyed) continue;
            var copy = (Component)Activator.CreateInstance(c.GetType())!;
            copy.Attach(dst);
            copy.Enabled = c.Enabled;
            dst.Components.Add(copy);
            SceneObject.ComponentsChanged();
            map[c] = copy;
        }
        foreach (var child in st.ChildList)
        {
            if (child.SceneObject.Destroyed) continue;
            var cc = CloneTree(child.SceneObject, map);
            cc.Transform.SetParentSilently(tr);
        }
        return dst;
    }

    static void CopyFields(object from, object to, Type type, Dictionary<object, object> map)
    {
        foreach (var f in Fields(type))
            f.SetValue(to, CopyValue(f.GetValue(from), map));
    }

    static FieldInfo[] Fields(Type type) => FieldCache.GetOrAdd(type, static t =>
    {
        var list = new List<FieldInfo>();
        for (var k = t; k is not null && k != typeof(Component) && k != typeof(Transform) && k != typeof(object); k = k.BaseType)
            foreach (var f in k.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if ((f.Attributes & FieldAttributes.NotSerialized) != 0) continue;
                if (typeof(Delegate).IsAssignableFrom(f.FieldType)) continue;
                // A control's listener list is its own: the clone keeps the fresh one its constructor made.
                if (typeof(IListenerList).IsAssignableFrom(f.FieldType)) continue;
                list.Add(f);
            }
        return list.ToArray();
    });

    static object? CopyValue(object? v, Dictionary<object, object> map)
    {
        switch (v)
        {
            case null: return null;
            case string: return v;
            case EngineObject eo: return map.TryGetValue(eo, out var m) ? m : eo;
            case Delegate: return null;
        }
        var t = v.GetType();
        if (t.IsValueType) return v;
        if (map.TryGetValue(v, out var done)) return done;

        if (v is Array arr)
        {
            if (t.GetElementType()!.IsValueType) { var flat = arr.Clone(); map[v] = flat; return flat; }
            var copy = Array.CreateInstance(t.GetElementType()!, arr.Length);
            map[v] = copy;
            for (int i = 0; i < arr.Length; i++) copy.SetValue(CopyValue(arr.GetValue(i), map), i);
            return copy;
        }
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
        {
            var src = (IList)v;
            var copy = (IList)Activator.CreateInstance(t, src.Count)!;
            map[v] = copy;
            // A listener list starts empty in the clone (its delegates point at the original's targets).
            foreach (var e in src) if (e is not Delegate) copy.Add(CopyValue(e, map));
            return copy;
        }
        if ((t.Attributes & TypeAttributes.Serializable) != 0 && !typeof(Delegate).IsAssignableFrom(t) && t.Namespace?.StartsWith("System", StringComparison.Ordinal) != true)
        {
            var copy = RuntimeHelpers.GetUninitializedObject(t);
            map[v] = copy;
            for (var k = t; k is not null && k != typeof(object); k = k.BaseType)
                foreach (var f in k.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                    f.SetValue(copy, (f.Attributes & FieldAttributes.NotSerialized) != 0 ? null : CopyValue(f.GetValue(v), map));
            return copy;
        }
        return v;
    }
}
