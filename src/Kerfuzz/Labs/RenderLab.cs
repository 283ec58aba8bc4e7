/*
 * Builds three dev scenes that show and time the renderer: a full showcase, a fixed arena load and
 * an almost empty baseline. The two drawn scenes share one route: a LabAssets object makes the
 * common meshes, materials and textures, Environment sets the sky, fog and island, and helpers
 * then add figures, props and particle systems. Small motion components animate the objects from
 * the clock or the frame time. Each scene ends with a RenderBenchProbe, which collects frame times
 * after a warm-up and logs a report when the program quits. Render settings belong to the current
 * render world, so the scenes and the R key all write to the same place.
 */
using System.Diagnostics;
using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Input;
using Corvane.Engine.Rendering;

namespace Corvane.Kerfuzz.App;

/// The look of the game in one place: lit primitives on a fogged island, outlined rag-doll figures (one behind a wall,
/// showing its silhouette), blob shadows, a trail, lines, confetti and sparks, world text, and a shop-style preview
/// drawn by a second camera into a texture. Keys: R cycles the render scale.
public static class RenderLab
{
    static readonly Color Ink = new(0.13f, 0.1f, 0.2f);
    /// <summary>
    /// The arena indexes this list by figure number, 0 to 4, so it has to keep at least five
    /// entries.
    /// </summary>
    static readonly Color[] Team =
    {
        new(0.22f, 0.6f, 1f), new(1f, 0.35f, 0.38f), new(1f, 0.78f, 0.18f), new(0.66f, 0.46f, 1f), new(0.32f, 0.86f, 0.5f),
    };
    static readonly Color[] Confetti =
    {
        new(1f, 0.33f, 0.45f), new(1f, 0.8f, 0.2f), new(0.3f, 0.8f, 1f), new(0.5f, 0.95f, 0.45f), new(0.8f, 0.5f, 1f), new(1f, 0.6f, 0.25f),
    };
    /// <summary>
    /// A layer number, turned into a bit where a camera mask needs it: 1 &lt;&lt; 5 = 32. The main
    /// camera masks that bit out and the preview camera sees nothing else.
    /// </summary>
    const int PreviewLayer = 5;

    [DevScene("render-lab")]
    public static void Build(Scene scene)
    {
        // One set of assets for the whole scene, handed to the helpers so that figures reuse the
        // same meshes and materials.
        var assets = new LabAssets();
        Environment(scene, assets);
        var cam = MainCamera(scene, new Vector3(0, 8.2f, -14.5f), new Vector3(0, 1.2f, 1.8f));
        // Every layer except the preview one, so the shop stage cannot turn up in the main
        // picture.
        cam.CullingMask = ~(1 << PreviewLayer);

        // A row of primitives on pedestals.
        var shapes = new (string Name, Mesh Mesh, Color Color)[]
        {
            ("Box", Primitives.Box(new Vector3(1.1f)), new(1f, 0.42f, 0.42f)),
            ("Sphere", Primitives.Sphere(0.62f, 28, 18), new(0.3f, 0.72f, 1f)),
            ("Capsule", Primitives.Capsule(0.42f, 1.5f), new(0.45f, 0.88f, 0.5f)),
            ("Cylinder", Primitives.Cylinder(0.5f, 1.2f, 32), new(1f, 0.76f, 0.25f)),
            ("Wedge", Primitives.Wedge(new Vector3(1.2f, 1f, 1.2f)), new(0.72f, 0.52f, 1f)),
            ("Rounded box", Primitives.RoundedBox(new Vector3(1.15f), 0.28f, 4), new(1f, 0.55f, 0.8f)),
        };
        var pedestal = Primitives.Cylinder(0.75f, 0.3f, 32);
        for (int i = 0; i < shapes.Length; i++)
        {
            // Six places 3.5 apart, from -8.75 to 8.75, so the row is centred on x = 0. A seventh
            // shape would need a new starting value.
            float x = -8.75f + i * 3.5f;
            var p = Solid(scene, "Pedestal " + shapes[i].Name, pedestal, assets.Plain(new Color(0.97f, 0.97f, 1f)), new Vector3(x, 0.15f, 7f));
            p.GetComponent<MeshRenderer>()!.CastShadows = false;
            var s = Solid(scene, shapes[i].Name, shapes[i].Mesh, assets.Outlined(shapes[i].Color), new Vector3(x, 1.25f, 7f));
            s.AddComponent<Spin>().DegreesPerSecond = 40 + i * 9;
            // The phase is in radians, so neighbours bob 0.7 apart and the row moves as a wave;
            // the spin speeds rise from 40 to 85 degrees a second.
            s.AddComponent<Bob>().Phase = i * 0.7f;
            s.AddComponent<BlobShadow>().Radius = 0.75f;
        }

        // Figures: the player, a sparring pair throwing sparks, and one hidden behind the wall.
        var player = Figure(scene, assets, "You", Team[0], new Vector3(-1.2f, 0, -2.6f), 180);
        player.AddComponent<FigureIdle>().Swing = 25;
        var a = Figure(scene, assets, "BlazeKid", Team[1], new Vector3(-6.2f, 0, 0.4f), 120);
        a.AddComponent<FigureIdle>().Punch = true;
        var b = Figure(scene, assets, "Mochi_77", Team[4], new Vector3(-4.4f, 0, 1.6f), 300);
        // Half a cycle behind its partner: when one throws a left, the other throws a right. Their
        // headings, 120 and 300, are also half a turn apart.
        var bi = b.AddComponent<FigureIdle>(); bi.Punch = true; bi.Phase = 0.5f;
        // Stands at z = 3.2 behind the wall at z = 1.7 as seen from the camera, so the occluded
        // colour set in Figure gets something to show on.
        var hidden = Figure(scene, assets, "Zed", Team[3], new Vector3(5.3f, 0, 3.2f), 200);
        hidden.AddComponent<FigureIdle>().Swing = 35;
        var wall = Solid(scene, "Wall", Primitives.RoundedBox(new Vector3(4.4f, 1.9f, 0.5f), 0.18f, 3), assets.Outlined(new Color(1f, 0.95f, 0.88f)), new Vector3(5.2f, 0.95f, 1.7f));
        wall.GetComponent<MeshRenderer>()!.SharedMaterial!.SetColor("_OutlineColor", Ink);

        // The x and z are the midpoint between the two sparring figures, so moving either of them
        // means moving this too.
        Sparks(scene, new Vector3(-5.3f, 1.45f, 1f));

        // Items lying about.
        var crate = Primitives.RoundedBox(new Vector3(0.8f), 0.12f, 2);
        var crateMat = assets.Outlined(new Color(0.95f, 0.62f, 0.32f));
        crateMat.MainTexture = assets.Planks;
        // Crates are 0.8 high, so a centre at y = 0.4 stands on the floor and the third one, at
        // 1.2, spans 0.8 to 1.6 and lies on top of the first two.
        foreach (var (pos, yaw) in new[] { (new Vector3(2.4f, 0.4f, -3.2f), 20f), (new Vector3(3.2f, 0.4f, -2.3f), 60f), (new Vector3(2.8f, 1.2f, -2.8f), 35f), (new Vector3(-8.5f, 0.4f, -3.5f), 10f) })
        {
            var c = Solid(scene, "Crate", crate, crateMat, pos);
            c.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathF.PI / 180);
            c.AddComponent<BlobShadow>().Radius = 0.7f;
        }
        var coin = Primitives.Cylinder(0.32f, 0.08f, 28);
        var coinMat = assets.Outlined(new Color(1f, 0.8f, 0.15f));
        coinMat.EnableKeyword("_EMISSION");
        coinMat.SetColor("_EmissionColor", new Color(0.25f, 0.16f, 0f));
        coinMat.SetColor("_SpecColor", new Color(0.9f, 0.8f, 0.5f));
        for (int i = 0; i < 5; i++)
        {
            var c = Solid(scene, "Coin", coin, coinMat, new Vector3(-3.5f + i * 1.1f, 0.8f + (i % 2) * 0.25f, -5.2f + MathF.Sin(i) * 0.4f));
            // Tips the flat cylinder up on its edge, so its faces point sideways.
            c.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);
            c.AddComponent<Spin>().DegreesPerSecond = 160;
            // The coin's own y axis now lies flat, and spinning about that would just turn the
            // round face in place. The upright axis makes the coin flip its faces past the viewer.
            c.GetComponent<Spin>()!.WorldAxis = true;
            c.AddComponent<Bob>().Phase = i;
            c.AddComponent<BlobShadow>().Radius = 0.4f;
        }
        var ball = Solid(scene, "Beach ball", Primitives.Sphere(0.55f, 32, 20), assets.Striped(), new Vector3(7.6f, 0.55f, -3.4f));
        ball.AddComponent<Spin>().DegreesPerSecond = 30;
        ball.AddComponent<BlobShadow>().Radius = 0.7f;

        // A glowing orb circling a pad, leaving a trail, inside a target ring.
        var pad = new Vector3(7.8f, 0, 0.3f);
        Ring(scene, pad, 2.3f, new Color(0.35f, 0.9f, 1f), new Color(1f, 0.45f, 0.8f));
        var orb = Solid(scene, "Orb", Primitives.Sphere(0.24f, 20, 14), assets.Glowing(new Color(0.5f, 0.95f, 1f)), pad + new Vector3(1.6f, 1.1f, 0));
        // Glowing makes a new material for each call, so taking the outline away here affects the
        // orb alone.
        orb.GetComponent<MeshRenderer>()!.SharedMaterial!.SetFloat("_OutlineWidth", 0);
        // The orb is placed 1.6 from the pad's centre, the same as Orbit's default radius. From
        // its first frame Orbit overwrites the position, so the placement above does not steer the
        // path.
        orb.AddComponent<Orbit>().Centre = pad + new Vector3(0, 1.1f, 0);
        orb.AddComponent<BlobShadow>().Radius = 0.35f;
        var trail = orb.AddComponent<TrailRenderer>();
        trail.Time = 0.8f; trail.StartWidth = 0.38f; trail.EndWidth = 0f;
        trail.StartColor = new Color(0.55f, 0.95f, 1f, 0.9f); trail.EndColor = new Color(1f, 0.5f, 0.9f, 0f);
        Sparkles(scene, pad);

        // An aiming arc from the player to the crates, fading at both ends.
        var arc = scene.Create("Aim arc").AddComponent<LineRenderer>();
        var from = new Vector3(-0.6f, 1.4f, -2.6f); var to = new Vector3(2.6f, 1.7f, -2.8f);
        // The bound is inclusive: 25 points for 24 segments, so t reaches both 0 and 1 and the arc
        // touches both ends.
        for (int i = 0; i <= 24; i++)
        {
            float t = i / 24f;
            // A straight line plus a half sine. At t = 0.5 the line is at 1.55 and the sine adds
            // 1.6, so the top of the arc is at 3.15.
            arc.AddPosition(Vector3.Lerp(from, to, t) + new Vector3(0, MathF.Sin(t * MathF.PI) * 1.6f, 0));
        }
        arc.StartWidth = 0.12f; arc.EndWidth = 0.05f;
        // Opacity climbs from 0 to 0.95 over the first 15 %, holds until 85 % and falls to 0.2, so
        // the far end stays faintly visible.
        arc.ColorGradient = new ColorGradient().AddColor(0, new Color(1f, 1f, 1f)).AddColor(1, new Color(1f, 0.85f, 0.3f))
            .AddAlpha(0, 0).AddAlpha(0.15f, 0.95f).AddAlpha(0.85f, 0.95f).AddAlpha(1, 0.2f);

        // Confetti cannons at the back corners.
        ConfettiCannon(scene, assets, new Vector3(-10.5f, 0, 4.8f), -20);
        ConfettiCannon(scene, assets, new Vector3(10.5f, 0, 4.8f), 20);

        var title = scene.Create("Title").AddComponent<WorldText>();
        title.Text = "KERFUZZ"; title.Size = 1.7f; title.Color = new Color(1f, 0.86f, 0.25f); title.Outline = 0.07f;
        title.Transform.Position = new Vector3(0, 5.2f, 9.5f);
        // Bob takes its resting position on its first frame, so the position set on the line above
        // is the one it moves around.
        title.SceneObject.AddComponent<Bob>().Amplitude = 0.15f;
        var sub = scene.Create("Subtitle").AddComponent<WorldText>();
        sub.Text = "render lab"; sub.Size = 0.6f; sub.Color = Color.White; sub.Outline = 0.1f;
        sub.Transform.Position = new Vector3(0, 3.9f, 9.5f);

        ShopPreview(scene, assets);
        scene.Create("Render scale key").AddComponent<RenderScaleKey>();
        scene.Create("Frame probe").AddComponent<RenderBenchProbe>().Label = "render-lab";
    }

    /// Stand-in arena for drawing figures: 5 figures of 15 parts, 20 props, sparks and confetti.
    [DevScene("render-arena")]
    public static void BuildArena(Scene scene)
    {
        var assets = new LabAssets();
        Environment(scene, assets);
        MainCamera(scene, new Vector3(0, 11f, -15f), new Vector3(0, 0.5f, 0.5f));
        var names = new[] { "You", "BlazeKid", "Mochi_77", "Zed", "Pom" };
        for (int i = 0; i < 5; i++)
        {
            float a = i / 5f * MathF.Tau;
            // Places the figures on an ellipse, 4.5 by 3.5, facing roughly inwards. Heading a
            // would look straight out, and 180 turns it round; 57.3 converts radians to degrees.
            // Figure 0 stands at (0, 0, 3.5) and looks along -z.
            var f = Figure(scene, assets, names[i], Team[i], new Vector3(MathF.Sin(a) * 4.5f, 0, MathF.Cos(a) * 3.5f), 180 + a * 57.3f);
            // Figures 1 and 3 punch and the rest sway. Swing has no effect on the punching ones,
            // and the uneven phases keep the five from moving in step.
            var idle = f.AddComponent<FigureIdle>(); idle.Phase = i * 0.37f; idle.Punch = i % 2 == 1; idle.Swing = 30;
        }
        var crate = Primitives.RoundedBox(new Vector3(0.8f), 0.12f, 2);
        var crateMat = assets.Outlined(new Color(0.95f, 0.62f, 0.32f));
        crateMat.MainTexture = assets.Planks;
        var barrel = Primitives.Cylinder(0.4f, 1f, 24);
        var barrelMat = assets.Outlined(new Color(0.4f, 0.75f, 1f));
        for (int i = 0; i < 20; i++)
        {
            float a = i / 20f * MathF.Tau;
            // The radius cycles through 7.5, 8.4 and 9.3, which staggers the ring. With z squeezed
            // to 0.75 the props reach at most 9.3 in x and about 7 in z, inside the island's
            // edges.
            float r = 7.5f + (i % 3) * 0.9f;
            bool isCrate = i % 2 == 0;
            // Even numbers are crates and odd ones barrels, ten of each. The y value is half the
            // prop's height, 0.4 or 0.5, so both stand on the floor.
            var p = Solid(scene, isCrate ? "Crate" : "Barrel", isCrate ? crate : barrel, isCrate ? crateMat : barrelMat,
                new Vector3(MathF.Sin(a) * r, isCrate ? 0.4f : 0.5f, MathF.Cos(a) * r * 0.75f));
            p.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, a * 2);
            p.AddComponent<BlobShadow>().Radius = 0.7f;
        }
        Sparks(scene, new Vector3(0, 1.4f, 0));
        ConfettiCannon(scene, assets, new Vector3(-10.5f, 0, 5f), -20);
        ConfettiCannon(scene, assets, new Vector3(10.5f, 0, 5f), 20);
        scene.Create("Render scale key").AddComponent<RenderScaleKey>();
        scene.Create("Frame probe").AddComponent<RenderBenchProbe>().Label = "render-arena";
    }

    /// Only the background and the frame probe: what a frame costs before anything is drawn.
    [DevScene("render-empty")]
    public static void BuildEmpty(Scene scene)
    {
        // Environment is not called here, so KERFUZZ_RENDER_SCALE is not read and the sky and fog
        // stay as the render settings already hold them.
        var cam = MainCamera(scene, new Vector3(0, 5, -10), Vector3.Zero);
        cam.ClearFlags = CameraClearFlags.Gradient;
        scene.Create("Frame probe").AddComponent<RenderBenchProbe>().Label = "render-empty";
    }

    // ---- pieces ----
    static void Environment(Scene scene, LabAssets assets)
    {
        // These settings outlive the helper. With the variable unset or not a number, parsing
        // fails and the render scale stays as it was; the invariant culture makes 0.75 read the
        // same under any system locale.
        var s = RenderWorld.Current.Settings;
        // The bench measures reduced resolutions through this; R cycles it by hand.
        if (float.TryParse(System.Environment.GetEnvironmentVariable("KERFUZZ_RENDER_SCALE"), System.Globalization.CultureInfo.InvariantCulture, out var sc)) s.RenderScale = sc;
        s.GradientTop = new Color(0.33f, 0.6f, 0.98f);
        s.GradientBottom = new Color(0.78f, 0.91f, 1f);
        s.HeightFogColor = new Color(0.74f, 0.88f, 1f);
        // Height fog thickens downwards, from just under the floor at -0.6 to -9, so the pillars
        // sink into it.
        s.HeightFogStart = -0.6f; s.HeightFogEnd = -9f;
        s.DistanceFogColor = new Color(0.78f, 0.9f, 1f);
        s.DistanceFogStart = 22f; s.DistanceFogEnd = 75f;

        var ground = assets.Plain(Color.White);
        ground.MainTexture = assets.Checker;
        ground.SetTextureScale("_MainTex", new Vector2(6.5f, 5f));
        // Three thick and centred at y = -1.5, so the top is at 0, the floor level that all other
        // placements count on. In z it runs from -9 to 11.
        var island = Solid(scene, "Island", Primitives.RoundedBox(new Vector3(26, 3, 20), 0.9f, 3), ground, new Vector3(0, -1.5f, 1));
        island.GetComponent<MeshRenderer>()!.CastShadows = false;
        var rock = assets.Plain(new Color(0.96f, 0.78f, 0.6f));
        // The pillars are 14 tall around y = -8.5, so their tops reach -1.5, half way into the
        // slab, and no gap shows under the island.
        foreach (var x in new[] { -9f, 9f })
            foreach (var z in new[] { -6f, 8f })
                Solid(scene, "Pillar", Primitives.Cylinder(1.3f, 14f, 24), rock, new Vector3(x, -8.5f, z));

        // Far islands, fading into the haze.
        var grass = assets.Plain(new Color(0.55f, 0.9f, 0.6f));
        // Each entry is a position and a size that scales both block and tree. Size 16 gives a
        // block 16 by 5.6 by 12.8 and a tree of radius 3.52, set a little to one side.
        foreach (var (pos, size) in new[] { (new Vector3(-30, 3, 45), 9f), (new Vector3(27, 5, 50), 12f), (new Vector3(-2, 9, 75), 16f), (new Vector3(-46, 1, 24), 8f), (new Vector3(46, 2, 22), 9f) })
        {
            Solid(scene, "Far island", Primitives.RoundedBox(new Vector3(size, size * 0.35f, size * 0.8f), size * 0.12f, 3), grass, pos);
            Solid(scene, "Far tree", Primitives.Sphere(size * 0.22f, 16, 10), assets.Plain(new Color(0.35f, 0.78f, 0.5f)), pos + new Vector3(size * 0.15f, size * 0.3f, 0));
        }
        // Clouds: clusters of white spheres.
        var cloud = assets.Plain(new Color(1f, 1f, 1f));
        // Black specular takes the highlight off, which would otherwise make the white spheres
        // look like polished balls.
        cloud.SetColor("_SpecColor", Color.Black);
        foreach (var c in new[] { new Vector3(-20, 11, 38), new Vector3(16, 14, 44), new Vector3(-4, 17, 60) })
            for (int k = 0; k < 4; k++)
            {
                // Four spheres in a row, at -3.6, -1.2, 1.2 and 3.6. The odd ones have radius 3.2
                // instead of 2.2 and sit 0.8 higher, and at 2.4 apart they overlap into one lumpy
                // cloud.
                var o = Solid(scene, "Cloud", Primitives.Sphere(2.2f + k % 2, 14, 9), cloud, c + new Vector3(k * 2.4f - 3.6f, (k % 2) * 0.8f, 0));
                o.GetComponent<MeshRenderer>()!.ReceiveShadows = false;
            }
    }

    /// <summary>
    /// Takes a position and a point to look at, which must not coincide or lie straight above one
    /// another, since Look has no answer for that.
    /// </summary>
    static Camera MainCamera(Scene scene, Vector3 at, Vector3 lookAt)
    {
        var o = scene.Create("Main Camera", tag: "MainCamera");
        o.Transform.Position = at;
        o.Transform.Rotation = Look(lookAt - at);
        var cam = o.AddComponent<Camera>();
        cam.FieldOfView = 50; cam.ClearFlags = CameraClearFlags.Gradient; cam.FarClip = 300;
        return cam;
    }

    static void ShopPreview(Scene scene, LabAssets assets)
    {
        // The stage stands 200 units away from the island. The layer keeps it out of the main
        // picture whichever way that camera faces.
        var stage = new Vector3(200, 0, 0);
        var floor = Solid(scene, "Preview stage", Primitives.Cylinder(1.4f, 0.4f, 40), assets.Outlined(new Color(1f, 0.86f, 0.45f)), stage + new Vector3(0, -0.2f, 0));
        floor.Layer = PreviewLayer;
        var fig = Figure(scene, assets, "", new Color(1f, 0.5f, 0.75f), stage, 320, PreviewLayer); // turns to face the viewer about five seconds in
        // Yaw 320 plus 45 degrees a second for 4.9 seconds comes to 540, the same as 180, which
        // faces the preview camera.
        fig.AddComponent<Spin>().DegreesPerSecond = 45;
        fig.AddComponent<FigureIdle>().Swing = 40;
        var camObj = scene.Create("Preview camera");
        camObj.Transform.Position = stage + new Vector3(0, 1.5f, -4.4f);
        // Both points are relative to the stage, whose position cancels out in the subtraction.
        camObj.Transform.Rotation = Look(new Vector3(0, 1.05f, 0) - new Vector3(0, 1.5f, -4.4f));
        var cam = camObj.AddComponent<Camera>();
        cam.FieldOfView = 38; cam.CullingMask = 1 << PreviewLayer; cam.Depth = -1;
        cam.BackgroundColor = new Color(0.5f, 0.3f, 0.85f);
        cam.TargetTexture = new RenderTexture(384, 384) { Name = "Shop preview" };
        var inset = scene.Create("Preview inset").AddComponent<ScreenTexture>();
        // The same texture object is the preview camera's target and the inset's source, so the
        // inset shows what that camera last drew.
        inset.Texture = cam.TargetTexture;
        float w = 0.19f;
        // Width 0.19 with a margin of 0.025 puts the left edge at 0.785. The height is scaled by
        // 16 / 9, so on a 16:9 screen the inset is square like its texture: at 1920 by 1080 both
        // sides come to about 365 pixels.
        inset.Rect = new ViewRect(1 - w - 0.025f, 0.04f, w, w * 16f / 9f);
        inset.BorderPixels = 5;
        var tag = scene.Create("Preview tag").AddComponent<WorldText>();
        tag.Text = "NEW SKIN!"; tag.Size = 0.45f; tag.Color = new Color(1f, 0.9f, 0.3f);
        tag.Transform.Position = stage + new Vector3(0, 2.45f, 0);
        // The object was created without a layer. Left like that, it would be missing from the
        // preview camera's mask.
        tag.SceneObject.Layer = PreviewLayer;
    }

    /// <summary>
    /// Makes a visible object with no collider. The material is shared, so changing it later
    /// changes every object it was given to.
    /// </summary>
    static SceneObject Solid(Scene scene, string name, Mesh mesh, Material mat, Vector3 pos, int layer = 0)
    {
        var o = scene.Create(name);
        o.Layer = layer;
        o.Transform.Position = pos;
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh; r.SharedMaterial = mat;
        return o;
    }

    /// A toy rag-doll of 15 parts: head, chest, pelvis, and two each of upper arm, forearm, hand, thigh, shin, foot.
    static SceneObject Figure(Scene scene, LabAssets assets, string name, Color color, Vector3 at, float yawDegrees, int layer = 0)
    {
        var root = scene.Create("Figure " + name);
        root.Layer = layer;
        root.Transform.Position = at;
        root.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yawDegrees * MathF.PI / 180);
        // Colours go into property blocks instead of new materials, so all figures can share the
        // Fighter and Face materials. One block serves torso, head, hands and feet, the other the
        // slightly darker limbs.
        var body = new MaterialPropertyBlock();
        body.SetColor("_Color", color);
        // Used where a figure is hidden behind something: its own colour, 35 % lighter and partly
        // see-through.
        body.SetColor("_OccludedColor", Color.Lerp(color, Color.White, 0.35f).WithAlpha(0.6f));
        var limb = new MaterialPropertyBlock();
        var dark = Color.Lerp(color, new Color(0.1f, 0.1f, 0.25f), 0.18f);
        limb.SetColor("_Color", dark);
        limb.SetColor("_OccludedColor", Color.Lerp(color, Color.White, 0.35f).WithAlpha(0.6f));

        // Creates one visible part under a joint. Parenting comes first and the local position
        // after it, so the offset is measured from the joint; without a material of its own a part
        // uses the shared Fighter one.
        SceneObject Part(string n, Transform parent, Mesh mesh, Vector3 local, MaterialPropertyBlock block, Material? mat = null)
        {
            var o = scene.Create(n);
            o.Layer = layer;
            o.Transform.SetParent(parent, false);
            o.Transform.LocalPosition = local;
            var r = o.AddComponent<MeshRenderer>();
            r.Mesh = mesh; r.SharedMaterial = mat ?? assets.Fighter;
            r.SetPropertyBlock(block);
            r.ReceiveShadows = false;
            return o;
        }
        // An empty joint with no mesh. Turning it swings whatever hangs below it, so limb parts
        // are set off from their joint by about half their length.
        SceneObject Pivot(string n, Transform parent, Vector3 local)
        {
            var o = scene.Create(n);
            o.Layer = layer;
            o.Transform.SetParent(parent, false);
            o.Transform.LocalPosition = local;
            return o;
        }

        var t = root.Transform;
        // FigureIdle finds the joints by these names and by their nesting under Hips and Chest,
        // and rewrites the height 0.98 each frame. Renaming, moving or raising a joint here means
        // changing it there.
        var hips = Pivot("Hips", t, new Vector3(0, 0.98f, 0)).Transform;
        Part("Pelvis", hips, assets.PelvisMesh, Vector3.Zero, body);
        var chest = Part("Chest", hips, assets.ChestMesh, new Vector3(0, 0.38f, 0), body).Transform;
        var head = Part("Head", chest, assets.HeadMesh, new Vector3(0, 0.55f, 0), body, assets.Face);
        head.GetComponent<MeshRenderer>()!.SetPropertyBlock(body);
        // Side is -1 for left and 1 for right and mirrors the x offsets. Arms hang from the chest
        // and legs from the hips, so the chest can move without dragging the legs along.
        foreach (int side in new[] { -1, 1 })
        {
            string s = side < 0 ? "Left" : "Right";
            var shoulder = Pivot(s + " shoulder", chest, new Vector3(0.34f * side, 0.16f, 0)).Transform;
            Part(s + " upper arm", shoulder, assets.LimbMesh, new Vector3(0, -0.2f, 0), limb);
            var elbow = Pivot(s + " elbow", shoulder, new Vector3(0, -0.4f, 0)).Transform;
            Part(s + " forearm", elbow, assets.LimbMesh, new Vector3(0, -0.18f, 0), limb);
            Part(s + " hand", elbow, assets.HandMesh, new Vector3(0, -0.4f, 0), body);
            var hip = Pivot(s + " hip", hips, new Vector3(0.13f * side, -0.12f, 0)).Transform;
            Part(s + " thigh", hip, assets.LegMesh, new Vector3(0, -0.22f, 0), limb);
            // Heights add up from the hips: 0.98 - 0.12 - 0.44 - 0.38 puts the foot's centre at
            // 0.04, so with a thickness of 0.12 the sole is at about floor level.
            var knee = Pivot(s + " knee", hip, new Vector3(0, -0.44f, 0)).Transform;
            Part(s + " shin", knee, assets.LegMesh, new Vector3(0, -0.2f, 0), limb);
            Part(s + " foot", knee, assets.FootMesh, new Vector3(0, -0.38f, 0.06f), body);
        }
        var shadow = root.AddComponent<BlobShadow>(); // on the root's layer, like the parts
        shadow.Radius = 0.95f; shadow.Offset = new Vector3(0, 1f, 0); shadow.Opacity = 0.5f;
        // An empty name means no tag, which the shop preview uses. The tag hangs from the root and
        // not the head, so it does not bounce with the body.
        if (name.Length > 0)
        {
            var tag = Pivot("Name tag", t, new Vector3(0, 2.35f, 0)).AddComponent<WorldText>();
            tag.Text = name; tag.Size = 0.36f; tag.Color = name == "You" ? new Color(0.55f, 0.95f, 1f) : Color.White; tag.Outline = 0.1f;
        }
        return root;
    }

    static void Ring(Scene scene, Vector3 centre, float radius, Color a, Color b)
    {
        var line = scene.Create("Target ring").AddComponent<LineRenderer>();
        // The last point stops one step short of the first, and Loop closes the gap, so no point
        // is doubled. The points lie 0.04 above the floor to keep the line from sinking into it.
        for (int i = 0; i < 64; i++)
        {
            float t = i / 64f * MathF.Tau;
            line.AddPosition(centre + new Vector3(MathF.Cos(t) * radius, 0.04f, MathF.Sin(t) * radius));
        }
        line.Loop = true; line.StartWidth = line.EndWidth = 0.1f;
        // Starts and ends on the same colour, so no seam shows where the loop closes.
        line.ColorGradient = new ColorGradient().AddColor(0, a).AddColor(0.5f, b).AddColor(1, a).AddAlpha(0, 0.95f);
    }

    static void Sparks(Scene scene, Vector3 at)
    {
        var o = scene.Create("Sparks");
        o.Transform.Position = at;
        var ps = o.AddComponent<ParticleSystem>();
        ps.Shape = ParticleShape.Sphere; ps.ShapeRadius = 0.1f;
        ps.RateOverTime = 0; ps.Duration = 1.2f; ps.Looping = true;
        // With a rate of 0 the bursts are the sole source: 18 to 28 sparks at 0.05 and again at
        // 0.65 seconds, in a loop of 1.2 seconds. That makes one clash every 0.6 seconds, near the
        // fighters' 0.63 seconds between punches.
        ps.Bursts.Add(new ParticleBurst(0.05f, 18, 28, cycles: 2, interval: 0.6f));
        ps.StartLifetime = new FloatRange(0.35f, 0.7f); ps.StartSpeed = new FloatRange(3.5f, 7.5f);
        ps.StartSize = new FloatRange(0.14f, 0.22f);
        ps.StartColorMin = new Color(1f, 0.92f, 0.3f); ps.StartColorMax = new Color(1f, 0.55f, 0.1f);
        ps.ColorOverLifetime = new ColorGradient(Color.White, new Color(1f, 0.35f, 0.1f)).AddAlpha(0.7f, 1f);
        // Overwrites the last alpha key so that sparks are gone at the end of their life. It
        // counts from the end of the list, so it comes after the AddAlpha call and relies on the
        // end key being last.
        ps.ColorOverLifetime.AlphaKeys[^1] = (1, 0);
        ps.GravityModifier = 0.9f; ps.Drag = 1.2f; ps.SimulationSpace = ParticleSpace.World;
        ps.Trails = true; ps.TrailSeconds = 0.06f; ps.TrailWidth = 0.6f;
        ps.Sprite = ParticleSprite.Circle;
        // A flash in the middle of each clash, as a child system.
        var flash = o.CreateChild("Flash").AddComponent<ParticleSystem>();
        // Its duration equals the 0.6 seconds between spark bursts, and its own burst has the same
        // 0.05 start, so flash and sparks go off together.
        flash.Shape = ParticleShape.Point; flash.RateOverTime = 0; flash.Duration = 0.6f;
        flash.Bursts.Add(new ParticleBurst(0.05f, 1, 1));
        flash.StartSpeed = 0f; flash.StartLifetime = 0.25f; flash.StartSize = new FloatRange(1.2f, 1.6f);
        flash.StartColorMin = flash.StartColorMax = new Color(1f, 0.75f, 0.2f, 0.9f);
        flash.SizeOverLifetime = new FloatCurve(0.5f, 1.3f);
        flash.ColorOverLifetime = new ColorGradient(Color.White, Color.White.WithAlpha(0));
        flash.Sprite = ParticleSprite.Glow; flash.SimulationSpace = ParticleSpace.World;
    }

    static void Sparkles(Scene scene, Vector3 at)
    {
        var o = scene.Create("Sparkles");
        o.Transform.Position = at + new Vector3(0, 0.1f, 0);
        // A turn of -90 degrees about x points the local z axis straight up, so the cone opens
        // upwards over the pad.
        o.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2);
        var ps = o.AddComponent<ParticleSystem>();
        ps.Shape = ParticleShape.Cone; ps.ShapeAngle = 8; ps.ShapeRadius = 1.8f;
        // About 26 a second living 1.2 to 2 seconds keeps some 40 sparkles in the air at a time.
        ps.RateOverTime = 26; ps.StartLifetime = new FloatRange(1.2f, 2f); ps.StartSpeed = new FloatRange(0.6f, 1.4f);
        ps.StartSize = new FloatRange(0.1f, 0.22f);
        ps.StartColorMin = new Color(0.5f, 0.95f, 1f); ps.StartColorMax = new Color(1f, 0.6f, 0.95f);
        ps.SizeOverLifetime = new FloatCurve(1f, 0f);
        ps.ColorOverLifetime = new ColorGradient(Color.White, Color.White).AddAlpha(0.2f, 1f);
        // Sparkles fade in over the first 20 % of their life. They may end at 0.3 alpha because
        // the size curve has shrunk them to nothing by then.
        ps.ColorOverLifetime.AlphaKeys[0] = (0, 0); ps.ColorOverLifetime.AlphaKeys[^1] = (1, 0.3f);
        ps.Sprite = ParticleSprite.Glow; ps.Additive = true; ps.SimulationSpace = ParticleSpace.World;
        ps.Seed = 7;
    }

    static void ConfettiCannon(Scene scene, LabAssets assets, Vector3 at, float lean)
    {
        // The barrel stands upright, 1.2 high; the lean turns just the emitter, which sits 0.1
        // above the rim.
        var barrel = Solid(scene, "Confetti cannon", Primitives.Cylinder(0.45f, 1.2f, 24), assets.Outlined(new Color(0.95f, 0.35f, 0.55f)), at + new Vector3(0, 0.6f, 0));
        barrel.AddComponent<BlobShadow>().Radius = 0.7f;
        var o = scene.Create("Confetti");
        o.Transform.Position = at + new Vector3(0, 1.3f, 0);
        // The right-hand factor applies first and turns local z upwards; the lean then tips it
        // about z. A lean of -20 gives a direction of about (0.34, 0.94, 0), to the right, which
        // suits the left-hand cannon.
        o.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, lean * MathF.PI / 180) * Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2);
        var ps = o.AddComponent<ParticleSystem>();
        ps.Shape = ParticleShape.Cone; ps.ShapeAngle = 22; ps.ShapeRadius = 0.3f;
        ps.RateOverTime = 0; ps.Duration = 2.4f; ps.Looping = true;
        // Bursts at 0.1 and 1.3 seconds in a 2.4 second loop, so one every 1.2 seconds. Pieces
        // live up to 3.2 seconds, so as many as three bursts, 210 pieces, can be up at once for
        // one cannon.
        ps.Bursts.Add(new ParticleBurst(0.1f, 45, 70, cycles: 2, interval: 1.2f));
        ps.StartLifetime = new FloatRange(2.2f, 3.2f); ps.StartSpeed = new FloatRange(7f, 11f);
        ps.StartSize = new FloatRange(0.16f, 0.26f);
        ps.StartColorPalette = Confetti;
        ps.StartRotation = new FloatRange(0, 360); ps.AngularVelocity = new FloatRange(-540, 540);
        ps.GravityModifier = 0.45f; ps.Drag = 1.1f; ps.SimulationSpace = ParticleSpace.World;
        ps.ColorOverLifetime = new ColorGradient(Color.White, Color.White).AddAlpha(0.8f, 1f);
        ps.ColorOverLifetime.AlphaKeys[^1] = (1, 0);
        ps.Sprite = ParticleSprite.Square;
    }

    /// Looking along <paramref name="forward"/> with y up, in the left-handed world.
    static Quaternion Look(Vector3 forward)
    {
        // Builds right, up and forward as the rows of a rotation matrix. The input must not be
        // zero or vertical: the cross product with the y axis would then be zero, and normalising
        // it gives NaN.
        var f = Vector3.Normalize(forward);
        var r = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, f));
        var u = Vector3.Cross(f, r);
        var m = new Matrix4x4(r.X, r.Y, r.Z, 0, u.X, u.Y, u.Z, 0, f.X, f.Y, f.Z, 0, 0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    // ---- shared look ----
    sealed class LabAssets
    {
        // Tessellations a figure of about 150 pixels needs: every extra vertex costs a software rasteriser's
        // feeding thread twice (body and outline hull), and finer limbs do not show at that size.
        public readonly Mesh HeadMesh = Primitives.Sphere(0.3f, 18, 12);
        public readonly Mesh ChestMesh = Primitives.RoundedBox(new Vector3(0.56f, 0.56f, 0.34f), 0.14f, 2);
        public readonly Mesh PelvisMesh = Primitives.RoundedBox(new Vector3(0.46f, 0.3f, 0.3f), 0.12f, 2);
        public readonly Mesh LimbMesh = Primitives.Capsule(0.085f, 0.44f, 8, 2);
        public readonly Mesh LegMesh = Primitives.Capsule(0.1f, 0.48f, 8, 2);
        public readonly Mesh HandMesh = Primitives.Sphere(0.1f, 8, 5);
        public readonly Mesh FootMesh = Primitives.RoundedBox(new Vector3(0.18f, 0.12f, 0.3f), 0.05f, 1);
        /// <summary>
        /// White on purpose of the property blocks: the colour of a figure comes from its block, so
        /// this material must not be tinted for a single figure.
        /// </summary>
        public readonly Material Fighter;
        public readonly Material Face;
        public readonly Texture2D Checker, Planks, FaceTex;

        public LabAssets()
        {
            Fighter = Outlined(Color.White);
            Fighter.Name = "Fighter";
            Fighter.SetColor("_SpecColor", new Color(0.35f, 0.35f, 0.4f));
            Fighter.SetFloat("_Glossiness", 0.6f);
            FaceTex = MakeFace();
            // Cloned after the outline and shine are set, so the head starts out with the same
            // finish as the body. Later changes to Fighter belong above this line.
            Face = Fighter.Clone();
            Face.Name = "Fighter face";
            Face.SetTexture("_Overlay", FaceTex);
            // MakeFace draws around u = 0.5, and an offset of half the width moves the drawing
            // half way round the head.
            Face.SetTextureOffset("_Overlay", new Vector2(0.5f, 0));
            Checker = Texture2D.Generate(64, 64, (u, v) =>
            {
                bool odd = (u < 0.5f) ^ (v < 0.5f);
                // Distance to the nearest tile border, over both directions. For v = 0.9 the
                // candidates are 0.4 and 0.1, so 0.1 counts, well outside the 0.012 joint.
                float edge = MathF.Min(MathF.Min(u % 0.5f, 0.5f - u % 0.5f), MathF.Min(v % 0.5f, 0.5f - v % 0.5f));
                var c = odd ? new Color(0.56f, 0.86f, 0.66f) : new Color(0.64f, 0.91f, 0.72f);
                return edge < 0.012f ? Color.Lerp(c, new Color(0.42f, 0.74f, 0.56f), 0.6f) : c;
            }, "Checker");
            Planks = Texture2D.Generate(64, 64, (u, v) =>
            {
                // Three planks from bottom to top, with a dark seam in the lowest 6 % of each. At
                // v = 0.35 the band value is 0.05, which is inside a seam.
                float band = v * 3 % 1;
                float seam = band < 0.06f ? 0.78f : 1f;
                float border = (u < 0.08f || u > 0.92f || v < 0.06f || v > 0.94f) ? 0.8f : 1f;
                // Seam and border multiply, so a corner where they meet drops to 0.78 * 0.8 =
                // 0.62. The texture is close to white, and the wood tone comes from the crate
                // material's colour.
                return new Color(seam * border, seam * border * 0.98f, seam * border * 0.95f);
            }, "Planks");
        }

        public Material Plain(Color c) => new(c) { Name = "Plain" };

        /// <summary>
        /// A new material each time, so callers can add a texture or a glow without affecting
        /// others. To share one, call this once and keep the result, as the crates do.
        /// </summary>
        public Material Outlined(Color c)
        {
            var m = new Material(c) { Name = "Outlined" };
            m.SetFloat("_OutlineWidth", 0.035f);
            m.SetColor("_OutlineColor", Ink);
            return m;
        }

        public Material Glowing(Color c)
        {
            var m = new Material(c) { Name = "Glowing" };
            m.EnableKeyword("_EMISSION");
            m.SetColor("_EmissionColor", c * 0.8f);
            return m;
        }

        public Material Striped()
        {
            var m = Outlined(Color.White);
            m.MainTexture = Texture2D.Generate(64, 32, (u, _) =>
            {
                // The cast applies before the remainder, so u falls into six bands that run
                // through the three colours twice: u = 0.6 gives 3.6, then 3, then 0, which is
                // red.
                int k = (int)(u * 6) % 3;
                return k == 0 ? new Color(1f, 0.35f, 0.35f) : k == 1 ? Color.White : new Color(0.3f, 0.65f, 1f);
            }, "Stripes");
            return m;
        }

        /// Eyes with highlights and a smile, centred at u = 0.5, for the sphere's front.
        static Texture2D MakeFace() => Texture2D.Generate(128, 64, (u, v) =>
        {
            // Starts transparent, so the head's own colour shows wherever nothing is drawn. Later
            // shapes replace earlier ones: eye, highlight, smile, then cheeks.
            var c = Color.Clear;
            // v runs from the sphere's bottom (0) to its top (1); u is around the equator.
            foreach (float ex in new[] { 0.455f, 0.545f })
            {
                // The 2.2 makes up for u going all the way round the head while v goes just from
                // bottom to top. With dy weighted by 0.55, the eye reaches about 0.034 in u and
                // 0.10 in v, an upright oval.
                float dx = (u - ex) * 2.2f, dy = v - 0.58f;
                float d = MathF.Sqrt(dx * dx + dy * dy * 0.55f);
                if (d < 0.075f) c = new Color(0.12f, 0.1f, 0.2f);
                // The highlight is shifted the same way in both eyes, by -0.012 in u and 0.03 up
                // from the eye's centre, as if lit from one side.
                float hx = (u - ex + 0.012f) * 2.2f, hy = v - 0.61f;
                if (MathF.Sqrt(hx * hx + hy * hy) < 0.022f) c = Color.White;
            }
            {
                float dx = (u - 0.5f) * 2.2f, dy = v - 0.5f;
                float r = MathF.Sqrt(dx * dx + dy * dy);
                // The smile is the lower part of a thin ring, 0.12 to 0.15 from the centre; the dy
                // test cuts off everything higher than 0.04 below it.
                if (r > 0.12f && r < 0.15f && dy < -0.04f) c = new Color(0.12f, 0.1f, 0.2f);
            }
            foreach (float bx in new[] { 0.42f, 0.58f })
            {
                float dx = (u - bx) * 2.2f, dy = v - 0.47f;
                // Compares squared distances, which saves the root. The cheeks are partly
                // transparent, so the body colour shows through.
                if (dx * dx + dy * dy < 0.05f * 0.05f) c = new Color(1f, 0.5f, 0.6f, 0.55f);
            }
            return c;
        }, "Face");
    }

    // ---- motion ----
    sealed class Spin : Component
    {
        public float DegreesPerSecond = 45;
        /// <summary>
        /// When set, the turn is about the parent's y axis, which is the world's upright for an
        /// object without a parent.
        /// </summary>
        public bool WorldAxis;
        protected override void OnFrame()
        {
            // Scaled by the frame time, so the speed does not depend on the frame rate: 45 degrees
            // a second at 60 frames a second is 0.75 degrees a frame.
            var q = Quaternion.CreateFromAxisAngle(Vector3.UnitY, DegreesPerSecond * Time.DeltaTime * MathF.PI / 180);
            // Order decides the axis. With q on the left it is applied last, about the parent's
            // axis; on the right it comes first, about the object's own axis, tilt included.
            Transform.LocalRotation = WorldAxis ? q * Transform.LocalRotation : Transform.LocalRotation * q;
        }
    }

    sealed class Bob : Component
    {
        public float Phase, Amplitude = 0.18f;
        /// <summary>
        /// The resting position is taken on the first frame instead of at creation, so it can still
        /// be set after the component is added. Later moves from outside are overwritten.
        /// </summary>
        Vector3 _base; bool _init;
        protected override void OnFrame()
        {
            if (!_init) { _base = Transform.LocalPosition; _init = true; }
            // Computed from the clock and not added up, so it cannot drift. One full bob takes pi
            // seconds, about 3.1.
            Transform.LocalPosition = _base + new Vector3(0, MathF.Sin(Time.Now * 2f + Phase) * Amplitude, 0);
        }
    }

    sealed class Orbit : Component
    {
        public Vector3 Centre; public float Radius = 1.6f, Speed = 2.2f;
        protected override void OnFrame()
        {
            float t = Time.Now * Speed;
            // The height runs at twice the angle, so the orb rises and dips twice a lap, 0.3
            // either way. A lap at the default speed takes about 2.9 seconds.
            Transform.Position = Centre + new Vector3(MathF.Cos(t) * Radius, MathF.Sin(t * 2) * 0.3f, MathF.Sin(t) * Radius);
        }
    }

    /// Swings the figure's limbs: an idle sway, or a punching loop.
    sealed class FigureIdle : Component
    {
        /// <summary>
        /// Swing is in degrees and counts for the idle sway. Phase is in whole cycles and not
        /// radians, so 0.5 is half a cycle.
        /// </summary>
        public float Swing = 20, Phase;
        public bool Punch;
        Transform? _ls, _rs, _le, _re, _lh, _rh, _lk, _rk, _hips;

        protected override void OnSceneStart()
        {
            // Looks under Hips first and then under Hips/Chest, since hip joints hang from the one
            // and shoulders from the other. A joint that is not found stays null, and OnFrame
            // leaves it alone.
            Transform? F(string n) => SceneObject.Find("Hips/" + n)?.Transform ?? SceneObject.Find("Hips/Chest/" + n)?.Transform;
            _hips = SceneObject.Find("Hips")?.Transform;
            _ls = F("Left shoulder"); _rs = F("Right shoulder");
            _le = _ls?.Find("Left elbow"); _re = _rs?.Find("Right elbow");
            _lh = F("Left hip"); _rh = F("Right hip");
            _lk = _lh?.Find("Left knee"); _rk = _rh?.Find("Right knee");
        }

        static Quaternion X(float deg) => Quaternion.CreateFromAxisAngle(Vector3.UnitX, deg * MathF.PI / 180);
        static Quaternion Z(float deg) => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, deg * MathF.PI / 180);

        protected override void OnFrame()
        {
            // A cycle takes about 1.26 seconds when punching and 2.6 when swaying.
            float t = Time.Now * (Punch ? 5f : 2.4f) + Phase * MathF.Tau;
            float s = MathF.Sin(t);
            // The absolute sine lifts the body twice a cycle, once for each side. The 0.98 repeats
            // the hip height set in Figure and has to match it.
            if (_hips is not null) _hips.LocalPosition = new Vector3(0, 0.98f + MathF.Abs(MathF.Sin(t)) * (Punch ? 0.06f : 0.03f), 0);
            if (Punch)
            {
                // The positive half of the wave drives the left arm and the negative half the
                // right, so one arm is always at rest while the other strikes.
                float l = MathF.Max(0, s), r = MathF.Max(0, -s);
                // At l = 1 the shoulder is at -90 degrees and the elbow at 0, so the arm points
                // straight ahead. At l = 0 they are at -20 and -80, the guard position.
                if (_ls is not null) _ls.LocalRotation = X(-20 - 70 * l) * Z(-12);
                if (_rs is not null) _rs.LocalRotation = X(-20 - 70 * r) * Z(12);
                if (_le is not null) _le.LocalRotation = X(-80 * (1 - l));
                if (_re is not null) _re.LocalRotation = X(-80 * (1 - r));
                // The legs hold a fixed stance, left foot forward and right foot back, so punching
                // moves just the arms and the height of the body.
                if (_lh is not null) _lh.LocalRotation = X(-18);
                if (_rh is not null) _rh.LocalRotation = X(14);
                if (_lk is not null) _lk.LocalRotation = X(20);
                if (_rk is not null) _rk.LocalRotation = X(8);
            }
            else
            {
                if (_ls is not null) _ls.LocalRotation = X(s * Swing) * Z(-14 - 6 * s);
                if (_rs is not null) _rs.LocalRotation = X(-s * Swing) * Z(14 + 6 * s);
                if (_le is not null) _le.LocalRotation = X(-25);
                if (_re is not null) _re.LocalRotation = X(-25);
                // Legs swing half as far as the arms and opposite to the arm on the same side, as
                // in walking. A knee bends just while its own leg is forward, because the negative
                // half is cut to zero.
                if (_lh is not null) _lh.LocalRotation = X(-s * Swing * 0.5f);
                if (_rh is not null) _rh.LocalRotation = X(s * Swing * 0.5f);
                if (_lk is not null) _lk.LocalRotation = X(MathF.Max(0, s) * 20);
                if (_rk is not null) _rk.LocalRotation = X(MathF.Max(0, -s) * 20);
            }
        }
    }

    /// R steps the 3-D resolution through 100 %, 75 % and 50 %.
    sealed class RenderScaleKey : Component
    {
        protected override void OnFrame()
        {
            if (!Input.GetKeyDown(Key.R)) return;
            var s = RenderWorld.Current.Settings;
            // The limits lie between the steps, so a scale set from outside joins the cycle too:
            // 0.8 goes to 0.5, and 0.5 goes back to 1.
            s.RenderScale = s.RenderScale > 0.9f ? 0.75f : s.RenderScale > 0.6f ? 0.5f : 1f;
            Log.Info($"Render scale {s.RenderScale:P0}");
        }
    }
}

/// Measures real frame times and the draw calls of the frame before; reports medians when the program ends.
public sealed class RenderBenchProbe : Component
{
    public string Label = "scene";
    /// Frames skipped at the start (shader compiles, first uploads).
    public int Warmup = 60;
    /// <summary>
    /// Holds intervals in Stopwatch ticks, not seconds or milliseconds.
    /// </summary>
    readonly FrameTimes _times = new();
    /// <summary>
    /// Time stamp of the previous frame; 0 means that there has been none yet.
    /// </summary>
    long _last;
    int _frames;

    protected override void OnFrame()
    {
        long now = Stopwatch.GetTimestamp();
        // The first frame has nothing to measure from, and the short-circuit keeps it out of the
        // count as well. With a warm-up of 60, the first 60 intervals are dropped and the 61st is
        // the first one stored.
        if (_last != 0 && ++_frames > Warmup) _times.Add(now - _last);
        _last = now;
    }

    protected override void OnAppQuit()
    {
        // Nothing is logged when the program ends during the warm-up, as there would be no times
        // to take a median of.
        if (_times.Count > 0) Log.Info(_times.Report(Label, withP95: false));
    }
}
