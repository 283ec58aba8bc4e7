/*
 * Tests the CvZorbel service in a hand-built service scene, followed by a forwarding scene and a
 * main scene. It covers holding the next scene until the loading page is full, keeping a single
 * service, network reports and requests for ads. The counters, the loading-page switch and the
 * menu event live in fields of the test and are handed to each service the scene builds, so a test
 * can set them before loading and read them afterwards. Tests change such settings first, then
 * call SceneManager.Load(1) and run frames.
 */
using Corvane.Engine;
using Corvane.Engine.Storage;
using Corvane.Internal;
using MavrinPackages;

namespace Corvane.Kerfuzz.Tests.Framework;

public sealed class BootServiceTests : IDisposable
{
    readonly EngineHost _host = new();
    readonly string _dir = Path.Combine(Path.GetTempPath(), "kerfuzz-service-" + Guid.NewGuid().ToString("N"));
    readonly LaunchOptions _savedOptions = LaunchOptions.Current;
    readonly GlobalInt _levelsPlayed = new();
    readonly GlobalInt _interstitials = new();
    /// <summary>
    /// True means the next scene is held for the loading page. Tests that do not want this set it
    /// to false before loading scene 1.
    /// </summary>
    readonly GlobalBool _useLoadingPage = new(true);
    readonly CvGameEventIntInt _initMenu = new();
    readonly List<(int, int)> _menuInits = new();

    public BootServiceTests()
    {
        Directory.CreateDirectory(_dir);
        LaunchOptions.Current = new LaunchOptions { DataDir = _dir };
        KeyValueStore.Default = new KeyValueStore(Path.Combine(_dir, "store.json"));
        // This listener is registered directly and sits on no scene object, so scene changes do
        // not remove it and _menuInits collects the pairs from the whole test.
        var l = new CvGameEventListenerIntInt();
        l.Action.AddListener((a, b) => _menuInits.Add((a, b)));
        _initMenu.RegisterListener(l);
        // The callback runs at each load of scene 1 and builds a new service object every time,
        // which is how the duplicate-service test gets its second one.
        SceneCatalog.Register(1, "Service", s =>
        {
            var o = s.Create("CVZORBEL");
            // The object stays inactive while components are added and fields assigned, so that
            // nothing starts up with half its references; SetActive(true) at the end starts them
            // together.
            o.SetActive(false);
            o.AddComponent<RemoteConfig>();
            o.AddComponent<InternetReachabilityVerifier>();
            o.AddComponent<AdsManager>();
            o.AddComponent<CvAnalytics>();
            o.AddComponent<NotificationHelper>();
            var z = o.AddComponent<CvZorbel>();
            z.LEVEL_PLAYED_SINCE_WAKE_UP = _levelsPlayed;
            z.FS_INTERSTITIAL_COUNT = _interstitials;
            z.useLoadingPage = _useLoadingPage;
            z.initMenuManager = _initMenu;
            var sdk = s.Create("MavrinZorbel");
            sdk.AddComponent<MavrinSdkObject>();
            // The SDK object must outlive the service scene, since the forwarding and main scenes
            // replace it.
            sdk.KeepAcrossLoads();
            o.SetActive(true);
        });
        SceneCatalog.Register(2, "Forward", s => s.Create("FORWARDER").AddComponent<StartupForwarder>());
        SceneCatalog.Register(3, "Main", s => s.Create("MAIN"));
    }

    public void Dispose()
    {
        LaunchOptions.Current = _savedOptions;
        _host.Dispose();
        Directory.Delete(_dir, true);
    }

    /// <summary>
    /// The 30 frames before the report are far more than the unheld case needs, so "Service" still
    /// being active shows that the scene is really held.
    /// </summary>
    [Fact]
    public void The_held_scene_shows_only_when_the_loading_page_is_full_and_a_second_report_is_ignored()
    {
        SceneManager.Load(1);
        _host.RunFrames(30);
        var service = CvZorbel.instance!;
        Assert.NotNull(service.async);
        Assert.Equal("Service", SceneManager.ActiveScene!.Name);
        Assert.Empty(_menuInits);

        service.LoadingPageFillAmountImageDone();
        // The menu event is raised inside the call, before any frame runs; the scene change
        // follows one frame later.
        Assert.Equal(new[] { (1, 0) }, _menuInits);
        // The SDK started the game-analytics SDK, so the held scene shows at the next frame.
        Assert.True(ProgressionAnalytics.IsInitialized);
        _host.RunFrame();
        Assert.Equal("Forward", SceneManager.ActiveScene!.Name);

        service.LoadingPageFillAmountImageDone();
        Assert.Single(_menuInits);
        // Two frames of slack on top of the forwarder's own count, for the scene changes around
        // it.
        _host.RunFrames(StartupForwarder.FramesBeforeForwarding + 2);
        Assert.Equal("Main", SceneManager.ActiveScene!.Name);
        Assert.Same(service, CvZorbel.instance);
    }

    /// <summary>
    /// With the switch off, three frames are enough to reach the forwarding scene without any
    /// report from a loading page, and the menu has been told by then. A late report must not raise
    /// the menu event again.
    /// </summary>
    [Fact]
    public void Without_the_loading_page_the_menu_is_told_first_and_the_scene_is_not_held()
    {
        _useLoadingPage.value = false;
        SceneManager.Load(1);
        _host.RunFrames(3);
        Assert.Equal(new[] { (1, 0) }, _menuInits);
        Assert.Equal("Forward", SceneManager.ActiveScene!.Name);
        CvZorbel.instance!.LoadingPageFillAmountImageDone();   // nothing held: ignored
        Assert.Single(_menuInits);
    }

    [Fact]
    public void A_second_service_removes_itself_without_touching_the_live_counters()
    {
        _useLoadingPage.value = false;
        SceneManager.Load(1);
        _host.RunFrames(3);
        var first = CvZorbel.instance!;
        // The counters get values other than zero after the first service has started, so a reset
        // by the second one would show as 0 instead of 4 and 2.
        _levelsPlayed.value = 4;
        _interstitials.value = 2;
        SceneManager.Load(1);
        _host.RunFrames(2);
        Assert.Same(first, CvZorbel.instance);
        Assert.Equal(4, _levelsPlayed.value);
        Assert.Equal(2, _interstitials.value);
        Assert.Single(SceneObject.FindObjectsOfType<CvZorbel>());
    }

    /// <summary>
    /// After three frames the id exists both in memory and in the store. INTERNET_OK is only
    /// checked after a further second, which leaves time for a positive network report.
    /// </summary>
    [Fact]
    public void The_first_network_report_starts_analytics_once()
    {
        SceneManager.Load(1);
        _host.RunFrames(3);
        Assert.False(string.IsNullOrEmpty(CvAnalytics.UNIQUEID));
        Assert.True(KeyValueStore.Default.HasKey("UNIQUE_ID"));
        _host.RunSeconds(1);
        Assert.True(CvZorbel.INTERNET_OK);
    }

    [Fact]
    public void Offline_the_service_keeps_reporting_and_analytics_waits()
    {
        LaunchOptions.Current.Offline = true;
        SceneManager.Load(1);
        var reports = new List<bool>();
        // The service instance exists only after a frame has run, so the handler is added here and
        // a report made during that frame is not counted.
        _host.RunFrames(1);
        CvZorbel.instance!.OnNetVerified += reports.Add;
        _host.RunSeconds(1);
        // Eight to twelve reports in one second means roughly one every 0.1 s, with room for where
        // the first one falls.
        Assert.InRange(reports.Count, 8, 12);
        Assert.All(reports, Assert.False);
        Assert.Equal("", CvAnalytics.UNIQUEID);
    }

    /// <summary>
    /// Answers inside the call itself, so an ad ends at once and the tests can check counters and
    /// answers without running frames in between.
    /// </summary>
    sealed class Presenter : ISponsorCardPresenter
    {
        public void ShowCard(SponsorCardKind kind, string placement, Action<SponsorCardResult> done) => done(SponsorCardResult.RanToEnd);
        public void ShowConsentDialog(Action<bool> done) => done(true);
    }

    /// <summary>
    /// Before the service scene is loaded, both video requests answer false straight away, so a
    /// caller is not left waiting. The answers list is kept throughout, which is why the last check
    /// lists the two early answers before the true one.
    /// </summary>
    [Fact]
    public void Interstitials_count_only_when_available_and_missing_videos_answer_false()
    {
        _useLoadingPage.value = false;
        var answers = new List<bool>();
        CvZorbel.ShowRewardedVideo(answers.Add);
        Assert.Equal(new[] { false }, answers);
        CvZorbel.ShowPopupContinue(answers.Add);
        Assert.Equal(new[] { false, false }, answers);

        SceneManager.Load(1);
        _host.RunFrames(3);
        bool done = false;
        // The callback must run even when no interstitial can be shown, or the game would wait for
        // it; the count stays at 0.
        CvZorbel.ShowInterstitial(() => done = true);
        Assert.True(done);
        Assert.Equal(0, _interstitials.value);       // no card presenter: none available

        MavrinSdk.Presenter = new Presenter();
        // A null callback is accepted, and with a presenter in place the interstitial is now
        // counted.
        CvZorbel.ShowInterstitial(null);
        Assert.Equal(1, _interstitials.value);
        // A rewarded video is ready only after its loading time, so the test runs slightly past it
        // before asking.
        _host.RunSeconds(MavrinSdk.RewardedLoadSeconds + 0.2);
        Assert.True(CvZorbel.adsManager!.IsReadyRewardedVideo());
        CvZorbel.ShowRewardedVideo(answers.Add);
        Assert.Equal(new[] { false, false, true }, answers);
    }
}
