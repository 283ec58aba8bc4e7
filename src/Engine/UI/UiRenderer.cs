using System.Numerics;

namespace Corvane.Engine.UI;

/// Clips its children to its rectangle (as drawn on screen); the mask's own graphic may be hidden.
public sealed class Mask : Component
{
    public bool ShowMaskGraphic = true;
}

public struct ScreenVertex
{
    /// Pixels, y up from the bottom-left.
    public Vector2 Position;
    public Vector2 Uv;
    /// Premultiplied colour.
    public byte R, G, B, A;
}

public struct DrawBatch
{
    public UiTexture Texture;
    public int Start, Count;
    public bool HasClip;
    public Rect Clip;
}

/// Screen-space triangles of a frame's interface, in batches by texture and clip, ready for a backend.
public sealed class UiDrawList
{
    public readonly List<ScreenVertex> Vertices = new();
    public readonly List<int> Indices = new();
    public readonly List<DrawBatch> Batches = new();

    public void Clear() { Vertices.Clear(); Indices.Clear(); Batches.Clear(); }
}

/// Builds draw lists from the frame's units: each graphic's mesh, its modifiers, its transform and its group alpha.
public static class UiRenderer
{
    [ThreadStatic] static UiMesh? _mesh;
    [ThreadStatic] static List<IMeshModifier>? _mods;

    public static void Build(IReadOnlyList<DrawUnit> units, UiDrawList list)
    {
        list.Clear();
        foreach (var u in units) AppendUnit(u, list);
    }

    public static void AppendUnit(DrawUnit u, UiDrawList list)
    {
        var mesh = _mesh ??= new UiMesh();
        var mods = _mods ??= new List<IMeshModifier>();
        var canvas = u.Canvas.RootCanvas;
        bool world = canvas.RenderMode == RenderMode.WorldSpace;
        var projection = canvas.Projection ?? CameraProjection.Main;
        foreach (var it in u.Items)
        {
            if (it.Alpha <= 0.001f) continue;
            var g = it.Graphic;
            var rt = g.RectTransform;
            var m = rt.LocalToWorld;
            float ppu = PixelsPerUnit(projection, m, world);
            mesh.Clear();
            try
            {
                g.PopulateMesh(mesh, new MeshContext(ppu, canvas, world ? null : m));
                mods.Clear();
                foreach (var c in g.SceneObject.Components)
                    if (c is IMeshModifier mm && c.Enabled) mods.Add(mm);
                foreach (var mm in mods) mm.ModifyMesh(mesh);
            }
            catch (Exception e)
            {
                // One broken element (a missing font file, a bad sprite) must not take the whole interface down.
                if (UiModule.Current.ReportedGraphics.Add(g)) Log.Exception(e, $"Drawing '{g.Name}'");
                continue;
            }
            if (mesh.Indices.Count == 0) continue;
            if (world && BehindCamera(mesh, m, projection)) continue;

            int baseVertex = list.Vertices.Count;
            foreach (var v in mesh.Vertices)
            {
                var w = Vector3.Transform(new Vector3(v.Position, 0), m);
                var s = world ? projection.WorldToScreen(w) : w;
                float a = System.Math.Clamp(v.Color.A * it.Alpha, 0, 1);
                list.Vertices.Add(new ScreenVertex
                {
                    Position = new Vector2(s.X, s.Y),
                    Uv = v.Uv,
                    R = ToByte(v.Color.R * a), G = ToByte(v.Color.G * a), B = ToByte(v.Color.B * a), A = ToByte(a),
                });
            }
            foreach (var run in mesh.Runs)
            {
                int start = list.Indices.Count;
                for (int k = 0; k < run.Count; k++) list.Indices.Add(baseVertex + mesh.Indices[run.Start + k]);
                var batches = list.Batches;
                if (batches.Count > 0)
                {
                    var last = batches[^1];
                    if (last.Texture == run.Texture && last.HasClip == it.HasClip && (!it.HasClip || last.Clip == it.Clip)
                        && last.Start + last.Count == start)
                    {
                        last.Count += run.Count;
                        batches[^1] = last;
                        continue;
                    }
                }
                batches.Add(new DrawBatch { Texture = run.Texture, Start = start, Count = run.Count, HasClip = it.HasClip, Clip = it.Clip });
            }
        }
    }

    /// A world element with any corner behind the camera would project to nonsense across the screen: it is skipped.
    static bool BehindCamera(UiMesh mesh, Matrix4x4 m, IWorldToScreen projection)
    {
        var (min, max) = mesh.Bounds();
        Span<Vector2> corners = stackalloc Vector2[] { min, max, new(min.X, max.Y), new(max.X, min.Y) };
        foreach (var c in corners)
            if (projection.WorldToScreen(Vector3.Transform(new Vector3(c, 0), m)).Z <= 0.05f) return true;
        return false;
    }

    static byte ToByte(float f) => (byte)System.Math.Clamp(f * 255f + 0.5f, 0, 255);

    /// Screen pixels per local unit, so text is rasterised at the size it shows.
    static float PixelsPerUnit(IWorldToScreen projection, Matrix4x4 m, bool world)
    {
        if (!world)
        {
            float sx = new Vector2(m.M11, m.M12).Length(), sy = new Vector2(m.M21, m.M22).Length();
            return MathF.Max(sx, sy);
        }
        var o = projection.WorldToScreen(Vector3.Transform(Vector3.Zero, m));
        var y = projection.WorldToScreen(Vector3.Transform(Vector3.UnitY, m));
        return new Vector2(y.X - o.X, y.Y - o.Y).Length();
    }
}
