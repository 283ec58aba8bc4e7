using System.Collections;
using Corvane.Engine;
using Corvane.Kerfuzz;
using MavrinPackages;

namespace Corvane.Internal;

/// The boot object ("INIT SINGLETON SO"): registers the settings assets, then walks the boot road
/// (switch holder ready → A/B wait → SDK started → cohort applied → SDK ready) and loads scene 1.
public class SO : Component
{
    public const string ObjectName = "INIT SINGLETON SO";

    /// How long the boot waits for the switch holder or the SDK before it goes on with stored values.
    public const float ReadyTimeoutSeconds = 10f;
    public const float ABWaitSeconds = 3f;
    public const float ABWaitOfflineSeconds = 2f;

    public enum BootStage { Created, WaitingForHolder, WaitingForHolderReady, ABWait, StartingSdk, ApplyingCohort, WaitingForSdk, LoadingScene, Done }

    public SceneObject? uiLoadingPage;
    public SceneObject? mavrinZorbelGO;
    public MavrinSettings? _MavrinSettings;
    public MenuManagerSettings? _MenuManagerSettings;
    public CurrentLevel? _CurrentLevel;
    public LevelManagerInterface? _LevelManager;
    public LevelManagerInterface? _LevelManagerInterface;
    public CvZorbelSettings? _CvZorbelSettings;
    public CvABTests? _CvABTests;
    /// The other settings assets of the build (tuning, colours, interface); each registers through its INIT.
    public List<SOSSingletonBase> otherSettings = new();
    public bool isInit;
    public bool initDone;

    /// The scene loaded at the end of the boot road.
    public int nextSceneIndex = 1;

    public BootStage Stage { get; private set; } = BootStage.Created;
    /// Real seconds counted by the A/B wait so far.
    public float abWaitElapsed;

    protected override void OnCreated()
    {
        uiLoadingPage?.SetActive(false);
        _MavrinSettings ??= Resources.Load<MavrinSettings>(MavrinSettings.ResourcePath);
        if (_MavrinSettings != null) _MavrinSettings.iosAbTests = new List<string>();
        EngineRuntime.Current.AutoSimulation = false;
        Log.Debug("SO Awake");
        MavrinSdk.OnInitializationFinished += OnSdkInitialized;
        INIT();
        isInit = true;
        AssignSettings();
        CvLocalization?.Invoke();
    }

    /// Where the translation service hooks its language check into the boot.
    public static Action? CvLocalization { get; set; }

    protected override void OnDestroyed() => MavrinSdk.OnInitializationFinished -= OnSdkInitialized;

    /// Every loaded settings asset registers itself.
    public void INIT()
    {
        var all = AssetRegistry.All<SOSSingletonBase>();
        Log.Debug("allSOSingletons FindObjectsOfTypeAll count = " + all.Count);
        foreach (var s in all) s.INIT();
    }

    // Only fields that are set replace a singleton: an empty field must not empty a registered one.
    void AssignSettings()
    {
        Assign(_MenuManagerSettings, nameof(_MenuManagerSettings), MenuManagerSettings.Assign);
        Assign(_CurrentLevel, nameof(_CurrentLevel), CurrentLevel.Assign);
        Assign(_LevelManager, nameof(_LevelManager), LevelManagerInterface.Assign);
        Assign(_CvZorbelSettings, nameof(_CvZorbelSettings), CvZorbelSettings.Assign);
        Assign(_CvABTests, nameof(_CvABTests), CvABTests.Assign);
        Assign(_LevelManagerInterface, nameof(_LevelManagerInterface), LevelManagerInterface.Assign);
        foreach (var s in otherSettings) s?.INIT();
    }

    static void Assign<T>(T? asset, string field, Action<T?> assign) where T : class
    {
        if (asset == null)
        {
            Log.Warning($"SO: {field} is not set; {typeof(T).Name} keeps the asset it registered");
            return;
        }
        assign(asset);
    }

    void OnSdkInitialized()
    {
        if (initDone) return;
        uiLoadingPage?.SetActive(true);
        initDone = true;
    }

    protected override void OnSceneStart() => StartRoutine(Boot());

    IEnumerator Boot()
    {
        Log.Debug("SO Start");
        yield return Wait.Frame;

        Stage = BootStage.WaitingForHolder;
        float waited = 0f;
        bool holderTimedOut = false;
        while (ABTestHandler.instance == null)
        {
            if (waited > ReadyTimeoutSeconds) { holderTimedOut = true; break; }
            yield return Wait.Frame;
            waited += Time.UnscaledDeltaTime;
        }
        if (!holderTimedOut)
        {
            yield return Wait.Frame;
            Stage = BootStage.WaitingForHolderReady;
            while (!ABTestHandler.isInit)
            {
                if (waited > ReadyTimeoutSeconds) { holderTimedOut = true; break; }
                yield return Wait.Frame;
                waited += Time.UnscaledDeltaTime;
            }
        }
        if (holderTimedOut)
            Log.Warning($"SO: the feature switches were not ready after {ReadyTimeoutSeconds} s; going on with their stored values");

        Stage = BootStage.ABWait;
        float limit = LaunchOptions.Current.Offline ? ABWaitOfflineSeconds : ABWaitSeconds;
        abWaitElapsed = 0f;
        while (true)
        {
            abWaitElapsed += Time.UnscaledDeltaTime;
            if (abWaitElapsed > limit) break;
            yield return Wait.Frame;
        }
        _CvABTests?.UpdateMavrinAbTest();

        Stage = BootStage.StartingSdk;
        yield return Wait.Frames(2);
        mavrinZorbelGO?.SetActive(true);

        Stage = BootStage.ApplyingCohort;
        yield return Wait.Frames(4);
        if (ABTestHandler.instance != null) ABTestHandler.instance.UpdateCohort();
        else Log.Warning("SO: no feature-switch holder; the cohort is not applied");

        Stage = BootStage.WaitingForSdk;
        yield return Wait.Frame;
        waited = 0f;
        while (true)
        {
            bool done = initDone;
            yield return Wait.Frame;
            if (done) break;
            waited += Time.UnscaledDeltaTime;
            if (waited > ReadyTimeoutSeconds)
            {
                Log.Warning($"SO: the publisher SDK did not finish its initialisation after {ReadyTimeoutSeconds} s; going on without it");
                break;
            }
        }

        Stage = BootStage.LoadingScene;
        yield return Wait.Frames(3);
        Stage = BootStage.Done;
        if (SceneCatalog.Contains(nextSceneIndex)) SceneManager.Load(nextSceneIndex);
        else Log.Error($"SO: scene {nextSceneIndex} is not in the build; the boot stops here");
    }
}
