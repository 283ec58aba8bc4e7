/*
 * Builds a playable scene in one pass and then runs it from a single component. Build makes the
 * exhibits through its helpers and stores what they return in LeftoversLabKeys, whose OnFrame
 * turns key presses into calls on them and whose OnLateFrame moves the camera. The shared event
 * has to exist before Interface runs, since the listeners made there are bound to it. The key
 * handlers test their references for null and do nothing when an exhibit is absent. Label texts
 * change in two ways: Heard writes the listeners' answers, and Refresh writes the two flags when
 * they differ from what is shown.
 */
using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Input;
using Corvane.Engine.Rendering;
using Corvane.Engine.Tweening;
using Corvane.Engine.UI;
using Corvane.Fennor;
using Corvane.Gravick;
using Corvane.Internal;
using Corvane.Lunder;
using Corvane.Ondrel;

namespace Corvane.Kerfuzz.App;

/// `--scene leftovers-lab`: the pieces taken over from the makers' other games, each working where this scene places
/// it: a striped road stretch along a Catmull-Rom road ([ and ] slide it), the checkerboard ending (B lays, X blows it
/// away from the character), the night-mode button (T writes the flag, a click refreshes), a Step block (V squashes
/// and tints it; V again switches it off and on, which resets it), arm debris (1 breaks the arm, 2 toggles the
/// game-started flag that gates its sound), the player-and-opponents event (3), a box weighted at its base next to a
/// plain one (4 pushes both), and the keyboard character (A/D turn, W/S walk, Left Ctrl runs, Space jumps, Q attacks,
/// E dies). KERFUZZ_LEFTOVERS_DEMO=1 plays a short script of those keys (for screenshots).
public static class LeftoversLab
{
    /// <summary>
    /// Both the character and the camera's first pose start from this point. Its height is 0, like
    /// the flattened target in OnLateFrame, so the camera begins where the follow would put it and
    /// does not glide in at the start.
    /// </summary>
    public static readonly Vector3 CharacterStart = new(0, 0, -1.5f);
    static readonly Color Ink = new(0.13f, 0.1f, 0.2f);

    [DevScene("leftovers-lab")]
    public static void Build(Scene scene)
    {
        LayersInt.EnsureNames();
        Look();
        // Made first so that the helpers' results can be stored in it as they come. The board,
        // road, boxes and labels must be in place by the time its OnSceneStart uses them.
        var keys = scene.Create("Lab keys").AddComponent<LeftoversLabKeys>();
        keys.camera = Camera(scene);
        Ground(scene);
        // The shift turns the ground layer's index into a mask with only that layer's bit set.
        keys.character = KeyboardCharacter.Build(scene, CharacterStart, 1 << LayersInt.Ground);
        keys.road = Road(scene);
        keys.board = Board(scene);
        keys.step = StepBlock(scene);
        (keys.debris, keys.arm) = Arm(scene);
        // The same GlobalBool object the debris effect holds, not a copy, so key 2 changes the
        // very flag that effect reads.
        keys.gameStarted = keys.debris.gameHasStaretd;
        (keys.weighted, keys.plain) = Boxes(scene);
        // Has to come before Interface, which hands this object to both listeners; RaiseEvent
        // later raises the same one.
        keys.playerAndOpponents = new OnPlayerAndOpponentCreated { Name = "OnPlayerAndOpponentCreated" };
        keys.opponents.AddRange(Opponents(scene));
        Sound(scene);
        Interface(scene, keys);
        // Any non-empty value switches the script on, even 0. LabDemoKeys counts its seconds from
        // this installation, and building the scene again does not restart the timeline.
        if (System.Environment.GetEnvironmentVariable("KERFUZZ_LEFTOVERS_DEMO") is { Length: > 0 }) LabDemoKeys.Install(LabDemoKeys.LeftoversScript);
        Log.Info("Leftovers lab: [ ] slide the road, B/X board, T night flag, V step, 1/2 arm, 3 event, 4 boxes; A/D W/S Ctrl Space Q E drive the character.");
    }

    /// <summary>
    /// Writes to the current render world's settings. The height fog starts just under the ground's
    /// top at 0 and ends further down, so the lab's floor itself lies above it.
    /// </summary>
    static void Look()
    {
        var s = RenderWorld.Current.Settings;
        s.GradientTop = new Color(0.36f, 0.58f, 0.95f);
        s.GradientBottom = new Color(0.82f, 0.9f, 1f);
        s.HeightFogColor = new Color(0.74f, 0.86f, 1f);
        s.HeightFogStart = -0.6f; s.HeightFogEnd = -9f;
        s.DistanceFogColor = new Color(0.8f, 0.88f, 1f);
        s.DistanceFogStart = 30f; s.DistanceFogEnd = 90f;
    }

    /// <summary>
    /// Uses the same offset as the follow in OnLateFrame. The returned transform is what that
    /// method moves; the rotation set here is not touched again by this code.
    /// </summary>
    static Transform Camera(Scene scene)
    {
        var o = scene.Create("Main Camera", tag: "MainCamera");
        o.Transform.Position = CharacterStart + LeftoversLabKeys.CameraOffset;
        o.Transform.LookAt(CharacterStart + LeftoversLabKeys.LookAhead);
        var cam = o.AddComponent<Camera>();
        cam.FieldOfView = 52; cam.ClearFlags = CameraClearFlags.Gradient; cam.FarClip = 250;
        return o.Transform;
    }

    static void Ground(Scene scene)
    {
        var ground = scene.Create("Ground", layer: LayersInt.Ground);
        // The slab is 1 thick and centred at -0.5, which puts its top at height 0. The other
        // exhibits' heights are measured from there, so moving the ground means moving them too.
        ground.Transform.Position = new Vector3(0, -0.5f, 2);
        ground.AddComponent<BoxCollider>().Size = new Vector3(130, 1, 40);
        var tiles = Texture2D.Generate(64, 64, (u, v) =>
        {
            // The exclusive or gives a two-by-two check: u and v both at 0.25 give false and the
            // lighter green, while u at 0.25 with v at 0.75 gives true and the darker one.
            bool odd = (u < 0.5f) ^ (v < 0.5f);
            return odd ? new Color(0.6f, 0.85f, 0.6f) : new Color(0.66f, 0.9f, 0.65f);
        }, "Lab grass");
        var m = new Material(Color.White) { Name = "Lab ground" };
        m.MainTexture = tiles;
        // The repeats follow the slab's proportions, 130 / 65 = 2 and 40 / 20 = 2, which keeps the
        // checks square. Change them together with the slab's size.
        m.SetTextureScale("_MainTex", new Vector2(65, 20));
        var r = Shape(ground, Primitives.Box(new Vector3(130, 1, 40)), m);
        r.CastShadows = false;
    }

    /// Six points across the front of the lab, and a flat striped stretch of the road between them.
    static RoadPath Road(Scene scene)
    {
        var o = scene.Create("Road");
        // Kept inactive until the points and the line are attached, so the path is not switched on
        // half built.
        o.SetActive(false);
        // The points step 4 units in X from -10 to 10 while Z swings to and fro to make the bends.
        // The height of 0.03 keeps the ribbon from coinciding with the ground's surface at 0 and
        // flickering against it.
        var points = new[] { new Vector3(-10, 0.03f, -5.4f), new Vector3(-6, 0.03f, -3.3f), new Vector3(-2, 0.03f, -5.1f),
            new Vector3(2, 0.03f, -3.1f), new Vector3(6, 0.03f, -5f), new Vector3(10, 0.03f, -3.4f) };
        foreach (var p in points) o.CreateChild("Road point").AddComponent<RoadPathPoint>().Transform.Position = p;
        var road = o.AddComponent<RoadPath>();
        var stretch = scene.Create("Road stretch");
        // Facing up, the ribbon lies on the ground.
        stretch.Transform.Rotation = Math3D.LookRotation(Vector3.UnitY, Vector3.UnitZ);
        var line = stretch.AddComponent<LineRenderer>();
        // The ribbon faces along its object's own Z axis, turned upward above, instead of turning
        // toward the camera.
        line.Alignment = LineAlignment.TransformZ;
        line.StartWidth = line.EndWidth = 1.4f;
        line.SharedMaterial = new Material(Color.White) { Name = "Road stripes", MainTexture = StripeTexture() };
        road.line = line;
        o.SetActive(true);
        return road;
    }

    /// Asphalt with white edges and a dashed middle line; the dash repeats along the line as the road tiles it.
    public static Texture2D StripeTexture() => Texture2D.Generate(64, 32, (u, v) =>
    {
        // Distance from the middle line: 0 at the centre, 0.5 at either edge. For example v = 0.95
        // gives 0.45, a white edge; v = 0.1 gives 0.4, the darker band beside it; v = 0.52 gives
        // 0.02, which is yellow while u is below 0.55 and plain asphalt after that, making the gap
        // between dashes.
        float across = MathF.Abs(v - 0.5f);
        if (across > 0.43f) return new Color(0.95f, 0.95f, 0.92f);
        if (across < 0.05f && u < 0.55f) return new Color(1f, 0.86f, 0.25f);
        return across > 0.38f ? new Color(0.3f, 0.31f, 0.36f) : new Color(0.36f, 0.37f, 0.42f);
    }, "Road stripes");

    /// <summary>
    /// Only places the ending and gives it its two materials. The board is laid by DOIT, called at
    /// scene start and again on B.
    /// </summary>
    static EndScript Board(Scene scene)
    {
        var o = scene.Create("Checkerboard ending");
        o.Transform.Position = new Vector3(0, 0.5f, 10f);
        var end = o.AddComponent<EndScript>();
        end.cubeWhite = new Material(new Color(0.97f, 0.97f, 0.99f)) { Name = "Board white" };
        end.cubeBlack = new Material(new Color(0.16f, 0.16f, 0.2f)) { Name = "Board black" };
        return end;
    }

    static Step StepBlock(Scene scene)
    {
        var o = scene.Create("Step block");
        o.Transform.Position = new Vector3(-5.5f, 0.25f, 2.2f);
        var plain = new Material(new Color(0.55f, 0.78f, 1f)) { Name = "Step default" };
        plain.SetFloat("_OutlineWidth", 0.03f);
        plain.SetColor("_OutlineColor", Ink);
        var r = Shape(o, Primitives.RoundedBox(new Vector3(1.8f, 0.5f, 1.8f), 0.12f, 3), plain);
        var step = o.AddComponent<Step>();
        step.renderer = r;
        // The material the renderer starts with. ToggleStep tints through renderer.Material and
        // leaves the return to the default look to Step.
        step.defaultMaterial = plain;
        return step;
    }

    /// Eight arm parts lying on a stand, and the debris effect that breaks them.
    static (ParticleArmPartDestroyed, List<SceneObject>) Arm(Scene scene)
    {
        var stand = scene.Create("Arm stand");
        stand.Transform.Position = new Vector3(4.6f, 0.45f, 2.6f);
        Shape(stand, Primitives.RoundedBox(new Vector3(3.4f, 0.9f, 0.9f), 0.1f, 2), Outlined(new Color(0.85f, 0.7f, 0.55f)));
        var skin = Outlined(KeyboardCharacter.Skin);
        var mesh = Primitives.Capsule(0.13f, 0.42f, 12, 4);
        var parts = new List<SceneObject>();
        for (int i = 0; i < 8; i++)
        {
            var part = scene.Create($"Arm part {i + 1}");
            // Eight parts 0.35 apart run from X 3.38 to 5.83, centred on the stand at 4.6. The
            // stand's top is at 0.9 and a lying capsule has radius 0.13, so a height of 1.04
            // leaves a gap of 0.01.
            part.Transform.Position = new Vector3(3.38f + i * 0.35f, 1.04f, 2.6f);
            part.Transform.Rotation = Math3D.Euler(0, 0, 90);
            Shape(part, mesh, skin);
            parts.Add(part);
        }
        var fx = scene.Create("Arm debris");
        var ps = fx.AddComponent<ParticleSystem>();
        // With no play on enable and no emission rate the system stays quiet by itself; pieces
        // appear when the debris component is told of a break.
        ps.PlayOnEnable = false; ps.Looping = false; ps.RateOverTime = 0;
        // In world space, pieces already flying do not move along with the effect object.
        ps.SimulationSpace = ParticleSpace.World;
        ps.Shape = ParticleShape.Hemisphere; ps.ShapeRadius = 0.1f;
        fx.Transform.Rotation = Math3D.Euler(-90, 0, 0);
        ps.StartSpeed = new FloatRange(2.5f, 4.5f);
        ps.StartLifetime = new FloatRange(1.1f, 1.6f);
        ps.StartSize = new FloatRange(0.2f, 0.32f);
        ps.GravityModifier = 1f;
        ps.Sprite = ParticleSprite.Square;
        ps.StartColorPalette = new[] { KeyboardCharacter.Skin, new Color(0.95f, 0.55f, 0.5f), new Color(1f, 0.95f, 0.85f) };
        ps.AngularVelocity = new FloatRange(-400, 400);
        var debris = fx.AddComponent<ParticleArmPartDestroyed>();
        debris.particle = ps;
        // Starts false, so the first break is silent unless 2 has been pressed before it. Build
        // passes this object on to the keys.
        debris.gameHasStaretd = new GlobalBool(false) { Name = "gameHasStarted" };
        return (debris, parts);
    }

    /// Two tall boxes: the orange one has its centre of mass moved to its base, the grey one keeps its own.
    static (Rigidbody, Rigidbody) Boxes(Scene scene)
    {
        Rigidbody Box(string name, Vector3 at, Color color, bool weighted)
        {
            var o = scene.Create(name);
            // Inactive while it is assembled, so that ChangeCenterOfMass has both its marker and
            // its body by the time the box is switched on.
            o.SetActive(false);
            o.Transform.Position = at;
            o.AddComponent<BoxCollider>().Size = new Vector3(0.6f, 1.6f, 0.6f);
            Shape(o, Primitives.RoundedBox(new Vector3(0.6f, 1.6f, 0.6f), 0.06f, 2), Outlined(color));
            var body = o.AddComponent<Rigidbody>();
            if (weighted)
            {
                var marker = o.CreateChild("Centre of mass");
                // The box is 1.6 tall and its origin is at its middle, so -0.7 lies 0.1 above the
                // bottom face. Such a low centre of mass makes the box much harder to tip.
                marker.Transform.LocalPosition = new Vector3(0, -0.7f, 0);
                var c = o.AddComponent<ChangeCenterOfMass>();
                c.newCenterOfMass = marker.Transform;
                c.rigidbody = body;
                Shape(marker, Primitives.Sphere(0.12f, 12, 8), new Material(Ink) { Name = "Weight" });
            }
            o.AddComponent<BlobShadow>().Radius = 0.45f;
            o.SetActive(true);
            return body;
        }
        // The weighted box must stay first, as Build unpacks the pair by position. A centre height
        // of 0.8 is half the box, so both stand on the ground.
        return (Box("Weighted box", new Vector3(-3.2f, 0.8f, 5.2f), new Color(1f, 0.6f, 0.25f), true),
                Box("Plain box", new Vector3(-1.7f, 0.8f, 5.2f), new Color(0.7f, 0.72f, 0.78f), false));
    }

    /// <summary>
    /// A lazy iterator: the opponents come into being only while AddRange walks it, and walking it
    /// a second time would create another pair. The capsule hangs on a child raised by 0.8, so the
    /// transform passed to the event stays at ground level.
    /// </summary>
    static IEnumerable<Transform> Opponents(Scene scene)
    {
        var colors = new[] { new Color(0.45f, 0.6f, 1f), new Color(0.6f, 0.85f, 0.45f) };
        for (int i = 0; i < 2; i++)
        {
            var o = scene.Create($"Opponent {i + 1}");
            o.Transform.Position = new Vector3(0.8f + i * 1.3f, 0, 5.6f + i * 0.3f);
            Shape(o.CreateChild("Shape"), Primitives.Capsule(0.3f, 1.6f), Outlined(colors[i])).Transform.LocalPosition = new Vector3(0, 0.8f, 0);
            o.AddComponent<BlobShadow>().Radius = 0.4f;
            yield return o.Transform;
        }
    }

    /// <summary>
    /// Creates the handler first, then tells the sound service directly that the test is
    /// initialized. Sound is switched on later, in OnFrame, once a SoundManager instance exists.
    /// </summary>
    static void Sound(Scene scene)
    {
        scene.Create(ABTestHandler.ObjectName).AddComponent<ABTestHandler>();
        ServicesLab.SoundService(scene).OnABTestInitialized();
    }

    static void Interface(Scene scene, LeftoversLabKeys keys)
    {
        var canvas = Ui.Canvas(scene, "CANVAS LEFTOVERS LAB", new Vector2(1920, 1080), 0.5f, 10);
        var white = Color.White;
        var panel = Ui.Image(canvas, "Event panel", "RoundedRect", new Color(0.1f, 0.1f, 0.18f, 0.62f), new Vector2(0, 1), new Vector2(330, -150), new Vector2(620, 250));
        Ui.Label(panel, "Title", "3 · player-and-opponents event", 30, new Color(1f, 0.86f, 0.4f), new Vector2(0.5f, 1), new Vector2(0, -34), new Vector2(580, 44), TextAnchor.MiddleLeft);
        keys.listenerLabels[0] = Ui.Label(panel, "Listener A", "", 26, white, new Vector2(0.5f, 1), new Vector2(0, -96), new Vector2(580, 70), TextAnchor.MiddleLeft);
        keys.listenerLabels[1] = Ui.Label(panel, "Listener B", "", 26, white, new Vector2(0.5f, 1), new Vector2(0, -172), new Vector2(580, 70), TextAnchor.MiddleLeft);
        for (int i = 0; i < 2; i++)
        {
            var o = scene.Create(i == 0 ? "Listener A" : "Listener B");
            var l = o.AddComponent<OnPlayerAndOpponentCreatedListener>();
            l.gameEvent = keys.playerAndOpponents;
            // A for loop's variable is shared by the lambdas that capture it. Without this copy
            // both listeners would report index 2 after the loop, which is outside the two-element
            // label array.
            int index = i;
            l.Action.AddListener((player, opponents) => keys.Heard(index, player, opponents));
        }

        var status = Ui.Image(canvas, "Status panel", "RoundedRect", new Color(0.1f, 0.1f, 0.18f, 0.62f), new Vector2(0, 1), new Vector2(330, -340), new Vector2(620, 110));
        keys.statusLabel = Ui.Label(status, "Status", "", 25, white, new Vector2(0.5f), Vector2.Zero, new Vector2(580, 100), TextAnchor.MiddleLeft);

        var help = Ui.Image(canvas, "Keys", "RoundedRect", new Color(0.1f, 0.1f, 0.18f, 0.55f), new Vector2(0, 0), new Vector2(470, 130), new Vector2(900, 220));
        Ui.Label(help, "Text",
            "A/D turn · W/S walk · Left Ctrl run · Space jump · Q attack · E die\n" +
            "[ ] slide the road · B lay the board · X blow it away\n" +
            "1 break the arm · 2 game started · 3 raise the event\n" +
            "4 push the boxes · V squash / reset the step · T night flag",
            24, white, new Vector2(0.5f), Vector2.Zero, new Vector2(860, 200), TextAnchor.MiddleLeft);

        // The night-mode button: the moon while night mode is off, the sun while it is on.
        var button = Ui.Image(canvas, "ButtonNightMode", "Circle", new Color(0.18f, 0.2f, 0.42f), new Vector2(1, 1), new Vector2(-110, -110), new Vector2(150, 150));
        // Held inactive until both pictures and the click handler are set, so that ButtonNightMode
        // is not enabled with its images missing.
        button.SceneObject.SetActive(false);
        var night = button.SceneObject.AddComponent<ButtonNightMode>();
        night.imageNight = Ui.Image(button, "Moon", "Moon", Color.White, new Vector2(0.5f), Vector2.Zero, new Vector2(104, 104)).SceneObject;
        night.imageSun = Ui.Image(button, "Sun", "Sun", Color.White, new Vector2(0.5f), Vector2.Zero, new Vector2(112, 112)).SceneObject;
        // The pictures lie on top of the button; with raycasts off, clicks pass through them to
        // the button beneath.
        night.imageNight.GetComponent<Image>()!.RaycastTarget = false;
        night.imageSun.GetComponent<Image>()!.RaycastTarget = false;
        var b = button.SceneObject.AddComponent<Button>();
        b.Transition = Transition.Scale;
        // Clicking is what brings the pictures up to date with the flag. Key T only writes the
        // flag, so moon and sun can lag behind the text label until a click.
        b.OnClick.AddListener(night.OnClickedNightMode);
        button.SceneObject.SetActive(true);
        keys.nightLabel = Ui.Label(canvas, "Night flag", "", 24, Ink, new Vector2(1, 1), new Vector2(-330, -218), new Vector2(640, 40), TextAnchor.MiddleRight);
    }

    /// <summary>
    /// Returns a new material per call, so changing one exhibit's material leaves the others alone.
    /// The eight arm parts do share one, because Arm calls this once for all of them.
    /// </summary>
    internal static Material Outlined(Color c)
    {
        var m = new Material(c) { Name = "Outlined" };
        m.SetFloat("_OutlineWidth", 0.025f);
        m.SetColor("_OutlineColor", Ink);
        return m;
    }

    /// <summary>
    /// Adds a renderer on each call, so use it once per object. The material is assigned as shared:
    /// objects given the same instance change together.
    /// </summary>
    internal static MeshRenderer Shape(SceneObject o, Mesh mesh, Material m)
    {
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.SharedMaterial = m;
        return r;
    }
}

/// The leftovers lab's keys and the labels that answer them; the camera follows the character.
public sealed class LeftoversLabKeys : Component
{
    /// <summary>
    /// Both are relative to the character's start. CameraOffset is also used while following,
    /// whereas LookAhead only sets the initial view direction.
    /// </summary>
    public static readonly Vector3 CameraOffset = new(0, 6.6f, -10.5f), LookAhead = new(0, 0.6f, 4.5f);
    /// The length of the road's drawn stretch, its sample spacing and how fast [ and ] slide it.
    public const float StretchLength = 12f, StretchSpacing = 1.5f, SlideSpeed = 4f;

    public Transform? camera;
    public NAN_control? character;
    public RoadPath? road;
    public EndScript? board;
    public Step? step;
    public ParticleArmPartDestroyed? debris;
    public List<SceneObject> arm = new();
    public GlobalBool? gameStarted;
    public Rigidbody? weighted, plain;
    public OnPlayerAndOpponentCreated? playerAndOpponents;
    public readonly List<Transform> opponents = new();
    public readonly Text?[] listenerLabels = new Text?[2];
    public Text? statusLabel, nightLabel;

    /// <summary>
    /// Distance along the road where the drawn stretch begins. Slide keeps it from -StretchLength
    /// up to, but not including, the road's length; a negative value means the stretch is still
    /// partly or wholly before the start.
    /// </summary>
    public float stretchStart = 2f;
    public bool stepSquashed;
    public int raises;
    /// <summary>
    /// Number of listener calls in the current raise; RaiseEvent sets it back to 0.
    /// </summary>
    int _calls;
    bool _soundOn, _armBroken;
    /// <summary>
    /// The flag values last written to the labels. -1 matches neither 0 nor 1, so the first Refresh
    /// fills both labels.
    /// </summary>
    int _shownNight = -1, _shownStarted = -1;
    /// <summary>
    /// Reused for each break and handed to the debris effect itself, not as a copy. _armBroken
    /// keeps it from being cleared again until the arm is back.
    /// </summary>
    readonly List<Vector3> _armParts = new();
    Vector3 _weightedHome, _plainHome;

    protected override void OnSceneStart()
    {
        board?.DOIT();
        road?.UpdateLineRenderer(stretchStart, stretchStart + StretchLength, StretchSpacing);
        // The homes are read before any push, as PushBoxes puts the boxes back to exactly these
        // positions.
        if (weighted is not null) _weightedHome = weighted.Position;
        if (plain is not null) _plainHome = plain.Position;
        foreach (var l in listenerLabels) if (l is not null) l.Value = "(not called yet)";
        Refresh();
    }

    protected override void OnFrame()
    {
        // The manager may not exist on the first frame, so this is tried until it does. It then
        // acts once, which leaves later changes to the setting alone.
        if (!_soundOn && SoundManager.instance is not null)
        {
            SoundManager.isActivate = true;   // on for the lab, without touching the saved choice
            _soundOn = true;
        }
        Slide();
        if (Input.GetKeyDown(Key.B)) board?.DOIT();
        if (Input.GetKeyDown(Key.X) && character is not null) board?.DOExplosion(character.Transform.Position);
        if (Input.GetKeyDown(Key.T)) ButtonNightMode.isNightMode = !ButtonNightMode.isNightMode;
        if (Input.GetKeyDown(Key.V)) ToggleStep();
        if (Input.GetKeyDown(Key.Alpha1)) BreakArm();
        if (Input.GetKeyDown(Key.Alpha2) && gameStarted is not null) gameStarted.value = !gameStarted.value;
        if (Input.GetKeyDown(Key.Alpha3)) RaiseEvent();
        if (Input.GetKeyDown(Key.Alpha4)) PushBoxes();
        // Comes after the key handling, so the labels show a flag changed in this same frame.
        Refresh();
    }

    protected override void OnLateFrame()
    {
        if (camera is null || character is null) return;
        var target = character.Transform.Position;
        // Drops the character's height so that the camera does not bob with each jump.
        target.Y = 0;
        // The exponential makes the follow independent of frame rate: two steps of half the time
        // close the same share of the gap as one whole step. At 1/60 s that share is about 4%, and
        // after 0.4 s about 63%.
        camera.Position = Vector3.Lerp(camera.Position, target + CameraOffset, 1f - MathF.Exp(-2.5f * Time.DeltaTime));
    }

    void Slide()
    {
        if (road is null) return;
        // Gives 1, -1 or 0; holding both brackets cancels out, and the line is then not redrawn.
        float dir = (Input.GetKey(Key.RightBracket) ? 1 : 0) - (Input.GetKey(Key.LeftBracket) ? 1 : 0);
        if (dir == 0) return;
        // Round the road and back: past its end the stretch comes in again from before the start.
        float span = road.roadLength + StretchLength;
        // Adding StretchLength shifts the range to start at 0 for the wrap, and subtracting it
        // shifts back. With a road of 24 the span is 36: a start of 23.95 moved by 0.08 becomes
        // 36.03, wraps to 0.03 and ends at -11.97, just before the road's start.
        stretchStart = Repeat(stretchStart + StretchLength + dir * SlideSpeed * Time.DeltaTime, span) - StretchLength;
        road.UpdateLineRenderer(stretchStart, stretchStart + StretchLength, StretchSpacing);
    }

    /// <summary>
    /// Floor makes negative values wrap upward, where the % operator would keep them negative:
    /// Repeat(-0.03, 36) gives 35.97. The length must be above zero, which StretchLength ensures
    /// for the span.
    /// </summary>
    static float Repeat(float t, float length) => t - MathF.Floor(t / length) * length;

    void ToggleStep()
    {
        if (step is null) return;
        if (stepSquashed)
        {
            // The reset is left to Step's reaction to being switched off and on; nothing here
            // stops the endless tweens or restores scale and colour.
            step.SceneObject.SetActive(false);
            step.SceneObject.SetActive(true);
            stepSquashed = false;
            return;
        }
        // Loops without end, 0.4 s each way, until the step is reset.
        step.Transform.TweenScale(new Vector3(1.25f, 0.45f, 1.25f), 0.4f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
        if (step.renderer?.Material is { } own)
        {
            // Captured before the tween starts, so that each swing back returns to the colour the
            // step had when V was pressed.
            var from = own.Color;
            var to = new Color(1f, 0.45f, 0.62f);
            float k = 0;
            Tweens.To(() => k, v => { k = v; own.Color = Color.Lerp(from, to, v); }, 1f, 0.4f)
                .SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo).SetTarget(own);
        }
        stepSquashed = true;
    }

    void BreakArm()
    {
        // Presses during the 2.5 s in which the arm is gone are ignored; otherwise a second break
        // would clear the list and start another timer.
        if (debris is null || _armBroken) return;
        _armParts.Clear();
        foreach (var part in arm)
        {
            _armParts.Add(part.Transform.Position);
            part.SetActive(false);
        }
        _armBroken = true;
        debris.OnDestryArmPart(_armParts);
        // The arm comes back for another go.
        Tweens.DelayedCall(2.5f, () =>
        {
            // The scene may have been torn down during the delay, so parts that no longer exist
            // are skipped.
            foreach (var part in arm) if (Alive(part)) part.SetActive(true);
            _armBroken = false;
        });
    }

    void RaiseEvent()
    {
        if (playerAndOpponents is null || character is null) return;
        raises++;
        // Reset before raising, because the listeners count up from it in Heard while they answer.
        _calls = 0;
        playerAndOpponents.Raise(character.Transform, opponents);
    }

    /// A listener's response: which call of this raise it was, and what it was handed.
    public void Heard(int listener, Transform player, List<Transform> opps)
    {
        _calls++;
        var label = listenerLabels[listener];
        if (label is null) return;
        // Worded for the two listeners of this lab: a count of 1 reads as 1st and anything later
        // as 2nd.
        string order = _calls == 1 ? "1st" : "2nd";
        label.Value = $"Listener {(listener == 0 ? "A (registered first)" : "B (registered later)")}: {order} call of raise {raises}\n{player.Name} and {opps.Count} opponents";
    }

    void PushBoxes()
    {
        foreach (var (box, home) in new[] { (weighted, _weightedHome), (plain, _plainHome) })
        {
            if (box is null) continue;
            // Both boxes go back upright and at rest before the push, so repeated presses start
            // alike and only the centre of mass sets the two apart.
            box.Teleport(home, Quaternion.Identity);
            box.Velocity = Vector3.Zero;
            box.AngularVelocity = Vector3.Zero;
            // The push acts 0.8 above the middle, at the top of the box, so it tips the box as
            // well as shoving it.
            box.AddForceAtPosition(new Vector3(1f, 0, 0), home + new Vector3(0, 0.8f, 0), ForceMode.Impulse);
        }
    }

    /// <summary>
    /// Called every frame but rewrites a text only when its flag has changed. The shown value is
    /// stored only if the label exists, and a missing game-started flag counts as NO.
    /// </summary>
    void Refresh()
    {
        int night = ButtonNightMode.isNightMode ? 1 : 0, started = gameStarted?.value == true ? 1 : 0;
        if (night != _shownNight && nightLabel is not null)
        {
            _shownNight = night;
            nightLabel.Value = $"night flag: {(night == 1 ? "ON" : "OFF")} · T writes it, a click shows it";
        }
        if (started != _shownStarted && statusLabel is not null)
        {
            _shownStarted = started;
            statusLabel.Value = $"2 · game started: {(started == 1 ? "YES" : "NO")}\nthe arm's breaking sound plays only while YES";
        }
    }
}
