using System.Numerics;
using System.Runtime.InteropServices;
using Corvane.Engine.Rendering;
using Raylib_cs;
using EMesh = Corvane.Engine.Rendering.Mesh;
using ETexture = Corvane.Engine.Rendering.Texture;
using ETexture2D = Corvane.Engine.Rendering.Texture2D;
using ERenderTexture = Corvane.Engine.Rendering.RenderTexture;
using RlMesh = Raylib_cs.Mesh;
using RlTexture = Raylib_cs.Texture2D;

namespace Corvane.Engine.RaylibBackend;

/// GPU copies of engine meshes and textures. Public so the UI backend can show engine textures
/// (a camera's render target in the shop preview) without knowing how they were made.
public static class RaylibRenderResources
{
    sealed class GpuMesh { public RlMesh[] Parts = Array.Empty<RlMesh>(); public int Version = -1; public int LastUsed; public bool Translucent; }
    sealed class GpuTexture { public RlTexture Texture; public int Version = -1; public int LastUsed; public bool Translucent; }
    sealed class GpuTarget { public RenderTexture2D Target; public int LastUsed; }

    static readonly Dictionary<EMesh, GpuMesh> Meshes = new(ReferenceEqualityComparer.Instance);
    static readonly Dictionary<ETexture2D, GpuTexture> Textures = new(ReferenceEqualityComparer.Instance);
    static readonly Dictionary<ERenderTexture, GpuTarget> Targets = new(ReferenceEqualityComparer.Instance);
    static int _frame;

    /// Set when the GL device is a software rasteriser (the scene then hands work over in two parts, see RaylibScene3D).
    internal static bool SoftwareGl;

    /// Alpha from which a colour counts as opaque (what rounds to 255).
    internal const float OpaqueAlpha = 254.5f / 255f;

    /// Frames a GPU copy may go unused before it is dropped (it is uploaded again if it comes back).
    const int IdleFrames = 900;

    /// The GPU texture for an engine texture, uploaded or created on first use. Render textures come out
    /// upside down (GL convention): draw them with a negative source height.
    public static bool TryGetTexture(ETexture? texture, out RlTexture gpu)
    {
        gpu = default;
        switch (texture)
        {
            case null: return false;
            case { IsDestroyed: true }: return false;
            case ETexture2D t: gpu = Upload(t); return gpu.Id != 0;
            case ERenderTexture r: gpu = Target(r).Texture; return gpu.Id != 0;
            default: return false;
        }
    }

    /// Whether drawing with the texture may need blending: a render target, or an image with a pixel that is not
    /// fully opaque. Call after <see cref="TryGetTexture"/>.
    internal static bool MayBeTranslucent(ETexture? texture) =>
        texture is not ETexture2D t || !Textures.TryGetValue(t, out var g) || g.Translucent;

    /// Whether the mesh's vertex colours are not all opaque. Call after <see cref="Upload(EMesh)"/>.
    internal static bool HasTranslucentColours(EMesh m) => Meshes.TryGetValue(m, out var g) && g.Translucent;

    internal static void BeginFrame(RenderWorld world)
    {
        _frame++;
        foreach (var m in world.ReleasedMeshes) { if (Meshes.Remove(m, out var g)) Unload(g); Welded.Remove(m); }
        world.ReleasedMeshes.Clear();
        foreach (var t in world.ReleasedTextures)
        {
            if (t is ETexture2D t2 && Textures.Remove(t2, out var g)) Raylib.UnloadTexture(g.Texture);
            if (t is ERenderTexture rt && Targets.Remove(rt, out var r)) Raylib.UnloadRenderTexture(r.Target);
        }
        world.ReleasedTextures.Clear();
        if (_frame % 120 == 0) DropIdle();
    }

    static void DropIdle()
    {
        List<EMesh>? gone = null;
        foreach (var (m, g) in Meshes) if (_frame - g.LastUsed > IdleFrames) (gone ??= new()).Add(m);
        if (gone is not null) foreach (var m in gone) { Unload(Meshes[m]); Meshes.Remove(m); }
        List<ETexture2D>? goneT = null;
        foreach (var (t, g) in Textures) if (_frame - g.LastUsed > IdleFrames) (goneT ??= new()).Add(t);
        if (goneT is not null) foreach (var t in goneT) { Raylib.UnloadTexture(Textures[t].Texture); Textures.Remove(t); }
    }

    internal static int LiveMeshCount => Meshes.Count;

    internal static RlMesh[] Upload(EMesh m)
    {
        if (!Meshes.TryGetValue(m, out var g)) Meshes[m] = g = new GpuMesh();
        g.LastUsed = _frame;
        if (g.Version == m.Version) return g.Parts;
        Unload(g);
        g.Version = m.Version;
        int n = m.Vertices.Length;
        if (n == 0 || n > 65535 || m.Normals.Length != n || m.Uvs.Length != n)
        {
            // 16-bit indices cannot address more; drawing garbage would be worse than drawing nothing.
            if (n != 0) Log.Warning($"Mesh '{m.Name}' is not drawn: {n} vertices with {m.Normals.Length} normals and {m.Uvs.Length} UVs (at most 65535 vertices, one normal and UV each).");
            g.Parts = Array.Empty<RlMesh>();
            return g.Parts;
        }
        var smooth = WeldedNormals(m);
        g.Translucent = false;
        foreach (var c in m.Colors) g.Translucent |= c.A < OpaqueAlpha;
        var parts = new List<RlMesh>();
        for (int s = 0; s < m.SubMeshCount; s++)
        {
            var tris = m.GetTriangles(s);
            var gpu = new RlMesh(n, tris.Length / 3);
            gpu.AllocVertices(); gpu.AllocNormals(); gpu.AllocTexCoords(); gpu.AllocIndices(); gpu.AllocTangents();
            var v = gpu.VerticesAs<Vector3>(); var nn = gpu.NormalsAs<Vector3>(); var uv = gpu.TexCoordsAs<Vector2>();
            var ix = gpu.IndicesAs<ushort>(); var tg = gpu.TangentsAs<Vector4>();
            for (int i = 0; i < n; i++) { v[i] = m.Vertices[i]; nn[i] = m.Normals[i]; uv[i] = m.Uvs[i]; tg[i] = new Vector4(smooth[i], 1); }
            if (m.Colors.Length == n)
            {
                gpu.AllocColors();
                var c = gpu.ColorsAs<Raylib_cs.Color>();
                for (int i = 0; i < n; i++) c[i] = RaylibScene3D.ToRl(m.Colors[i]);
            }
            // Mirroring world and camera together keeps the on-screen winding: engine fronts stay clockwise there,
            // and GL's fronts are counter-clockwise, so each triangle is handed over reversed.
            for (int i = 0; i + 2 < tris.Length; i += 3)
            {
                ix[i] = (ushort)tris[i]; ix[i + 1] = (ushort)tris[i + 2]; ix[i + 2] = (ushort)tris[i + 1];
            }
            Raylib.UploadMesh(ref gpu, false);
            parts.Add(gpu);
        }
        g.Parts = parts.ToArray();
        return g.Parts;
    }

    static readonly Dictionary<EMesh, (int Version, Vector3[] Normals)> Welded = new(ReferenceEqualityComparer.Instance);

    /// Normals averaged over vertices that share a position: what the outline hull is pushed along.
    internal static Vector3[] WeldedNormals(EMesh m)
    {
        if (Welded.TryGetValue(m, out var w) && w.Version == m.Version) return w.Normals;
        var computed = ComputeWelded(m);
        Welded[m] = (m.Version, computed);
        return computed;
    }

    static Vector3[] ComputeWelded(EMesh m)
    {
        var sum = new Dictionary<(int, int, int), Vector3>();
        static (int, int, int) Key(Vector3 p) => ((int)MathF.Round(p.X * 1000), (int)MathF.Round(p.Y * 1000), (int)MathF.Round(p.Z * 1000));
        for (int i = 0; i < m.Vertices.Length; i++)
        {
            var k = Key(m.Vertices[i]);
            sum[k] = sum.GetValueOrDefault(k) + m.Normals[i];
        }
        var r = new Vector3[m.Vertices.Length];
        for (int i = 0; i < r.Length; i++)
        {
            var s = sum[Key(m.Vertices[i])];
            r[i] = s.LengthSquared() > 1e-12f ? Vector3.Normalize(s) : m.Normals[i];
        }
        return r;
    }

    static void Unload(GpuMesh g)
    {
        foreach (var p in g.Parts) Raylib.UnloadMesh(p);
        g.Parts = Array.Empty<RlMesh>();
    }

    static unsafe RlTexture Upload(ETexture2D t)
    {
        if (!Textures.TryGetValue(t, out var g)) Textures[t] = g = new GpuTexture();
        g.LastUsed = _frame;
        if (g.Version == t.Version && g.Texture.Id != 0) return g.Texture;
        var bytes = new byte[t.Width * t.Height * 4];
        bool translucent = false;
        for (int i = 0; i < t.Pixels.Length; i++)
        {
            var c = RaylibScene3D.ToRl(t.Pixels[i]);
            bytes[i * 4] = c.R; bytes[i * 4 + 1] = c.G; bytes[i * 4 + 2] = c.B; bytes[i * 4 + 3] = c.A;
            translucent |= c.A < 255;
        }
        g.Translucent = translucent;
        if (g.Texture.Id != 0 && g.Texture.Width == t.Width && g.Texture.Height == t.Height)
        {
            fixed (byte* p = bytes) Raylib.UpdateTexture(g.Texture, p);
        }
        else
        {
            if (g.Texture.Id != 0) Raylib.UnloadTexture(g.Texture);
            var img = Raylib.GenImageColor(t.Width, t.Height, Raylib_cs.Color.White);
            Marshal.Copy(bytes, 0, (nint)img.Data, bytes.Length);
            g.Texture = Raylib.LoadTextureFromImage(img);
            Raylib.UnloadImage(img);
        }
        if (t.Filter == Rendering.TextureFilter.Bilinear)
        {
            Raylib.GenTextureMipmaps(ref g.Texture);
            Raylib.SetTextureFilter(g.Texture, Raylib_cs.TextureFilter.Trilinear);
        }
        else Raylib.SetTextureFilter(g.Texture, Raylib_cs.TextureFilter.Point);
        Raylib.SetTextureWrap(g.Texture, t.Wrap == Rendering.TextureWrap.Repeat ? Raylib_cs.TextureWrap.Repeat : Raylib_cs.TextureWrap.Clamp);
        g.Version = t.Version;
        return g.Texture;
    }

    internal static RenderTexture2D Target(ERenderTexture r)
    {
        if (!Targets.TryGetValue(r, out var g))
        {
            Targets[r] = g = new GpuTarget { Target = Raylib.LoadRenderTexture(r.Width, r.Height) };
            Raylib.SetTextureFilter(g.Target.Texture, Raylib_cs.TextureFilter.Bilinear);
        }
        g.LastUsed = _frame;
        return g.Target;
    }

    internal static void ShutdownAll()
    {
        foreach (var g in Meshes.Values) Unload(g);
        Meshes.Clear();
        Welded.Clear();
        foreach (var g in Textures.Values) Raylib.UnloadTexture(g.Texture);
        Textures.Clear();
        foreach (var g in Targets.Values) Raylib.UnloadRenderTexture(g.Target);
        Targets.Clear();
    }
}

/// The few GL 1.x entry points rlgl does not wrap (depth comparison, depth-only clears).
internal static class Gl
{
    public const int Less = 0x0201, Greater = 0x0204, LessEqual = 0x0203;
    public const int DepthBufferBit = 0x0100, StencilBufferBit = 0x0400, ColorBufferBit = 0x4000;

    [DllImport("libGL.so.1", EntryPoint = "glDepthFunc")] static extern void glDepthFunc(int func);
    [DllImport("libGL.so.1", EntryPoint = "glClear")] static extern void glClear(int mask);

    [DllImport("libGL.so.1", EntryPoint = "glGetString")] static extern nint glGetString(int name);
    [DllImport("libGL.so.1", EntryPoint = "glFlush")] static extern void glFlush();

    /// Hands what was drawn so far to the rasteriser. A software rasteriser only starts shading a frame's triangles
    /// when they are flushed: flushing after the big scenery lets its threads shade it while this thread goes on
    /// with the figures' vertices.
    public static void Flush()
    {
        if (_broken) return;
        try { glFlush(); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { _broken = true; }
    }

    static bool _broken;

    /// "vendor / renderer / version" of the current context, for performance reports.
    public static string Describe()
    {
        try
        {
            string S(int n) => Marshal.PtrToStringAnsi(glGetString(n)) ?? "?";
            return $"{S(0x1F01)} ({S(0x1F02)})";
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return "unknown GL"; }
    }

    /// GL_RENDERER of the current context ("" when GL cannot be reached).
    public static string Renderer()
    {
        try { return Marshal.PtrToStringAnsi(glGetString(0x1F01)) ?? ""; }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return ""; }
    }

    /// False when the GL library could not be reached; callers skip the effect.
    public static bool DepthFunc(int func)
    {
        if (_broken) return false;
        try { glDepthFunc(func); return true; }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { _broken = true; return false; }
    }

    public static void ClearDepth() => Clear(false);

    /// Clears depth and stencil together, and the colour when asked (to the colour set with rlClearColor). The
    /// stencil goes with the depth although nothing uses it: they share one buffer, and clearing the depth alone
    /// makes the rasteriser keep each pixel's stencil bits (a read, mask and write of every pixel instead of a fill).
    public static void Clear(bool colour)
    {
        if (_broken) return;
        try { glClear(DepthBufferBit | StencilBufferBit | (colour ? ColorBufferBit : 0)); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { _broken = true; }
    }
}
