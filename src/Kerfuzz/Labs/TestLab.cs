using System.Collections;
using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Input;
using Corvane.Engine.Rendering;
using Corvane.Engine.UI;

namespace Corvane.Kerfuzz.App;

/// `--scene test-lab`: the makers' test-scene components together. The on-screen console along the bottom; the
/// location probe, run at the start on the desktop's service (it fails at once) and again with 1, 2 or 3 on a service
/// that never comes up, one that fails, and one that comes up after two seconds; three cubes showing random layers of
/// a three-layer texture array; a 3 × 3 × 3 grid of copies; a logo cube that opens `KERFUZZ_CHANNEL_URL` when clicked
/// (unset: nothing); and L, which reloads the scene: the label kept across loads survives, one more copy each time,
/// and the cube whose renderer was switched off at its start stays unseen (its shadow gives it away).
/// KERFUZZ_TEST_LAB_DEMO=1 plays a short script of those keys (for screenshots).
public static class TestLab
{
    public const string Name = "test-lab";
    public const string ChannelUrlVariable = "KERFUZZ_CHANNEL_URL";
    /// The fix the succeeding stub reports.
    public static readonly LocationInfo LabFix = new(48.8584f, 2.2945f, 35f, 12f, 1714566896.25);
    static readonly Color Ink = new(0.13f, 0.1f, 0.2f);

    [DevScene(Name)]
    public static void Build(Scene scene)
    {
        var s = RenderWorld.Current.Settings;
        s.GradientTop = new Color(0.42f, 0.36f, 0.78f);
        s.GradientBottom = new Color(0.9f, 0.78f, 0.95f);
        s.DistanceFogColor = new Color(0.88f, 0.8f, 0.95f);

        var camObject = scene.Create("Main Camera", tag: "MainCamera");
        camObject.Transform.Position = new Vector3(-1.1f, 3.1f, -6.3f);
        camObject.Transform.LookAt(new Vector3(0.5f, -0.9f, 1.6f));
        var cam = camObject.AddComponent<Camera>();
        cam.FieldOfView = 50; cam.ClearFlags = CameraClearFlags.Gradient;

        var floor = scene.Create("Floor");
        floor.Transform.Position = new Vector3(0, -0.05f, 2);
        Shape(floor, Primitives.RoundedBox(new Vector3(16, 0.1f, 10), 0.05f, 2), new Material(new Color(0.95f, 0.93f, 0.98f)) { Name = "Lab floor" })
            .CastShadows = false;
        floor.AddComponent<BoxCollider>().Size = new Vector3(16, 0.1f, 10);

        var console = scene.Create("Console").AddComponent<ScrollingTextArea>();
        console.height = 190; console.xPadding = 24; console.yPadding = 16;
        var probe = scene.Create("Location probe").AddComponent<TestLocationService>();
        probe.console = console;

        Grid(scene);
        TextureArray(scene);
        Logo(scene);
        HiddenCube(scene);
        KeptLabel(scene);

        var keys = scene.Create("Lab keys").AddComponent<TestLabKeys>();
        keys.probe = probe;
        if (System.Environment.GetEnvironmentVariable("KERFUZZ_TEST_LAB_DEMO") is { Length: > 0 }) LabDemoKeys.Install(LabDemoKeys.TestLabScript);
        Log.Info("Test lab: 1, 2, 3 probe the location stubs; click the logo; L reloads.");
    }

    static void Grid(Scene scene)
    {
        var template = SceneObject.CreateTemplate("Grid cube");
        var m = new Material(new Color(0.55f, 0.8f, 1f)) { Name = "Grid cube" };
        m.SetFloat("_OutlineWidth", 0.02f);
        m.SetColor("_OutlineColor", Ink);
        Shape(template, Primitives.RoundedBox(new Vector3(0.42f), 0.05f, 2), m);
        var builder = scene.Create("Grid builder");
        builder.Transform.Position = new Vector3(-1, 0, 0);   // copies start at the world origin wherever this is
        builder.AddComponent<BuildScene>().templateObject = template.Transform;
        Label(scene, "27 copies from the origin", new Vector3(0.44f, 1.75f, 0.44f));
    }

    static void TextureArray(Scene scene)
    {
        var layers = new[]
        {
            Texture2D.Generate(256, 256, (u, v) => (int)(u * 8 + v * 8) % 2 == 0 ? new Color(1f, 0.55f, 0.2f) : new Color(1f, 0.92f, 0.8f), "Stripes"),
            Texture2D.Generate(256, 256, (u, v) =>
            {
                var d = new Vector2(u * 4 % 1 - 0.5f, v * 4 % 1 - 0.5f).Length();
                return d < 0.28f ? new Color(0.2f, 0.45f, 1f) : new Color(0.85f, 0.92f, 1f);
            }, "Dots"),
            Texture2D.Generate(256, 256, (u, v) => ((int)(u * 4) + (int)(v * 4)) % 2 == 0 ? new Color(0.3f, 0.8f, 0.45f) : new Color(0.9f, 1f, 0.9f), "Checks"),
        };
        var shared = new Material(Color.White) { Name = "Texture array" };
        var renderers = new MeshRenderer?[3];
        for (int i = 0; i < 3; i++)
        {
            var cube = scene.Create($"Array cube {i + 1}");
            cube.Transform.Position = new Vector3(-3.9f + i * 1.25f, 0.55f, 1.2f - i * 0.3f);
            renderers[i] = Shape(cube, Primitives.Box(0.9f), shared);
            cube.AddComponent<LabSpin>().DegreesPerSecond = 25 + 10 * i;
            cube.AddComponent<BlobShadow>().Radius = 0.6f;
        }
        var demo = scene.Create("Texture2dArrayTest").AddComponent<Texture2dArrayTest>();
        demo.material = shared;
        demo.textures = layers;
        demo.renderers = renderers;
        Label(scene, "one material, layer by index", new Vector3(-2.7f, 1.55f, 0.9f));
    }

    static void Logo(Scene scene)
    {
        var logo = scene.Create("Channel logo");
        logo.Transform.Position = new Vector3(3.6f, 0.6f, 1f);
        var red = new Material(new Color(1f, 0.25f, 0.3f)) { Name = "Logo" };
        red.SetFloat("_OutlineWidth", 0.03f);
        red.SetColor("_OutlineColor", Ink);
        Shape(logo, Primitives.RoundedBox(new Vector3(1.3f, 0.9f, 0.3f), 0.2f, 3), red);
        // A three-sided prism facing the camera, one corner pointing right: the play sign.
        var play = logo.CreateChild("Play");
        play.Transform.LocalPosition = new Vector3(0.04f, 0, -0.16f);
        play.Transform.LocalRotation = Math3D.Euler(-90, 0, 0) * Math3D.Euler(0, 90, 0);
        Shape(play, Primitives.Cylinder(0.24f, 0.04f, 3), new Material(Color.White) { Name = "Play" });
        logo.AddComponent<BoxCollider>().Size = new Vector3(1.3f, 0.9f, 0.3f);
        logo.AddComponent<BlobShadow>().Radius = 0.7f;
        string url = System.Environment.GetEnvironmentVariable(ChannelUrlVariable) ?? "";
        logo.AddComponent<VideoChannelLogo>().channelUrl = url;
        Label(scene, url.Length > 0 ? "click: opens the channel" : "click: no channel set", new Vector3(3.6f, 1.4f, 1f));
    }

    static void HiddenCube(Scene scene)
    {
        var cube = scene.Create("Unseen cube");
        cube.Transform.Position = new Vector3(5.5f, 0.4f, 0.2f);
        var r = Shape(cube, Primitives.Box(0.8f), new Material(new Color(0.4f, 0.4f, 0.4f)));
        cube.AddComponent<DisableRendererAtStart>().myRenderer = r;
        cube.AddComponent<BoxCollider>().Size = new Vector3(0.8f);
        cube.AddComponent<BlobShadow>().Radius = 0.6f;
        Label(scene, "an unseen cube", new Vector3(5.5f, 1.1f, 0.2f));
    }

    /// A label that survives every reload; the lab builds another copy each time, as the component keeps them all.
    static void KeptLabel(Scene scene)
    {
        var canvas = Ui.Canvas(scene, "KEPT LABEL", new Vector2(1920, 1080), 0.5f, 20);
        canvas.SceneObject.AddComponent<DontDestroyMeOnLoad>();
        var back = Ui.Image(canvas, "Back", "RoundedRect", new Color(0.1f, 0.08f, 0.2f, 0.7f), new Vector2(1, 1), new Vector2(-250, -60), new Vector2(460, 70));
        var text = Ui.Label(back, "Text", "", 28, Color.White, new Vector2(0.5f), Vector2.Zero, new Vector2(440, 60));
        canvas.SceneObject.AddComponent<KeptCopyLabel>().text = text;
    }

    static void Label(Scene scene, string text, Vector3 at)
    {
        var t = scene.Create("Label").AddComponent<WorldText>();
        t.Text = text; t.Size = 0.26f; t.Color = Color.White;
        t.Transform.Position = at;
    }

    static MeshRenderer Shape(SceneObject o, Mesh mesh, Material m) => LeftoversLab.Shape(o, mesh, m);

    /// The bounce-back scenes: each lands on the boot road.
    [DevScene("bounce-fake")]
    public static void BuildBounceFake(Scene scene) => scene.Create("Fake scene").AddComponent<FakeScene>();

    [DevScene("bounce-empty")]
    public static void BuildBounceEmpty(Scene scene) => scene.Create("Empty scene").AddComponent<EmptySceneScript>();
}

/// The test lab's keys: 1, 2 and 3 rerun the probe on a location stub, L reloads the lab.
public sealed class TestLabKeys : Component
{
    public TestLocationService? probe;

    protected override void OnFrame()
    {
        if (Input.GetKeyDown(Key.Alpha1)) Probe(ScriptedLocationService.NeverReady());
        if (Input.GetKeyDown(Key.Alpha2)) Probe(new ScriptedLocationService(0, fails: true));
        if (Input.GetKeyDown(Key.Alpha3)) Probe(new ScriptedLocationService(2f, fix: TestLab.LabFix));
        if (Input.GetKeyDown(Key.L)) StartRoutine(Reload());
    }

    void Probe(ILocationService service)
    {
        if (probe is null) return;
        // A probe still waiting is called off, and its service stopped, before the next one starts.
        probe.SceneObject.SetActive(false);
        probe.SceneObject.SetActive(true);
        probe.service = service;
        probe.StartRoutine(probe.Probe());
    }

    // Between frames, so the old scene finishes the frame it asked in.
    static IEnumerator Reload()
    {
        yield return Wait.EndOfFrame;
        SceneManager.LoadBuilt(TestLab.Name, TestLab.Build);
    }
}

/// Says which copy of the kept label it is, and stacks the copies down the corner.
public sealed class KeptCopyLabel : Component
{
    public Text? text;
    int _copy;

    protected override void OnCreated()
    {
        _copy = SceneObject.FindObjectsOfType<KeptCopyLabel>().Count;
        if (text is null) return;
        text.Value = _copy == 1 ? "kept across loads (L reloads)" : $"kept across loads: copy {_copy}";
        var back = (RectTransform)text.Transform.Parent!;
        back.AnchoredPosition += new Vector2(0, -80 * (_copy - 1));
    }
}

/// Turns its object about the vertical axis.
public sealed class LabSpin : Component
{
    public float DegreesPerSecond = 30;
    protected override void OnFrame() => Transform.Rotate(new Vector3(0, DegreesPerSecond * Time.DeltaTime, 0), worldSpace: true);
}
