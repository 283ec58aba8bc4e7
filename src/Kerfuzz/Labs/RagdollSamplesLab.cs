/*
 * Builds a playable rag-doll obstacle course in code for the ragdoll-samples dev scene. Build
 * works from top to bottom: sky and fog first, then the island, player, camera, crates, doors,
 * plates, platform, spectators, reset volume and overlay. The private helpers make the visible
 * pieces, and colliders, rigid bodies and behaviour components are added to what they return. From
 * then on the components run the play, tied together by the references and object names set in
 * Build. A piece that refers to another is built after it, as a plate's button is given the
 * animator of a door that already stands.
 */
using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Rendering;
using Corvane.Engine.UI;

namespace Corvane.Kerfuzz.App;

/// The stand-alone rag-doll samples on a little obstacle course: an animated active rag-doll steered with WASD and
/// the mouse, grabbable crates, a plate door, a two-plate door, a goal plate that wants the golden crate, a platform
/// that slides when grabbed, out-of-bounds resets all round, and the frame counter in the corner.
public static class RagdollSamplesLab
{
    /// <summary>
    /// Outline colour of the Outlined materials, also mixed at 35 % into the plate rims, so a
    /// change here shows in both.
    /// </summary>
    static readonly Color Ink = new(0.13f, 0.1f, 0.2f);

    /// <summary>
    /// Floor level is y = 0 throughout. The course runs along z from the spawn at -11.5 to the goal
    /// plate at 13.5, with door walls at z = -6 and z = 4 cutting it into three sections.
    /// </summary>
    [DevScene("ragdoll-samples")]
    public static void Build(Scene scene)
    {
        LayersInt.EnsureNames();
        Look();
        var spawn = new Vector3(0, 0, -11.5f);

        // The course: an island with three walled sections, seen from the spawn end.
        var ground = Plain(Color.White);
        ground.MainTexture = Checker();
        ground.SetTextureScale("_MainTex", new Vector2(7, 11));
        // The slab is 3 thick and centred at y = -1.5, which puts its top at exactly 0. The
        // collider two lines down repeats the mesh size by hand, so the two have to be changed
        // together.
        var island = Solid(scene, "Island", Primitives.RoundedBox(new Vector3(24, 3, 40), 0.8f, 3), ground, new Vector3(0, -1.5f, 0), LayersInt.Ground);
        island.GetComponent<MeshRenderer>()!.CastShadows = false;
        island.AddComponent<BoxCollider>().Size = new Vector3(24, 3, 40);
        foreach (var (x, z) in new[] { (-8f, -15f), (8f, -15f), (-8f, 15f), (8f, 15f) })
            Solid(scene, "Pillar", Primitives.Cylinder(1.4f, 14, 24), Plain(new Color(0.96f, 0.78f, 0.6f)), new Vector3(x, -9f, z));
        // Backdrop without colliders, so nothing can land on it.
        Scenery(scene);

        var player = SampleRagdoll.Build(scene, spawn, new Color(0.25f, 0.62f, 1f), "Ragdoll Player");
        // The shadow sits on the rag-doll's top object while the body moves away from it, so
        // ShadowUnder is given the player's own transform to follow.
        var top = SampleRagdoll.Top(player);
        var shadow = top.AddComponent<BlobShadow>();
        shadow.Radius = 0.7f; shadow.Opacity = 0.45f;
        top.AddComponent<ShadowUnder>().Target = player.Transform;

        var camObj = scene.Create("Main Camera", tag: "MainCamera");
        // Starting pose behind and above the spawn: (0, 5.5, -18.1), looking at a point one unit
        // above the floor where the player stands.
        camObj.Transform.Position = spawn + new Vector3(0, 5.5f, -6.6f);
        camObj.Transform.LookAt(spawn + Vector3.UnitY);
        var cam = camObj.AddComponent<Camera>();
        cam.FieldOfView = 55; cam.ClearFlags = CameraClearFlags.Gradient; cam.FarClip = 300;
        var follow = camObj.AddComponent<CameraController>();
        follow.RagdollRoot = player.Transform;
        follow.distance = 8f; follow.currentY = -34f; follow.rotateSpeed = 3f;
        // The link runs both ways: the camera controller follows the player, and the player holds
        // the camera as well.
        player.mainCamera = cam;
        camObj.AddComponent<QuitOnEscape>();

        // Crates to carry (one already holds the first door open); the golden one belongs on the last plate.
        var crateMesh = Primitives.RoundedBox(new Vector3(0.7f), 0.1f, 2);
        var crateColors = new[] { new Color(1f, 0.45f, 0.45f), new Color(0.45f, 0.85f, 0.55f), new Color(0.7f, 0.55f, 1f), new Color(1f, 0.6f, 0.3f), new Color(0.35f, 0.8f, 1f) };
        // Crates are 0.7 on a side, so y = 0.35 rests them on the floor. The second place, (4.5,
        // -8.5), has the same x and z as the plate of the first door, which is how that door
        // starts out held open. Colours and places are paired by index and need equal lengths.
        var cratePlaces = new[] { new Vector3(-2.2f, 0.35f, -9.2f), new Vector3(4.5f, 0.35f, -8.5f), new Vector3(-3.2f, 0.35f, -2.5f), new Vector3(3.4f, 0.35f, -1.5f), new Vector3(-1.5f, 0.35f, 7.5f) };
        for (int i = 0; i < cratePlaces.Length; i++)
            Crate(scene, "Crate " + (i + 1), crateMesh, Outlined(crateColors[i]), cratePlaces[i]);
        var gold = Outlined(new Color(1f, 0.82f, 0.2f));
        // Outlined returns a new material on each call, so the glow set here stays on the golden
        // crate and does not reach the coloured ones.
        gold.EnableKeyword("_EMISSION");
        gold.SetColor("_EmissionColor", new Color(0.25f, 0.17f, 0f));
        // The goal plate looks for this exact name; see CorrectBox further down.
        Crate(scene, "Golden Crate", crateMesh, gold, new Vector3(1.8f, 0.35f, 8.5f));

        // Section one: a single plate opens the door.
        var door1 = Door(scene, "Plate door", new Vector3(0, 0, -6), new Color(0.35f, 0.75f, 1f));
        var plate1 = Plate(scene, "Door plate", new Vector3(4.5f, 0, -8.5f), new Color(1f, 0.78f, 0.2f));
        // The button gets the animator that Door returned, not the panel object, and keeps it in a
        // list, so one plate could drive several doors.
        plate1.AddComponent<SingleBoxDoorButton>().door.Add(door1);
        Sign(scene, "STAND ON THE PLATE", new Vector3(4.5f, 1.6f, -8.5f), 0.32f);

        // Section two: both plates at once.
        var door2 = Door(scene, "Two-plate door", new Vector3(0, 0, 4), new Color(1f, 0.45f, 0.65f));
        // The controller lives on the door panel itself. It needs the door in its own list and
        // both buttons in its button list, while each button points back at it; the loop below
        // fills in both directions.
        var multi = door2.SceneObject.AddComponent<MultiBoxDoor>();
        multi.door.Add(door2);
        foreach (var x in new[] { -5f, 5f })
        {
            var p = Plate(scene, "Two-plate button", new Vector3(x, 0, 1.5f), new Color(1f, 0.55f, 0.75f));
            var b = p.AddComponent<MultiBoxDoorButton>();
            b.controller = multi;
            multi.buttons.Add(b);
        }
        Sign(scene, "TWO PLATES, ONE DOOR", new Vector3(0, 3.9f, 4), 0.36f);

        // Section three: the goal plate wants the golden crate.
        var goal = Plate(scene, "Goal plate", new Vector3(0, 0, 13.5f), new Color(0.5f, 0.95f, 0.5f), 2.2f);
        var final = goal.AddComponent<FinalBoxButton>();
        // Must match the name given to the golden crate above, letter for letter.
        final.CorrectBox = "Golden Crate";
        var billboard = scene.Create("Billboard");
        billboard.Transform.Position = new Vector3(0, 3.2f, 14.5f);
        var correct = billboard.AddComponent<WorldText>();
        correct.Text = "CORRECT!"; correct.Size = 1.2f; correct.Color = new Color(0.45f, 1f, 0.5f); correct.Outline = 0.08f;
        // FinalBoxButton receives the whole object that carries the text, not just the WorldText
        // component.
        final.billboard = billboard;
        Sign(scene, "BRING THE GOLDEN CRATE", new Vector3(0, 1.9f, 15.5f), 0.34f);

        // A platform on the left that slides to the far end and back, one way per grab.
        var platform = Solid(scene, "Platform", Primitives.RoundedBox(new Vector3(2.4f, 0.5f, 2.4f), 0.15f, 2), Outlined(new Color(0.55f, 0.9f, 0.95f)), new Vector3(-9.2f, 0.25f, -11f));
        // The grabbable tag is the one the crates carry too, while the layer is the island's, so
        // the platform counts as something to hold and as ground.
        platform.Tag = HandController.GrabbableTag;
        platform.Layer = LayersInt.Ground;
        platform.AddComponent<BoxCollider>().Size = new Vector3(2.4f, 0.5f, 2.4f);
        var prb = platform.AddComponent<Rigidbody>();
        // Kinematic, so gravity and pushes leave it where it is. Its travel is set up through the
        // slide joint, which the Platform component receives along with the player.
        prb.IsKinematic = true;
        var slide = platform.AddComponent<SlideJoint>();
        slide.limit = 18f;
        var plat = platform.AddComponent<Platform>();
        plat.platformJoint = slide;
        plat.controller = player;
        Sign(scene, "GRAB TO RIDE", new Vector3(-9.2f, 1.5f, -11f), 0.3f);

        // Two spectators dancing by the goal; only the player's hands answer the buttons.
        foreach (var (x, c) in new[] { (-4.5f, new Color(1f, 0.42f, 0.45f)), (4.5f, new Color(1f, 0.75f, 0.2f)) })
        {
            var fan = SampleRagdoll.Build(scene, new Vector3(x, 0, 15.5f), c, "Spectator");
            fan.useControls = false;
            // Spectators come from the same builder as the player, so their steering and both
            // hands have to be switched off by hand. The null-forgiving marks rely on the builder
            // having filled these references in.
            fan.HandControllerLeft!.Enabled = false;
            fan.HandControllerRight!.Enabled = false;
            // Dance looks for the animator on its own object, so it has to be added to the
            // animated figure and not to the rag-doll's top.
            fan.animatorPlayer!.SceneObject.AddComponent<Dance>();
            var fs = SampleRagdoll.Top(fan).AddComponent<BlobShadow>();
            fs.Radius = 0.7f;
            SampleRagdoll.Top(fan).AddComponent<ShadowUnder>().Target = fan.Transform;
        }

        // Out of bounds: loose bodies go back to the start, and so does the player.
        var reset = scene.Create("Object reset point");
        reset.Transform.Position = new Vector3(1.5f, 2.5f, -11.5f);
        var playerReset = scene.Create("Player reset point");
        // The player comes back 1.3 above the spawn point and drops the rest of the way, while
        // loose objects use a separate point 1.5 to the side and 2.5 up.
        playerReset.Transform.Position = spawn + new Vector3(0, 1.3f, 0);
        var bounds = scene.Create("Out of bounds");
        // The trigger is 4 tall around y = -7, so it covers -9 to -5. That leaves 2 units of air
        // below the island's underside at -3, and 120 by 120 reaches far beyond the island's
        // edges.
        bounds.Transform.Position = new Vector3(0, -7f, 0);
        var fall = bounds.AddComponent<BoxCollider>();
        fall.Size = new Vector3(120, 4, 120); fall.IsTrigger = true;
        bounds.AddComponent<ObjectOutOfBound>().objResetPoint = reset.Transform;
        var pob = bounds.AddComponent<PlayerOutOfBounds>();
        // Two different transforms are needed here: the rag-doll's top object and the root that
        // carries the player component.
        pob.Ragdoll_Player = top; pob.Ragdoll_Root = player.Transform; pob.resetPoint = playerReset.Transform; pob.cam = cam;

        // The corner counter and the controls.
        var canvas = Ui.Canvas(scene, "Overlay", new Vector2(1280, 720), 0.5f, 10);
        var fps = Ui.Label(canvas, "FPS", FPSCounter.Label, 26, Color.White, new Vector2(0, 1), new Vector2(230, -28), new Vector2(440, 40), TextAnchor.MiddleLeft);
        fps.SceneObject.AddComponent<Outline>().EffectColor = new Color(0.1f, 0.1f, 0.2f, 0.6f);
        // The counter writes into the label it sits on; the label starts out with the counter's
        // own caption.
        fps.SceneObject.AddComponent<FPSCounter>().fpsText = fps;
        var help = Ui.Label(canvas, "Controls", "WASD move  ·  mouse look  ·  Space jump  ·  hold left mouse / Q, E to grab  ·  Esc quits", 22, Color.White,
            new Vector2(0.5f, 0), new Vector2(0, 26), new Vector2(1100, 36));
        help.SceneObject.AddComponent<Outline>().EffectColor = new Color(0.1f, 0.1f, 0.2f, 0.6f);
    }

    // ---- pieces ----
    static void Look()
    {
        // The settings belong to the current render world and not to the scene object, so they are
        // written directly and nothing is returned.
        var s = RenderWorld.Current.Settings;
        s.GradientTop = new Color(0.36f, 0.62f, 0.98f);
        s.GradientBottom = new Color(0.8f, 0.92f, 1f);
        s.HeightFogColor = new Color(0.74f, 0.88f, 1f);
        // Height fog runs downwards, which is why the start is above the end: it begins just below
        // the floor and hides the feet of the pillars.
        s.HeightFogStart = -0.6f; s.HeightFogEnd = -10f;
        s.DistanceFogColor = new Color(0.8f, 0.91f, 1f);
        s.DistanceFogStart = 25f; s.DistanceFogEnd = 80f;
    }

    /// A wall across the course with a door panel in its middle; returns the door's animator.
    static SampleAnimator Door(Scene scene, string name, Vector3 at, Color color)
    {
        var wallMat = Outlined(new Color(0.95f, 0.92f, 1f));
        const float gap = 2.6f, height = 2.6f, width = 24f;
        // Each wall half is (24 - 2.6) / 2 = 10.7 wide. Its centre lies (2.6 + 10.7) / 2 = 6.65
        // from the middle, so it spans 1.3 to 12 and ends flush with the island's edge.
        float side = (width - gap) / 2;
        foreach (int dir in new[] { -1, 1 })
        {
            var w = Solid(scene, name + " wall", Primitives.RoundedBox(new Vector3(side, height, 0.6f), 0.15f, 2), wallMat,
                at + new Vector3(dir * (gap + side) / 2, height / 2, 0), LayersInt.Walls);
            w.AddComponent<BoxCollider>().Size = new Vector3(side, height, 0.6f);
        }
        // The panel is 0.1 smaller than the gap both ways, which leaves 0.05 free on every side so
        // it does not rub against the walls or the floor.
        var panel = Solid(scene, name, Primitives.RoundedBox(new Vector3(gap - 0.1f, height - 0.1f, 0.4f), 0.12f, 2), Outlined(color),
            at + new Vector3(0, height / 2, 0), LayersInt.Walls);
        panel.AddComponent<BoxCollider>().Size = new Vector3(gap - 0.1f, height - 0.1f, 0.4f);
        panel.AddComponent<Rigidbody>().IsKinematic = true;
        var anim = panel.AddComponent<SampleAnimator>();
        var motion = panel.AddComponent<SampleDoorMotion>();
        motion.animator = anim;
        // The lift is 2.4, and the panel's lower edge starts at 0.05, so a full lift puts that
        // edge at 2.45, close to the top of the wall.
        motion.Lift = new Vector3(0, height - 0.2f, 0);
        return anim;
    }

    /// A flat plate with a trigger above it; returns the trigger object.
    static SceneObject Plate(Scene scene, string name, Vector3 at, Color color, float size = 1.6f)
    {
        // The disc and its rim are looks with no collider. The disc reaches 0.12 above the floor
        // and the wider rim 0.06, so the rim shows as a step around it.
        var disc = Solid(scene, name + " look", Primitives.Cylinder(size / 2, 0.12f, 32), Outlined(color), at + new Vector3(0, 0.06f, 0));
        disc.GetComponent<MeshRenderer>()!.CastShadows = false;
        var ring = Solid(scene, name + " rim", Primitives.Cylinder(size / 2 + 0.12f, 0.06f, 32), Plain(Color.Lerp(color, Ink, 0.35f)), at + new Vector3(0, 0.03f, 0));
        ring.GetComponent<MeshRenderer>()!.CastShadows = false;
        var trigger = scene.Create(name);
        // Centred at 0.5 and 0.9 tall, the trigger spans 0.05 to 0.95, so it stays clear of the
        // island's top at 0. It is a square box of the plate's size, so its corners reach past the
        // round disc.
        trigger.Transform.Position = at + new Vector3(0, 0.5f, 0);
        var box = trigger.AddComponent<BoxCollider>();
        box.Size = new Vector3(size, 0.9f, size);
        box.IsTrigger = true;
        return trigger;
    }

    /// <summary>
    /// The mesh and material come from the caller, but the collider size is fixed at 0.7, so a mesh
    /// of another size would no longer match its collision box.
    /// </summary>
    static void Crate(Scene scene, string name, Mesh mesh, Material m, Vector3 at)
    {
        var c = Solid(scene, name, mesh, m, at, LayersInt.Item);
        c.Tag = HandController.GrabbableTag;
        c.AddComponent<BoxCollider>().Size = new Vector3(0.7f);
        c.AddComponent<Rigidbody>().Mass = 1.5f;
        c.AddComponent<BlobShadow>().Radius = 0.6f;
    }

    static void Sign(Scene scene, string text, Vector3 at, float size)
    {
        var t = scene.Create("Sign").AddComponent<WorldText>();
        t.Text = text; t.Size = size; t.Color = Color.White; t.Outline = 0.1f;
        t.Transform.Position = at;
    }

    static void Scenery(Scene scene)
    {
        var grass = Plain(new Color(0.55f, 0.9f, 0.6f));
        // Each island scales from one number. Size 10 gives a block 10 by 3.5 by 8, with a tree of
        // radius 2.2 centred 3 above it; the tree's underside lies at 0.8, sunk below the block's
        // top at 1.75.
        foreach (var (pos, size) in new[] { (new Vector3(-32, 2, 40), 10f), (new Vector3(30, 4, 48), 12f), (new Vector3(0, 8, 80), 16f), (new Vector3(-44, 0, 6), 8f), (new Vector3(44, 1, 10), 9f) })
        {
            Solid(scene, "Far island", Primitives.RoundedBox(new Vector3(size, size * 0.35f, size * 0.8f), size * 0.12f, 3), grass, pos);
            Solid(scene, "Far tree", Primitives.Sphere(size * 0.22f, 16, 10), Plain(new Color(0.35f, 0.78f, 0.5f)), pos + new Vector3(size * 0.15f, size * 0.3f, 0));
        }
        var cloud = Plain(Color.White);
        cloud.SetColor("_SpecColor", Color.Black);
        foreach (var c in new[] { new Vector3(-22, 12, 40), new Vector3(18, 15, 46), new Vector3(-4, 18, 62) })
            for (int k = 0; k < 4; k++)
                Solid(scene, "Cloud", Primitives.Sphere(2.2f + k % 2, 14, 9), cloud, c + new Vector3(k * 2.4f - 3.6f, (k % 2) * 0.8f, 0))
                    .GetComponent<MeshRenderer>()!.ReceiveShadows = false;
    }

    /// <summary>
    /// Makes a visible object and nothing more: callers that need collision add a collider
    /// themselves. Without a layer argument the object lands on layer 0.
    /// </summary>
    static SceneObject Solid(Scene scene, string name, Mesh mesh, Material m, Vector3 at, int layer = 0)
    {
        var o = scene.Create(name, layer);
        o.Transform.Position = at;
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh; r.SharedMaterial = m;
        return o;
    }

    static Material Plain(Color c) => new(c) { Name = "Plain" };

    /// <summary>
    /// Returns a new material on each call, so callers may go on changing the result without
    /// touching other objects.
    /// </summary>
    static Material Outlined(Color c)
    {
        var m = new Material(c) { Name = "Outlined" };
        m.SetFloat("_OutlineWidth", 0.035f);
        m.SetColor("_OutlineColor", Ink);
        return m;
    }

    static Texture2D Checker() => Texture2D.Generate(64, 64, (u, v) =>
    {
        // True when exactly one coordinate is in its lower half, which gives a two-by-two checker:
        // (0.2, 0.2) is even and (0.2, 0.7) is odd.
        bool odd = (u < 0.5f) ^ (v < 0.5f);
        // Distance to the nearest tile border. For u = 0.3 the two candidates are 0.3 and 0.2, so
        // 0.2 counts; below 0.012 the texel gets the darker joint colour.
        float edge = MathF.Min(MathF.Min(u % 0.5f, 0.5f - u % 0.5f), MathF.Min(v % 0.5f, 0.5f - v % 0.5f));
        var c = odd ? new Color(0.56f, 0.86f, 0.66f) : new Color(0.64f, 0.91f, 0.72f);
        return edge < 0.012f ? Color.Lerp(c, new Color(0.42f, 0.74f, 0.56f), 0.6f) : c;
    }, "Checker");

    /// The follow camera keeps the cursor captured, so Escape is the way out, as with the plain orbit camera.
    sealed class QuitOnEscape : Component
    {
        protected override void OnFrame() { if (SampleInput.GetKeyDown("escape")) Application.Quit(); }
    }

    /// <summary>
    /// Starts the dance once the scene starts. On an object without an animator the call is skipped
    /// silently.
    /// </summary>
    sealed class Dance : Component
    {
        protected override void OnSceneStart() => GetComponent<SampleAnimator>()?.Play("Dancing");
    }

    /// Keeps the blob shadow under the pelvis, which wanders from the rag-doll's top object.
    sealed class ShadowUnder : Component
    {
        public Transform? Target;
        BlobShadow? _shadow;
        protected override void OnLateFrame()
        {
            // Looked up on first use and then kept. As long as either the shadow or the target is
            // missing, the frame is skipped.
            _shadow ??= GetComponent<BlobShadow>();
            if (Target is null || _shadow is null) return;
            // The offset is the world-space gap between the two objects: a target at (3, 1, 2)
            // over a top object at the origin gives an offset of (3, 1, 2).
            _shadow.Offset = Target.Position - Transform.Position;
        }
    }
}
