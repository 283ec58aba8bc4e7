using System.Numerics;

namespace Corvane.Engine.UI;

/// Draws the graphic four more times, shifted diagonally in the outline colour, behind the original.
public sealed class Outline : Component, IMeshModifier
{
    public Color EffectColor = new(0, 0, 0, 0.5f);
    public Vector2 EffectDistance = new(1, -1);
    /// Multiply the outline's alpha by the graphic's own vertex alpha (fading text fades its outline too).
    public bool UseGraphicAlpha = true;

    static readonly Vector2[] Directions = { new(1, 1), new(1, -1), new(-1, 1), new(-1, -1) };
    readonly List<UiVertex> _v = new();
    readonly List<int> _i = new();
    readonly List<(UiTexture, int, int)> _r = new();

    public void ModifyMesh(UiMesh mesh)
    {
        if (mesh.Vertices.Count == 0) return;
        _v.Clear(); _v.AddRange(mesh.Vertices);
        _i.Clear(); _i.AddRange(mesh.Indices);
        _r.Clear(); _r.AddRange(mesh.Runs);
        mesh.Clear();
        foreach (var d in Directions)
            Append(mesh, EffectDistance * d, true);
        Append(mesh, Vector2.Zero, false);
    }

    void Append(UiMesh mesh, Vector2 offset, bool tint)
    {
        foreach (var (tex, start, count) in _r)
        {
            mesh.SetTexture(tex);
            for (int k = start; k < start + count; k += 3)
            {
                UiVertex V(int idx)
                {
                    var v = _v[_i[idx]];
                    v.Position += offset;
                    if (tint) v.Color = EffectColor.WithAlpha(EffectColor.A * (UseGraphicAlpha ? v.Color.A : 1));
                    return v;
                }
                mesh.AddTriangle(V(k), V(k + 1), V(k + 2));
            }
        }
    }
}

/// A vertical two-colour gradient multiplied into the graphic's vertex colours (top colour at the top edge).
public sealed class Gradient : Component, IMeshModifier
{
    public Color Top = Color.White;
    public Color Bottom = new(0.8f, 0.8f, 0.8f);

    public void ModifyMesh(UiMesh mesh)
    {
        if (mesh.Vertices.Count == 0) return;
        float minY, maxY;
        if (Transform is RectTransform rt) { var r = rt.Rect; minY = r.Y; maxY = r.YMax; }
        else { var (mn, mx) = mesh.Bounds(); minY = mn.Y; maxY = mx.Y; }
        float span = MathF.Max(maxY - minY, 1e-4f);
        var list = mesh.Vertices;
        for (int i = 0; i < list.Count; i++)
        {
            var v = list[i];
            float t = System.Math.Clamp((v.Position.Y - minY) / span, 0, 1);
            v.Color *= Color.LerpUnclamped(Bottom, Top, t);
            list[i] = v;
        }
    }
}
