using System.Globalization;
using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Input;
using Corvane.Engine.Rendering;
using Corvane.Engine.UI;
using Corvane.Internal;
using Corvane.Internal.UI;
using MavrinPackages;

using static Corvane.Internal.EventBindings;

namespace Corvane.Kerfuzz;

/// The level assets made once per run: the level list, the level palettes, the tuning asset and the camera settings.
public sealed class LevelAssets : EngineModule
{
    public readonly ColorManager palettes = ColorManager.LoadShipped("KerfuzzLevels");
    public readonly GlobalVariables tuning = new() { Name = "GLOBAL VARIABLES" };
    public readonly PlayerColors playerColors = new() { Name = "PLAYER COLORS" };
    public readonly CameraSettings cameraDefault = new()
    {
        Name = "CAMERA SETTINGS DEFAULT", rotation = new Vector3(38, 0, 0), offset = new Vector3(0, -1.2f, 3.5f),
        minZoomLevel = -12f, zoomSpeed = 0.25f,
    };
    public bool levelForced;
    LevelManager? _levels;
    bool _levelsRead;

    /// The level list, read once per run; none when no level can be played (the run is then ending with the reason).
    public LevelManager? Levels
    {
        get
        {
            if (!_levelsRead) { _levelsRead = true; _levels = LevelList.LoadForRun(); }
            return _levels;
        }
    }

    public static LevelAssets Current => EngineRuntime.Current.GetModule<LevelAssets>();
}

/// The main game scene: the level of the saved level number with its fighters, the camera rig, the palette and
/// the level life cycle. With --dev, W wins and L loses through the game manager's own paths.
public static class GameScene
{
    /// The camera's distance behind the rig, along the rig's forward axis.
    public const float CameraDistance = 21f;

    public static void Build(Scene scene)
    {
        var a = GameSceneAssets.Current;
        var l = LevelAssets.Current;
        // No level to play: the run ends with the reason; the scene stays empty.
        if (l.Levels is not { } levels) return;
        var fw = FrameworkAssets.Current;
        LayersInt.EnsureNames();
        // With --dev, KERFUZZ_LEVEL=n plays level n (screenshots, checking one level by hand), once per run.
        if (!l.levelForced)
        {
            l.levelForced = true;
            LevelOverride.Apply(Environment.GetEnvironmentVariable(LevelOverride.EnvironmentVariable), LaunchOptions.Current.Dev, fw.currentLevel, levels);
        }
        PersistentServices.Ensure(scene);
        l.tuning.RegisterIfNone();
        SOSingleton<LevelManagerInterface>.Assign(levels);

        var rigObject = scene.Create("MAIN CAMERA PARENT");
        var camObject = rigObject.CreateChild("Main Camera");
        camObject.Tag = "MainCamera";
        camObject.Transform.LocalPosition = new Vector3(0, 0, -CameraDistance);
        var cam = camObject.AddComponent<Camera>();
        cam.FieldOfView = 42f;
        cam.FarClip = 300f;
        cam.ClearFlags = CameraClearFlags.Gradient;
        rigObject.SetActive(false);
        var rig = rigObject.AddComponent<MainCameraParent>();
        rig.mainCamera = cam;
        rig.cameraSettingsDefault = l.cameraDefault;
        rig.screenRatioWidthHeight = fw.ratioWH;
        rig.screenRatioHeightWidth = fw.ratioHW;
        rig.screenWidth = fw.screenWidth;
        rig.screenHeight = fw.screenHeight;
        // A bought upgrade zooms the camera out and back; its end gives the upgrade offer back.
        var upgrades = UpgradeAssets.Current;
        rig.OnAnimCamUpgradeUICompleted = upgrades.onAnimCamUpgradeUICompleted;
        Bind(rigObject, upgrades.onUpgradeCompetence, rig.OnUpgradeCompetence);
        rigObject.SetActive(true);

        var background = CanvasBackground.Create(scene, Color.White, Color.White);
        background.SceneObject.SetActive(false);

        var (gmObject, handler, gm) = GameManagerWiring.Build<GameManager>(scene, l.palettes);
        gm.globalVariables = l.tuning;
        gm.levelManager = levels;
        gm.playerColors = l.playerColors;
        gm.cameraParent = rig;
        gm.canvasBackground = background;
        gm.onUpgradeCompetence = upgrades.onUpgradeCompetence;

        var ratio = gmObject.AddComponent<WinLoseRatioManager>();
        ratio.winLoseRatioSO = a.winLoseRatio;
        Bind(gmObject, a.levelCompleted, ratio.OnSuccess);
        Bind(gmObject, fw.onUpdate, handler.ONUpdate);
        Bind(gmObject, fw.onFixedUpdate, handler.ONFixedUpdate);
        Bind(gmObject, a.willReload, () => ICvPoolManager.Current?.DespawnAll());
        Bind(gmObject, a.gameManagerStarted, rig.OnGameManagerStarted);
        Bind(gmObject, a.gameHasStarted, rig.OnGameHasStarted);
        Bind(gmObject, a.levelCompleted, rig.OnLevelCompleted);
        // The fight reads the upgrades bought on the home screen when play starts.
        Bind(gmObject, a.gameHasStarted, started => { if (started) ApplyUpgrades(gm); });
        gm.onUpdateRelay = fw.onUpdate;
        gm.onFixedUpdateRelay = fw.onFixedUpdate;
        var keys = gmObject.AddComponent<GameSceneKeys>();
        keys.gameManager = gm;
        if (LaunchOptions.Current.Dev)
        {
            var overlay = gmObject.CreateChild("NAVIGATION OVERLAY").AddComponent<NavigationOverlay>();
            overlay.gameManager = gm;
            overlay.visible = Environment.GetEnvironmentVariable("KERFUZZ_NAV") == "1";
            keys.navigationOverlay = overlay;
        }
        gmObject.AddComponent<SkinsOnFighters>().gameManager = gm;

        // The home screen, the level-end panels and the coin claim drive the start and the reload.
        var tree = InterfaceWiring.Attach(scene, gmObject, gm, handler);
        InterfaceWiring.PresentNewItems(gmObject, gm, tree);
        // The start video's grant: the level starts with the player grown one step.
        Bind(gmObject, tree.onStartRVTaken, () => GrowPlayer(gm, true));
        ShopScript.Attach(gmObject, tree);
        gm.reloadAfterEnd = false;
        // Coins picked up in the level and flown to the player on a win count toward the level's claim.
        gm.onCollectCoinEvent = tree.events.onCollectCoin;
        // The creative-test tool: its scene side, and with --dev its way in from the home screen.
        Corvane.Internal.TestApp.CreativeTestWiring.Build(scene, gm, background, tree);
        var joystick = gmObject.AddComponent<CvJoystick>();
        // A touch on a control (a button, the level label's tap area) is the control's, not a request to start.
        joystick.onMoveStart.AddListener(() => { if (!PressOnControl()) InterfaceWiring.RequestStart(tree); });
        joystick.EnableJoystick(true);
        gm.joystick = joystick;
        LevelHud.Build(scene, gm, a.gameHasStarted, a.levelCompleted, a.gameOverWhy);
        gmObject.SetActive(true);

        BuildHud(scene, gm);
        scene.Create("Launch Counter").AddComponent<LaunchCounter>();
    }

    /// One growth step of the player ("SIZE UP!" when it grows): the growth mode's own step, outside it the step
    /// taken directly.
    public static void GrowPlayer(GameManager gm, bool up)
    {
        if (gm.player is not { } p || !EngineObject.Alive(p)) return;
        if (FighterSwitches.Current.SNOWBALL) p.IncreaseBodyScale(up);
        else if (p.StepBodyScale(up) && up && p is PlayerThrower t) t.ShowSizeUp();
    }

    /// The player's blows and walk follow the saved FORCE and SPEED levels.
    public static void ApplyUpgrades(GameManager gm)
    {
        if (gm.player is not PlayerThrower p || !EngineObject.Alive(p)) return;
        var u = UpgradeAssets.Current;
        p.blowDamageFactor = u.BlowDamageFactor;
        // The speed event doubles the walk while it runs.
        p.walkSpeedFactor = TemporaryEventsManager.WalkSpeedFactor(u.WalkSpeedFactor);
    }

    static bool PressOnControl() => Input.GetPointer()
        && UiModule.Current.Raycast(EventSystem.ToUiScreen(Input.PointerPosition)) is { } hit
        && EventSystem.Find<IPointerClickHandler>(hit.SceneObject) is not null;

    /// The level number and the start hint are the home screen's; with --dev the keys and the QA buttons show.
    static void BuildHud(Scene scene, GameManager gm)
    {
        if (!LaunchOptions.Current.Dev) return;
        var canvas = Ui.Canvas(scene, "CANVAS HUD", new Vector2(1920, 1080), 0.5f, 10);
        // Bottom left, above the sponsor banner: clear of the energy grid and the gear (top left), the timer (top
        // centre), the coin counter (top right) and the upgrade row (bottom centre).
        var hint = Ui.Label(canvas, "Hint", "W WIN  ·  L LOSE  ·  P PUSH  ·  F FACE\nK SKIN  ·  G SIZE UP  ·  N NAV  ·  O +1 HOUR\nC +3 CHEST KEYS", 24, new Color(1f, 1f, 1f, 1f), new Vector2(0f, 0f), new Vector2(270, 175), new Vector2(500, 110), TextAnchor.LowerLeft);
        hint.SceneObject.AddComponent<Outline>().EffectColor = new Color(0, 0, 0, 0.35f);
        PersistentServices.BuildQaButtons(canvas, GameSceneAssets.Current);
    }
}

/// Dev keys (with --dev): W wins, L loses, P pushes the opponent nearest the player, F cycles the faces,
/// G grows the player one step and H shrinks it one, N shows the opponents' navigation, O moves the saved
/// last-open moment one hour back (offline earnings), C grants three chest-room keys.
public sealed class GameSceneKeys : Component
{
    public GameManager? gameManager;
    public NavigationOverlay? navigationOverlay;
    RagdollController? _pushed;
    Vector3 _push;
    int _steps, _face = 1;

    protected override void OnFrame()
    {
        if (!LaunchOptions.Current.Dev || gameManager is null) return;
        if (Input.GetKeyDown(Key.N)) navigationOverlay?.Toggle();
        else if (Input.GetKeyDown(Key.W)) gameManager.DevWin();
        else if (Input.GetKeyDown(Key.L)) gameManager.DevLose();
        else if (Input.GetKeyDown(Key.F))
        {
            _face = _face % 5 + 1;
            foreach (var f in SceneObject.FindObjectsOfType<FaceExpression>()) { f.isPlaying = false; f.ONFaceEvent((FACES)_face); f.TweenFace(); }
        }
        else if (Input.GetKeyDown(Key.G) || Input.GetKeyDown(Key.H)) DevGrow(Input.GetKeyDown(Key.G));
        else if (Input.GetKeyDown(Key.O)) UICollectOfflineEarningsContainer.Add1Hour();
        else if (Input.GetKeyDown(Key.C)) ChestRoomKeysManager.Instance?.GrantKeys(3);
        else if (Input.GetKeyDown(Key.P) && gameManager.player?.Root is { } me)
        {
            var near = gameManager.opponents.Where(o => Alive(o) && o.Root != null)
                .OrderBy(o => Vector3.Distance(o.Root!.Transform.Position, me.Transform.Position)).FirstOrDefault();
            if (near is null) return;
            var dir = near.Root!.Transform.Position - me.Transform.Position;
            dir.Y = 0;
            _push = (dir.LengthSquared() > 1e-4f ? Vector3.Normalize(dir) : Vector3.UnitZ) * 0.25f;
            (_pushed, _steps) = (near, 10);
        }
    }

    void DevGrow(bool up)
    {
        if (gameManager is not null) GameScene.GrowPlayer(gameManager, up);
    }

    protected override void OnPhysicsStep()
    {
        if (_pushed is null || _steps <= 0) return;
        _steps--;
        foreach (var rb in _pushed.Ragdoll_RB) if (rb is not null) rb.Velocity += _push;
    }
}
