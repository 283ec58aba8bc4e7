/*
 * Merges mesh renderers of equal look into shared world-space meshes, so that a look costs few
 * draw calls. A frame runs Begin, then Add for each camera and renderer, then Finish, after which
 * Active lists the batches to draw. Add finds the renderer's BatchLook, cached by material and
 * property block versions, and groups by camera and look. Finish lets each active MeshBatch
 * compare hashes of its members with those of one of its two copies, and so rebuild, rewrite or
 * keep that copy. Sweep drops batches and looks that have gone unused, and Clear releases
 * everything.
 */
using System.Numerics;
using Corvane.Engine.Rendering;
using Raylib_cs;
using ECamera = Corvane.Engine.Rendering.Camera;
using EColor = Corvane.Engine.Color;
using ETexture = Corvane.Engine.Rendering.Texture;
using RlMesh = Raylib_cs.Mesh;

namespace Corvane.Engine.RaylibBackend;

/// What must be equal for renderers to share one draw call; their colours go into the vertices.
internal readonly record struct BatchLook(
    ETexture? MainTex, Vector4 MainSt, ETexture? Overlay, Vector4 OverlaySt,
    EColor Emission, EColor Spec, float Gloss,
    EColor FogColor, float FogStart, float FogEnd,
    float OutlineWidth, EColor OutlineColor, EColor OccludedColor);

/// Renderers of one look merged into world-space vertex buffers: one draw call per pass instead of one per renderer.
/// The merged vertices are rebuilt only when a member moves or changes, and re-uploaded in place when only values changed.
internal sealed class MeshBatch
{
    public BatchLook Look;
    /// <summary>
    /// Refilled each frame by MeshBatcher.Add. The order counts: vertices are laid out in it and
    /// the structure hash depends on it.
    /// </summary>
    public readonly List<MeshRenderer> Members = new();
    public int LastFrame;
    /// <summary>
    /// Stays below the 65536 vertices that a 16-bit index can address.
    /// </summary>
    const int MaxVerts = 65000;

    /// Two copies, used on alternate frames: rewriting the one the GPU drew last frame would make a software
    /// rasteriser finish that frame first.
    sealed class Copy
    {
        public RlMesh[] Chunks = Array.Empty<RlMesh>();
        /// <summary>
        /// For each chunk, the index in Members one past its last member.
        /// </summary>
        public int[] ChunkEnds = Array.Empty<int>();
        /// <summary>
        /// Hashes of the state last written to this copy; int.MinValue marks one that has not been
        /// built.
        /// </summary>
        public int Structure = int.MinValue, Values = int.MinValue;
        /// Some vertex colour is not fully opaque (a member fading out): the batch is drawn with blending.
        public bool Translucent;
    }
    readonly Copy[] _copies = { new(), new() };
    /// <summary>
    /// The copy chosen by the last Refresh, which Chunks and Translucent read.
    /// </summary>
    Copy _current;

    public MeshBatch() => _current = _copies[0];

    public RlMesh[] Chunks => _current.Chunks;
    public bool Translucent => _current.Translucent;

    public void Refresh(int frame)
    {
        // hs covers what decides the buffers' size and indices: the renderers, their meshes and
        // the order. hv covers what only alters vertex values: transforms, materials and property
        // blocks. Every member must have a mesh.
        var hs = new HashCode(); var hv = new HashCode();
        foreach (var r in Members)
        {
            hs.Add(r); hs.Add(r.Mesh); hs.Add(r.Mesh!.Version);
            hv.Add(r.Transform.Version); hv.Add(r.PropertyBlock?.Version ?? 0); hv.Add(r.SharedMaterial?.Version ?? 0);
            hv.Add(r.PropertyBlock); hv.Add(r.SharedMaterial);
        }
        int s = hs.ToHashCode(), v = hv.ToHashCode();
        // Each copy is checked against its own hashes, so with consecutive frame numbers a single
        // change is written twice, once in each of the next two frames.
        _current = _copies[frame & 1];
        if (s != _current.Structure) { Rebuild(_current); _current.Structure = s; _current.Values = v; }
        else if (v != _current.Values) { Rewrite(_current, upload: true); _current.Values = v; }
    }

    void Rebuild(Copy c)
    {
        Release(c);
        // Split members into chunks that fit 16-bit indices.
        var chunks = new List<RlMesh>(); var ends = new List<int>();
        int start = 0;
        while (start < Members.Count)
        {
            int verts = 0, tris = 0, end = start;
            while (end < Members.Count)
            {
                var m = Members[end].Mesh!;
                // Closes the chunk before the member that would overflow it: meshes of 40000,
                // 20000 and 10000 vertices give chunks of 60000 and 10000. The test for verts > 0
                // lets a large mesh start a chunk of its own, without which the loop would not
                // advance.
                if (verts > 0 && verts + m.Vertices.Length > MaxVerts) break;
                verts += m.Vertices.Length; tris += m.TriangleCount; end++;
            }
            if (verts == 0 || verts > 65535) { start = end; continue; }
            var g = new RlMesh(verts, tris);
            // These CPU-side arrays stay with the mesh, so Rewrite can change them later without
            // allocating.
            g.AllocVertices(); g.AllocNormals(); g.AllocTexCoords(); g.AllocColors(); g.AllocTangents(); g.AllocIndices();
            FillIndices(g, start, end);
            chunks.Add(g); ends.Add(end);
            start = end;
        }
        c.Chunks = chunks.ToArray();
        c.ChunkEnds = ends.ToArray();
        // The arrays are filled before UploadMesh sends them; upload is false because there are no
        // GPU buffers to update yet. The true below asks for dynamic buffers, as Rewrite will
        // update them.
        Rewrite(c, upload: false);
        for (int i = 0; i < c.Chunks.Length; i++) Raylib.UploadMesh(ref c.Chunks[i], true);
    }

    void FillIndices(RlMesh g, int from, int to)
    {
        var ix = g.IndicesAs<ushort>();
        int w = 0, baseVertex = 0;
        for (int k = from; k < to; k++)
        {
            var m = Members[k].Mesh!;
            for (int s = 0; s < m.SubMeshCount; s++)
            {
                var t = m.GetTriangles(s);
                // Reversed: see the winding note on RaylibScene3D.
                for (int i = 0; i + 2 < t.Length; i += 3)
                {
                    // Each mesh counts its vertices from 0, so indices are shifted by the vertices
                    // before it: after a mesh of 24, triangle (0, 1, 2) becomes 24, 26, 25.
                    ix[w++] = (ushort)(baseVertex + t[i]); ix[w++] = (ushort)(baseVertex + t[i + 2]); ix[w++] = (ushort)(baseVertex + t[i + 1]);
                }
            }
            baseVertex += m.Vertices.Length;
        }
    }

    /// Writes world-space positions, normals, smooth normals and colours of every member.
    unsafe void Rewrite(Copy copy, bool upload)
    {
        int member = 0;
        bool translucent = false;
        for (int c = 0; c < copy.Chunks.Length; c++)
        {
            var g = copy.Chunks[c];
            var pos = g.VerticesAs<Vector3>(); var nor = g.NormalsAs<Vector3>(); var uv = g.TexCoordsAs<Vector2>();
            var col = g.ColorsAs<Raylib_cs.Color>(); var tan = g.TangentsAs<Vector4>();
            // Restarts with each chunk, since every chunk has arrays of its own.
            int w = 0;
            for (; member < copy.ChunkEnds[c]; member++)
            {
                var r = Members[member];
                var m = r.Mesh!;
                var world = r.Transform.LocalToWorld;
                Matrix4x4.Invert(world, out var inv);
                // Normals need the inverse transpose to stay perpendicular under uneven scale:
                // stretching x by 2 halves a normal's x before it is normalised.
                var normalM = Matrix4x4.Transpose(inv);
                var smooth = RaylibRenderResources.WeldedNormals(m);
                var tint = r.ResolveColor("_Color") * r.ResolveColor("_BaseColor");
                // Mesh colours count only when there is one for each vertex; otherwise the tint
                // alone is used.
                bool hasColors = m.Colors.Length == m.Vertices.Length;
                var tintRl = RaylibScene3D.ToRl(tint);
                var vs = m.Vertices; var ns = m.Normals; var us = m.Uvs;
                for (int i = 0; i < vs.Length; i++, w++)
                {
                    pos[w] = Vector3.Transform(vs[i], world);
                    nor[w] = Vector3.Normalize(Vector3.TransformNormal(ns[i], normalM));
                    var sn = Vector3.TransformNormal(smooth[i], normalM);
                    // The tangent channel carries the smooth normal. Where it cancels out to zero
                    // length, the ordinary normal replaces it to avoid NaN.
                    tan[w] = new Vector4(sn.LengthSquared() > 1e-12f ? Vector3.Normalize(sn) : nor[w], 1);
                    // Texture coordinates depend on the mesh alone, and a changed mesh alters the
                    // structure hash and leads to Rebuild, so a rewrite can skip them.
                    if (!upload) uv[w] = us[i];
                    col[w] = hasColors ? RaylibScene3D.ToRl(tint * m.Colors[i]) : tintRl;
                    // One vertex below full alpha is enough to mark the whole copy.
                    translucent |= col[w].A < 255;
                }
            }
            if (upload)
            {
                int n = g.VertexCount;
                // Sizes are in bytes: 12 for three floats, 4 for a colour, 16 for four floats. The
                // slots follow Raylib's mesh buffer order, where 1 is the texture coordinates that
                // were left alone.
                Raylib.UpdateMeshBuffer(g, 0, g.Vertices, n * 12, 0);
                Raylib.UpdateMeshBuffer(g, 2, g.Normals, n * 12, 0);
                Raylib.UpdateMeshBuffer(g, 3, g.Colors, n * 4, 0);
                Raylib.UpdateMeshBuffer(g, 4, g.Tangents, n * 16, 0);
            }
        }
        copy.Translucent = translucent;
    }

    static void Release(Copy c)
    {
        foreach (var g in c.Chunks) Raylib.UnloadMesh(g);
        c.Chunks = Array.Empty<RlMesh>();
        // Resetting the hash makes the next Refresh of this copy build it again.
        c.Structure = int.MinValue;
    }

    public void Release() { Release(_copies[0]); Release(_copies[1]); }
}

/// The batches of each camera, kept from frame to frame.
internal sealed class MeshBatcher
{
    /// <summary>
    /// The camera is part of the key because each camera passes its own set of renderers; two
    /// cameras sharing a batch would mix their members.
    /// </summary>
    readonly Dictionary<(ECamera, BatchLook), MeshBatch> _batches = new();
    readonly List<MeshBatch> _active = new();
    readonly List<(ECamera, BatchLook)> _stale = new();
    /// Each renderer's look, worked out again only when its material or block changes: a dozen property look-ups a
    /// renderer a frame add up on a level of hundreds of static parts.
    sealed class CachedLook
    {
        /// <summary>
        /// The material and block the look was computed from, with their versions at that time.
        /// </summary>
        public Rendering.Material? Material; public int MaterialVersion;
        public MaterialPropertyBlock? Block; public int BlockVersion;
        public BatchLook Look; public int Seen;
    }
    readonly Dictionary<MeshRenderer, CachedLook> _looks = new();
    readonly List<MeshRenderer> _unseen = new();
    int _frame;

    /// <summary>
    /// Complete once Finish has run, and valid until the next Begin empties it.
    /// </summary>
    public IReadOnlyList<MeshBatch> Active => _active;

    public void Begin(int frame) { _frame = frame; _active.Clear(); }

    public void Add(ECamera cam, MeshRenderer r)
    {
        var key = (cam, Look(r));
        if (!_batches.TryGetValue(key, out var b)) _batches[key] = b = new MeshBatch { Look = key.Item2 };
        // The first renderer to reach a batch in a frame clears the previous members and lists the
        // batch once. This relies on Begin getting a new frame number each time.
        if (b.LastFrame != _frame) { b.LastFrame = _frame; b.Members.Clear(); _active.Add(b); }
        b.Members.Add(r);
    }

    public void Finish()
    {
        // Runs after the last Add, as the hashes must cover the complete member list.
        foreach (var b in _active) b.Refresh(_frame);
    }

    /// Frees batches nobody used for a while (renderers gone, looks changed).
    public void Sweep()
    {
        _stale.Clear();
        foreach (var (k, b) in _batches) if (_frame - b.LastFrame > 120) _stale.Add(k);
        foreach (var k in _stale) { _batches[k].Release(); _batches.Remove(k); }
        _unseen.Clear();
        // Dropping old entries also keeps this dictionary from holding on to renderers that are
        // gone.
        foreach (var (r, c) in _looks) if (_frame - c.Seen > 120) _unseen.Add(r);
        foreach (var r in _unseen) _looks.Remove(r);
    }

    BatchLook Look(MeshRenderer r)
    {
        var mat = r.SharedMaterial; var block = r.PropertyBlock;
        int mv = mat?.Version ?? 0, bv = block?.Version ?? 0;
        // A missing material reads as version 0, so starting at -1 forces the first computation
        // even for a renderer with neither material nor block.
        if (!_looks.TryGetValue(r, out var c)) _looks[r] = c = new CachedLook { MaterialVersion = -1 };
        c.Seen = _frame;
        // Both reference and version are compared, because another material may happen to have the
        // same version number.
        if (!ReferenceEquals(c.Material, mat) || c.MaterialVersion != mv || !ReferenceEquals(c.Block, block) || c.BlockVersion != bv)
        {
            c.Look = LookOf(r);
            c.Material = mat; c.MaterialVersion = mv; c.Block = block; c.BlockVersion = bv;
        }
        return c.Look;
    }

    public void Clear()
    {
        foreach (var b in _batches.Values) b.Release();
        _batches.Clear();
        _active.Clear();
        _looks.Clear();
    }

    static BatchLook LookOf(MeshRenderer r)
    {
        var mat = r.SharedMaterial;
        Vector4 St(string n)
        {
            // Without a material the texture is neither scaled nor shifted.
            if (mat is null) return new Vector4(1, 1, 0, 0);
            var s = mat.GetTextureScale(n); var o = mat.GetTextureOffset(n);
            return new Vector4(s.X, s.Y, o.X, o.Y);
        }
        // With the keyword off the emission colour is replaced by black, so renderers that differ
        // only in an unused emission colour still share a batch.
        bool emissive = mat?.IsKeywordEnabled("_EMISSION") ?? false;
        var main = r.ResolveTexture("_MainTex"); var overlay = r.ResolveTexture("_Overlay");
        // An absent texture gets a zero scale and offset for the same reason. _Color and
        // _BaseColor are left out of the look because Rewrite puts them into the vertices.
        return new BatchLook(
            main, main is null ? default : St("_MainTex"), overlay, overlay is null ? default : St("_Overlay"),
            emissive ? r.ResolveColor("_EmissionColor") : EColor.Black,
            r.ResolveColor("_SpecColor"), r.ResolveFloat("_Glossiness"),
            r.ResolveColor("_HeightFogColor"), r.ResolveFloat("_HeightFogStart"), r.ResolveFloat("_HeightFogEnd"),
            r.ResolveFloat("_OutlineWidth"), r.ResolveColor("_OutlineColor"), r.ResolveColor("_OccludedColor"));
    }
}
