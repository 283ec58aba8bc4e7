using System.Numerics;
using Corvane.Engine.Rendering;
using Raylib_cs;
using RlColor = Raylib_cs.Color;
using RlMaterial = Raylib_cs.Material;
using RlMesh = Raylib_cs.Mesh;
using ECamera = Corvane.Engine.Rendering.Camera;
using EMaterial = Corvane.Engine.Rendering.Material;
using EColor = Corvane.Engine.Color;

namespace Corvane.Engine.RaylibBackend;

/// Draws the engine's render world through each camera in depth order.
/// The engine's world is left-handed; GL's is right-handed, so everything is mirrored in z on the way in:
/// the model matrix gains a z flip and the view matrix undoes it, so the picture is the engine's own; triangles are handed
/// to GL reversed (engine fronts are clockwise on screen, GL's counter-clockwise), so back-face culling works. Lighting runs in the mirrored space.
internal sealed partial class RaylibScene3D : EngineModule
{
    readonly LitPrograms _programs = new();
    RlMaterial _material;
    bool _ready;
    // What the current camera pass sets on each program it uses.
    int _pass;
    RenderSettings _passSettings = null!;
    Vector3 _passEye;
    RenderTexture2D _sceneTarget;
    readonly List<ECamera> _cameras = new();
    readonly List<MeshRenderer> _opaque = new(), _late = new(), _outlined = new(), _transparent = new();
    readonly List<MeshRenderer> _water = new();
    readonly Vector4[] _waves = new Vector4[LowPolyWater.WaveCount];
    readonly RaylibRenderBatches _batches = new();
    readonly MeshBatcher _batcher = new();
    int _frame;
    static readonly Matrix4x4 Mirror = Matrix4x4.CreateScale(1, 1, -1);

    public override int Order => 0;

    void EnsureReady()
    {
        if (_ready) return;
        _programs.Load();
        RaylibRenderResources.SoftwareGl = GraphicsDevice.IsSoftwareRenderer(Gl.Renderer());
        _material = Raylib.LoadMaterialDefault();
        _batches.Load();
        _batches.WarmTexts();
        RenderWorld.Current.Stats.Device = Gl.Describe();
        _ready = true;
    }

    /// What the window shows where no camera draws.
    static readonly EColor NoCameraBackground = new(0.12f, 0.14f, 0.2f);

    /// The frame by which the programs are compiled even when nothing has needed them yet (see Render).
    public const int ProgramsByFrame = 20;
    int _framesBeforeReady;

    public override void Render()
    {
        var world = RenderWorld.Current;
        // The programs cost llvmpipe some 60 ms to compile. A launch's first frames show only the interface: there
        // the compile waits for the first camera, or for a frame inside the boot's waits, not the first picture.
        if (!_ready && world.Cameras.Count == 0 && world.ScreenTextures.Count == 0 && ++_framesBeforeReady < ProgramsByFrame)
        {
            world.Stats.Reset();
            ClearColour(ToRl(NoCameraBackground));
            RaylibFrameProfile.At(RaylibFrameProfile.Mark.SceneDone);
            return;
        }
        EnsureReady();
        world.Stats.Reset();
        if (world.Stats.Device == "none") world.Stats.Device = Gl.Describe();
        RaylibRenderResources.BeginFrame(world);
        if (++_frame % 60 == 0) _batcher.Sweep();

        _batches.BeginFrame();
        _batches.PrepareTexts(world);
        _cameras.Clear();
        _cameras.AddRange(world.Cameras);
        ECamera.SortByDepth(_cameras);

        int sw = Raylib.GetScreenWidth(), sh = Raylib.GetScreenHeight();
        float scale = world.Settings.RenderScale;
        bool scaled = scale < 0.999f;
        if (scaled) EnsureSceneTarget((int)MathF.Max(1, MathF.Round(sw * scale)), (int)MathF.Max(1, MathF.Round(sh * scale)));

        // Off-screen cameras first, so on-screen ones (and the UI) can show what they drew this frame.
        foreach (var cam in _cameras)
            if (cam.IsActiveAndEnabled && cam.TargetTexture is { IsDestroyed: false } rt)
            {
                var target = RaylibRenderResources.Target(rt);
                long tb = RaylibFrameProfile.Now;
                Raylib.BeginTextureMode(target);
                RaylibFrameProfile.Section("rt-begin", tb);
                DrawCamera(cam, world, rt.Width, rt.Height);
                world.Stats.TextureCameraPasses++;
                tb = RaylibFrameProfile.Now;
                Raylib.EndTextureMode();
                RaylibFrameProfile.Section("rt-end", tb);
            }

        // An opaque screen over the whole view hides the world: clear the window and draw none of it.
        bool covered = world.ScreenCovered;
        if (covered)
        {
            ClearColour(RlColor.Black);
            scaled = false;
        }
        else
        {
            // The window is cleared once: by its first camera when that one fills it, else here.
            if (scaled || !ECamera.FirstScreenCameraFills(_cameras, sw, sh))
                ClearColour(ToRl(ECamera.Main?.BackgroundColor ?? NoCameraBackground));
            if (scaled) Raylib.BeginTextureMode(_sceneTarget);
            int tw = scaled ? _sceneTarget.Texture.Width : sw, th = scaled ? _sceneTarget.Texture.Height : sh;
            foreach (var cam in _cameras)
                if (cam.IsActiveAndEnabled && cam.TargetTexture is null)
                {
                    DrawCamera(cam, world, tw, th);
                    world.Stats.ScreenCameraPasses++;
                }
        }
        if (scaled)
        {
            Raylib.EndTextureMode();
            var src = new Rectangle(0, 0, _sceneTarget.Texture.Width, -_sceneTarget.Texture.Height);
            Raylib.DrawTexturePro(_sceneTarget.Texture, src, new Rectangle(0, 0, sw, sh), Vector2.Zero, 0, RlColor.White);
            world.Stats.DrawCalls++;
        }

        long ts = RaylibFrameProfile.Now;
        DrawScreenTextures(world, sw, sh);
        RaylibFrameProfile.Section("screen-tex", ts);

        ts = RaylibFrameProfile.Now;
        // Leave what 2-D drawing expects: default shader, alpha blending, back-face culling, no depth test, full viewport.
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetCullFace(1);
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
        Rlgl.DisableDepthTest();
        Blend(true);
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.Viewport(0, 0, sw, sh);
        _batches.EndFrame();
        RaylibFrameProfile.Section("tail", ts);
        RaylibFrameProfile.At(RaylibFrameProfile.Mark.SceneDone);
    }

    /// Clears colour, depth and stencil of the bound target.
    static void ClearColour(RlColor c)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.ClearColor(c.R, c.G, c.B, c.A);
        Gl.Clear(colour: true);
    }

    void EnsureSceneTarget(int w, int h)
    {
        if (_sceneTarget.Id != 0 && _sceneTarget.Texture.Width == w && _sceneTarget.Texture.Height == h) return;
        if (_sceneTarget.Id != 0) Raylib.UnloadRenderTexture(_sceneTarget);
        _sceneTarget = Raylib.LoadRenderTexture(w, h);
        Raylib.SetTextureFilter(_sceneTarget.Texture, Raylib_cs.TextureFilter.Bilinear);
    }

    void DrawCamera(ECamera cam, RenderWorld world, int targetW, int targetH)
    {
        var r = cam.Rect;
        int vx = (int)MathF.Round(r.X * targetW), vy = (int)MathF.Round(r.Y * targetH);
        int vw = System.Math.Max(1, (int)MathF.Round(r.Width * targetW)), vh = System.Math.Max(1, (int)MathF.Round(r.Height * targetH));
        var s = world.Settings;

        // Clear inside the camera's rectangle only.
        long tc = RaylibFrameProfile.Now;
        Rlgl.DrawRenderBatchActive();
        bool partial = vx != 0 || vy != 0 || vw != targetW || vh != targetH;
        if (partial) Raylib.BeginScissorMode(vx, vy, vw, vh);
        switch (cam.ClearFlags)
        {
            case CameraClearFlags.SolidColor:
                ClearColour(ToRl(cam.BackgroundColor));
                break;
            case CameraClearFlags.Gradient:
                // The gradient is drawn after the opaque scene into every pixel nothing covers (see DrawSky), so
                // the colour needs no clear.
            case CameraClearFlags.DepthOnly:
                Gl.Clear(colour: false);
                break;
        }
        Rlgl.DrawRenderBatchActive();
        if (partial) Raylib.EndScissorMode();

        RaylibFrameProfile.Section("clear", tc); tc = RaylibFrameProfile.Now;
        // Matrices: the engine's view, mirrored into GL's right-handed space.
        var ct = cam.Transform;
        var camPosGl = Mirrored(ct.Position);
        Raylib.BeginMode3D(new Camera3D { Position = camPosGl, Target = camPosGl + Mirrored(ct.Forward), Up = Mirrored(ct.Up), FovY = cam.FieldOfView, Projection = CameraProjection.Perspective });
        float aspect = vw / (float)vh;
        // The camera's own matrices, so what is drawn is what its screen conversions compute.
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(cam.GlProjection(aspect)));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(cam.MirroredView));
        Rlgl.Viewport(vx, targetH - vy - vh, vw, vh);
        Rlgl.EnableDepthTest();
        Rlgl.EnableBackfaceCulling();

        _pass++; _passSettings = s; _passEye = camPosGl;
        RaylibFrameProfile.Section("setup", tc);
        long t0 = RaylibFrameProfile.Now;
        Collect(world, cam);
        RaylibFrameProfile.Section("collect", t0); t0 = RaylibFrameProfile.Now;
        var stats = world.Stats;

        // Opaque passes write their colour straight: blending reads and mixes every covered pixel for nothing,
        // a good share of a software rasteriser's shading. Draws that may not be opaque turn it on (see Blend).
        Blend(false);
        // 1. Scenery and everything without a silhouette.
        foreach (var b in _batcher.Active) if (b.Look.OccludedColor.A <= 0.001f) DrawBatch(b, 0, stats);
        foreach (var mr in _opaque) DrawRenderer(mr, mode: 0, stats);
        foreach (var mr in _water) DrawWater(mr, stats);
        if (cam.ClearFlags == CameraClearFlags.Gradient) DrawSky(s, stats);
        // On a software rasteriser its threads start on the scenery (most of the pixels) while this thread works
        // through the figures' and outlines' vertices: the two overlap instead of following each other.
        if (RaylibRenderResources.SoftwareGl) { Rlgl.DrawRenderBatchActive(); Gl.Flush(); }
        RaylibFrameProfile.Section("opaque", t0); t0 = RaylibFrameProfile.Now;
        // 2. Blob shadows lie on what was just drawn.
        Blend(true);
        _batches.DrawShadows(world, cam, stats);
        RaylibFrameProfile.Section("shadows", t0); t0 = RaylibFrameProfile.Now;
        // 3. Silhouettes where scenery hides a figure, then the figures themselves.
        Blend(false);
        bool anyLate = false;
        foreach (var b in _batcher.Active) anyLate |= b.Look.OccludedColor.A > 0.001f;
        if (anyLate || _late.Count > 0)
        {
            Rlgl.DrawRenderBatchActive();
            if (Gl.DepthFunc(Gl.Greater))
            {
                Rlgl.DisableDepthMask();
                foreach (var b in _batcher.Active)
                    if (b.Look.OccludedColor.A > 0.001f && MayBeHidden(b, ct.Position)) DrawBatch(b, 2, stats);
                foreach (var mr in _late) DrawRenderer(mr, mode: 2, stats, colorOverride: mr.ResolveColor("_OccludedColor"));
                Rlgl.EnableDepthMask();
                Gl.DepthFunc(Gl.LessEqual);
            }
            foreach (var b in _batcher.Active) if (b.Look.OccludedColor.A > 0.001f) DrawBatch(b, 0, stats);
            foreach (var mr in _late) DrawRenderer(mr, mode: 0, stats);
        }
        RaylibFrameProfile.Section("figures", t0); t0 = RaylibFrameProfile.Now;
        // 4. Outlines: the back faces of a hull pushed out along the normals.
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetCullFace(0);
        foreach (var b in _batcher.Active) if (b.Look.OutlineWidth > 0) DrawBatch(b, 1, stats);
        foreach (var mr in _outlined) DrawRenderer(mr, mode: 1, stats, colorOverride: mr.ResolveColor("_OutlineColor"), outline: mr.ResolveFloat("_OutlineWidth"));
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetCullFace(1);
        Blend(true);
        RaylibFrameProfile.Section("outlines", t0); t0 = RaylibFrameProfile.Now;
        // 5. Transparent meshes back to front, then ribbons, particles and text.
        if (_transparent.Count > 0)
        {
            var camPos = ct.Position;
            _transparent.Sort((a, b) => Vector3.DistanceSquared(b.Transform.Position, camPos).CompareTo(Vector3.DistanceSquared(a.Transform.Position, camPos)));
            Rlgl.DisableDepthMask();
            _blendAlways = true;
            foreach (var mr in _transparent) DrawRenderer(mr, mode: 0, stats);
            _blendAlways = false;
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableDepthMask();
        }
        _batches.DrawEffects(world, cam, stats);
        _batches.DrawSprites(world, cam, stats);

        Rlgl.DrawRenderBatchActive();
        RaylibFrameProfile.Section("effects", t0); t0 = RaylibFrameProfile.Now;
        Raylib.EndMode3D();
        Rlgl.Viewport(0, 0, targetW, targetH);
        RaylibFrameProfile.Section("end3d", t0);
    }

    /// The background gradient as a quad on the far plane, drawn after the opaque scene with the depth test: only the
    /// pixels nothing covers are shaded, by a shader that does nothing else.
    void DrawSky(RenderSettings s, RenderStats stats)
    {
        if (_skyQuad.VertexCount == 0)
        {
            _skyQuad = new RlMesh(4, 2);
            _skyQuad.AllocVertices(); _skyQuad.AllocIndices();
            var v = _skyQuad.VerticesAs<Vector3>(); var ix = _skyQuad.IndicesAs<ushort>();
            v[0] = new(-1, -1, 0); v[1] = new(1, -1, 0); v[2] = new(1, 1, 0); v[3] = new(-1, 1, 0);
            ix[0] = 0; ix[1] = 1; ix[2] = 2; ix[3] = 0; ix[4] = 2; ix[5] = 3;
            Raylib.UploadMesh(ref _skyQuad, false);
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        Blend(s.GradientTop.A < RaylibRenderResources.OpaqueAlpha || s.GradientBottom.A < RaylibRenderResources.OpaqueAlpha);
        var p = _programs.Sky;
        p.Vec4(p.SkyTop, s.GradientTop.ToVector4());
        p.Vec4(p.SkyBottom, s.GradientBottom.ToVector4());
        _material.Shader = p.Shader;
        Raylib.DrawMesh(_skyQuad, _material, Matrix4x4.Identity);
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        stats.DrawCalls++;
    }

    RlMesh _skyQuad;
    bool _blending = true, _blendAlways;

    /// Colour blending on or off for the draws that follow (the transparent pass keeps it on).
    void Blend(bool on)
    {
        on |= _blendAlways;
        if (on == _blending) return;
        Rlgl.DrawRenderBatchActive();
        if (on) Rlgl.EnableColorBlend(); else Rlgl.DisableColorBlend();
        _blending = on;
    }

    /// Whether a draw in an opaque pass still needs blending: a colour or texture that is not fully opaque.
    static bool MayBlend(EColor color, bool translucentTexture) => translucentTexture || color.A < RaylibRenderResources.OpaqueAlpha;

    void Collect(RenderWorld world, ECamera cam)
    {
        _opaque.Clear(); _late.Clear(); _outlined.Clear(); _transparent.Clear();
        _water.Clear();
        _batcher.Begin(_frame);
        foreach (var mr in world.Renderers)
        {
            if (mr.Mesh is null || mr.Mesh.IsDestroyed || !mr.IsActiveAndEnabled || !cam.DrawsLayer(mr.SceneObject.Layer)) continue;
            var mat = mr.SharedMaterial;
            if (mat is not null && mat.RenderQueue >= 3000) { _transparent.Add(mr); continue; }
            if (LowPolyWater.IsWater(mat)) { _water.Add(mr); continue; }
            if (Batchable(mr)) { _batcher.Add(cam, mr); continue; }
            if (mr.ResolveColor("_OccludedColor").A > 0.001f) _late.Add(mr); else _opaque.Add(mr);
            if (mr.ResolveFloat("_OutlineWidth") > 0) _outlined.Add(mr);
        }
        _batcher.Finish();
        // What could hide a silhouetted figure: every opaque renderer without a silhouette of its own.
        _occluders.Clear();
        foreach (var b in _batcher.Active)
            if (b.Look.OccludedColor.A <= 0.001f) foreach (var r in b.Members) _occluders.Add(r.Bounds);
        foreach (var r in _opaque) _occluders.Add(r.Bounds);
    }

    readonly List<Bounds> _occluders = new();

    /// Whether any opaque scenery stands between the camera and the batch: a silhouette costs a whole extra pass,
    /// and most of the time every figure is in plain view. Rays go to a few points of each member's bounds.
    bool MayBeHidden(MeshBatch b, Vector3 eye)
    {
        if (_occluders.Count == 0) return false;
        foreach (var r in b.Members)
        {
            var bb = r.Bounds;
            var c = bb.Center;
            if (Blocked(eye, c) || Blocked(eye, new Vector3(c.X, bb.Max.Y, c.Z)) || Blocked(eye, new Vector3(c.X, bb.Min.Y, c.Z))) return true;
        }
        return false;
    }

    bool Blocked(Vector3 from, Vector3 to)
    {
        var d = to - from;
        foreach (var o in _occluders)
            if (SegmentHits(from, d, o)) return true;
        return false;
    }

    /// Slab test of the segment from + t·d, 0 ≤ t < 1, against the box.
    static bool SegmentHits(Vector3 from, Vector3 d, Bounds box)
    {
        float t0 = 0, t1 = 0.999f;
        for (int a = 0; a < 3; a++)
        {
            float o = a == 0 ? from.X : a == 1 ? from.Y : from.Z;
            float dd = a == 0 ? d.X : a == 1 ? d.Y : d.Z;
            float mn = a == 0 ? box.Min.X : a == 1 ? box.Min.Y : box.Min.Z;
            float mx = a == 0 ? box.Max.X : a == 1 ? box.Max.Y : box.Max.Z;
            if (MathF.Abs(dd) < 1e-9f) { if (o < mn || o > mx) return false; continue; }
            float ta = (mn - o) / dd, tb = (mx - o) / dd;
            if (ta > tb) (ta, tb) = (tb, ta);
            t0 = MathF.Max(t0, ta); t1 = MathF.Min(t1, tb);
            if (t0 > t1) return false;
        }
        return true;
    }

    /// Small meshes with one material merge into batches; big or many-material ones draw on their own.
    static bool Batchable(MeshRenderer mr)
    {
        var m = mr.Mesh!;
        if (m.Vertices.Length > 4096 || m.Normals.Length != m.Vertices.Length || m.Uvs.Length != m.Vertices.Length) return false;
        if (m.SubMeshCount > 1)
            for (int i = 1; i < m.SubMeshCount; i++) if (mr.MaterialFor(i) != mr.SharedMaterial) return false;
        return true;
    }

    /// Makes the program the one the next DrawMesh uses, with this camera pass's uniforms.
    LitProgram Use(LitProgram p)
    {
        _material.Shader = p.Shader;
        if (p.Stamp != _pass) { p.Stamp = _pass; SetFrameUniforms(p, _passSettings, _passEye); }
        return p;
    }

    void DrawBatch(MeshBatch b, int mode, RenderStats stats)
    {
        if (b.Chunks.Length == 0) return;
        var look = b.Look;
        var s = RenderWorld.Current.Settings;
        bool useMain = false, useOverlay = false;
        unsafe
        {
            _material.Maps[0].Texture = _batches.White;
            _material.Maps[1].Texture = default;
            if (mode == 0)
            {
                if (RaylibRenderResources.TryGetTexture(look.MainTex, out var mt)) { _material.Maps[0].Texture = mt; useMain = true; }
                if (RaylibRenderResources.TryGetTexture(look.Overlay, out var ot)) { _material.Maps[1].Texture = ot; useOverlay = true; }
            }
            var color = mode switch { 1 => look.OutlineColor, 2 => look.OccludedColor, _ => EColor.White };
            _material.Maps[0].Color = ToRl(color);
        }
        var drawColor = mode switch { 1 => look.OutlineColor, 2 => look.OccludedColor, _ => EColor.White };
        Blend(MayBlend(drawColor, mode == 0 && (b.Translucent || (useMain && RaylibRenderResources.MayBeTranslucent(look.MainTex)))));
        var p = Use(mode switch { 1 => _programs.Outline, 2 => _programs.Silhouette, _ => _programs.Lit(useMain, useOverlay) });
        if (mode == 1) p.Float(p.Outline, look.OutlineWidth);
        SetFog(p, look.FogColor, look.FogStart, look.FogEnd, s);
        if (useMain) p.Vec4(p.MainSt, look.MainSt);
        if (useOverlay) p.Vec4(p.OverlaySt, look.OverlaySt);
        if (mode == 0)
        {
            p.Vec3(p.Emission, Rgb(look.Emission));
            p.Vec3(p.Spec, Rgb(look.Spec));
            p.Float(p.Gloss, look.Gloss);
        }
        // Vertices are already in the engine's world space: only the mirror remains.
        foreach (var g in b.Chunks)
        {
            Raylib.DrawMesh(g, _material, Mirror);
            stats.DrawCalls++;
            stats.Triangles += g.TriangleCount;
        }
    }

    static void SetFog(LitProgram p, EColor fogColor, float start, float end, RenderSettings s)
    {
        if (p.HfogColor < 0) return;
        if (fogColor.A > 0.001f)
        {
            p.Vec4(p.HfogColor, fogColor.ToVector4());
            p.Vec2(p.Hfog, HeightRamp(start, end));
        }
        else
        {
            p.Vec4(p.HfogColor, s.HeightFogStart > s.HeightFogEnd ? s.HeightFogColor.ToVector4() : Vector4.Zero);
            p.Vec2(p.Hfog, HeightRamp(s.HeightFogStart, s.HeightFogEnd));
        }
    }

    /// Height fog as scale and offset of the height: 0 at <paramref name="start"/>, 1 at <paramref name="end"/>
    /// below it.
    internal static Vector2 HeightRamp(float start, float end)
    {
        float k = 1f / MathF.Max(start - end, 0.001f);
        return new Vector2(-k, start * k);
    }

    /// Distance fog as scale and offset of the distance: 0 at <paramref name="start"/>, 1 at <paramref name="end"/>.
    internal static Vector2 DistanceRamp(float start, float end)
    {
        float k = 1f / MathF.Max(end - start, 0.001f);
        return new Vector2(k, -start * k);
    }

    static void SetFrameUniforms(LitProgram p, RenderSettings s, Vector3 camPosGl)
    {
        var toLight = Mirrored(-Vector3.Normalize(s.LightDirection));
        p.Vec3(p.LightDir, toLight);
        p.Vec3(p.LightColor, new Vector3(s.LightColor.R, s.LightColor.G, s.LightColor.B) * s.LightIntensity);
        p.Vec3(p.AmbSky, Rgb(s.AmbientSky));
        p.Vec3(p.AmbGround, Rgb(s.AmbientGround));
        p.Vec3(p.ViewPos, camPosGl);
        p.Vec4(p.DfogColor, s.DistanceFogStart < s.DistanceFogEnd ? s.DistanceFogColor.ToVector4() : Vector4.Zero);
        p.Vec2(p.Dfog, DistanceRamp(s.DistanceFogStart, s.DistanceFogEnd));
    }

    void DrawRenderer(MeshRenderer mr, int mode, RenderStats stats, EColor? colorOverride = null, float outline = 0)
    {
        var parts = RaylibRenderResources.Upload(mr.Mesh!);
        if (parts.Length == 0) return;
        var model = Matrix4x4.Transpose(mr.Transform.LocalToWorld * Mirror);
        var s = RenderWorld.Current.Settings;
        for (int i = 0; i < parts.Length; i++)
        {
            var mat = mr.MaterialFor(i);
            var block = mr.PropertyBlock;
            EColor color;
            if (colorOverride is { } co) color = co;
            else color = Resolve(mat, block, "_Color") * Resolve(mat, block, "_BaseColor");
            bool useMain = false, useOverlay = false, translucentMain = false;
            unsafe
            {
                _material.Maps[0].Texture = default;
                _material.Maps[1].Texture = default;
                if (mode == 0)
                {
                    var main = mr.ResolveTexture("_MainTex", i);
                    if (RaylibRenderResources.TryGetTexture(main, out var mt))
                    {
                        _material.Maps[0].Texture = mt; useMain = true;
                        translucentMain = RaylibRenderResources.MayBeTranslucent(main);
                    }
                    var over = mr.ResolveTexture("_Overlay", i);
                    if (RaylibRenderResources.TryGetTexture(over, out var ot)) { _material.Maps[1].Texture = ot; useOverlay = true; }
                }
                _material.Maps[0].Color = ToRl(color);
            }
            Blend(MayBlend(color, translucentMain || (mode == 0 && RaylibRenderResources.HasTranslucentColours(mr.Mesh!))));
            var p = Use(mode switch { 1 => _programs.Outline, 2 => _programs.Silhouette, _ => _programs.Lit(useMain, useOverlay) });
            if (mode == 1) p.Float(p.Outline, outline);
            // Fog: the material's own when it sets a colour, else the scene's.
            SetFog(p, Resolve(mat, block, "_HeightFogColor"), ResolveF(mat, block, "_HeightFogStart"), ResolveF(mat, block, "_HeightFogEnd"), s);
            if (useMain) p.Vec4(p.MainSt, St(mat, "_MainTex"));
            if (useOverlay) p.Vec4(p.OverlaySt, St(mat, "_Overlay"));
            if (mode == 0)
            {
                bool emissive = mat?.IsKeywordEnabled("_EMISSION") ?? false;
                p.Vec3(p.Emission, emissive ? Rgb(Resolve(mat, block, "_EmissionColor")) : Vector3.Zero);
                p.Vec3(p.Spec, Rgb(Resolve(mat, block, "_SpecColor")));
                p.Float(p.Gloss, ResolveF(mat, block, "_Glossiness"));
            }
            if (!useMain) unsafe { _material.Maps[0].Texture = _batches.White; }
            Raylib.DrawMesh(parts[i], _material, model);
            stats.DrawCalls++;
            stats.Triangles += parts[i].TriangleCount;
        }
    }

    /// A water surface: the lit shader with its waves lifting the vertices on the engine's clock.
    void DrawWater(MeshRenderer mr, RenderStats stats)
    {
        var parts = RaylibRenderResources.Upload(mr.Mesh!);
        if (parts.Length == 0) return;
        var mat = mr.SharedMaterial!;
        var block = mr.PropertyBlock;
        var p = Use(_programs.Water);
        var heights = Vector3.Zero;
        float h = ResolveF(mat, block, LowPolyWater.WaveHeightProperty), l = ResolveF(mat, block, LowPolyWater.WaveLengthProperty), v = ResolveF(mat, block, LowPolyWater.WaveSpeedProperty);
        for (int i = 0; i < LowPolyWater.WaveCount; i++)
        {
            var (wave, height) = LowPolyWater.Wave(i, h, l, v);
            _waves[i] = wave;
            heights[i] = height;
        }
        p.Vec4Array(p.Waves, _waves);
        p.Vec3(p.WaveHeights, heights);
        p.Float(p.Time, Time.Now);
        SetFog(p, Resolve(mat, block, "_HeightFogColor"), ResolveF(mat, block, "_HeightFogStart"), ResolveF(mat, block, "_HeightFogEnd"), RenderWorld.Current.Settings);
        p.Vec3(p.Emission, Vector3.Zero);
        p.Vec3(p.Spec, Rgb(Resolve(mat, block, "_SpecColor")));
        p.Float(p.Gloss, ResolveF(mat, block, "_Glossiness"));
        var color = Resolve(mat, block, "_Color") * Resolve(mat, block, "_BaseColor");
        Blend(MayBlend(color, RaylibRenderResources.HasTranslucentColours(mr.Mesh!)));
        unsafe
        {
            _material.Maps[0].Texture = _batches.White;
            _material.Maps[1].Texture = default;
            _material.Maps[0].Color = ToRl(color);
        }
        var model = Matrix4x4.Transpose(mr.Transform.LocalToWorld * Mirror);
        foreach (var part in parts)
        {
            Raylib.DrawMesh(part, _material, model);
            stats.DrawCalls++;
            stats.Triangles += part.TriangleCount;
        }
    }

    static EColor Resolve(EMaterial? m, MaterialPropertyBlock? b, string name) =>
        b is not null && b.TryGetColor(name, out var c) ? c : m?.GetColor(name) ?? EColor.White;

    static float ResolveF(EMaterial? m, MaterialPropertyBlock? b, string name) =>
        b is not null && b.TryGetFloat(name, out var f) ? f : m?.GetFloat(name) ?? 0f;

    static Vector4 St(EMaterial? m, string name)
    {
        if (m is null) return new Vector4(1, 1, 0, 0);
        var sc = m.GetTextureScale(name); var of = m.GetTextureOffset(name);
        return new Vector4(sc.X, sc.Y, of.X, of.Y);
    }

    void DrawScreenTextures(RenderWorld world, int sw, int sh)
    {
        if (world.ScreenTextures.Count == 0) return;
        var list = world.ScreenTextures.OrderBy(t => t.Order);
        foreach (var st in list)
        {
            if (!st.IsActiveAndEnabled || !RaylibRenderResources.TryGetTexture(st.Texture, out var tex)) continue;
            var r = st.Rect;
            var dst = new Rectangle(r.X * sw, r.Y * sh, r.Width * sw, r.Height * sh);
            if (st.BorderPixels > 0)
            {
                float b = st.BorderPixels;
                var outer = new Rectangle(dst.X - b, dst.Y - b, dst.Width + 2 * b, dst.Height + 2 * b);
                Raylib.DrawRectangleRounded(new Rectangle(outer.X + 3, outer.Y + 5, outer.Width, outer.Height), 0.12f, 8, new RlColor(0, 0, 0, 60));
                Raylib.DrawRectangleRounded(outer, 0.12f, 8, ToRl(st.BorderColor));
            }
            bool flip = st.Texture is Rendering.RenderTexture;
            var src = new Rectangle(0, 0, tex.Width, flip ? -tex.Height : tex.Height);
            Raylib.DrawTexturePro(tex, src, dst, Vector2.Zero, 0, ToRl(st.Tint));
            world.Stats.DrawCalls += 2;
        }
    }

    static Vector3 Rgb(EColor c) => new(c.R, c.G, c.B);
    internal static Vector3 Mirrored(Vector3 v) => new(v.X, v.Y, -v.Z);

    internal static RlColor ToRl(EColor c) => new(
        (byte)System.Math.Clamp(c.R * 255f, 0, 255), (byte)System.Math.Clamp(c.G * 255f, 0, 255),
        (byte)System.Math.Clamp(c.B * 255f, 0, 255), (byte)System.Math.Clamp(c.A * 255f, 0, 255));

    public override void Shutdown()
    {
        if (!_ready) return;
        _batches.Unload();
        _batcher.Clear();
        if (_sceneTarget.Id != 0) Raylib.UnloadRenderTexture(_sceneTarget);
        RaylibRenderResources.ShutdownAll();
        _programs.Unload();
        if (_skyQuad.VertexCount != 0) { Raylib.UnloadMesh(_skyQuad); _skyQuad = default; }
        _ready = false;
    }
}
