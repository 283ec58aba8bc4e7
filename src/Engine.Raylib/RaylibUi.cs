using Corvane.Engine.UI;
using Raylib_cs;

namespace Corvane.Engine.RaylibBackend;

/// Draws the interface after the 3-D scene: every canvas in sorting order as textured triangles, premultiplied alpha,
/// masks as scissor rectangles.
internal sealed class RaylibUi : EngineModule
{
    public override int Order => 1000;

    // The interface module exists from the start, so "Sprites/…" resolves before the first canvas appears.
    public RaylibUi() => EngineRuntime.Current.GetModule<UiModule>();

    readonly UiDrawList _list = new();
    readonly Dictionary<UiTexture, (Texture2D Gpu, int Version, int LastUsed)> _textures = new(ReferenceEqualityComparer.Instance);
    readonly List<UiTexture> _stale = new();
    readonly List<(UiTexture Texture, uint Id, int Due)> _mipsPending = new();
    int _frame;

    /// Frames between a mipmapped texture's upload and its mip levels. Under a software rasteriser the levels of the
    /// 2048² sprite atlas take a fifth of a second, and the atlas is first needed in the launch's very first frame;
    /// a few frames later the same work falls inside the boot's waits instead of before the first picture. Until
    /// then the texture samples its full-size level, which only shows on sprites drawn much smaller than their
    /// pixels.
    public const int MipDelayFrames = 10;

    public override void Render()
    {
        _frame++;
        if ((_frame & 255) == 0) ReleaseUnused();
        if (_mipsPending.Count > 0) MakeDueMips();
        var ui = EngineRuntime.Current.FindModule<UiModule>();
        if (ui is null || ui.Units.Count == 0) return;
        UiRenderer.Build(ui.Units, _list);
        if (_list.Batches.Count == 0) return;

        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();
        Rlgl.DisableBackfaceCulling();
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        int screenH = Raylib.GetScreenHeight();
        bool scissor = false;
        Rect current = default;
        var verts = _list.Vertices;
        var idx = _list.Indices;
        foreach (var b in _list.Batches)
        {
            if (b.HasClip != scissor || (b.HasClip && b.Clip != current))
            {
                Rlgl.DrawRenderBatchActive();
                if (scissor) Raylib.EndScissorMode();
                scissor = b.HasClip;
                current = b.Clip;
                if (scissor)
                {
                    int x = (int)MathF.Floor(b.Clip.X), y = (int)MathF.Floor(screenH - b.Clip.YMax);
                    int w = (int)MathF.Ceiling(b.Clip.Width), h = (int)MathF.Ceiling(b.Clip.Height);
                    Raylib.BeginScissorMode(x, y, System.Math.Max(w, 0), System.Math.Max(h, 0));
                }
            }
            var tex = Upload(b.Texture);
            for (int start = b.Start; start < b.Start + b.Count; start += 3000)
            {
                int end = System.Math.Min(b.Start + b.Count, start + 3000);
                // Triangles go out as quads with the last corner repeated: rlgl's quad path keeps its vertex
                // alignment across texture changes, its triangle path does not.
                Rlgl.Begin(DrawMode.Quads);
                Rlgl.SetTexture(tex.Id);
                for (int i = start; i + 2 < end; i += 3)
                {
                    Emit(verts[idx[i]], screenH);
                    Emit(verts[idx[i + 1]], screenH);
                    Emit(verts[idx[i + 2]], screenH);
                    Emit(verts[idx[i + 2]], screenH);
                }
                Rlgl.End();
            }
        }
        Rlgl.DrawRenderBatchActive();
        if (scissor) Raylib.EndScissorMode();
        Rlgl.SetTexture(0);
        Raylib.EndBlendMode();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthTest();
    }

    static void Emit(in ScreenVertex v, int screenH)
    {
        Rlgl.Color4ub(v.R, v.G, v.B, v.A);
        Rlgl.TexCoord2f(v.Uv.X, v.Uv.Y);
        Rlgl.Vertex2f(v.Position.X, screenH - v.Position.Y);
    }

    /// The GPU copy of an interface texture (the sprite atlas also serves sprites drawn in the world).
    internal Texture2D Upload(UiTexture t)
    {
        if (t.External is Texture2D external) return external;
        if (t.RenderTarget is { IsDestroyed: false } target) return RaylibRenderResources.Target(target).Texture;
        if (_textures.TryGetValue(t, out var e) && e.Version == t.Version)
        {
            if (e.LastUsed != _frame) _textures[t] = (e.Gpu, e.Version, _frame);
            return e.Gpu;
        }
        Texture2D gpu;
        if (_textures.TryGetValue(t, out e))
        {
            gpu = e.Gpu;
            if (t.UseMipmaps)
            {
                // Mipmapped textures are recreated: raylib regenerates mip levels only on a fresh texture.
                Raylib.UnloadTexture(gpu);
                gpu = Create(t);
            }
            else if (t.Pixels is not null) Raylib.UpdateTexture(gpu, t.Pixels);
        }
        else gpu = Create(t);
        _textures[t] = (gpu, t.Version, _frame);
        if (t.UseMipmaps) _mipsPending.Add((t, gpu.Id, _frame + MipDelayFrames));
        return gpu;
    }

    void MakeDueMips()
    {
        for (int i = _mipsPending.Count - 1; i >= 0; i--)
        {
            var (t, id, due) = _mipsPending[i];
            if (due > _frame) continue;
            _mipsPending.RemoveAt(i);
            // A texture replaced or released meanwhile has no levels to make.
            if (!_textures.TryGetValue(t, out var e) || e.Gpu.Id != id) continue;
            var gpu = e.Gpu;
            Raylib.GenTextureMipmaps(ref gpu);
            Raylib.SetTextureFilter(gpu, TextureFilter.Trilinear);
            _textures[t] = (gpu, e.Version, e.LastUsed);
        }
    }

    static unsafe Texture2D Create(UiTexture t)
    {
        Texture2D gpu;
        if (t.Pixels is { } pixels)
        {
            // Uploaded straight from the pixels: a blank image first would clear and send the texture twice.
            fixed (byte* p = pixels)
                gpu = Raylib.LoadTextureFromImage(new Raylib_cs.Image { Data = p, Width = t.Width, Height = t.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 });
        }
        else
        {
            var img = Raylib.GenImageColor(t.Width, t.Height, new Raylib_cs.Color(0, 0, 0, 0));
            gpu = Raylib.LoadTextureFromImage(img);
            Raylib.UnloadImage(img);
        }
        // Mipmapped textures get their levels a few frames later (MakeDueMips).
        Raylib.SetTextureFilter(gpu, TextureFilter.Bilinear);
        return gpu;
    }

    /// Glyph pages dropped by the glyph cache (and any texture nothing draws any more) leave the GPU after a while.
    void ReleaseUnused()
    {
        _stale.Clear();
        foreach (var (t, e) in _textures)
            if (_frame - e.LastUsed > 600) _stale.Add(t);
        foreach (var t in _stale)
        {
            Raylib.UnloadTexture(_textures[t].Gpu);
            _textures.Remove(t);
        }
    }

    public override void Shutdown()
    {
        foreach (var (_, e) in _textures) Raylib.UnloadTexture(e.Gpu);
        _textures.Clear();
    }
}
