using Corvane.Engine;
using Corvane.Kerfuzz;
using MavrinPackages;

namespace Corvane.Internal;

/// The framework's shared assets of one run: settings, events and values the boot chain's scenes bind.
public sealed class FrameworkAssets
{
    public readonly CurrentLevel currentLevel = new() { Name = "CurrentLevel" };
    public readonly LevelManagerInterface levelManager = new() { Name = "LEVEL LIST 001" };
    public readonly MenuManagerSettings menuManagerSettings = new() { Name = "MenuManagerSettings" };
    public readonly CvZorbelSettings cvZorbelSettings = new() { Name = "Kerfuzz" };
    public readonly MavrinSettings mavrinSettings = new();
    public CvABTests abTests = null!;

    public readonly GlobalBool gameIsStarted = new() { Name = "GAME IS STARTED" };
    public readonly UpdateBoolEvent onUpdate = new() { Name = "UpdateBoolEvent" };
    public readonly FixedUpdateBoolEvent onFixedUpdate = new() { Name = "FixedUpdateBoolEvent" };
    public readonly LateUpdateBoolEvent onLateUpdate = new() { Name = "LateUpdateBoolEvent" };
    public readonly CvGameEvent onABTestInitialized = new() { Name = "OnABTestInitialized" };
    public readonly CvGameEvent onLoadingPageFillAmountImageDone = new() { Name = "onLoadingPageFillAmountImageDone" };
    public readonly CvGameEvent onLoadingPageStartAnim = new() { Name = "onLoadingPageStartAnim" };
    public readonly CvGameEventIntInt initMenuManager = new() { Name = "initMenuManager" };
    public readonly GlobalInt levelPlayedSinceWakeUp = new() { Name = "LEVEL_PLAYED_SINCE_WAKE_UP" };
    public readonly GlobalInt fsInterstitialCount = new() { Name = "FS_INTERSTITIAL_COUNT" };
    public readonly GlobalBool useLoadingPage = new(true) { Name = "USE LOADING PAGE" };
    public readonly GlobalBool useLogo = new(false) { Name = "USE LOGO" };
    public readonly GlobalBool useSounds = new(true) { Name = "USE_SOUNDS" };
    public readonly GlobalFloat screenWidth = new() { Name = "SCREEN WIDTH" }, screenHeight = new() { Name = "SCREEN HEIGHT" };
    public readonly GlobalFloat ratioWH = new() { Name = "SCREEN RATIO W/H" }, ratioHW = new() { Name = "SCREEN RATIO H/W" };
    public readonly GlobalSavedBool useVideoCapture = new() { Name = "USE_VIDEO_CAPTURE", defaultValue = false };
    public readonly GlobalBool changeColorBackground = new() { Name = "Change_Color_Background" };
    public readonly GlobalBool keepTexture = new() { Name = "keep_texture" };
    public readonly GlobalBool changeColorItem = new() { Name = "Change_Color_Item" };
    /// The arm skins of the upgrade screen; nothing in the fight reads them.
    public readonly Corvane.Lunder.Upgrade.ArmUpgradePack armUpgradePack = Corvane.Lunder.Upgrade.ArmUpgradePack.CreateDefault();

    public static FrameworkAssets Current
    {
        get
        {
            var misc = SdkState.Current.Misc;
            if (misc.TryGetValue(nameof(FrameworkAssets), out var o) && o is FrameworkAssets a) return a;
            var made = new FrameworkAssets();
            misc[nameof(FrameworkAssets)] = made;
            made.Load();
            return made;
        }
    }

    void Load()
    {
        Populate(cvZorbelSettings, "CvZorbelSettings");
        Populate(mavrinSettings, "MavrinSettings");
        Populate(levelManager, "LevelManager");
        Populate(menuManagerSettings, "MenuManagerSettings");
        Resources.Register(MavrinSettings.ResourcePath, mavrinSettings);
        foreach (Asset a in new Asset[] { currentLevel, levelManager, menuManagerSettings, cvZorbelSettings, mavrinSettings })
            AssetRegistry.Register(a);
        AssetRegistry.Register(armUpgradePack);
        abTests = ABTestCatalog.Register();
    }

    static void Populate<T>(T target, string name) where T : class
    {
        string path = Path.Combine(AppContext.BaseDirectory, "assets", "settings", name + ".json");
        if (File.Exists(path)) JsonValues.Populate(target, path);
        else Log.Warning($"Settings file {path} is missing; {name} keeps its defaults");
    }
}

/// The road from launch to the main scene: boot (0), service (1), forwarding (2), main (3); the world map (4) comes
/// after a won level when it is on, and leads back through the forwarding scene.
public static class BootChain
{
    public const int BootIndex = 0, ServiceIndex = 1, ForwardingIndex = 2, MainIndex = 3, WorldMapIndex = 4;

    /// Registers the boot chain's scenes, the game's main scene and, when given, the world map.
    public static void Register(Action<Scene> buildMainScene, Action<Scene>? buildWorldMap = null)
    {
        SceneCatalog.Register(BootIndex, "Boot", BuildBootScene);
        SceneCatalog.Register(ServiceIndex, "Service", BuildServiceScene);
        SceneCatalog.Register(ForwardingIndex, "Forwarding", BuildForwardingScene);
        SceneCatalog.Register(MainIndex, "Main", buildMainScene);
        if (buildWorldMap is not null) SceneCatalog.Register(WorldMapIndex, "WorldMap", buildWorldMap);
    }

    /// Builds the boot scene's objects; the interface dresses the loading page and presents the SDK's cards.
    public static void BuildBootScene(Scene scene)
    {
        var a = FrameworkAssets.Current;

        var relays = scene.Create(UpdateManager.ObjectName);
        relays.SetActive(false);
        var um = relays.AddComponent<UpdateManager>();
        um.OnUpdate = a.onUpdate;
        um.gameIsStarted = a.gameIsStarted;
        var lm = relays.AddComponent<LateUpdateManager>();
        lm.OnLateUpdateManager = a.onLateUpdate;
        lm.gameIsStarted = a.gameIsStarted;
        relays.KeepAcrossLoads();
        relays.SetActive(true);

        var fixedRelay = scene.Create(FixedUpdateManager.ObjectName);
        fixedRelay.SetActive(false);
        var fm = fixedRelay.AddComponent<FixedUpdateManager>();
        fm.OnFixedUpdate = a.onFixedUpdate;
        fm.gameIsStarted = a.gameIsStarted;
        fixedRelay.KeepAcrossLoads();
        fixedRelay.SetActive(true);

        var holderObject = scene.Create(ABTestHandler.ObjectName);
        holderObject.SetActive(false);
        var holder = holderObject.AddComponent<ABTestHandler>();
        holder._CvABTests = a.abTests;
        holder._LevelManagerSO = a.levelManager;
        holder._MenuManagerSettings = a.menuManagerSettings;
        holder._USE_VIDEO_CAPTURE = a.useVideoCapture;
        holder.OnABTestInitialized = a.onABTestInitialized;
        holder._cvZorbelSettings = a.cvZorbelSettings;
        holder.Change_Color_Background = a.changeColorBackground;
        holder.keep_texture = a.keepTexture;
        holder.Change_Color_Item = a.changeColorItem;
        holder.BindFromResources();
        // The start video before play is on in this build.
        holder.RV_START = true;

        var sdk = scene.Create("MavrinZorbel");
        sdk.SetActive(false);
        sdk.AddComponent<MavrinSdkObject>();
        sdk.KeepAcrossLoads();

        var pageRoot = new SceneObject("CANVAS UI LOADING PAGE", new Corvane.Engine.UI.RectTransform(), scene);
        pageRoot.KeepAcrossLoads();
        var pageObject = pageRoot.CreateChild("UILoadingPage", new Corvane.Engine.UI.RectTransform());
        var page = pageObject.AddComponent<UILoadingPage>();
        page._currentLevel = a.currentLevel;
        page.onLoadingPageFillAmountImageDone = a.onLoadingPageFillAmountImageDone;
        page.onLoadingPageStartAnim = a.onLoadingPageStartAnim;
        page.useLogo = a.useLogo;
        page.useLoadingPage = a.useLoadingPage;
        LoadingPageView.Dress(page);
        // Under the page (its logo and bar show from the first frame) and over everything else, until the page's
        // final fill begins. Without a page nothing would lift it.
        if (a.useLoadingPage.value)
            CanvasFixBlueBackgroundShopAtRun.Create(scene, a.onLoadingPageStartAnim, LoadingPageView.SortingOrder - 1, a.menuManagerSettings.loadingPageBackgroundColor);

        // The sponsor cards, banner, consent dialog and cross-promotion badge live as long as the SDK.
        SponsorPresenter.Create(scene);

        var soObject = scene.Create(SO.ObjectName);
        soObject.SetActive(false);
        var so = soObject.AddComponent<SO>();
        so.uiLoadingPage = pageObject;
        so.mavrinZorbelGO = sdk;
        so._MavrinSettings = a.mavrinSettings;
        so._MenuManagerSettings = a.menuManagerSettings;
        so._CurrentLevel = a.currentLevel;
        so._LevelManager = a.levelManager;
        so._LevelManagerInterface = a.levelManager;
        so._CvZorbelSettings = a.cvZorbelSettings;
        so._CvABTests = a.abTests;
        soObject.KeepAcrossLoads();
        soObject.SetActive(true);

        // Sound effects wait for the switches, then read their saved on/off flag.
        var soundObject = scene.Create("SOUND MANAGER");
        soundObject.SetActive(false);
        var sound = soundObject.AddComponent<SoundManager>();
        sound.USE_SOUNDS = a.useSounds;
        sound.Init();
        soundObject.SetActive(true);

        holderObject.SetActive(true);
        holder.OnABTestInitialized.RegisterListener(DevLogListener(holder));
        holder.OnABTestInitialized.RegisterListener(Listener(sound.OnABTestInitialized));
    }

    static CvGameEventListener Listener(Action response)
    {
        var l = new CvGameEventListener();
        l.response.AddListener(response);
        return l;
    }

    static CvGameEventListener DevLogListener(ABTestHandler holder)
    {
        var l = new CvGameEventListener();
        l.response.AddListener(() =>
        {
            if (!LaunchOptions.Current.Dev) return;
            Log.Info($"Cohort: '{holder.currentCohort}'");
            foreach (var (name, on) in holder.AllSwitches()) Log.Info($"  {name} = {(on ? "on" : "off")}");
        });
        return l;
    }

    /// The service scene: the boot service and its sibling components on one object, and the nickname manager.
    public static void BuildServiceScene(Scene scene)
    {
        var a = FrameworkAssets.Current;
        var o = scene.Create("CVZORBEL");
        o.SetActive(false);
        o.AddComponent<RemoteConfig>();
        o.AddComponent<InternetReachabilityVerifier>();
        var ads = o.AddComponent<AdsManager>();
        o.AddComponent<CvAnalytics>();
        var notifications = o.AddComponent<NotificationHelper>();
        notifications.settings = a.cvZorbelSettings;
        var z = o.AddComponent<CvZorbel>();
        ads.cvZorbel = z;
        ads.settings = a.cvZorbelSettings;
        z.settings = a.cvZorbelSettings;
        z.LEVEL_PLAYED_SINCE_WAKE_UP = a.levelPlayedSinceWakeUp;
        z.FS_INTERSTITIAL_COUNT = a.fsInterstitialCount;
        z.useLoadingPage = a.useLoadingPage;
        z.screenWidth = a.screenWidth;
        z.screenHeight = a.screenHeight;
        z.screenRatioWidthHeight = a.ratioWH;
        z.screenRatioHeightWidth = a.ratioHW;
        z.initMenuManager = a.initMenuManager;

        var release = o.AddComponent<CvGameEventListener>();
        release.soGameEvent = a.onLoadingPageFillAmountImageDone;
        release.response.AddListener(() => CvZorbel.instance?.LoadingPageFillAmountImageDone());
        o.SetActive(true);

        NicknameManager.Create(scene);
    }

    /// The forwarding scene: one component that moves on to the main scene. The forwarder outlives its scene, so a
    /// later visit (from the world map) finds it there and it moves on again; a second one would stay for good.
    public static void BuildForwardingScene(Scene scene)
    {
        if (SceneObject.FindObjectOfType<StartupForwarder>(includeInactive: true) is not null) return;
        var o = scene.Create("STARTUP FORWARDER");
        o.AddComponent<StartupForwarder>().settings = FrameworkAssets.Current.cvZorbelSettings;
    }
}
