using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Input;
using Corvane.Engine.Rendering;
using Corvane.Engine.UI;
using Corvane.Internal;

namespace Corvane.Kerfuzz.App;

/// `--scene identity-lab`: the opponents' identities. The flag catalogue in a grid with its codes; ten capsules
/// walking slowly with the game's flag-and-nickname labels; 3-D flags on poles. N moves every label to the next
/// names, J/C/K show the Japanese, Chinese and Korean pickers' next picks, R rebuilds the queue as a first launch
/// for the current --language, F unfolds the next flag, D destroys one capsule (its label goes back to the pool).
public static class IdentityLab
{
    public const int Walkers = 10;
    /// About a fighter's height, so the labels float over the capsules as they do over the fighters.
    public const float CapsuleHeight = 3.6f;
    public static readonly string[] PoleFlags = { "us", "kr", "jp", "cn", "fr" };

    static readonly Color Ink = Color.FromBytes(38, 30, 64), Panel = Color.FromBytes(50, 40, 86, 225), Soft = Color.FromBytes(205, 200, 235);

    [DevScene("identity-lab")]
    public static void Build(Scene scene)
    {
        // The boot sets the language flags from --language; this scene starts without the boot.
        CvLocalizationManager.CheckIfEnglishOrChineseOrJapanese();
        var manager = NicknameManager.Create(scene);

        var cam = scene.Create("Camera", tag: "MainCamera");
        // The arena sits right of the catalogue panel.
        cam.Transform.Position = new Vector3(-3.2f, 11f, -25f);
        cam.Transform.Rotation = Math3D.Euler(22f, 0f, 0f);
        var camera = cam.AddComponent<Camera>();
        camera.FieldOfView = 45f;
        camera.ClearFlags = CameraClearFlags.Gradient;
        camera.BackgroundColor = Color.FromBytes(120, 190, 245);

        var ground = scene.Create("Ground");
        ground.Transform.Position = new Vector3(0, -0.25f, 0);
        var gr = ground.AddComponent<MeshRenderer>();
        gr.Mesh = Primitives.Box(new Vector3(120, 0.5f, 90));
        gr.SharedMaterial = new Material(Color.FromBytes(140, 205, 120));

        var palette = new[]
        {
            Color.FromBytes(240, 90, 90), Color.FromBytes(90, 150, 240), Color.FromBytes(250, 190, 60), Color.FromBytes(120, 200, 110),
            Color.FromBytes(190, 110, 230), Color.FromBytes(250, 140, 60), Color.FromBytes(70, 200, 200), Color.FromBytes(240, 120, 180),
            Color.FromBytes(150, 150, 160), Color.FromBytes(110, 120, 230),
        };
        var keys = scene.Create("Lab keys").AddComponent<IdentityLabKeys>();
        keys.manager = manager;
        for (int i = 0; i < Walkers; i++)
        {
            var c = scene.Create($"Capsule {i + 1}");
            // Two staggered rows, so the labels of neighbours stand apart on screen.
            bool back = i % 2 == 1;
            c.Transform.Position = new Vector3(-6.2f + (i / 2) * 4.1f + (back ? 2.05f : 0f), CapsuleHeight / 2, back ? 5f : -3f);
            var r = c.AddComponent<MeshRenderer>();
            r.Mesh = Primitives.Capsule(0.7f, CapsuleHeight);
            var m = new Material(palette[i]);
            m.SetFloat("_OutlineWidth", 0.03f);
            r.SharedMaterial = m;
            var w = c.AddComponent<PacingCapsule>();
            w.speed = 0.35f + 0.05f * (i % 4);
            w.span = 0.8f;
            w.phase = i * 0.9f;
            keys.capsules.Add(c);
        }
        for (int i = 0; i < PoleFlags.Length; i++)
        {
            var flag = Flag.Create(scene, "flag-" + PoleFlags[i], new Vector3(-5.6f + i * 3.15f, 0, -10.5f));
            flag.Transform.LocalScale = new Vector3(1.4f);
            keys.flags.Add(flag);
        }

        BuildInterface(scene, keys);
        Log.Info("Identity lab: N next names, J/C/K pickers, R rebuild the queue, F unfold a flag, D destroy a capsule.");
    }

    static void BuildInterface(Scene scene, IdentityLabKeys keys)
    {
        var canvas = Ui.Canvas(scene, "CANVAS IDENTITY LAB", new Vector2(1920, 1080), 0.5f, 10);
        var topLeft = new Vector2(0, 1);

        // The catalogue: every flag of the sprite sheet with the code it is listed under.
        var flags = IdentityAssets.Current.Flags;
        const int columns = 6;
        const float cellW = 96, cellH = 86;
        int rows = (flags.countries.Count + columns - 1) / columns;
        var panelSize = new Vector2(columns * cellW + 36, rows * cellH + 96);
        var panel = Ui.Image(canvas, "Catalogue", "RoundedRect", Panel, topLeft, new Vector2(24 + panelSize.X / 2, -24 - panelSize.Y / 2), panelSize);
        Shadowed(Ui.Label(panel, "Title", $"FLAG CATALOGUE  ·  {flags.countries.Count}", 34, Color.White, new Vector2(0.5f, 1), new Vector2(0, -38), new Vector2(panelSize.X, 50)));
        for (int i = 0; i < flags.countries.Count; i++)
        {
            var at = new Vector2(18 + (i % columns + 0.5f) * cellW, -78 - (i / columns + 0.5f) * cellH);
            var sprite = i < flags.stringList.Count ? flags.stringList[i] : null;
            Ui.Image(panel, "Flag " + flags.countries[i], sprite, Color.White, topLeft, at + new Vector2(0, 12), new Vector2(66, 44));
            Ui.Label(panel, "Code " + flags.countries[i], flags.countries[i], 24, Soft, topLeft, at - new Vector2(0, 28), new Vector2(cellW, 28));
        }

        // What the queue and the pickers hold now, under the catalogue.
        var infoSize = new Vector2(panelSize.X, 190);
        var info = Ui.Image(canvas, "Info", "RoundedRect", Panel, topLeft, new Vector2(24 + infoSize.X / 2, -24 - panelSize.Y - 16 - infoSize.Y / 2), infoSize);
        keys.info = Ui.Label(info, "Text", "", 28, Color.White, new Vector2(0.5f), Vector2.Zero, infoSize - new Vector2(44, 20), TextAnchor.MiddleLeft);
        keys.info.LineSpacing = 1.1f;

        // The keys, along the bottom right of the panels.
        float left = 24 + panelSize.X + 24, width = 1920 - 24 - left;
        var hint = Ui.Image(canvas, "Keys", "RoundedRectSmall", Panel, Vector2.Zero, new Vector2(left + width / 2, 52), new Vector2(width, 56));
        var keysText = Ui.Label(hint, "Text", "N NEXT NAMES  ·  J C K PICKERS  ·  R NEW QUEUE  ·  F UNFOLD A FLAG  ·  D REMOVE A CAPSULE",
            24, Color.White, new Vector2(0.5f), Vector2.Zero, new Vector2(width - 20, 50));
        keysText.Wrap = false;
        Shadowed(keysText);
    }

    static void Shadowed(Text t)
    {
        var o = t.SceneObject.AddComponent<Outline>();
        o.EffectColor = new Color(0, 0, 0, 0.35f);
        o.EffectDistance = new Vector2(2, -2);
    }
}

/// Walks its object slowly back and forth along x.
public sealed class PacingCapsule : Component
{
    public float speed = 0.4f, span = 1f, phase;
    Vector3 _start;

    protected override void OnSceneStart() => _start = Transform.Position;

    protected override void OnFrame() =>
        Transform.Position = _start + new Vector3(MathF.Sin(Time.Now * speed + phase) * span, 0, 0);
}

/// The identity lab's keys and its information panel.
public sealed class IdentityLabKeys : Component
{
    public NicknameManager? manager;
    public readonly List<SceneObject> capsules = new();
    public readonly List<Flag> flags = new();
    public readonly List<FlagAndNicknameInGame> labels = new();
    public Text? info;
    public string japanese = "-", chinese = "-", korean = "-";
    bool _labelled;
    // KERFUZZ_IDENTITY_LAB_DEMO=1 presses the keys by itself: the pickers once, then a flag every 0.4 s.
    readonly bool _demo = Environment.GetEnvironmentVariable("KERFUZZ_IDENTITY_LAB_DEMO") == "1";
    float _nextDemo = 1f;

    protected override void OnFrame()
    {
        // After every scene start, so the manager has handed its queue over.
        if (!_labelled)
        {
            _labelled = true;
            foreach (var c in capsules)
                if (IdentityLabels.Current.GetFlagAndNickname(c.Transform) is { } l) labels.Add(l);
            Refresh();
        }
        if (_demo && Time.Now >= _nextDemo) Demo();
        if (Input.GetKeyDown(Key.N)) NextNames();
        else if (Input.GetKeyDown(Key.J)) { japanese = Nickname.GetRandomJapaneseName(); Refresh(); }
        else if (Input.GetKeyDown(Key.C)) { chinese = Nickname.GetRandomChineseName(); Refresh(); }
        else if (Input.GetKeyDown(Key.K)) { korean = Nickname.GetRandomKoreanName(); Refresh(); }
        else if (Input.GetKeyDown(Key.R)) RebuildQueue();
        else if (Input.GetKeyDown(Key.F)) UnfoldNext();
        else if (Input.GetKeyDown(Key.D)) DestroyOne();
    }

    void Demo()
    {
        _nextDemo = Time.Now + 0.4f;
        if (japanese == "-")
        {
            japanese = Nickname.GetRandomJapaneseName();
            chinese = Nickname.GetRandomChineseName();
            korean = Nickname.GetRandomKoreanName();
        }
        UnfoldNext();
    }

    /// Every label still over a capsule takes the next nickname and a new country.
    public void NextNames()
    {
        foreach (var l in labels)
            if (l.isSpawned && l.target is { } t) l.INIT(t);
        Refresh();
    }

    /// The queue built again as on a first launch, for the language this run was started in.
    public void RebuildQueue()
    {
        if (manager is null) return;
        manager.BuildForFirstLaunch();
        Nickname.nicknames = manager.nicknames;
        Nickname.position = manager.savedPosition;
        Refresh();
    }

    public void UnfoldNext()
    {
        foreach (var f in flags)
            if (!f.isShowned) { f.SHOW(); break; }
        Refresh();
    }

    public void DestroyOne()
    {
        for (int i = capsules.Count - 1; i >= 0; i--)
        {
            if (!Alive(capsules[i])) continue;
            Destroy(capsules[i]);
            break;
        }
        Refresh();
    }

    void Refresh()
    {
        if (info is null) return;
        var queue = Nickname.nicknames?.value;
        string language = CvLocalizationManager.isKorean ? "Korean" : CvLocalizationManager.isJapanese ? "Japanese"
            : CvLocalizationManager.isChinese ? "Chinese" : CvLocalizationManager.isFrench ? "French" : "English";
        string next = queue is { Count: > 0 } ? queue[0] : "-";
        info.Value = $"LANGUAGE  {language}\nQUEUE  {queue?.Count ?? 0} names  ·  next <color=#FFD54A>{next}</color>\n"
            + $"PICKERS  J {japanese}  ·  C {chinese}  ·  K {korean}\nFLAGS UNFOLDED  {flags.Count(f => f.isShowned)} / {flags.Count}";
    }
}
