using System.Collections;
using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Input;
using Corvane.Engine.Rendering;
using Corvane.Engine.UI;
using Corvane.Internal;
using Corvane.Internal.UI.Preview3D;

namespace Corvane.Kerfuzz.App.Labs;

/// `--dev --scene dev-tools`: the developer screen tools around a few lit cubes. Holding HOLD for 5 s of real time
/// restarts the game from the boot road; S stores a screenshot in a level data asset (its Base64 length shows),
/// L loads it back into the preview, C crops 256 px around the mouse into the preview, P lays a photo over the view
/// (the cubes' renderers hide), O and X open and close the feature preview, and the tutorial finger follows the mouse.
/// The scene runs as an editor run (the finger exists only there) and ends that before a restart.
/// KERFUZZ_DEV_TOOLS_DEMO=1 saves, crops, opens the preview and starts a hold by itself (for screenshots).
public static class DevToolsLab
{
    static readonly Color Panel = new(0.16f, 0.12f, 0.3f, 0.86f), Accent = new(1f, 0.62f, 0.2f), Soft = new(1, 1, 1, 0.8f);
    static readonly Color[] CubeColors = { new(1f, 0.42f, 0.45f), new(0.3f, 0.72f, 1f), new(1f, 0.8f, 0.28f), new(0.5f, 0.86f, 0.5f) };
    static readonly Vector2 TopLeft = new(0, 1), BottomLeft = new(0, 0), Right = new(1, 0.5f), Centre = new(0.5f), Top = new(0.5f, 1);

    [DevScene("dev-tools", NeedsDev = true)]
    public static void Build(Scene scene)
    {
        // The finger is an editor tool; this scene is the editor for as long as it runs.
        CvEnvironment.isEditor = true;
        var s = RenderWorld.Current.Settings;
        s.GradientTop = new Color(0.3f, 0.5f, 0.92f);
        s.GradientBottom = new Color(0.8f, 0.88f, 1f);

        var camObj = scene.Create("Main Camera", tag: "MainCamera");
        camObj.Transform.Position = new Vector3(0, 3.2f, -9.5f);
        camObj.Transform.Rotation = Math3D.Euler(12f, 0, 0);
        var cam = camObj.AddComponent<Camera>();
        cam.ClearFlags = CameraClearFlags.Gradient;
        cam.FieldOfView = 50;

        var floor = scene.Create("Floor");
        floor.Transform.Position = new Vector3(0, -0.5f, 4);
        var fr = floor.AddComponent<MeshRenderer>();
        fr.Mesh = Primitives.RoundedBox(new Vector3(70, 1, 40), 0.4f, 3);
        fr.SharedMaterial = new Material(new Color(0.8f, 0.76f, 0.94f));

        var cubes = new List<MeshRenderer>();
        for (int i = 0; i < CubeColors.Length; i++)
        {
            var c = scene.Create($"Cube {i + 1}");
            c.Transform.Position = new Vector3(-4.2f + i * 1.9f, 0.75f + (i % 2) * 0.35f, 1.2f + (i % 2) * 0.8f);
            var r = c.AddComponent<MeshRenderer>();
            r.Mesh = Primitives.RoundedBox(new Vector3(1.2f), 0.16f, 3);
            r.SharedMaterial = Outlined(CubeColors[i]);
            c.AddComponent<BlobShadow>().Radius = 0.9f;
            c.AddComponent<Spin>().DegreesPerSecond = 24 + 9 * i;
            cubes.Add(r);
        }

        var data = new UILevelDataSO { Name = "Dev tools level", levelNum = 1 };
        var preview = scene.Create("Preview").AddComponent<ScreenTexture>();
        preview.Rect = new ViewRect(0.70f, 0.05f, 0.26f, 0.26f * 16 / 9);
        preview.BorderColor = Color.White;

        var hud = Ui.Canvas(scene, "HUD", new Vector2(1920, 1080), 0.5f, 10);
        var info = Ui.Image(hud, "Info", "RoundedRect", Panel, TopLeft, new Vector2(420, -130), new Vector2(800, 210));
        Ui.Label(info, "Title", "<b>DEV TOOLS</b>", 50, Color.White, Top, new Vector2(0, -46), new Vector2(740, 60), TextAnchor.MiddleLeft);
        Ui.Label(info, "Keys", "S save   L load   C crop   P photo   O / X preview", 26, Soft, Top, new Vector2(0, -100), new Vector2(740, 36), TextAnchor.MiddleLeft);
        var status = Ui.Label(info, "Status", "", 26, new Color(1f, 0.86f, 0.45f), Top, new Vector2(0, -150), new Vector2(740, 36), TextAnchor.MiddleLeft);
        Ui.Label(hud, "Preview caption", "PREVIEW", 26, Color.White, new Vector2(0.96f, 1), new Vector2(-200, -400), new Vector2(400, 36), TextAnchor.MiddleRight);

        // HOLD: a round button whose ring fills over the 5 s of a hold.
        var holdBase = Ui.Image(hud, "Hold", "Circle", Panel, BottomLeft, new Vector2(190, 190), new Vector2(250, 250));
        var ring = Ui.Image(holdBase, "Ring", "Circle", Accent, Centre, Vector2.Zero, new Vector2(226, 226));
        ring.Type = ImageType.Filled; ring.FillMethod = FillMethod.Radial360; ring.FillOrigin = FillOrigin.RadialTop;
        ring.FillAmount = 0; ring.RaycastTarget = false;
        var hole = Ui.Image(holdBase, "Hole", "Circle", new Color(0.2f, 0.16f, 0.36f), Centre, Vector2.Zero, new Vector2(176, 176));
        hole.RaycastTarget = false;
        Ui.Label(holdBase, "Label", "<b>HOLD</b>", 44, Color.White, Centre, new Vector2(0, 16), new Vector2(200, 56));
        var holdSeconds = Ui.Label(holdBase, "Seconds", "5 s to restart", 22, Soft, Centre, new Vector2(0, -30), new Vector2(200, 30));
        var trigger = holdBase.SceneObject.AddComponent<AspectRatioUtilityTrigger>();
        holdBase.SceneObject.AddComponent<HoldPress>().trigger = trigger;

        var photoPlayer = PhotoOverlay(scene, cubes);
        var featurePanel = FeaturePreview(scene, out var holders);

        var fingerCanvas = Ui.Canvas(scene, "Finger canvas", new Vector2(1920, 1080), 0.5f, 100);
        var finger = Ui.Image(fingerCanvas, "Finger", "Hand", new Color(0.18f, 0.14f, 0.3f), Centre, Vector2.Zero, new Vector2(130, 130));
        finger.RaycastTarget = false;
        // The fingertip is the point shown.
        ((RectTransform)finger.Transform).Pivot = new Vector2(0.95f, 0.6f);
        fingerCanvas.SceneObject.AddComponent<CanvasHandTuto>().fingerTuto = finger.SceneObject;

        var keys = scene.Create("Lab keys").AddComponent<DevToolsLabKeys>();
        keys.data = data;
        keys.preview = preview;
        keys.status = status;
        keys.ring = ring;
        keys.holdSeconds = holdSeconds;
        keys.trigger = trigger;
        keys.photo = photoPlayer;
        keys.featurePanel = featurePanel;
        keys.holders = holders;
        keys.camera = cam;
        Log.Info("Dev tools: hold HOLD 5 s to restart, S save, L load, C crop, P photo, O/X feature preview.");
    }

    static CanvasPhotoPlayer PhotoOverlay(Scene scene, List<MeshRenderer> cubes)
    {
        var canvas = Ui.Canvas(scene, "Photo canvas", new Vector2(1920, 1080), 0.5f, 5);
        var photo = Ui.Fill(canvas, "Photo").SceneObject.AddComponent<RawImage>();
        photo.RaycastTarget = false;
        var tag = Ui.Image(canvas, "Photo tag", "RoundedRect", Panel, new Vector2(0.5f, 0), new Vector2(0, 70), new Vector2(420, 70));
        Ui.Label(tag, "Text", "PHOTO OVERLAY", 30, Color.White, Centre, Vector2.Zero, new Vector2(400, 60));
        var player = scene.Create("Photo player").AddComponent<CanvasPhotoPlayer>();
        player.canvas = canvas.SceneObject;
        player.imagePhoto = photo;
        player._renderersToHide.AddRange(cubes);
        canvas.SceneObject.SetActive(false);
        return player;
    }

    /// The panel with its two slots; each slot's holder is a point in the world behind the slot's frame.
    static UILevelFeaturePreviewPanel FeaturePreview(Scene scene, out Transform[] holders)
    {
        var canvas = Ui.Canvas(scene, "Feature preview", new Vector2(1920, 1080), 0.5f, 8);
        var group = Ui.Rect(canvas, "Panel", Right, new Vector2(-250, -190), new Vector2(360, 470));
        var cg = group.SceneObject.AddComponent<CanvasGroup>();
        Ui.Image(group, "Back", "RoundedRect", new Color(0.16f, 0.12f, 0.3f, 0.55f), Centre, Vector2.Zero, new Vector2(360, 470)).RaycastTarget = false;
        Ui.Label(group, "Title", "<b>NEXT FEATURES</b>", 32, Color.White, Top, new Vector2(0, -38), new Vector2(340, 50));
        holders = new Transform[2];
        var elements = new UIFeatureElement[2];
        string[] names = { "NEXT", "LATER" };
        for (int i = 0; i < 2; i++)
        {
            var slot = Ui.Image(group, names[i], "Outline", Color.White, Top, new Vector2(0, -160 - i * 200), new Vector2(180, 150));
            slot.RaycastTarget = false;
            Ui.Label(slot, "Title", names[i], 24, Color.White, new Vector2(0.5f, 0), new Vector2(0, -20), new Vector2(180, 30));
            var element = slot.SceneObject.AddComponent<UIFeatureElement>();
            element.title = slot.SceneObject.GetComponentInChildren<Text>();
            holders[i] = scene.Create($"{names[i]} preview holder").Transform;
            element.objectToShowParent = holders[i];
            elements[i] = element;
        }
        var panel = canvas.SceneObject.AddComponent<UILevelFeaturePreviewPanel>();
        panel.canvasGroup = cg;
        panel.canvas = canvas;
        panel.nextFeature = elements[0];
        panel.laterFeature = elements[1];
        return panel;
    }

    static Material Outlined(Color c)
    {
        var m = new Material(c) { Name = "Dev cube" };
        m.SetFloat("_OutlineWidth", 0.04f);
        m.SetColor("_OutlineColor", new Color(0.16f, 0.12f, 0.26f));
        m.SetFloat("_Glossiness", 0.5f);
        return m;
    }

    /// A stand-in photo for the overlay until a screenshot is stored: a landscape at dusk.
    internal static Texture2D DefaultPhoto() => Texture2D.Generate(480, 270, (u, v) =>
    {
        var sky = Color.Lerp(new Color(0.98f, 0.55f, 0.42f), new Color(0.32f, 0.2f, 0.55f), v * 1.4f);
        float sun = new Vector2((u - 0.66f) * 1.78f, v - 0.55f).Length();
        if (sun < 0.12f) sky = new Color(1f, 0.9f, 0.6f);
        float hill = 0.72f + 0.07f * MathF.Sin(u * 9f) + 0.04f * MathF.Sin(u * 23f + 1f);
        if (v > hill) sky = Color.Lerp(new Color(0.25f, 0.16f, 0.36f), new Color(0.14f, 0.1f, 0.22f), (v - hill) * 3f);
        return sky;
    }, "Photo");
}

/// Passes the HOLD button's press and release to the restart trigger.
public sealed class HoldPress : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    public AspectRatioUtilityTrigger? trigger;
    public void OnPointerDown(PointerEventData e) => trigger?.OnSelectStart();
    public void OnPointerUp(PointerEventData e) => trigger?.OnSelectionEnd();
    public void OnPointerClick(PointerEventData e) => trigger?.OnClickedStart();
}

/// Turns its object about the vertical axis.
public sealed class Spin : Component
{
    public float DegreesPerSecond = 30;
    protected override void OnFrame() => Transform.Rotation = Math3D.Euler(0, Time.Now * DegreesPerSecond, 0);
}

/// The dev-tools lab's keys, the finger, the hold ring and the status line.
public sealed class DevToolsLabKeys : Component
{
    public UILevelDataSO? data;
    public ScreenTexture? preview;
    public Text? status;
    public Image? ring;
    public Text? holdSeconds;
    public AspectRatioUtilityTrigger? trigger;
    public CanvasPhotoPlayer? photo;
    public UILevelFeaturePreviewPanel? featurePanel;
    public Transform[] holders = [];
    public Camera? camera;
    public const int CropSize = 256;

    readonly bool _demo = Environment.GetEnvironmentVariable("KERFUZZ_DEV_TOOLS_DEMO") == "1";
    int _demoStep;
    bool _photoShown;
    float _shownHold = -1;
    Texture2D? _defaultPhoto;

    protected override void OnSceneStart() => Say("S stores a screenshot of this view.");

    protected override void OnFrame()
    {
        var pointer = Input.PointerPosition;
        if (_demo) pointer = Demo();
        CanvasHandTuto.ShowAtPosition(new Gesture(pointer, Input.PointerDelta, pointer, 0));

        if (Input.GetKeyDown(Key.S)) StartRoutine(SaveAfterDrawing());
        if (Input.GetKeyDown(Key.L)) Load();
        if (Input.GetKeyDown(Key.C)) Crop(pointer);
        if (Input.GetKeyDown(Key.P)) TogglePhoto();
        if (Input.GetKeyDown(Key.O)) OpenPreview();
        if (Input.GetKeyDown(Key.X)) featurePanel?.DOCLOSELevelFeaturePreviewPanel();
        ShowHold();
    }

    // The finger is an editor tool: the restart (which destroys this object) ends the editor run first.
    protected override void OnDestroyed() => CvEnvironment.isEditor = false;

    IEnumerator SaveAfterDrawing()
    {
        // The frame is captured once it is completely drawn, interface included.
        yield return Wait.EndOfFrame;
        if (data is null) yield break;
        data.SaveImage();
        Say(data.texture is { } t
            ? $"Screenshot {t.Width} x {t.Height}: Base64 {data.byteString.Length:N0} characters"
            : "No screen to capture in this run.");
    }

    void Load()
    {
        if (data is null || preview is null) return;
        if (data.byteString.Length <= 1) { Say("Nothing stored yet: S stores a screenshot."); return; }
        data.LoadImage();
        Show(data.texture);
        Say($"Loaded {data.texture?.Width} x {data.texture?.Height} from {data.byteString.Length:N0} characters");
    }

    void Crop(Vector2 pointer)
    {
        if (data?.texture is not { } shot || preview is null) { Say("Nothing to crop: S stores a screenshot first."); return; }
        // The crop counts rows from the bottom; the pointer from the top.
        int x = (int)pointer.X, y = shot.Height - (int)pointer.Y;
        Show(data.Crop(shot, x, y, CropSize));
        Say($"Cropped {CropSize} px around ({x}, {y})");
    }

    /// Shows a texture in the preview at its own proportions, right-aligned under the top-right corner.
    void Show(Texture2D? texture)
    {
        if (preview is null || texture is null) return;
        preview.Texture = texture;
        const float height = 0.3f;
        float width = height * texture.Width / texture.Height * Screen.Height / Screen.Width;
        preview.Rect = new ViewRect(0.96f - width, 0.05f, width, height);
    }

    void TogglePhoto()
    {
        if (photo is null) return;
        _photoShown = !_photoShown;
        if (_photoShown) photo.ChangePhotoAndHide3dRenderer(data?.texture ?? (_defaultPhoto ??= DevToolsLab.DefaultPhoto()));
        else photo.HidePhoto();
    }

    void OpenPreview()
    {
        if (featurePanel is null) return;
        featurePanel.DOOPENLevelFeaturePreviewPanel(null);
        featurePanel.DOOPENLevelFeaturePreviewPanelLATER(null);
        // The slots place nothing themselves: the lab puts a cube under each holder, behind its frame.
        var elements = new[] { featurePanel.nextFeature, featurePanel.laterFeature };
        for (int i = 0; i < elements.Length && i < holders.Length; i++)
        {
            var e = elements[i];
            if (e?.objectToShowParent is not { } holder || holder.ChildCount > 0) continue;
            PlaceBehind(holder, (RectTransform)e.Transform);
            var cube = holder.SceneObject.CreateChild("Preview cube");
            cube.Transform.LocalPosition = Vector3.Zero;
            var r = cube.AddComponent<MeshRenderer>();
            r.Mesh = Primitives.RoundedBox(new Vector3(0.26f), 0.05f, 3);
            r.SharedMaterial = new Material(i == 0 ? new Color(0.6f, 0.5f, 1f) : new Color(0.35f, 0.9f, 0.8f));
            cube.AddComponent<Spin>().DegreesPerSecond = i == 0 ? 60 : -45;
        }
    }

    void PlaceBehind(Transform holder, RectTransform slot)
    {
        if (camera is null || slot.SceneObject.GetComponentInParent<Canvas>() is not { } canvas) return;
        var r = UiModule.ScreenBounds(canvas.RootCanvas, slot);
        var centre = new Vector3(r.X + r.Width / 2, Screen.Height - (r.Y + r.Height / 2), 4f);
        holder.Position = camera.ScreenToWorldPoint(centre);
        holder.Rotation = camera.Transform.Rotation;
    }

    void ShowHold()
    {
        if (trigger is null || ring is null || holdSeconds is null) return;
        float held = trigger.selectStartTime;
        bool holding = Input.GetPointer() || _demo;
        float shown = holding ? MathF.Min(held, AspectRatioUtilityTrigger.HoldSeconds) : 0;
        if (MathF.Abs(shown - _shownHold) < 0.05f) return;
        _shownHold = shown;
        ring.FillAmount = shown / AspectRatioUtilityTrigger.HoldSeconds;
        holdSeconds.Value = shown > 0 ? $"{shown:0.0} s" : "5 s to restart";
    }

    void Say(string text)
    {
        if (status is not null) status.Value = text;
    }

    /// A scripted session for screenshots: save, crop around a cube, open the preview, then hold (not for long).
    Vector2 Demo()
    {
        float t = Time.TimeSinceLevelLoad;
        var holdPoint = new Vector2(Screen.Width * 0.045f, Screen.Height * 0.824f);
        if (_demoStep == 0 && t >= 1f) { _demoStep++; StartRoutine(SaveAfterDrawing()); }
        if (_demoStep == 1 && t >= 1.5f)
        {
            _demoStep++;
            // Without a screen (headless) there is nothing to crop; the session goes on.
            if (data?.texture is not null && photo is { _renderersToHide.Count: > 1 } p && camera is not null)
            {
                var s = camera.WorldToScreenPoint(p._renderersToHide[1].Transform.Position);
                Crop(new Vector2(s.X, s.Y));
            }
        }
        if (_demoStep == 2 && t >= 2f) { _demoStep++; OpenPreview(); }
        if (_demoStep == 3 && t >= 7.5f) { _demoStep++; trigger?.OnSelectStart(); }
        return _demoStep >= 4 ? holdPoint : new Vector2(Screen.Width * 0.5f, Screen.Height * 0.5f);
    }
}
