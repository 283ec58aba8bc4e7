using System.Numerics;

namespace Corvane.Engine.UI;

public struct UiVertex
{
    public Vector2 Position;
    public Vector2 Uv;
    public Color Color;
    public UiVertex(Vector2 p, Vector2 uv, Color c) { Position = p; Uv = uv; Color = c; }
}

/// Triangles of one element in its local units, in runs that share a texture.
public sealed class UiMesh
{
    public readonly List<UiVertex> Vertices = new();
    public readonly List<int> Indices = new();
    public readonly List<(UiTexture Texture, int Start, int Count)> Runs = new();
    UiTexture? _texture;

    public void Clear() { Vertices.Clear(); Indices.Clear(); Runs.Clear(); _texture = null; }

    public void SetTexture(UiTexture texture) => _texture = texture;

    void Mark(int added)
    {
        var tex = _texture ?? SpriteAtlas.Texture;
        if (Runs.Count > 0 && Runs[^1].Texture == tex && Runs[^1].Start + Runs[^1].Count == Indices.Count - added)
            Runs[^1] = (tex, Runs[^1].Start, Runs[^1].Count + added);
        else Runs.Add((tex, Indices.Count - added, added));
    }

    public void AddTriangle(UiVertex a, UiVertex b, UiVertex c)
    {
        int i = Vertices.Count;
        Vertices.Add(a); Vertices.Add(b); Vertices.Add(c);
        Indices.Add(i); Indices.Add(i + 1); Indices.Add(i + 2);
        Mark(3);
    }

    /// A quad from bottom-left, top-left, top-right, bottom-right.
    public void AddQuad(Vector2 min, Vector2 max, Vector2 uvMin, Vector2 uvMax, Color c)
    {
        int i = Vertices.Count;
        Vertices.Add(new(min, uvMin, c));
        Vertices.Add(new(new Vector2(min.X, max.Y), new Vector2(uvMin.X, uvMax.Y), c));
        Vertices.Add(new(max, uvMax, c));
        Vertices.Add(new(new Vector2(max.X, min.Y), new Vector2(uvMax.X, uvMin.Y), c));
        Indices.Add(i); Indices.Add(i + 1); Indices.Add(i + 2);
        Indices.Add(i); Indices.Add(i + 2); Indices.Add(i + 3);
        Mark(6);
    }

    /// A fan around its first point, textured by where each point lies in the rectangle (the sprite spans it).
    public void AddFan(List<Vector2> points, Rect r, Sprite s, Color c)
    {
        if (points.Count < 3 || r.Width <= 0 || r.Height <= 0) return;
        int i = Vertices.Count;
        foreach (var p in points) Vertices.Add(new(p, s.Uv((p.X - r.X) / r.Width * s.Width, (p.Y - r.Y) / r.Height * s.Height), c));
        int added = 0;
        for (int k = 1; k + 1 < points.Count; k++) { Indices.Add(i); Indices.Add(i + k); Indices.Add(i + k + 1); added += 3; }
        Mark(added);
    }

    public (Vector2 Min, Vector2 Max) Bounds()
    {
        if (Vertices.Count == 0) return default;
        Vector2 min = new(float.MaxValue), max = new(float.MinValue);
        foreach (var v in Vertices) { min = Vector2.Min(min, v.Position); max = Vector2.Max(max, v.Position); }
        return (min, max);
    }
}

/// What a graphic needs to know about where it is drawn. <see cref="LocalToScreen"/> is set for screen canvases
/// (pixels, y up) so text can put its glyphs on whole pixels when nothing rotates it.
public readonly record struct MeshContext(float PixelsPerUnit, Canvas? Canvas, Matrix4x4? LocalToScreen = null);

/// Changes a graphic's triangles after they are built (outline, gradient).
public interface IMeshModifier
{
    void ModifyMesh(UiMesh mesh);
}

/// Anything drawn on a canvas: a coloured, optionally textured set of triangles in its rectangle.
public abstract class Graphic : Component
{
    public Color Color = Color.White;
    /// Whether pointer presses can land on this graphic.
    public bool RaycastTarget = true;

    public RectTransform RectTransform => Transform as RectTransform
        ?? throw new InvalidOperationException($"'{Name}' needs a RectTransform to draw on a canvas.");

    public Canvas? Canvas => SceneObject.GetComponentInParent<Canvas>();

    /// Builds the triangles in local units (relative to the pivot).
    public abstract void PopulateMesh(UiMesh mesh, in MeshContext context);

    /// Whether a press at this local point counts as a hit (the default: anywhere in the rectangle).
    public virtual bool HitTest(Vector2 local) => RectTransform.Rect.Contains(local);

    /// The element's preferred size for layouts and fitters (its current size unless it knows better).
    public virtual Vector2 PreferredSize => RectTransform.Size;
}
