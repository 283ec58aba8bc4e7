using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Input;
using Corvane.Engine.Rendering;
using Corvane.Engine.UI;
using Corvane.Internal;
using Corvane.Lunder;
using Corvane.Tarrow;

namespace Corvane.Kerfuzz.App.Labs;

/// `--scene paths-lab`: on a board facing the camera, an open three-node Bezier path whose line a tutorial hand draws
/// every 2.3 s, and a conveyor of boxes and cylinders running along a second, S-shaped path, growing in and shrinking
/// out, in the pattern "1,1,0", with a sideways wave. Keys: 1–4 template order (ORDER, YOYO, RANDOM, STARTEND),
/// R reverses the belt, W toggles the wave, H hides and shows the hand, E samples the first path again at step 1 and
/// shows the samples as dots. KERFUZZ_PATHS_LAB_DEMO=1 presses E by itself 1 s in.
public static class PathsLab
{
    static readonly Color Ink = new(0.16f, 0.12f, 0.26f), Board = new(0.99f, 0.96f, 0.9f), Stroke = new(0.45f, 0.3f, 0.95f);
    static readonly Color[] Parts = { new(1f, 0.42f, 0.4f), new(0.22f, 0.72f, 0.95f), new(1f, 0.78f, 0.22f), new(0.42f, 0.85f, 0.45f) };

    [DevScene("paths-lab")]
    public static void Build(Scene scene)
    {
        var s = RenderWorld.Current.Settings;
        s.GradientTop = new Color(0.42f, 0.62f, 0.98f);
        s.GradientBottom = new Color(0.84f, 0.92f, 1f);
        s.LightDirection = Vector3.Normalize(new Vector3(-0.3f, -0.8f, 0.6f));

        var camObj = scene.Create("Main Camera", tag: "MainCamera");
        camObj.Transform.Position = new Vector3(0, 3.6f, -13.5f);
        camObj.Transform.Rotation = Math3D.Euler(4f, 0, 0);
        var cam = camObj.AddComponent<Camera>();
        cam.ClearFlags = CameraClearFlags.Gradient;
        cam.FieldOfView = 50;

        Solid(scene, "Board", Primitives.RoundedBox(new Vector3(20, 9.4f, 0.4f), 0.35f, 3), Board, new Vector3(0, 3.6f, 0.75f), outline: true);
        Solid(scene, "Floor", Primitives.Box(new Vector3(60, 1, 30)), new Color(0.62f, 0.84f, 0.6f), new Vector3(0, -1.4f, 5));

        // The tutorial path: three nodes, a line that the hand reveals, a marker on every node.
        var tracePath = BezierCurve.Create(scene, "Tutorial path", loop: false,
            (new Vector3(-8.4f, 1.4f, 0), new Vector3(1.2f, 2.2f, 0), Vector3.Zero),
            (new Vector3(-5.2f, 6.0f, 0), new Vector3(2.0f, 0.1f, 0), new Vector3(-2.0f, -0.1f, 0)),
            (new Vector3(-1.4f, 1.8f, 0), Vector3.Zero, new Vector3(-0.4f, 2.6f, 0)));
        var line = tracePath.SceneObject.CreateChild("Line").AddComponent<LineRenderer>();
        line.StartWidth = line.EndWidth = 0.26f;
        tracePath.lineRenderer = line;
        tracePath.outlineColor = Stroke;
        foreach (var node in tracePath.SceneObject.GetComponentsInChildren<BezierNode>(includeInactive: true))
            Marker(node.SceneObject, "Ring", 0.55f, Stroke);

        var tutorial = scene.Create("Tutorial");
        var hand = tutorial.CreateChild("Hand");
        var handSprite = hand.CreateChild("Hand image").AddComponent<SpriteRenderer>();
        handSprite.Sprite = SpriteAtlas.Get("Hand");
        handSprite.Size = new Vector2(1.9f, 1.9f);
        handSprite.Color = Ink;
        // The fingertip sits on the path; the hand trails behind it, in front of everything.
        handSprite.Pivot = new Vector2(0.95f, 0.6f);
        handSprite.FaceCamera = true;
        handSprite.DepthTest = false;
        var anim = tutorial.AddComponent<TutoAnimation>();
        anim.bezierCurve = tracePath;
        anim.handParent = hand.Transform;

        // The conveyor's S-shaped path with a faint rail along it.
        var beltPath = BezierCurve.Create(scene, "Belt path", loop: false,
            (new Vector3(1.2f, 1.3f, 0), new Vector3(3.2f, 0, 0), Vector3.Zero),
            (new Vector3(5.2f, 3.8f, 0), new Vector3(0, 1.6f, 0), new Vector3(0, -1.6f, 0)),
            (new Vector3(9.0f, 6.3f, 0), Vector3.Zero, new Vector3(-3.2f, 0, 0)));
        var rail = beltPath.SceneObject.CreateChild("Rail").AddComponent<LineRenderer>();
        rail.StartWidth = rail.EndWidth = 0.1f;
        rail.ColorGradient = ColorGradient.Solid(new Color(0.55f, 0.5f, 0.62f, 0.7f));

        var belt = scene.Create("Conveyor").AddComponent<Treadmill>();
        belt.bezierCurve = beltPath;
        belt.meshTemplate.Add(BoxTemplate("Red box", Parts[0], rigidBody: false));
        belt.meshTemplate.Add(CylinderTemplate("Blue cylinder", Parts[1]));
        belt.meshTemplate.Add(BoxTemplate("Gold box", Parts[2], rigidBody: true));
        // Four templates against a pattern of three, so no template is always the hidden one.
        belt.meshTemplate.Add(CylinderTemplate("Green cylinder", Parts[3]));
        belt.spawnDist = 0.18f;
        belt.doRotate = true;
        belt.doAnimation = true;
        belt.AnimationSpeed = 1.4f;
        belt.scaleAtStartEnd = new Vector3(0.2f);
        belt.scaleTimeRatio = 1f;
        belt.hideObjectList = "1,1,0";
        belt.doWaveAnimation = true;
        belt.waveAmplitude = 0.28f;
        belt.waveLength = 70f;
        belt.waveSpeed = 220f;
        belt.waveSmoothRatio = 0.15f;
        belt.castShadows = true;
        belt.BindDoUpdate(LabRelays.PhysicsStep(scene));

        Caption(scene, "TUTORIAL HAND", new Vector3(-4.9f, 0.2f, 0.4f));
        Caption(scene, "CONVEYOR", new Vector3(5.1f, 0.2f, 0.4f));

        var keys = scene.Create("Lab keys").AddComponent<PathsLabKeys>();
        keys.tutorial = anim;
        keys.tracePath = tracePath;
        keys.belt = belt;
        keys.rail = rail;
        keys.status = Hud(scene);
        Log.Info("Paths lab: 1-4 template order, R reverses the belt, W toggles the wave, H hides the hand, E samples the first path at step 1.");
    }

    static SceneObject BoxTemplate(string name, Color color, bool rigidBody)
    {
        var t = SceneObject.CreateTemplate(name);
        var r = t.AddComponent<MeshRenderer>();
        r.Mesh = Primitives.RoundedBox(new Vector3(0.9f, 0.62f, 0.62f), 0.12f, 2);
        r.SharedMaterial = Look(color);
        if (rigidBody)
        {
            t.AddComponent<BoxCollider>().Size = new Vector3(0.9f, 0.62f, 0.62f);
            var rb = t.AddComponent<Rigidbody>();
            rb.IsKinematic = true;
            rb.UseGravity = false;
            t.AddComponent<TreadmillPart>().rigidbody = rb;
        }
        return t;
    }

    static SceneObject CylinderTemplate(string name, Color color)
    {
        var t = SceneObject.CreateTemplate(name);
        // A wheel rolling along the belt: its axis across the board.
        var wheel = t.CreateChild("Wheel");
        wheel.Transform.LocalRotation = Math3D.Euler(90, 0, 0);
        var r = wheel.AddComponent<MeshRenderer>();
        r.Mesh = Primitives.Cylinder(0.36f, 0.55f, 28);
        r.SharedMaterial = Look(color);
        return t;
    }

    static Material Look(Color color)
    {
        var m = new Material(color) { Name = "Belt part" };
        m.SetFloat("_OutlineWidth", 0.035f);
        m.SetColor("_OutlineColor", Ink);
        return m;
    }

    static void Solid(Scene scene, string name, Mesh mesh, Color color, Vector3 at, bool outline = false)
    {
        var o = scene.Create(name);
        o.Transform.Position = at;
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.SharedMaterial = new Material(color);
        if (outline) { r.SharedMaterial.SetFloat("_OutlineWidth", 0.05f); r.SharedMaterial.SetColor("_OutlineColor", Ink); }
        r.CastShadows = false;
    }

    static void Caption(Scene scene, string text, Vector3 at)
    {
        var o = scene.Create("Caption " + text);
        o.Transform.Position = at;
        var t = o.AddComponent<WorldText>();
        t.Text = text;
        t.Size = 0.5f;
        t.Color = new Color(0.55f, 0.48f, 0.72f);
        t.Outline = 0;
        t.FaceCamera = false;
    }

    internal static SpriteRenderer Marker(SceneObject parent, string sprite, float size, Color color)
    {
        var m = parent.CreateChild("Marker").AddComponent<SpriteRenderer>();
        m.Sprite = SpriteAtlas.Get(sprite);
        m.Size = new Vector2(size);
        m.Color = color;
        m.FaceCamera = true;
        return m;
    }

    static Text Hud(Scene scene)
    {
        var canvas = Ui.Canvas(scene, "Canvas", new Vector2(1920, 1080), 0.5f);
        var topLeft = new Vector2(0, 1);
        var panel = Ui.Image(canvas, "Panel", "RoundedRect", new Color(0.16f, 0.12f, 0.3f, 0.82f), topLeft, new Vector2(390, -120), new Vector2(720, 190));
        var title = Ui.Label(panel, "Title", "<b>PATHS LAB</b>", 50, Color.White, new Vector2(0.5f, 1), new Vector2(0, -46), new Vector2(660, 60), TextAnchor.MiddleLeft);
        Ui.Label(panel, "Keys", "1-4 order   R reverse   W wave   H hand   E samples", 25, new Color(1, 1, 1, 0.8f),
            new Vector2(0.5f, 1), new Vector2(0, -100), new Vector2(660, 36), TextAnchor.MiddleLeft);
        var status = Ui.Label(panel, "Status", "", 25, new Color(1f, 0.86f, 0.45f), new Vector2(0.5f, 1), new Vector2(0, -145), new Vector2(660, 36), TextAnchor.MiddleLeft);
        _ = title;
        return status;
    }
}

/// The paths lab's keys and its status line.
public sealed class PathsLabKeys : Component
{
    public TutoAnimation? tutorial;
    public BezierCurve? tracePath;
    public Treadmill? belt;
    public LineRenderer? rail;
    public Text? status;
    readonly List<SpriteRenderer> _dots = new();
    readonly bool _demo = Environment.GetEnvironmentVariable("KERFUZZ_PATHS_LAB_DEMO") == "1";
    bool _demoDone, _handHidden;
    (TEMPLATE_MODE, float, bool, int, int) _shown = (TEMPLATE_MODE.ORDER, float.NaN, false, -1, -1);

    protected override void OnSceneStart()
    {
        // The hand traces stored samples: an equal-step extraction made as the scene starts (the tutorial hid the
        // path at its creation, and only a shown path's nodes are sampled).
        if (tracePath is not null)
        {
            tracePath.SceneObject.SetActive(true);
            tracePath.CurveExtract(0.1f, false);
        }
        tutorial?.ShowAnimation();
        if (belt?.bezierCurve is { } beltPath && rail is not null)
        {
            // The rail follows the whole path; the conveyor lays its parts from spacings of its own afterwards.
            rail.SetPositions(new List<Vector3>(beltPath.CurveExtract(0.1f, false)));
        }
    }

    protected override void OnFrame()
    {
        if (belt is not null)
        {
            for (int k = 0; k < 4; k++)
                if (Input.GetKeyDown(Key.Alpha1 + k)) { belt.templateMode = (TEMPLATE_MODE)k; belt.Restart(); }
            if (Input.GetKeyDown(Key.R)) { belt.AnimationSpeed = -belt.AnimationSpeed; belt.Restart(); }
            if (Input.GetKeyDown(Key.W)) belt.doWaveAnimation = !belt.doWaveAnimation;
        }
        if (Input.GetKeyDown(Key.H)) ToggleHand();
        bool demo = _demo && !_demoDone && Time.TimeSinceLevelLoad >= 1f;
        if (demo) _demoDone = true;
        if (demo || Input.GetKeyDown(Key.E)) Resample();
        UpdateStatus();
    }

    void ToggleHand()
    {
        if (tutorial is null) return;
        _handHidden = !_handHidden;
        if (_handHidden) tutorial.HideAnimation(null);
        else
        {
            tutorial.SceneObject.SetActive(true);
            tutorial.ShowAnimation();
        }
    }

    void Resample()
    {
        if (tracePath is null) return;
        var points = tracePath.CurveExtract(1f, false);
        foreach (var d in _dots) EngineObject.Destroy(d.SceneObject);
        _dots.Clear();
        foreach (var p in points)
        {
            var dot = PathsLab.Marker(SceneObject, "Circle", 0.3f, new Color(1f, 0.45f, 0.3f));
            // Just in front of the line, so the dots read as the samples the line is drawn through.
            dot.Transform.Position = p + new Vector3(0, 0, -0.05f);
            _dots.Add(dot);
        }
        if (tutorial is { } t && !_handHidden) t.ShowAnimation();
    }

    void UpdateStatus()
    {
        if (status is null || belt is null) return;
        var now = (belt.templateMode, belt.AnimationSpeed, belt.doWaveAnimation, belt.treadmillPartsList.Count, tracePath?.pointList.Count ?? 0);
        if (now == _shown) return;
        _shown = now;
        status.Value = $"{now.Item1}   speed {now.Item2:+0.0;-0.0}   wave {(now.Item3 ? "on" : "off")}   {now.Item4} parts   {now.Item5} samples";
    }
}
