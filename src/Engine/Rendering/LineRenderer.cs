using System.Numerics;

namespace Corvane.Engine.Rendering;

/// Which way a line's ribbon faces.
public enum LineAlignment
{
    /// Towards the camera (a stroke that reads from every side).
    View,
    /// Along the object's +z axis: a line on an object turned to face up lies flat, like a road.
    TransformZ,
}

/// A ribbon through a list of points, with a width and a colour gradient along its length. With a material, the
/// ribbon shows the material's "_MainTex" (tinted by its "_Color"), stretched once from the first point to the last
/// and repeated by the material's texture scale.
public sealed class LineRenderer : Component
{
    readonly List<Vector3> _positions = new();
    public bool UseWorldSpace = true;
    public bool Loop;
    public float StartWidth = 0.1f, EndWidth = 0.1f;
    public ColorGradient ColorGradient = ColorGradient.Solid(Color.White);
    public LineAlignment Alignment = LineAlignment.View;
    /// The look of the ribbon; none draws plain colour.
    public Material? SharedMaterial;

    public int PositionCount => _positions.Count;
    public IReadOnlyList<Vector3> Positions => _positions;

    public void SetPositions(IEnumerable<Vector3> points) { _positions.Clear(); _positions.AddRange(points); }
    public void SetPosition(int index, Vector3 p) => _positions[index] = p;
    public void AddPosition(Vector3 p) => _positions.Add(p);
    public void ClearPositions() => _positions.Clear();

    public Color StartColor { set => ColorGradient = new ColorGradient(value, ColorGradient.Evaluate(1)); }
    public Color EndColor { set => ColorGradient = new ColorGradient(ColorGradient.Evaluate(0), value); }

    /// The points in world space, closing the loop by repeating the first one.
    public void GetWorldPositions(List<Vector3> into)
    {
        into.Clear();
        var m = Transform.LocalToWorld;
        foreach (var p in _positions) into.Add(UseWorldSpace ? p : Vector3.Transform(p, m));
        if (Loop && into.Count > 2) into.Add(into[0]);
    }

    protected internal override void OnActivated() => RenderWorld.Current.Lines.Add(this);
    protected internal override void OnDeactivated() => RenderWorld.Current.Lines.Remove(this);
}

/// Leaves a fading ribbon behind a moving object: points older than <see cref="Time"/> seconds drop off the tail.
public sealed class TrailRenderer : Component
{
    public struct Point { public Vector3 Position; public float Born; }

    readonly List<Point> _points = new();
    public float Time = 0.6f;
    public float StartWidth = 0.3f, EndWidth = 0f;
    public Color StartColor = Color.White, EndColor = Color.White.WithAlpha(0);
    /// Distance the object must move before a new point is laid.
    public float MinVertexDistance = 0.1f;
    /// While off, no new points are laid; the ones already laid fade as usual.
    public bool Emitting = true;

    public IReadOnlyList<Point> Points => _points;
    public int PointCount => _points.Count;

    public void Clear() => _points.Clear();

    /// Colour at 0 (head) .. 1 (tail end).
    public Color ColorAt(float t) => Color.Lerp(StartColor, EndColor, t);
    public float WidthAt(float t) => StartWidth + (EndWidth - StartWidth) * System.Math.Clamp(t, 0f, 1f);

    protected internal override void OnActivated() { RenderWorld.Current.Trails.Add(this); _points.Clear(); }
    protected internal override void OnDeactivated() => RenderWorld.Current.Trails.Remove(this);

    protected internal override void OnLateFrame()
    {
        float now = Engine.Time.Now;
        int drop = 0;
        while (drop < _points.Count && now - _points[drop].Born > Time) drop++;
        if (drop > 0) _points.RemoveRange(0, drop);
        if (!Emitting) return;
        var p = Transform.Position;
        if (_points.Count == 0 || Vector3.DistanceSquared(_points[^1].Position, p) >= MinVertexDistance * MinVertexDistance)
            _points.Add(new Point { Position = p, Born = now });
    }
}
