using System.Numerics;

namespace Corvane.Engine.UI;

/// An axis-aligned rectangle: position and size (y up, as canvases measure).
public readonly record struct Rect(float X, float Y, float Width, float Height)
{
    public Vector2 Min => new(X, Y);
    public Vector2 Max => new(X + Width, Y + Height);
    public Vector2 Size => new(Width, Height);
    public Vector2 Center => new(X + Width / 2, Y + Height / 2);
    public float XMax => X + Width;
    public float YMax => Y + Height;
    public bool Contains(Vector2 p) => p.X >= X && p.X <= X + Width && p.Y >= Y && p.Y <= Y + Height;
    public static Rect MinMax(Vector2 min, Vector2 max) => new(min.X, min.Y, max.X - min.X, max.Y - min.Y);

    public Rect Intersect(Rect o)
    {
        var min = Vector2.Max(Min, o.Min);
        var max = Vector2.Max(min, Vector2.Min(Max, o.Max));
        return MinMax(min, max);
    }
}

public enum RectAxis { Horizontal, Vertical }

/// A transform that places a rectangle inside its parent's rectangle by anchors, pivot, anchored position and size.
/// The anchored position is the truth; the local position follows it. Moving the object through the plain
/// transform (world position, re-parenting that keeps the world pose) is taken back into the anchored position.
public class RectTransform : Transform
{
    Vector2 _anchorMin = new(0.5f), _anchorMax = new(0.5f), _pivot = new(0.5f);
    Vector2 _anchoredPosition, _sizeDelta = new(100, 100);
    Vector2 _size = new(100, 100);
    Transform? _syncedParent;
    Vector3 _pushed;
    bool _everApplied;

    /// Bumped when this rectangle's size or pivot changes (layouts and graphics compare it).
    public int RectVersion { get; private set; }

    public Vector2 AnchorMin { get { Sync(); return _anchorMin; } set { Sync(); _anchorMin = value; Apply(); } }
    public Vector2 AnchorMax { get { Sync(); return _anchorMax; } set { Sync(); _anchorMax = value; Apply(); } }
    public Vector2 Pivot { get { Sync(); return _pivot; } set { Sync(); _pivot = value; Apply(); } }
    public Vector2 AnchoredPosition { get { Sync(); return _anchoredPosition; } set { Sync(); _anchoredPosition = value; Apply(); } }

    public Vector3 AnchoredPosition3D
    {
        get { Sync(); return new Vector3(_anchoredPosition, LocalPosition.Z); }
        set
        {
            Sync();
            _anchoredPosition = new Vector2(value.X, value.Y);
            var lp = LocalPosition;
            _pushed = new Vector3(lp.X, lp.Y, value.Z);
            LocalPosition = _pushed;
            Apply();
        }
    }

    public Vector2 SizeDelta { get { Sync(); return _sizeDelta; } set { Sync(); _sizeDelta = value; Apply(); } }

    /// The rectangle in local units, relative to the pivot.
    public Rect Rect { get { Sync(); return new Rect(-_pivot.X * _size.X, -_pivot.Y * _size.Y, _size.X, _size.Y); } }
    public Vector2 Size { get { Sync(); return _size; } }
    public float Width => Size.X;
    public float Height => Size.Y;

    public Vector2 OffsetMin
    {
        get { Sync(); return _anchoredPosition - _sizeDelta * _pivot; }
        set { var d = value - OffsetMin; _sizeDelta -= d; _anchoredPosition += d * (Vector2.One - _pivot); Apply(); }
    }

    public Vector2 OffsetMax
    {
        get { Sync(); return _anchoredPosition + _sizeDelta * (Vector2.One - _pivot); }
        set { var d = value - OffsetMax; _sizeDelta += d; _anchoredPosition += d * _pivot; Apply(); }
    }

    /// Sets anchors, pivot, position and size in one go (one propagation instead of five).
    public void Set(Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 anchoredPosition, Vector2 sizeDelta)
    {
        Sync();
        _anchorMin = anchorMin; _anchorMax = anchorMax; _pivot = pivot;
        _anchoredPosition = anchoredPosition; _sizeDelta = sizeDelta;
        Apply();
    }

    /// Stretches over the whole parent rectangle, inset by the given margins.
    public void Stretch(float left = 0, float bottom = 0, float right = 0, float top = 0) =>
        Set(Vector2.Zero, Vector2.One, new Vector2(0.5f), new Vector2((left - right) / 2, (bottom - top) / 2), new Vector2(-(left + right), -(bottom + top)));

    public void SetSizeWithCurrentAnchors(RectAxis axis, float size)
    {
        Sync();
        var parent = ParentSize();
        int i = (int)axis;
        float anchorSpan = (i == 0 ? _anchorMax.X - _anchorMin.X : _anchorMax.Y - _anchorMin.Y) * (i == 0 ? parent.X : parent.Y);
        if (i == 0) _sizeDelta.X = size - anchorSpan; else _sizeDelta.Y = size - anchorSpan;
        Apply();
    }

    /// Corners in world space: bottom-left, top-left, top-right, bottom-right.
    public void GetWorldCorners(Span<Vector3> corners)
    {
        var r = Rect;
        var m = LocalToWorld;
        corners[0] = Vector3.Transform(new Vector3(r.X, r.Y, 0), m);
        corners[1] = Vector3.Transform(new Vector3(r.X, r.YMax, 0), m);
        corners[2] = Vector3.Transform(new Vector3(r.XMax, r.YMax, 0), m);
        corners[3] = Vector3.Transform(new Vector3(r.XMax, r.Y, 0), m);
    }

    Vector2 ParentSize() => Parent is RectTransform p ? p.Size : Vector2.Zero;

    void Anchors(out Vector2 reference, out Vector2 size)
    {
        Rect pr = Parent is RectTransform p ? p.Rect : default;
        var aMin = pr.Min + pr.Size * _anchorMin;
        var aMax = pr.Min + pr.Size * _anchorMax;
        size = aMax - aMin + _sizeDelta;
        reference = aMin + (aMax - aMin) * _pivot;
    }

    /// Takes in moves made through the plain transform and a change of parent.
    internal void Sync()
    {
        if (!_everApplied) { Apply(); return; }
        var lp = LocalPosition;
        bool moved = lp != _pushed;
        if (!moved && ReferenceEquals(_syncedParent, Parent)) return;
        if (moved)
        {
            Anchors(out var reference, out _);
            _anchoredPosition = new Vector2(lp.X, lp.Y) - reference;
            _pushed = lp;
        }
        Apply();
    }

    void Apply()
    {
        _everApplied = true;
        _syncedParent = Parent;
        Anchors(out var reference, out var size);
        var lp = LocalPosition;
        var target = new Vector3(reference + _anchoredPosition, lp.Z);
        _pushed = target;
        if (target != lp) LocalPosition = target;
        if (size != _size || _lastPivot != _pivot)
        {
            _size = size;
            _lastPivot = _pivot;
            RectVersion++;
            foreach (var c in ChildList)
                if (c is RectTransform rc) rc.ParentRectChanged();
        }
    }

    Vector2 _lastPivot = new(0.5f);

    void ParentRectChanged()
    {
        // A move made through the plain transform since the last sync is taken in against the old rectangle first.
        if (LocalPosition != _pushed) Sync();
        else Apply();
    }

    /// Brings this rectangle and everything under it up to date (canvases call this before layout and drawing).
    internal void SyncTree()
    {
        Sync();
        foreach (var c in ChildList)
            if (c is RectTransform rc) rc.SyncTree();
    }

    /// Layout groups and the event system need sibling order changes.
    protected override void OnSiblingOrderChanged() => HierarchyVersion++;

    /// Bumped when the order of children changes.
    internal int HierarchyVersion;
}
