/*
 * Sets up what the game manager tests share: temporary store and options, registered scenes, a
 * fade service and a level whose manager is wired to assets owned by the kit. Start loads the
 * level, and each load runs Build again, giving a new manager over the same assets, so values
 * carry over from one level to the next. Tests attach callbacks with the On overloads before the
 * event they watch, and read the present manager through Current.
 */
using Corvane.Engine;
using Corvane.Engine.Storage;
using Corvane.Internal;
using MavrinPackages;

namespace Corvane.Kerfuzz.Tests.GameManager;

/// A level scene at build index 3 with a game manager, its handler and the shared assets that
/// outlive each reload, on a fresh engine runtime and store.
public sealed class GameManagerKit : IDisposable
{
    public const int LevelIndex = 3;

    public readonly EngineHost Host = new();
    readonly string _dir = Path.Combine(Path.GetTempPath(), "kerfuzz-gm-" + Guid.NewGuid().ToString("N"));
    readonly LaunchOptions _savedOptions = LaunchOptions.Current;

    /// <summary>
    /// The name becomes part of the store key, as in GlobalPlayerPrefsInt_CurrentLevel, so renaming
    /// it breaks tests that read the file.
    /// </summary>
    public readonly CurrentLevel Level = new() { Name = "CurrentLevel" };
    public readonly GlobalInt LevelsSinceWakeUp = new() { Name = "LEVEL_PLAYED_SINCE_WAKE_UP" };
    public readonly GlobalBool IsBonus = new() { Name = "IS_LEVEL_BONUS" };
    public readonly GlobalSavedInt LoseCount = new() { Name = "countTotalLoseCurrentLevel" };
    public readonly GlobalFloat Progression = new() { Name = "progression" };
    public readonly GlobalInt Score = new() { Name = "score" };
    public readonly GlobalBool UseWorldMap = new() { Name = "useWorldMap" };
    public readonly GlobalBool GameHasStarted = new() { Name = "GAME IS STARTED" };
    public readonly CvGameEvent SoUpdate = new(), SoFixedUpdate = new(), GameManagerStarted = new(), WillReload = new();
    public readonly CvGameEventBool StartedEvent = new();
    public readonly CvGameEventIntBoolInt LevelCompleted = new();
    public readonly CvGameEventString GameOverWhy = new();
    public readonly GlobalFloat FadeIn = new(0.25f), FadeOut = new(0.25f), NoDelay = new(0f);
    public readonly GlobalColor ColorIn = new(new Color(0.2f, 0.4f, 0.6f, 1f)), ColorOut = new(new Color(0.2f, 0.4f, 0.6f, 1f));
    /// <summary>
    /// One list for the presenter and the event callbacks, so that their order relative to each
    /// other can be checked.
    /// </summary>
    public readonly List<string> Steps = new();
    public CvZorbel Service = null!;

    /// <summary>
    /// Without the service, Service stays null and the level's boot guard sends the game back to
    /// scene 0. The extra action runs after Build on every load of the level, not just the first.
    /// </summary>
    public GameManagerKit(bool withService = true, Action<Scene>? extra = null)
    {
        Directory.CreateDirectory(_dir);
        LaunchOptions.Current = new LaunchOptions { DataDir = _dir };
        KeyValueStore.Default = new KeyValueStore(Path.Combine(_dir, "store.json"));
        SceneCatalog.Register(0, "Boot", s => s.Create("BOOT"));
        SceneCatalog.Register(LevelIndex, "Main", s => { Build(s); extra?.Invoke(s); });
        SceneCatalog.Register(LevelIndex + 1, "World map", s => s.Create("WORLD MAP"));
        if (withService) AddService();
        var fade = new SceneObject("FADE");
        // Kept inactive until the durations, delays and colours are assigned, so activation finds
        // them in place.
        fade.SetActive(false);
        var f = fade.AddComponent<FadeManager>();
        (f.durationIn, f.durationOut, f.delayIn, f.delayOut, f.colorIn, f.colorOut) = (FadeIn, FadeOut, NoDelay, NoDelay, ColorIn, ColorOut);
        fade.SetActive(true);
    }

    void AddService()
    {
        // An inactive stand-in: the boot guard only asks whether the service exists.
        var o = new SceneObject("CVZORBEL");
        o.SetActive(false);
        Service = o.AddComponent<CvZorbel>();
        Service.analytics = o.AddComponent<CvAnalytics>();
        // The service has to outlive level loads, or the boot guard would trip on the first
        // reload.
        o.KeepAcrossLoads();
        FrameworkState.Current.Singletons[typeof(CvZorbel)] = Service;
    }

    void Build(Scene s)
    {
        // Handler and manager sit on the same object, which lets tests reach the handler with
        // GetComponent on the manager.
        var o = s.Create("GAME MANAGER");
        var h = o.AddComponent<GameManagerEventHandler>();
        (h._currentLevel, h.soUpdateEvent, h.soFixedUpdateEvent, h.onGameManagerStarted, h.onMainSceneWillBeReload) =
            (Level, SoUpdate, SoFixedUpdate, GameManagerStarted, WillReload);
        (h.gameHasStartedEvent, h.levelCompletedEvent, h.gameOverWhyEvent, h.gameHasStarted) =
            (StartedEvent, LevelCompleted, GameOverWhy, GameHasStarted);
        var gm = o.AddComponent<TestGameManager>();
        gm._gameManagerEventHandler = h;
        gm._currentLevel = Level;
        (gm.LEVEL_PLAYED_SINCE_WAKE_UP, gm.IS_LEVEL_BONUS, gm.countTotalLoseCurrentLevel) = (LevelsSinceWakeUp, IsBonus, LoseCount);
        (gm.progression, gm.score, gm.useWorldMap) = (Progression, Score, UseWorldMap);
    }

    /// Loads the level scene and runs its first frame (start hooks).
    public TestGameManager Start()
    {
        // May be called again and again in one test; each call is a fresh load, while counters
        // such as LevelsSinceWakeUp keep growing.
        SceneManager.Load(LevelIndex);
        Host.RunFrame();
        return Current!;
    }

    /// <summary>
    /// Searched on every read, so after a reload it gives the new manager, and null in a scene that
    /// has none, such as the world map.
    /// </summary>
    public static TestGameManager? Current => SceneObject.FindObjectOfType<TestGameManager>();

    public FadeManager Fade => FadeManager.instance!;

    /// <summary>
    /// The overloads differ only in the listener type for the event's arguments. Nothing is
    /// unregistered, because the events belong to the kit and are not shared between tests.
    /// </summary>
    public static void On(CvGameEvent e, Action a)
    {
        var l = new CvGameEventListener();
        l.response.AddListener(a);
        e.RegisterListener(l);
    }

    public static void On(CvGameEventBool e, Action<bool> a)
    {
        var l = new CvGameEventListenerBool();
        l.Action.AddListener(a);
        e.RegisterListener(l);
    }

    public static void On(CvGameEventString e, Action<string> a)
    {
        var l = new CvGameEventListenerString();
        l.Action.AddListener(a);
        e.RegisterListener(l);
    }

    public static void On(CvGameEventIntBoolInt e, Action<int, bool, int> a)
    {
        var l = new CvGameEventListenerIntBoolInt();
        l.Action.AddListener(a);
        e.RegisterListener(l);
    }

    public void Dispose()
    {
        // Options were captured before the constructor replaced them. The directory is deleted
        // last, once the host and the default store are done with it.
        LaunchOptions.Current = _savedOptions;
        Host.Dispose();
        KeyValueStore.ResetDefault();
        Directory.Delete(_dir, true);
    }
}

public sealed class TestGameManager : IGameManager
{
    public int Stopped;
    /// <summary>
    /// Runs the base class's wake-up step when the component is created; the test class adds no
    /// behaviour of its own to it.
    /// </summary>
    protected override void OnCreated() => DOAwake();
}

/// Records the interstitial request and closes the card at once.
public sealed class RecordingPresenter(List<string> steps) : ISponsorCardPresenter
{
    public void ShowCard(SponsorCardKind kind, string placement, Action<SponsorCardResult> done)
    {
        // Noted before the callback, because done runs the rest of the reload within this same
        // call and would otherwise add its steps first.
        steps.Add("interstitial");
        done(SponsorCardResult.RanToEnd);
    }

    public void ShowConsentDialog(Action<bool> done) => done(true);
}
