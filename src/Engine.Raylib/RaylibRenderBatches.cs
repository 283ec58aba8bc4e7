/*
 * Draws a frame's ground shadows, lines, trails, particles, sprites and world text as quads
 * through rlgl's immediate mode. Load makes the small mask textures; a frame then runs between
 * BeginFrame and EndFrame, which swap this class's own batch in and out. PrepareTexts refreshes
 * the cached label images that DrawEffects later shows, and a label without a matching image is
 * drawn glyph by glyph. The draw methods wrap their quads in BeginEffects and EndEffects, which
 * set and restore culling, depth writes and blending, while Use binds textures and counts draw
 * calls. Lines and trails share the point, width and colour lists, filled just before Ribbon reads
 * them.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Corvane.Engine.Rendering;
using Raylib_cs;
using ECamera = Corvane.Engine.Rendering.Camera;
using EColor = Corvane.Engine.Color;
using ETexture2D = Corvane.Engine.Rendering.Texture2D;
using RlTexture = Raylib_cs.Texture2D;

namespace Corvane.Engine.RaylibBackend;

/// Camera-facing geometry built on the CPU each frame and sent through rlgl's batch:
/// blob shadows, lines, trails, particles and world text. One texture per run of quads, so each kind costs a draw call or two.
internal sealed class RaylibRenderBatches
{
    /// <summary>
    /// Masks are white with their shape in alpha, so the vertex colour alone decides the tint. They
    /// stay null until Load has run.
    /// </summary>
    ETexture2D _soft = null!, _shadow = null!, _circle = null!, _glow = null!, _white = null!;
    /// <summary>
    /// Keyed by file path, with the empty string for the default font; FontFor fills it.
    /// </summary>
    readonly Dictionary<string, Font> _fonts = new(StringComparer.Ordinal);
    /// <summary>
    /// Scratch for one ribbon at a time: _points, _widths and _colors run in parallel and must have
    /// equal length when Ribbon is called.
    /// </summary>
    readonly List<Vector3> _points = new();
    readonly List<float> _widths = new();
    readonly List<EColor> _colors = new();
    /// <summary>
    /// Texture id last handed to rlgl. uint.MaxValue stands for "unknown" and makes the next Use
    /// bind whatever it is given.
    /// </summary>
    uint _currentTexture;
    public RlTexture White => Tex(_white);

    // rlgl keeps the pointer to the active batch, so the batch lives in unmanaged memory the GC cannot move.
    unsafe RenderBatch* _batch;

    /// Our own rlgl batch with several vertex buffers: each send goes to a buffer the GPU is not still reading,
    /// so a software rasteriser never waits on the previous send (rlgl's default batch has one buffer).
    public unsafe void BeginFrame()
    {
        // Created on first use because loading a batch makes GPU buffers and so needs a live
        // graphics context. It asks for 32 buffers of 4096 quads each.
        if (_batch is null)
        {
            _batch = (RenderBatch*)NativeMemory.Alloc((nuint)sizeof(RenderBatch));
            *_batch = Rlgl.LoadRenderBatch(32, 4096);
        }
        Rlgl.SetRenderBatchActive(_batch);
    }

    /// <summary>
    /// Null makes rlgl send what is still queued here and go back to its default batch.
    /// </summary>
    public unsafe void EndFrame() => Rlgl.SetRenderBatchActive(null);

    public void Load()
    {
        _white = ETexture2D.Generate(4, 4, (_, _) => EColor.White, "White");
        _soft = ETexture2D.Generate(64, 64, (u, v) =>
        {
            // Distance from the centre, scaled so the inscribed circle lies at 1; the corners,
            // which reach 1.41, are held at 1.
            float d = MathF.Min(1, new Vector2(u - 0.5f, v - 0.5f).Length() * 2);
            // Smoothstep, flat at both ends, so neither centre nor rim shows a crease: d = 0.25
            // gives a = 0.75 and then 0.5625 * 1.5 = 0.84.
            float a = 1 - d; a = a * a * (3 - 2 * a);
            return new EColor(1, 1, 1, a);
        }, "Soft");
        // Shadows keep a solid core and soften only towards the rim.
        _shadow = ETexture2D.Generate(64, 64, (u, v) =>
        {
            float d = MathF.Min(1, new Vector2(u - 0.5f, v - 0.5f).Length() * 2);
            // The quotient stays at 1 until d passes 0.45, and the remaining 55% of the radius
            // carries the fade; d = 0.725 gives 0.5, which the smoothstep leaves at 0.5.
            float a = System.Math.Clamp((1 - d) / 0.55f, 0, 1); a = a * a * (3 - 2 * a);
            return new EColor(1, 1, 1, a);
        }, "Shadow");
        _circle = ETexture2D.Generate(64, 64, (u, v) =>
        {
            float d = new Vector2(u - 0.5f, v - 0.5f).Length() * 2;
            // Opaque up to d = 0.958, then down to 0 over the last 1/24 of the radius, a little
            // more than one texel of 32, which smooths the edge.
            return new EColor(1, 1, 1, System.Math.Clamp((1 - d) * 24, 0, 1));
        }, "Circle");
        _glow = ETexture2D.Generate(64, 64, (u, v) =>
        {
            // The clamp matters here: beyond the rim 1 - d would be negative, and Pow of a
            // negative base with a fractional exponent is NaN.
            float d = MathF.Min(1, new Vector2(u - 0.5f, v - 0.5f).Length() * 2);
            // Extra brightness within the inner third. At d = 0.2 the falloff of 0.61 plus a core
            // of 0.4 is capped at 1; at d = 0.5 only the falloff's 0.22 is left.
            float core = MathF.Max(0, 1 - d * 3);
            return new EColor(1, 1, 1, MathF.Min(1, MathF.Pow(1 - d, 2.2f) + core));
        }, "Glow");
    }

    /// <summary>
    /// Call it outside BeginFrame and EndFrame, or rlgl would keep a pointer to freed memory.
    /// Clearing _batch lets a later BeginFrame build a new one.
    /// </summary>
    public void Unload()
    {
        unsafe
        {
            if (_batch is not null)
            {
                // Two releases are needed: this one frees the GPU buffers and vertex arrays the
                // batch owns, the next one the struct itself.
                Rlgl.UnloadRenderBatch(*_batch);
                NativeMemory.Free(_batch);
                _batch = null;
            }
        }
        foreach (var img in _textImages.Values) if (img.Target.Id != 0) Raylib.UnloadRenderTexture(img.Target);
        _textImages.Clear();
        foreach (var f in _fonts.Values) Raylib.UnloadFont(f);
        _fonts.Clear();
    }

    /// <summary>
    /// Yields a texture with id 0 when the resource cache has no GPU copy to offer.
    /// </summary>
    static RlTexture Tex(ETexture2D t) => RaylibRenderResources.TryGetTexture(t, out var g) ? g : default;

    /// <summary>
    /// A new texture opens a new draw entry inside rlgl's batch, so each switch counts as a draw
    /// call. Going back to an earlier texture counts again: white, label, white makes three.
    /// </summary>
    void Use(RlTexture tex, RenderStats stats)
    {
        if (_currentTexture == tex.Id) return;
        Rlgl.SetTexture(tex.Id);
        _currentTexture = tex.Id;
        stats.DrawCalls++;
    }

    /// <summary>
    /// The flush comes first so that geometry already queued is drawn under the state it was meant
    /// for. Depth testing stays as it was while depth writes go off: solid things can still hide
    /// effects, but effects do not cut holes into each other.
    /// </summary>
    void BeginEffects(BlendMode blend)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        Rlgl.SetBlendMode(blend);
        _currentTexture = uint.MaxValue;
    }

    /// <summary>
    /// Counterpart of BeginEffects. The queued quads must be sent before the state is restored,
    /// otherwise they would be drawn with depth writes and culling on.
    /// </summary>
    void EndEffects()
    {
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        _currentTexture = uint.MaxValue;
    }

    /// <summary>
    /// Engine space and rlgl differ in the sign of Z, so (1, 2, 3) is sent as (1, 2, -3). The
    /// texture coordinate goes first because rlgl attaches the current one to the vertex when
    /// Vertex3f runs.
    /// </summary>
    static void V(Vector3 engineWorld, float u, float v)
    {
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(engineWorld.X, engineWorld.Y, -engineWorld.Z);
    }

    /// <summary>
    /// The colour stays current until the next call, so one call can serve all four corners of a
    /// quad.
    /// </summary>
    static void C(EColor c) { var k = RaylibScene3D.ToRl(c); Rlgl.Color4ub(k.R, k.G, k.B, k.A); }

    /// <summary>
    /// Corners go bottom-left, bottom-right, top-right, top-left as the image is seen: v = 0, the
    /// first pixel row, lands on the edge from d to c.
    /// </summary>
    static void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, EColor col)
    {
        C(col);
        V(a, 0, 1); V(b, 1, 1); V(c, 1, 0); V(d, 0, 0);
    }

    // ---- shadows ----
    public void DrawShadows(RenderWorld world, ECamera cam, RenderStats stats)
    {
        if (world.Shadows.Count == 0) return;
        BeginEffects(BlendMode.Alpha);
        Use(Tex(_shadow), stats);
        // One Begin and End surrounds the loop, as the shadows share a single texture.
        Rlgl.Begin(DrawMode.Quads);
        foreach (var sh in world.Shadows)
        {
            if (!sh.IsActiveAndEnabled || !cam.DrawsLayer(sh.SceneObject.Layer)) continue;
            var p = sh.Transform.Position + sh.Offset;
            if (!world.TryFindGround(p, sh.FadeHeight, out float gy, sh.Transform.Root)) continue;
            // k is 1 on the ground and reaches 0 at FadeHeight, where the shadow is dropped; the
            // floor of 0.001 avoids a division by zero. With FadeHeight 4 and a height of 1, k =
            // 0.75, so the radius shrinks to 0.8875 of its size and the opacity to 0.75.
            float h = p.Y - gy, k = 1 - h / MathF.Max(sh.FadeHeight, 1e-3f);
            if (k <= 0) continue;
            float r = sh.Radius * (0.55f + 0.45f * k);
            var col = new EColor(0.16f, 0.14f, 0.3f, sh.Opacity * k);
            // Lifted slightly off the ground, since coplanar surfaces would flicker against each
            // other in the depth test.
            float y = gy + 0.02f;
            Quad(new(p.X - r, y, p.Z - r), new(p.X + r, y, p.Z - r), new(p.X + r, y, p.Z + r), new(p.X - r, y, p.Z + r), col);
        }
        Rlgl.End();
        EndEffects();
    }

    // ---- everything camera-facing ----
    public void DrawEffects(RenderWorld world, ECamera cam, RenderStats stats)
    {
        var camPos = cam.Transform.Position;
        var right = cam.Transform.Right;
        var up = cam.Transform.Up;
        bool any = world.Lines.Count + world.Trails.Count + world.Particles.Count + world.Texts.Count > 0;
        if (!any) return;

        long t0 = RaylibFrameProfile.Now;
        BeginEffects(BlendMode.Alpha);
        RaylibFrameProfile.Section("fx-begin", t0); t0 = RaylibFrameProfile.Now;
        // Plain lines and trails share this open run of white quads, so the code below may change
        // texture only after closing it.
        Use(Tex(_white), stats);
        Rlgl.Begin(DrawMode.Quads);
        foreach (var line in world.Lines)
        {
            if (!line.IsActiveAndEnabled || !cam.DrawsLayer(line.SceneObject.Layer) || line.PositionCount < 2) continue;
            line.GetWorldPositions(_points);
            _widths.Clear(); _colors.Clear();
            var mat = line.SharedMaterial;
            var tint = mat?.Color ?? EColor.White;
            for (int i = 0; i < _points.Count; i++)
            {
                // t follows the index, not the length: of five points the second gets 0.25 however
                // near it lies to the first. Width and gradient are both read at t.
                float t = i / (float)(_points.Count - 1);
                _widths.Add(line.StartWidth + (line.EndWidth - line.StartWidth) * t);
                _colors.Add(line.ColorGradient.Evaluate(t) * tint);
            }
            // With TransformZ the ribbon lies flat, its face towards the transform's forward axis;
            // otherwise null lets Ribbon turn it to the camera.
            Vector3? facing = line.Alignment == LineAlignment.TransformZ ? line.Transform.Forward : null;
            if (mat?.MainTexture is ETexture2D tex && RaylibRenderResources.TryGetTexture(tex, out var gpu))
            {
                // A textured line runs as its own draw: the texture stretches once along it, repeated by the scale.
                var scale = mat.GetTextureScale("_MainTex"); var offset = mat.GetTextureOffset("_MainTex");
                // White is bound again afterwards for the lines and trails still to come, so a
                // textured line can add two draw calls.
                Rlgl.End();
                Use(gpu, stats);
                Rlgl.Begin(DrawMode.Quads);
                Ribbon(camPos, line.Loop, facing, new Vector4(scale, offset.X, offset.Y));
                Rlgl.End();
                Use(Tex(_white), stats);
                Rlgl.Begin(DrawMode.Quads);
            }
            else Ribbon(camPos, line.Loop, facing);
        }
        foreach (var trail in world.Trails)
        {
            if (!trail.IsActiveAndEnabled || !cam.DrawsLayer(trail.SceneObject.Layer)) continue;
            _points.Clear(); _widths.Clear(); _colors.Clear();
            var pts = trail.Points;
            float now = Time.Now;
            for (int i = 0; i < pts.Count; i++) _points.Add(pts[i].Position);
            // A trail still emitting gets the object's present position as one extra point, so the
            // ribbon reaches the object between recorded points.
            if (trail.Emitting) _points.Add(trail.Transform.Position);
            if (_points.Count < 2) continue;
            for (int i = 0; i < _points.Count; i++)
            {
                // The extra live point lies past the end of pts and so has age 0. With Time = 2, a
                // point born half a second ago gets t = 0.25, and points older than Time stay at
                // 1.
                float age = i < pts.Count ? now - pts[i].Born : 0;
                float t = System.Math.Clamp(age / MathF.Max(trail.Time, 1e-3f), 0, 1);
                _widths.Add(trail.WidthAt(t));
                _colors.Add(trail.ColorAt(t));
            }
            Ribbon(camPos, false);
        }
        Rlgl.End();
        RaylibFrameProfile.Section("fx-ribbons", t0); t0 = RaylibFrameProfile.Now;

        // Particles, grouped by blend mode and sprite.
        foreach (bool additive in new[] { false, true })
        {
            // The blend mode takes effect when a batch is sent, not when quads are queued, so the
            // alpha particles have to go out before the switch.
            if (additive) { Rlgl.DrawRenderBatchActive(); Rlgl.SetBlendMode(BlendMode.Additive); }
            foreach (var ps in world.Particles)
            {
                if (ps.Additive != additive || !ps.IsActiveAndEnabled || ps.ParticleCount == 0 || !cam.DrawsLayer(ps.SceneObject.Layer)) continue;
                DrawParticles(ps, camPos, right, up, stats);
            }
            if (additive) { Rlgl.DrawRenderBatchActive(); Rlgl.SetBlendMode(BlendMode.Alpha); }
            RaylibFrameProfile.Section(additive ? "fx-add" : "fx-alpha", t0); t0 = RaylibFrameProfile.Now;
        }

        // Text images carry premultiplied colour.
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetBlendMode(BlendMode.AlphaPremultiply);
        foreach (var text in world.Texts)
        {
            if (!text.IsActiveAndEnabled || string.IsNullOrEmpty(text.Text) || !cam.DrawsLayer(text.SceneObject.Layer)) continue;
            if (!DrawTextImage(text, right, up, stats))
            {
                // DrawText emits straight-alpha colours, so blending changes for this one label
                // and goes back to premultiplied before the next image.
                Rlgl.DrawRenderBatchActive(); Rlgl.SetBlendMode(BlendMode.Alpha);
                DrawText(text, right, up, stats);
                Rlgl.DrawRenderBatchActive(); Rlgl.SetBlendMode(BlendMode.AlphaPremultiply);
            }
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        RaylibFrameProfile.Section("fx-text", t0); t0 = RaylibFrameProfile.Now;
        EndEffects();
        RaylibFrameProfile.Section("fx-end", t0);
    }

    // ---- sprites ----
    readonly List<SpriteRenderer> _sprites = new();
    /// <summary>
    /// A field and not a local, so that the comparison can be created once and still read the eye
    /// of the camera being drawn.
    /// </summary>
    Vector3 _spriteEye;
    Comparison<SpriteRenderer>? _spriteOrder;

    /// World sprites after the other effects: depth-tested ones back to front, then the ones drawn over everything.
    /// Atlas sprites carry premultiplied colour, textures straight alpha.
    public void DrawSprites(RenderWorld world, ECamera cam, RenderStats stats)
    {
        if (world.Sprites.Count == 0) return;
        _sprites.Clear();
        foreach (var s in world.Sprites)
            if (s.IsActiveAndEnabled && s.HasImage && cam.DrawsLayer(s.SceneObject.Layer)) _sprites.Add(s);
        if (_sprites.Count == 0) return;
        _spriteEye = cam.Transform.Position;
        // Comparing b's distance with a's, in that order, puts the farther sprite first: squared
        // distances 9 and 4 sort as 9, 4.
        _spriteOrder ??= (a, b) => a.DepthTest != b.DepthTest
            ? (a.DepthTest ? -1 : 1)
            : Vector3.DistanceSquared(b.Transform.Position, _spriteEye).CompareTo(Vector3.DistanceSquared(a.Transform.Position, _spriteEye));
        // List.Sort is not stable, so sprites at equal distance have no guaranteed order among
        // themselves.
        _sprites.Sort(_spriteOrder);

        var right = cam.Transform.Right;
        var up = cam.Transform.Up;
        var ui = EngineRuntime.Current.FindModule<RaylibUi>();
        BeginEffects(BlendMode.Alpha);
        var blend = BlendMode.Alpha;
        bool depthOff = false;
        // Allocated once outside the loop, because stack memory is not given back until the method
        // returns; GetCorners refills it for each sprite.
        Span<Vector3> c = stackalloc Vector3[4];
        foreach (var s in _sprites)
        {
            RlTexture tex;
            Vector2 uv0, uv1;   // bottom-left and top-right
            bool premultiplied;
            if (s.Texture is { } t)
            {
                if (!RaylibRenderResources.TryGetTexture(t, out tex)) continue;
                // Pixel rows start at the top; render targets come out upside down.
                bool flipped = t is Rendering.RenderTexture;
                uv0 = new Vector2(0, flipped ? 0 : 1);
                uv1 = new Vector2(1, flipped ? 1 : 0);
                premultiplied = false;
            }
            else
            {
                // Sprites without a texture of their own need the UI module to upload their atlas,
                // and are left out when it is absent.
                if (ui is null || s.Sprite is null) continue;
                tex = ui.Upload(s.Sprite.Texture);
                uv0 = s.Sprite.UvMin;
                uv1 = s.Sprite.UvMax;
                premultiplied = true;
            }
            var wanted = premultiplied ? BlendMode.AlphaPremultiply : BlendMode.Alpha;
            // Queued sprites are sent only when state really changes. The sort put depth-tested
            // sprites first, so depth testing is switched off at most once and need not come back
            // on inside the loop.
            if (wanted != blend || (!s.DepthTest && !depthOff))
            {
                Rlgl.DrawRenderBatchActive();
                if (wanted != blend) { Rlgl.SetBlendMode(wanted); blend = wanted; }
                if (!s.DepthTest && !depthOff) { Rlgl.DisableDepthTest(); depthOff = true; }
                _currentTexture = uint.MaxValue; // a flushed batch forgets its texture
            }
            Use(tex, stats);
            s.GetCorners(right, up, c);
            var col = s.Color;
            // The tint must match the premultiplied image: (1, 0.5, 0) at alpha 0.5 becomes (0.5,
            // 0.25, 0) at 0.5.
            if (premultiplied) col = new EColor(col.R * col.A, col.G * col.A, col.B * col.A, col.A);
            Rlgl.Begin(DrawMode.Quads);
            C(col);
            // This pairing expects the corners in the order bottom-left, bottom-right, top-right,
            // top-left.
            V(c[0], uv0.X, uv0.Y); V(c[1], uv1.X, uv0.Y); V(c[2], uv1.X, uv1.Y); V(c[3], uv0.X, uv1.Y);
            Rlgl.End();
        }
        // Sent while depth testing is still off; after the next line the sprites meant to lie over
        // everything would be tested again.
        Rlgl.DrawRenderBatchActive();
        if (depthOff) Rlgl.EnableDepthTest();
        EndEffects();
    }

    /// Quads along the points; the ribbon's width lies across the line and across <paramref name="facing"/> (the
    /// direction to the camera when none). <paramref name="uv"/> maps u 0..1 from the first point to the last as
    /// (scale u, scale v, offset u, offset v); without it every quad samples the plain white texture.
    void Ribbon(Vector3 camPos, bool closed, Vector3? facing = null, Vector4? uv = null)
    {
        // Needs at least one point, and a width and a colour for each. With n points it emits n -
        // 1 quads.
        int n = _points.Count;
        Vector3 Side(int i)
        {
            // Interior points take the direction from the previous to the next point, open ends
            // that of their one segment. A closed ribbon wraps to n - 2 and 1 and not to n - 1 and
            // 0, which relies on the last point repeating the first.
            var prev = _points[i > 0 ? i - 1 : (closed ? n - 2 : 0)];
            var next = _points[i < n - 1 ? i + 1 : (closed ? 1 : n - 1)];
            var tangent = next - prev;
            var side = Vector3.Cross(tangent, facing ?? camPos - _points[i]);
            // The cross product vanishes when neighbouring points coincide or the line runs along
            // the facing direction; a fixed axis then stands in, as normalising zero would give
            // NaN.
            return side.LengthSquared() > 1e-12f ? Vector3.Normalize(side) : Vector3.UnitX;
        }
        float total = 0;
        // The full length is needed only to spread a texture along the ribbon.
        if (uv is not null) for (int i = 0; i < n - 1; i++) total += Vector3.Distance(_points[i], _points[i + 1]);
        var st = uv ?? new Vector4(1, 1, 0, 0);
        float along = 0, u0 = st.Z;
        // Half the width, because the ribbon extends to both sides of the line.
        var s0 = Side(0) * _widths[0] * 0.5f;
        for (int i = 0; i < n - 1; i++)
        {
            var s1 = Side(i + 1) * _widths[i + 1] * 0.5f;
            var a = _points[i]; var b = _points[i + 1];
            along += Vector3.Distance(a, b);
            // u follows the length: points at 0, 1 and 4 with scale 2 and offset 0 get u = 0, 0.5
            // and 2. When all points coincide the division is skipped.
            float u1 = uv is null ? 1 : st.Z + st.X * (total > 0 ? along / total : 1);
            if (uv is null) u0 = 0;
            float v0 = st.W, v1 = st.W + st.Y;
            C(_colors[i]); V(a - s0, u0, v0);
            C(_colors[i + 1]); V(b - s1, u1, v0);
            C(_colors[i + 1]); V(b + s1, u1, v1);
            C(_colors[i]); V(a + s0, u0, v1);
            // The far edge becomes the next quad's near edge, so neighbouring quads join without
            // gaps at bends.
            s0 = s1; u0 = u1;
        }
    }

    void DrawParticles(ParticleSystem ps, Vector3 camPos, Vector3 right, Vector3 up, RenderStats stats)
    {
        var tex = ps.Sprite switch
        {
            ParticleSprite.Circle => _circle, ParticleSprite.Glow => _glow, ParticleSprite.Square => _white, _ => _soft,
        };
        Use(Tex(tex), stats);
        Rlgl.Begin(DrawMode.Quads);
        // Iterates by reference, which avoids copying each particle struct.
        foreach (ref readonly var p in ps.Particles)
        {
            var pos = ps.WorldPosition(p);
            float h = p.Size * 0.5f;
            if (ps.Trails)
            {
                var vel = ps.WorldVelocity(p);
                // The tail is where the particle would have been TrailSeconds ago at its present
                // velocity: speed 10 and 0.05 seconds make a streak of 0.5 units.
                var tail = pos - vel * ps.TrailSeconds;
                var side = Vector3.Cross(pos - tail, camPos - pos);
                // A particle at rest, or one flying straight along the view line, has no sideways
                // direction and is not drawn as a streak.
                if (side.LengthSquared() < 1e-10f) continue;
                side = Vector3.Normalize(side) * h * ps.TrailWidth;
                var fwd = vel.LengthSquared() > 1e-8f ? Vector3.Normalize(vel) * h : Vector3.Zero;
                // The streak fades from clear at the tail to full colour at the head. v stays at
                // 0.5, so only the sprite's middle row is sampled and the streak is even across
                // its width.
                var faded = p.Color.WithAlpha(0);
                C(faded); V(tail - side, 0, 0.5f);
                C(p.Color); V(pos + fwd - side, 1, 0.5f);
                C(p.Color); V(pos + fwd + side, 1, 0.5f);
                C(faded); V(tail + side, 0, 0.5f);
                continue;
            }
            float rad = p.Rotation * MathF.PI / 180f;
            float cs = MathF.Cos(rad), sn = MathF.Sin(rad);
            // The quad's axes are turned within the camera plane: at 90 degrees r points up and u
            // points left.
            var r = (right * cs + up * sn) * h;
            var u = (up * cs - right * sn) * h;
            if (ps.Sprite == ParticleSprite.Square) u *= 0.6f; // confetti: a paper strip, not a tile
            Quad(pos - r - u, pos + r - u, pos + r + u, pos - r + u, p.Color);
        }
        Rlgl.End();
        stats.Particles += ps.ParticleCount;
    }

    /// A world text drawn once, outline and all, into a texture of its own: drawn in the scene as one quad instead of
    /// nine passes over its glyphs (on a software rasteriser the eight outline passes cost more than the figures).
    /// The texture holds premultiplied colour, so it filters and fades without dark fringes.
    sealed class TextImage
    {
        /// <summary>
        /// An id of 0 means that there is no image to draw.
        /// </summary>
        public RenderTexture2D Target;
        /// <summary>
        /// Text, FontPath, Outline and the two colours record what the image was drawn from, and
        /// PrepareTexts compares them. Size, alignment and alpha are not kept because they are
        /// applied to the quad, so a fading label needs no redraw.
        /// </summary>
        public string Text = "";
        public string? FontPath;
        public float Outline;
        public EColor Color, OutlineColor;
        /// <summary>
        /// Pad and Width are in font pixels, and Width leaves the padding out. LastFrame holds the
        /// _textFrame of the last use.
        /// </summary>
        public int Pad, Width, LastFrame;
    }

    /// <summary>
    /// Compared by reference, so two labels with equal content still have an image each.
    /// </summary>
    readonly Dictionary<WorldText, TextImage> _textImages = new(ReferenceEqualityComparer.Instance);
    readonly List<WorldText> _goneTexts = new();
    int _textFrame;

    /// Brings the text images up to date; call before any camera draws (it switches render targets).
    public unsafe void PrepareTexts(RenderWorld world)
    {
        _textFrame++;
        foreach (var text in world.Texts)
        {
            if (!text.IsActiveAndEnabled || string.IsNullOrEmpty(text.Text)) continue;
            var font = FontFor(text.Font);
            if (font.Texture.Id == 0 || font.GlyphCount == 0) continue;
            if (!_textImages.TryGetValue(text, out var img)) _textImages[text] = img = new TextImage();
            // Stamped before the test for changes, so an unchanged label keeps its image. Inactive
            // or empty labels are not stamped, and theirs run out.
            img.LastFrame = _textFrame;
            // An outline without width or alpha counts as none, which saves its eight passes and
            // the wider padding.
            var outline = text.Outline > 0 && text.OutlineColor.A > 0 ? text.Outline : 0;
            if (img.Target.Id != 0 && img.Text == text.Text && img.FontPath == text.Font && img.Outline == outline
                && img.Color == text.Color && img.OutlineColor == text.OutlineColor) continue;
            DrawTextImage(img, font, text.Text, text.Font, outline, text.Color, text.OutlineColor);
        }
        // Looked at on every 120th call only, so an image goes between 121 and 240 calls after its
        // last use.
        if (_textFrame % 120 == 0)
        {
            _goneTexts.Clear();
            // Collected first and removed afterwards, so the dictionary is not changed while it is
            // enumerated.
            foreach (var (t, img) in _textImages) if (_textFrame - img.LastFrame > 120) _goneTexts.Add(t);
            foreach (var t in _goneTexts) { Raylib.UnloadRenderTexture(_textImages[t].Target); _textImages.Remove(t); }
        }
    }

    static unsafe void DrawTextImage(TextImage img, Font font, string s, string? fontPath, float outline, EColor color, EColor outlineColor)
    {
        // Measures with the same advance rule as Pass below; if the two differed, glyphs would run
        // past the image's edge.
        float width = 0;
        foreach (var ch in s)
        {
            int gi = Raylib.GetGlyphIndex(font, ch);
            float adv = font.Glyphs[gi].AdvanceX;
            width += adv > 0 ? adv : font.Recs[gi].Width;
        }
        // Room for the outline plus 2 clear pixels for filtering. An outline of 0.1 at base size
        // 72 gives 8 + 2 = 10, so text 100 wide needs an image of 120 by 92.
        int pad = (int)MathF.Ceiling(outline * font.BaseSize) + 2;
        int w = (int)MathF.Ceiling(width) + 2 * pad, h = font.BaseSize + 2 * pad;
        // A change of colour, or of text with the same pixel size, reuses the target.
        if (img.Target.Id == 0 || img.Target.Texture.Width != w || img.Target.Texture.Height != h)
        {
            if (img.Target.Id != 0) Raylib.UnloadRenderTexture(img.Target);
            img.Target = Raylib.LoadRenderTexture(w, h);
        }
        img.Text = s; img.FontPath = fontPath; img.Outline = outline;
        img.Color = color; img.OutlineColor = outlineColor; img.Pad = pad; img.Width = (int)MathF.Ceiling(width);
        // After a failed allocation the id stays 0: PrepareTexts tries again on its next call, and
        // meanwhile the label is drawn from its glyphs.
        if (img.Target.Id == 0) return;

        Raylib.BeginTextureMode(img.Target);
        Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 0));
        // Colour by its alpha, coverage added up: premultiplied colour on a clear background.
        Rlgl.SetBlendFactorsSeparate(0x0302, 0x0303, 1, 0x0303, 0x8006, 0x8006);
        // Selected after the factors are set, since rlgl applies them when the mode is chosen.
        // White at alpha 0.5 on the clear background is stored as 0.5 in all four channels.
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
        void Pass(float ox, float oy, EColor c)
        {
            var tint = RaylibScene3D.ToRl(c);
            float x = pad + ox;
            foreach (var ch in s)
            {
                int gi = Raylib.GetGlyphIndex(font, ch);
                var g = font.Glyphs[gi]; var rc = font.Recs[gi];
                if (ch != ' ')
                    Raylib.DrawTexturePro(font.Texture, rc, new Rectangle(x + g.OffsetX, pad + oy + g.OffsetY, rc.Width, rc.Height), Vector2.Zero, 0, tint);
                // A space only moves the pen. Glyphs without an advance move it by their own
                // width.
                x += g.AdvanceX > 0 ? g.AdvanceX : rc.Width;
            }
        }
        if (outline > 0)
        {
            // Eight copies on a circle, 45 degrees apart, make the outline. Y is negated because
            // it points down in the target: with o = 7.2, k = 1 shifts by (5.09, -5.09).
            float o = outline * font.BaseSize;
            for (int k = 0; k < 8; k++)
            {
                float a = k * MathF.PI / 4;
                Pass(MathF.Cos(a) * o, -MathF.Sin(a) * o, outlineColor);
            }
        }
        // The fill comes last so that it covers the inner part of the outline copies.
        Pass(0, 0, color);
        Raylib.EndBlendMode();
        Raylib.EndTextureMode();
        // Mip levels are made from the finished pixels, so this waits until drawing has ended. The
        // call also stores the level count in the texture, which SetTextureFilter reads for
        // trilinear filtering.
        Raylib.GenTextureMipmaps(ref img.Target.Texture);
        Raylib.SetTextureFilter(img.Target.Texture, Raylib_cs.TextureFilter.Trilinear);
    }

    /// Under llvmpipe the first mip levels of each kind of texture cost a shader compile of about a tenth of a
    /// second: the label font's (grey and alpha) and the first label's (colour). Left to themselves both fall on the
    /// frame in which a level's first labels appear; made once here, with one throwaway label, they fall where the
    /// programs are compiled, inside the boot's waits.
    public void WarmTexts()
    {
        var font = FontFor(null);
        if (font.Texture.Id == 0 || font.GlyphCount == 0) return;
        var img = new TextImage();
        // Takes the same path as a real label, outline passes included. The target is freed at
        // once, while the font stays in _fonts for later labels.
        DrawTextImage(img, font, "0", null, 0.1f, EColor.White, EColor.Black);
        if (img.Target.Id != 0) Raylib.UnloadRenderTexture(img.Target);
    }

    Font FontFor(string? path)
    {
        var key = path ?? "";
        // Fallbacks are cached too: a path that failed once keeps the built-in font until Unload
        // clears the cache.
        if (_fonts.TryGetValue(key, out var f)) return f;
        var file = path ?? DefaultFontPath();
        if (file is not null && File.Exists(file))
        {
            // Glyphs are rasterised at 72 pixels and scaled from there; null and 0 ask for
            // Raylib's default character set.
            f = Raylib.LoadFontEx(file, 72, null, 0);
            if (f.Texture.Id != 0)
            {
                Raylib.GenTextureMipmaps(ref f.Texture);
                Raylib.SetTextureFilter(f.Texture, Raylib_cs.TextureFilter.Trilinear);
            }
            else f = Raylib.GetFontDefault();
        }
        else f = Raylib.GetFontDefault();
        _fonts[key] = f;
        return f;
    }

    /// A rounded bold face from the repository's fonts, else the system's, else Raylib's built-in one.
    static string? DefaultFontPath()
    {
        // The first file that exists wins, so the order is the preference. The second entry is
        // relative and depends on the working directory.
        string[] candidates =
        {
            Path.Combine(AppContext.BaseDirectory, "assets", "fonts", "Quicksand-Bold.ttf"),
            "assets/fonts/Quicksand-Bold.ttf",
            "/usr/share/fonts/truetype/quicksand/Quicksand-Bold.ttf",
            "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
        };
        foreach (var c in candidates) if (File.Exists(c)) return c;
        return null;
    }

    /// The text's image as one camera-facing (or text-facing) quad, with premultiplied blending.
    bool DrawTextImage(WorldText text, Vector3 camRight, Vector3 camUp, RenderStats stats)
    {
        // False sends the caller to DrawText. That happens without an image and also when the text
        // has changed since PrepareTexts ran, so an old wording is not shown.
        if (!_textImages.TryGetValue(text, out var img) || img.Target.Id == 0 || img.Text != text.Text) return false;
        var font = FontFor(text.Font);
        Use(img.Target.Texture, stats);
        var right = text.FaceCamera ? camRight : text.Transform.Right;
        var up = text.FaceCamera ? camUp : text.Transform.Up;
        // World units per font pixel. With Size 1 and base size 72, an image width of 144 becomes
        // 2 units, and centred text starts at -1.
        float scale = text.Size / font.BaseSize;
        float width = img.Width * scale;
        float startX = text.Alignment switch { WorldTextAlignment.Left => 0, WorldTextAlignment.Right => -width, _ => -width / 2 };
        float pad = img.Pad * scale;
        float x0 = startX - pad, x1 = startX + width + pad;
        // Since BaseSize * scale equals Size, the edges lie at Size / 2 and -Size / 2 plus
        // padding, which centres the text vertically on its position.
        float y0 = text.Size / 2 + pad, y1 = text.Size / 2 - font.BaseSize * scale - pad;
        var o = text.Transform.Position;
        var tl = o + right * x0 + up * y0; var tr = o + right * x1 + up * y0;
        var bl = o + right * x0 + up * y1; var br = o + right * x1 + up * y1;
        // Premultiplied: the fade scales colour and coverage alike.
        float a = System.Math.Clamp(text.Alpha, 0, 1);
        // One value for all four channels: alpha 0.5 gives 127 in each. Colour and outline are
        // already in the image.
        var k = (byte)(a * 255);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(k, k, k, k);
        // Render textures are upside down: the image's top row is at v = 1.
        Rlgl.TexCoord2f(0, 0); Rlgl.Vertex3f(bl.X, bl.Y, -bl.Z);
        Rlgl.TexCoord2f(1, 0); Rlgl.Vertex3f(br.X, br.Y, -br.Z);
        Rlgl.TexCoord2f(1, 1); Rlgl.Vertex3f(tr.X, tr.Y, -tr.Z);
        Rlgl.TexCoord2f(0, 1); Rlgl.Vertex3f(tl.X, tl.Y, -tl.Z);
        Rlgl.End();
        return true;
    }

    /// <summary>
    /// Draws each glyph as a quad straight from the font's atlas, once for the fill and eight more
    /// times for an outline. It expects straight alpha blending to be set by the caller.
    /// </summary>
    unsafe void DrawText(WorldText text, Vector3 camRight, Vector3 camUp, RenderStats stats)
    {
        var font = FontFor(text.Font);
        if (font.Texture.Id == 0 || font.GlyphCount == 0) return;
        // A texture switch inside the batch splits the draw without sending the batch.
        Use(font.Texture, stats);
        Rlgl.Begin(DrawMode.Quads);

        var right = text.FaceCamera ? camRight : text.Transform.Right;
        var up = text.FaceCamera ? camUp : text.Transform.Up;
        float scale = text.Size / font.BaseSize;
        float width = 0;
        // The whole width is measured before any glyph is placed, because centred and
        // right-aligned text start from it.
        foreach (var ch in text.Text)
        {
            int gi = Raylib.GetGlyphIndex(font, ch);
            float adv = font.Glyphs[gi].AdvanceX;
            width += (adv > 0 ? adv : font.Recs[gi].Width) * scale;
        }
        float startX = text.Alignment switch { WorldTextAlignment.Left => 0, WorldTextAlignment.Right => -width, _ => -width / 2 };
        var origin = text.Transform.Position;
        float tw = font.Texture.Width, th = font.Texture.Height;
        // These colours are straight alpha, so the fade touches A alone.
        var outline = text.OutlineColor; outline.A *= text.Alpha;
        var main = text.Color; main.A *= text.Alpha;

        void Pass(Vector2 offset, EColor color)
        {
            C(color);
            float x = startX;
            foreach (var ch in text.Text)
            {
                int gi = Raylib.GetGlyphIndex(font, ch);
                var g = font.Glyphs[gi]; var rc = font.Recs[gi];
                // Glyph offsets count down from the line's top at Size / 2, whereas up is positive
                // here: an OffsetY of 18 at Size 1 and base size 72 gives 0.5 - 0.25 = 0.25.
                float gx = x + g.OffsetX * scale + offset.X, gy = text.Size / 2 - g.OffsetY * scale + offset.Y;
                float w = rc.Width * scale, h = rc.Height * scale;
                var tl = origin + right * gx + up * gy;
                var trc = tl + right * w; var bl = tl - up * h; var br = trc - up * h;
                // Atlas pixels turned into 0..1 coordinates; v0 is the glyph's top row.
                float u0 = rc.X / tw, v0 = rc.Y / th, u1 = (rc.X + rc.Width) / tw, v1 = (rc.Y + rc.Height) / th;
                if (ch != ' ')
                {
                    Rlgl.TexCoord2f(u0, v1); Rlgl.Vertex3f(bl.X, bl.Y, -bl.Z);
                    Rlgl.TexCoord2f(u1, v1); Rlgl.Vertex3f(br.X, br.Y, -br.Z);
                    Rlgl.TexCoord2f(u1, v0); Rlgl.Vertex3f(trc.X, trc.Y, -trc.Z);
                    Rlgl.TexCoord2f(u0, v0); Rlgl.Vertex3f(tl.X, tl.Y, -tl.Z);
                }
                float adv = g.AdvanceX;
                x += (adv > 0 ? adv : rc.Width) * scale;
            }
        }

        if (text.Outline > 0 && outline.A > 0)
        {
            // The outline is a fraction of the text size, as in the cached image, so both paths
            // give the same thickness.
            float o = text.Outline * text.Size;
            for (int k = 0; k < 8; k++)
            {
                float a = k * MathF.PI / 4;
                Pass(new Vector2(MathF.Cos(a), MathF.Sin(a)) * o, outline);
            }
        }
        // All passes lie in one plane, so the order alone puts the fill on top; this works because
        // BeginEffects turned depth writes off.
        Pass(Vector2.Zero, main);
        Rlgl.End();
    }
}
