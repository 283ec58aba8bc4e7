using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Input;
using Corvane.Engine.Rendering;

namespace Corvane.Kerfuzz.App;

/// `--scene slice-lab`: primitives, an L-shaped block, a vase and a fighter on a row of pedestals, each crossed by a
/// cutting plane (a see-through disc) that a drag of the mouse turns, the same way for all. Space cuts every shape by its plane
/// (again and again: the halves are cut too), P drops the pieces as loose bodies, K cuts the fighter as a cutting
/// weapon would, R puts everything back. The caps show in their own colour.
public static class SliceLab
{
    static readonly Color Ink = new(0.13f, 0.1f, 0.2f);

    [DevScene("slice-lab")]
    public static void Build(Scene scene)
    {
        var s = RenderWorld.Current.Settings;
        s.GradientTop = new Color(0.42f, 0.62f, 1f);
        s.GradientBottom = new Color(0.86f, 0.93f, 1f);
        s.HeightFogColor = new Color(0.8f, 0.9f, 1f);
        s.HeightFogStart = -0.8f; s.HeightFogEnd = -9f;

        var cam = scene.Create("Main Camera", tag: "MainCamera");
        cam.Transform.Position = new Vector3(0, 7.2f, -10.6f);
        cam.Transform.Rotation = Math3D.LookRotation(new Vector3(0, 0.9f, 1.2f) - cam.Transform.Position, Vector3.UnitY);
        var c = cam.AddComponent<Camera>();
        c.FieldOfView = 50; c.ClearFlags = CameraClearFlags.Gradient; c.FarClip = 200;

        var floor = scene.Create("Floor", LayersInt.Ground);
        floor.Transform.Position = new Vector3(0, -0.5f, 1.5f);
        floor.AddComponent<BoxCollider>().Size = new Vector3(30, 1, 14);
        Paint(floor, Primitives.RoundedBox(new Vector3(30, 1, 14), 0.4f, 3), Plain(new Color(0.98f, 0.9f, 0.62f)));
        var far = scene.Create("Backdrop");
        far.Transform.Position = new Vector3(0, -1.6f, 22f);
        Paint(far, Primitives.Sphere(0.5f, 20, 12), Plain(new Color(0.62f, 0.9f, 0.66f))).Transform.LocalScale = new Vector3(70, 12, 22);

        var lab = scene.Create("Slice lab").AddComponent<SliceLabControls>();
        lab.Scene = scene;
        lab.Camera = c;
        lab.Rebuild();

        var title = scene.Create("Title").AddComponent<WorldText>();
        title.Text = "slice lab"; title.Size = 0.9f; title.Color = new Color(1f, 0.86f, 0.25f); title.Outline = 0.08f;
        title.Transform.Position = new Vector3(0, 4.1f, 5.5f);
        var keys = scene.Create("Keys").AddComponent<WorldText>();
        keys.Text = "drag to turn the planes   SPACE cut   P drop   K cut the fighter   R reset";
        keys.Size = 0.32f; keys.Color = Color.White; keys.Outline = 0.12f;
        keys.Transform.Position = new Vector3(0, 3.35f, 5.5f);
        Log.Info("Slice lab: drag the mouse to turn the planes; Space cuts, P drops the pieces, K cuts the fighter, R resets.");
        if (Environment.GetEnvironmentVariable("KERFUZZ_SLICE_LAB_DEMO") == "1") LabDemoKeys.Install(DemoScript);
    }

    /// A cut of every shape, then the fighter's, for the screenshot.
    static readonly LabDemoKeys.Hold[] DemoScript =
    {
        new(Key.Space, 0.8f, 0.9f), new(Key.K, 1.9f, 2.0f),
    };

    internal static Material Plain(Color c) => new(c) { Name = "Plain" };

    internal static Material Outlined(Color c)
    {
        var m = new Material(c) { Name = "Outlined" };
        m.SetFloat("_OutlineWidth", FighterTemplate.OutlineWidth);
        m.SetColor("_OutlineColor", Ink);
        return m;
    }

    internal static MeshRenderer Paint(SceneObject o, Mesh mesh, Material m) => LeftoversLab.Shape(o, mesh, m);
}

/// The lab's plane and keys.
public sealed class SliceLabControls : Component
{
    public Scene? Scene;
    public Camera? Camera;
    /// The planes' tilt from level (mouse up and down) and turn about the vertical (mouse left and right), degrees.
    public float tilt = -30f, turn = 25f;
    public static readonly Color CapColour = new(1f, 0.5f, 0.66f);

    readonly List<MeshCutterComponentV2> _cutters = new();
    readonly List<Vector3> _centres = new();
    readonly List<SceneObject> _discs = new(), _pedestals = new();
    StandingFighter? _fighter;
    Vector2 _lastPointer;
    bool _pointerSeen;

    static readonly (string Name, Func<Mesh> Mesh, Color Colour, float Lift)[] Shapes =
    {
        ("Box", () => Primitives.Box(1.2f), new(1f, 0.42f, 0.42f), 0.6f),
        ("Sphere", () => Primitives.Sphere(0.7f, 28, 18), new(0.3f, 0.72f, 1f), 0.7f),
        ("L-shape", () => Primitives.LShape(new Vector3(1.6f, 1.6f, 0.9f), 0.6f), new(0.72f, 0.52f, 1f), 0.8f),
        ("Cylinder", () => Primitives.Cylinder(0.55f, 1.5f, 32), new(1f, 0.76f, 0.25f), 0.75f),
        ("Capsule", () => Primitives.Capsule(0.45f, 1.7f, 24, 8), new(0.45f, 0.88f, 0.5f), 0.85f),
    };

    /// Puts the shapes, the vase and the fighter back on their pedestals, whole.
    public void Rebuild()
    {
        if (Scene is null) return;
        foreach (var cutter in _cutters) if (cutter.IsAlive) Destroy(cutter.SceneObject);
        foreach (var o in _pedestals) if (o.IsAlive) Destroy(o);
        _cutters.Clear(); _centres.Clear(); _pedestals.Clear();
        foreach (var part in SceneObject.FindObjectsOfType<MeshCutterPart>()) Destroy(part.SceneObject);
        if (_fighter is not null && _fighter.IsAlive) Destroy(_fighter.SceneObject);
        var pedestal = Primitives.Cylinder(0.85f, 0.3f, 32);
        var white = SliceLab.Plain(new Color(0.97f, 0.97f, 1f));
        for (int i = 0; i <= Shapes.Length; i++)
        {
            float x = -7.8f + i * 2.6f;
            var p = Scene.Create("Pedestal", LayersInt.Walls);
            p.Transform.Position = new Vector3(x, 0.15f, 0.5f);
            SliceLab.Paint(p, pedestal, white).CastShadows = false;
            p.AddComponent<BoxCollider>().Size = new Vector3(1.5f, 0.3f, 1.5f);
            _pedestals.Add(p);
            _cutters.Add(i < Shapes.Length ? Shape(x, Shapes[i]) : Vase(x));
            _centres.Add(new Vector3(x, i < Shapes.Length ? 0.3f + Shapes[i].Lift : 1.1f, 0.5f));
        }
        _fighter = FighterTemplate.Spawn<StandingFighter>(Scene, new Vector3(7.8f, 0.3f, 0.6f), 180f, new PlayerColor("BLUE", new Color(0.25f, 0.55f, 1f)),
            "Lab fighter", false, new RagdollSettings());
        _fighter.SetHealth(100f);
        FaceExpression.Attach(_fighter);
    }

    MeshCutterComponentV2 Shape(float x, (string Name, Func<Mesh> Mesh, Color Colour, float Lift) s)
    {
        var root = Scene!.Create(s.Name + " cutter");
        var cutter = Cutter(root);
        var look = root.CreateChild(s.Name);
        look.Transform.Position = new Vector3(x, 0.3f + s.Lift, 0.5f);
        look.Transform.Rotation = Math3D.Euler(0f, 25f, 0f);
        SliceLab.Paint(look, s.Mesh(), SliceLab.Outlined(s.Colour));
        return cutter;
    }

    MeshCutterComponentV2 Vase(float x)
    {
        var root = Scene!.Create("Vase cutter");
        var cutter = Cutter(root);
        var vase = BreakableProps.MakeVase(root.Transform);
        vase.Transform.Position = new Vector3(x, 0.3f, 0.5f);
        vase.Transform.LocalScale = new Vector3(1.3f);
        // The vase's own breakable parts stay out of it: here only the lab's plane cuts.
        foreach (var plane in vase.GetComponentsInChildren<MeshCutterPlane>()) DestroyImmediate(plane.SceneObject);
        DestroyImmediate(vase.GetComponent<BreakableObject>());
        DestroyImmediate(vase.GetComponent<MeshCutterComponent>());
        DestroyImmediate(vase.GetComponent<Rigidbody>());
        return cutter;
    }

    static MeshCutterComponentV2 Cutter(SceneObject root)
    {
        var cutter = root.AddComponent<MeshCutterComponentV2>();
        cutter.ObjectContainer = root.Transform;
        cutter.separation = 0.18f;
        cutter.capColor = CapColour;
        cutter.addRigidbody = false;
        // The pieces stay until reset (or dropped).
        cutter.minDestroyTimer = cutter.maxDestroyTimer = 600f;
        return cutter;
    }

    Quaternion PlaneRotation => Math3D.Euler(tilt, turn, 0f);

    protected override void OnFrame()
    {
        var pointer = Input.PointerPosition;
        // Dragging with the left button turns the planes.
        if (_pointerSeen && Input.GetPointer() && pointer != _lastPointer)
        {
            var d = pointer - _lastPointer;
            turn = (turn + d.X * 0.4f) % 360f;
            tilt = Math.Clamp(tilt + d.Y * 0.3f, -85f, 85f);
        }
        _lastPointer = pointer; _pointerSeen = true;
        DrawDiscs();
        if (Input.GetKeyDown(Key.Space)) Cut();
        if (Input.GetKeyDown(Key.P)) Drop();
        if (Input.GetKeyDown(Key.K) && _fighter is { IsAlive: true } f && f.GetComponent<MeshCutterComponent>() is null)
        {
            // Limp and cut as a cutting weapon's kill cuts (without the death's faded colours).
            f.ActivateRagdoll();
            f.SliceBody(f.Body!.Transform.Position, PlaneRotation);
        }
        if (Input.GetKeyDown(Key.R)) Rebuild();
    }

    /// Every shape the plane crosses is cut, halves of earlier cuts too, and the sides move apart.
    void Cut()
    {
        for (int i = 0; i < _cutters.Count; i++)
        {
            var cutter = _cutters[i];
            if (!cutter.IsAlive) continue;
            var plane = cutter.SceneObject.CreateChild("Cut plane");
            plane.Transform.SetPositionAndRotation(_centres[i], PlaneRotation);
            cutter.planes.Clear();
            cutter.planes.Add(plane.AddComponent<MeshCutterPlane>());
            cutter.CutMesh();
        }
    }

    /// The pieces become loose bodies that tumble off the pedestals and shrink away.
    void Drop()
    {
        foreach (var cutter in _cutters)
        {
            if (!cutter.IsAlive) continue;
            cutter.planes.Clear();
            cutter.CutMesh(0f, true, 4f, Vector3.Zero, null, "Ground", "Untagged", 4f, 8f, 2f);
        }
    }

    /// Each plane as a see-through disc through its shape, turned as the mouse turns them.
    void DrawDiscs()
    {
        if (Scene is null) return;
        if (_discs.Count < _centres.Count + 1)
        {
            var disc = Primitives.Cylinder(1.15f, 0.02f, 40);
            var m = new Material(new Color(1f, 1f, 1f, 0.3f)) { Name = "Plane disc", RenderQueue = 3000 };
            while (_discs.Count < _centres.Count + 1)
            {
                var o = Scene.Create("Plane disc");
                SliceLab.Paint(o, disc, m).CastShadows = false;
                _discs.Add(o);
            }
        }
        for (int i = 0; i < _centres.Count; i++) _discs[i].Transform.SetPositionAndRotation(_centres[i], PlaneRotation);
        // The fighter's: at its chest while it stands whole.
        var f = _discs[_centres.Count];
        bool whole = _fighter is { IsAlive: true } ff && ff.GetComponent<MeshCutterComponent>() is null && ff.Body is not null;
        f.SetActive(whole);
        if (whole) f.Transform.SetPositionAndRotation(_fighter!.Body!.Transform.Position, PlaneRotation);
    }
}
