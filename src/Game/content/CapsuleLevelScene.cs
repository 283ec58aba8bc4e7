using System.Globalization;
using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Input;
using Corvane.Engine.Rendering;
using Corvane.Engine.Storage;
using Corvane.Engine.UI;
using Corvane.Internal;
using Corvane.Internal.UI;

using static Corvane.Internal.EventBindings;

namespace Corvane.Kerfuzz;

/// The capsule level, a developer scene: a ground and a wall in the level's palette, a capsule the floating
/// joystick moves, spinning coins, and the real level life cycle and interface around them.
/// With --dev, W wins and L loses through the game manager's own success and game-over paths.
public static class CapsuleLevelScene
{
    public static readonly Vector2 Arena = new(7.5f, 5.5f);   // half extents of the walkable ground
    public static readonly Vector3 HealthBarOffset = new(0, 2.2f, 0);
    public const float WallZ = 5.5f;

    public static void Build(Scene scene)
    {
        var a = GameSceneAssets.Current;
        var fw = FrameworkAssets.Current;
        PersistentServices.Ensure(scene);

        // Each build brings new materials: only those are painted from now on.
        foreach (var key in a.palettes.keys) a.palettes.dicoKeyMat![key] = new();

        var camObject = scene.Create("Main Camera", tag: "MainCamera");
        camObject.Transform.Position = new Vector3(0, 11f, -11f);
        camObject.Transform.LookAt(new Vector3(0, 0, 0.5f));
        var cam = camObject.AddComponent<Camera>();
        var background = CanvasBackground.Create(scene, Color.White, Color.White);
        var painter = background.SceneObject.AddComponent<PaletteBackground>();
        painter.palette = a.palettes;
        painter.background = background;

        var ground = scene.Create("Ground", layer: 14);
        Shape(ground, Primitives.Box(new Vector3(Arena.X * 2 + 1f, 0.4f, Arena.Y * 2 + 1f)), a.palettes, "ground_color");
        ground.Transform.Position = new Vector3(0, -0.2f, 0);

        var wall = scene.Create("Wall", layer: 16);
        Shape(wall, Primitives.Box(new Vector3(Arena.X * 2 + 1f, 2.2f, 0.6f)), a.palettes, "wall_color");
        wall.Transform.Position = new Vector3(0, 1.1f, WallZ + 0.3f);

        var player = scene.Create("Player", layer: 10, tag: "Player");
        player.Transform.Position = new Vector3(0, 0, -2f);
        var skin = new Material(new Color(0f, 179 / 255f, 1f));
        Part(player, Primitives.Capsule(0.45f, 1.85f), skin, new Vector3(0, 0.925f, 0));

        var (healthBar, arrow) = BuildIndicators(scene, player);

        var coins = new List<Coin3DSelfSpawn>();
        var coinTemplate = a.CoinTemplate();
        for (int i = 0; i < 6; i++)
        {
            var spot = scene.Create($"Coin spot {i}");
            spot.Transform.Position = new Vector3(-5f + i * 2f, 0.9f, i % 2 == 0 ? 1.5f : -0.5f);
            spot.SetActive(false);
            var s = spot.AddComponent<Coin3DSelfSpawn>();
            s.template = coinTemplate;
            spot.SetActive(true);
            coins.Add(s);
        }

        var (gmObject, handler, gm) = GameManagerWiring.Build<CapsuleGameManager>(scene, a.palettes);

        var ratio = gmObject.AddComponent<WinLoseRatioManager>();
        ratio.winLoseRatioSO = a.winLoseRatio;
        Bind(gmObject, a.levelCompleted, ratio.OnSuccess);
        Bind(gmObject, fw.onUpdate, handler.ONUpdate);
        Bind(gmObject, fw.onFixedUpdate, handler.ONFixedUpdate);
        Bind(gmObject, a.willReload, () => { foreach (var c in coins) c.DespawnAll(); });
        Bind(gmObject, a.willReload, () => ICvPoolManager.Current?.DespawnAll());

        // The home screen, the level-end panels and the coin claim drive the start and the reload.
        var tree = InterfaceWiring.Attach(scene, gmObject, gm, handler);

        var joystick = gmObject.AddComponent<CvJoystickInterface>();
        var driver = gmObject.AddComponent<CapsulePlayer>();
        driver.player = player.Transform;
        driver.joystick = joystick;
        driver.gameManager = gm;
        driver.interfaceTree = tree;
        driver.coinTemplate = coinTemplate;
        driver.healthBar = healthBar;
        driver.arrow = arrow;
        gmObject.SetActive(true);

        BuildHud(scene, gm, joystick, a);
        scene.Create("Launch Counter").AddComponent<LaunchCounter>();
    }

    /// The capsule's health bar over its head and its direction arrow at its feet.
    static (UI3DHealthBar, UIArrowPlayer) BuildIndicators(Scene scene, SceneObject player)
    {
        // Its own root: the bar stays upright while the capsule turns.
        var barObject = new SceneObject("Health bar", new RectTransform(), scene);
        var barCanvas = barObject.AddComponent<Canvas>();
        barCanvas.RenderMode = RenderMode.WorldSpace;
        var rt = (RectTransform)barObject.Transform;
        rt.SizeDelta = new Vector2(180, 60);
        rt.LocalScale = new Vector3(0.01f);
        rt.LocalPosition = player.Transform.Position + HealthBarOffset;
        var back = Ui.Image(barCanvas, "Back", "RoundedRectSmall", new Color(0.15f, 0.15f, 0.2f, 0.8f), new Vector2(0.5f, 0f), new Vector2(0, 14), new Vector2(170, 26));
        var fill = Ui.Image(back, "Fill", null, new Color(0.35f, 0.9f, 0.4f), new Vector2(0.5f), Vector2.Zero, new Vector2(160, 16));
        fill.Type = ImageType.Filled;
        var bar = barObject.AddComponent<UI3DHealthBar>();
        bar.imageBack = back;
        bar.imageFillAmount = fill;
        bar.nickname = Ui.Label(barCanvas, "Nickname", "", 26, new Color(1f, 1f, 1f, 1f), new Vector2(0.5f, 1f), new Vector2(0, -12), new Vector2(180, 30));

        var arrow = FighterIndicators.BuildArrow(scene.Create("Capsule indicators"));
        return (bar, arrow);
    }

    static void BuildHud(Scene scene, CapsuleGameManager gm, CvJoystickInterface joystick, GameSceneAssets a)
    {
        var canvas = Ui.Canvas(scene, "CANVAS HUD", new Vector2(1920, 1080), 0.5f, 10);
        var white = new Color(1f, 1f, 1f, 1f);
        var level = Ui.Label(canvas, "Level", "", 72, white, new Vector2(0.5f, 1f), new Vector2(0, -80), new Vector2(900, 110));
        level.SceneObject.AddComponent<Outline>().EffectColor = new Color(0, 0, 0, 0.35f);
        var stats = Ui.Label(canvas, "Stats", "", 30, white, new Vector2(0f, 0f), new Vector2(330, 130), new Vector2(620, 50));
        // Dark on the bright ground, clear of the banner.
        var hint = Ui.Label(canvas, "Hint", "", 30, new Color(0.28f, 0.2f, 0.38f), new Vector2(1f, 0f), new Vector2(-330, 130), new Vector2(620, 50));
        var scoreAnchor = Ui.Rect(canvas, "Score anchor", new Vector2(0.5f, 1f), new Vector2(0, -260), new Vector2(10, 10));
        canvas.SceneObject.AddComponent<ScorePositionPublisher>().Set(scoreAnchor, a.textScorePosition);

        // The best score with its crown is the persistent home screen's, as in the game.

        var hud = canvas.SceneObject.AddComponent<CapsuleLevelHud>();
        (hud.gameManager, hud.level, hud.stats, hud.hint, hud.loseCount, hud.balance) = (gm, level, stats, hint, a.loseCount, a.winLoseRatio);
        if (!LaunchOptions.Current.Dev) return;
        JoystickOverlay.Create(scene, joystick);
        PersistentServices.BuildQaButtons(canvas, a);
    }

    static void Shape(SceneObject o, Mesh mesh, IColorManager palettes, string key)
    {
        var m = new Material(new Color(1f, 1f, 1f, 1f)) { Name = key };
        palettes.Register(key, m);
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.SharedMaterial = m;
    }

    static void Part(SceneObject parent, Mesh mesh, Material m, Vector3 at)
    {
        var o = parent.CreateChild("part");
        o.Transform.LocalPosition = at;
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.SharedMaterial = m;
    }





}

/// The placeholder level's game manager: play starts with the start request (button, touch or first drag);
/// a finished level reloads from its end panels.
public sealed class CapsuleGameManager : IGameManager
{
    protected override void OnCreated() => DOAwake();

    protected override void OnSceneStart()
    {
        base.OnSceneStart();
        // The real level starts its physics itself; the placeholder has none to wait for.
        EngineRuntime.Current.AutoSimulation = true;
    }


    /// Dev keys: the real success and game-over paths, once per level.
    public void DevWin()
    {
        if (levelHasEnded) return;
        Log.Info($"DEV: win level {currentLevel}");
        ForceGameSuccess();
    }

    public void DevLose()
    {
        if (levelHasEnded) return;
        Log.Info($"DEV: lose level {currentLevel}");
        ForceGameSOver();
    }
}

/// Moves the capsule from the joystick inside the arena, starts play at the first drag, collects
/// the coins it reaches, and reads the dev keys.
public sealed class CapsulePlayer : Component
{
    public Transform? player;
    public CvJoystickInterface? joystick;
    public CapsuleGameManager? gameManager;
    public InterfaceTree? interfaceTree;
    public Coin3D? coinTemplate;
    public UI3DHealthBar? healthBar;
    public UIArrowPlayer? arrow;
    public float speed = 6f;
    public float pickRadius = 1.1f;
    public float maxHealth = 100f;

    Vector2 _move;
    Vector3 _facing = Vector3.UnitZ;
    CapsuleIndicatorTarget? _target;

    protected override void OnSceneStart()
    {
        if (joystick is null) return;
        joystick.onMoveStart.AddListener(() => { if (interfaceTree is not null) InterfaceWiring.RequestStart(interfaceTree); });
        joystick.onMove.AddListener(v => _move = v);
        joystick.onMoveEnd.AddListener(() => _move = Vector2.Zero);
        joystick.EnableJoystick(true);
        healthBar?.Init(null, maxHealth, "YOU");
        if (player is not null) _target = new CapsuleIndicatorTarget(player);
        arrow?.UpdateDirection(_target, _facing);
    }

    protected override void OnFrame()
    {
        if (arrow is not null && _target is not null) arrow.UpdateDirection(_target, _facing);
        if (LaunchOptions.Current.Dev && gameManager is not null)
        {
            if (Input.GetKeyDown(Key.W)) gameManager.DevWin();
            else if (Input.GetKeyDown(Key.L)) gameManager.DevLose();
        }
        if (player is null || gameManager is null || !gameManager.gameHasStarted) return;
        var p = player.Position + new Vector3(_move.X, 0, _move.Y) * speed * Time.DeltaTime;
        var half = CapsuleLevelScene.Arena;
        p.X = Math.Clamp(p.X, -half.X, half.X);
        p.Z = Math.Clamp(p.Z, -half.Y, CapsuleLevelScene.WallZ - 0.5f);
        player.Position = p;
        if (healthBar is not null) healthBar.Transform.Position = p + CapsuleLevelScene.HealthBarOffset;
        if (_move.LengthSquared() > 1e-4f)
        {
            player.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(_move.X, _move.Y));
            _facing = Vector3.Normalize(new Vector3(_move.X, 0, _move.Y));
        }
        Collect(p);
    }

    void Collect(Vector3 at)
    {
        var all = coinTemplate?.poolInstanceForTemplate?.allObjects;
        if (all is null) return;
        // The pool's own list, read by index: a frame of play allocates nothing.
        for (int i = all.Count - 1; i >= 0; i--)
        {
            var c = all[i];
            if (!c.IsAlive || !c.SceneObject.ActiveInHierarchy) continue;
            var cp = c.Transform.Position;
            if (Vector2.Distance(new Vector2(cp.X, cp.Z), new Vector2(at.X, at.Z)) > pickRadius) continue;
            ((Coin3D)c).OnCollect();
            SoundManager.PlayFX("SOUND COIN");
            IMenuManager.DOCongrats("+1$");
            gameManager?.AddPoint(1);
        }
    }
}

/// The capsule as the indicators see a fighter: its root sits where a rag-doll's pelvis would.
public sealed class CapsuleIndicatorTarget(Transform capsule) : IIndicatorFighter
{
    public Vector3 RootPosition => capsule.Position + new Vector3(0, UIArrowPlayer.BelowRoot + 0.02f, 0);
    public Vector3 BodyPosition => capsule.Position + new Vector3(0, 0.95f, 0);
    public Color IndicatorColor => new(0f, 179 / 255f, 1f);
}

/// starts (or at once, when told to resize mid-level).
public sealed class RenderScaleFollower : Component
{
    protected override void OnLateFrame()
    {
        var settings = Corvane.Engine.Rendering.RenderWorld.Current.Settings;
        float scale = DynamicResolution.RenderScale;
        if (MathF.Abs(settings.RenderScale - scale) > 1e-4f) settings.RenderScale = scale;
    }
}

/// Paints the background gradient from the level's palette at each level start.
public sealed class PaletteBackground : Component
{
    public IColorManager? palette;
    public CanvasBackground? background;

    protected override void OnSceneStart()
    {
        if (palette is null || background is null) return;
        int level = IGameManager.instance?.currentLevel ?? FrameworkAssets.Current.currentLevel.currentLevel;
        var top = palette.GetColor(level, "background_color");
        var bottom = palette.ContainsColor(palette.PaletteIndex(level), "background_bottom") ? palette.GetColor(level, "background_bottom") : top;
        background.SetColor(top, bottom);
        if (palette.ContainsColor(palette.PaletteIndex(level), "ground_fog"))
        {
            var fog = palette.GetColor(level, "ground_fog");
            var settings = Corvane.Engine.Rendering.RenderWorld.Current.Settings;
            settings.HeightFogColor = fog;
            settings.DistanceFogColor = fog;
        }
    }
}

/// Publishes where the score sits on screen, for the floating "+N" texts.
public sealed class ScorePositionPublisher : Component
{
    Transform? _anchor;
    GlobalVector3? _target;

    public void Set(Transform anchor, GlobalVector3 target) => (_anchor, _target) = (anchor, target);

    protected override void OnLateFrame()
    {
        if (_anchor is not null && _target is not null) _target.value = _anchor.Position;
    }
}

/// The placeholder's level text, saved counters and control hint.
public sealed class CapsuleLevelHud : Component
{
    public CapsuleGameManager? gameManager;
    public Text? level, stats, hint;
    public GlobalSavedInt? loseCount, balance;

    int _shownLevel = -1, _shownLose = int.MinValue, _shownBalance = int.MinValue;
    bool _shownStarted = true;

    protected override void OnFrame()
    {
        if (gameManager is null || !KeyValueStore.HasDefault) return;
        // The level played in this scene: a win advances the saved number before the reload.
        // The home screen shows the level number; this HUD keeps to the counters.
        if (_shownLevel < 0 && level is not null)
        {
            _shownLevel = gameManager.currentLevel;
            level.Value = "";
        }
        int lose = loseCount?.value ?? 0, bal = balance?.value ?? 0;
        if ((lose != _shownLose || bal != _shownBalance) && stats is not null)
        {
            (_shownLose, _shownBalance) = (lose, bal);
            stats.Value = string.Create(CultureInfo.InvariantCulture, $"LOSES {lose}   ·   WIN/LOSE {bal:+0;-0;0}");
        }
        bool started = gameManager.gameHasStarted;
        if (started != _shownStarted && hint is not null)
        {
            _shownStarted = started;
            string keys = LaunchOptions.Current.Dev ? "   ·   W WIN   ·   L LOSE" : "";
            hint.Value = keys.Length > 0 ? "DEV" + keys : "";
        }
    }
}
