/*
 * Runs the long-lived service that loads the main scene, starts analytics once a network is
 * reported, and relays game and ad calls to the analytics component and MavrinSdk. OnCreated
 * registers the live instance in FrameworkState's Singletons, and OnSceneStart then starts the
 * FirstStart routine once. That routine publishes the screen size, starts the ads, begins the
 * scene load and raises OnNetVerified until the verifier confirms the network. With the loading
 * page on, the load is held in async until LoadingPageFillAmountImageDone releases it. AdsManager
 * is the component through which the banner is started.
 */
using System.Collections;
using Corvane.Engine;
using Corvane.Engine.Storage;
using MavrinPackages;

namespace Corvane.Internal;

/// The persistent boot service of the service scene and the game's path to the publisher SDK.
public class CvZorbel : Component
{
    public GlobalInt? LEVEL_PLAYED_SINCE_WAKE_UP;
    public GlobalInt? FS_INTERSTITIAL_COUNT;
    public GlobalBool? useLoadingPage;
    public GlobalFloat? screenWidth, screenHeight, screenRatioWidthHeight, screenRatioHeightWidth;
    public CvGameEventIntInt? initMenuManager;
    public event Action? OnRemoteConfigUpdated;
    public event Action<bool>? OnNetVerified;
    public bool soundIsOn = true;
    public RemoteConfig? remoteConfig;
    public InternetReachabilityVerifier? internetReachabilityVerifier;
    public AdsManager? _adsManager;
    public CvAnalytics? analytics;
    public NotificationHelper? notificationHelper;
    public CvZorbelSettings? settings;
    public bool sceneCallBackInitialisationDone;
    /// <summary>
    /// The held main-scene load; it stays null when the loading page is off, and
    /// LoadingPageFillAmountImageDone then has nothing to release.
    /// </summary>
    public SceneLoad? async;

    /// <summary>
    /// The Alive check makes a destroyed component that is still registered read as null.
    /// </summary>
    public static CvZorbel? instance => FrameworkState.Current.Singletons.TryGetValue(typeof(CvZorbel), out var o) && o is CvZorbel z && Alive(z) ? z : null;
    public static bool isInit => instance != null;
    /// <summary>
    /// A missing service or verifier compares as null and so gives false.
    /// </summary>
    public static bool INTERNET_OK => instance?.internetReachabilityVerifier?.status == InternetReachabilityVerifier.Status.NetVerified;
    /// <summary>
    /// Without a live service, reading gives true and writing is dropped.
    /// </summary>
    public static bool SOUNDS_ON
    {
        get => instance?.soundIsOn ?? true;
        set { if (instance != null) instance.soundIsOn = value; }
    }
    public static AdsManager? adsManager => instance?._adsManager;
    public static string appName => instance?.settings?.Name ?? "";

    bool _netVerifiedOnce;
    bool _released;
    bool _started;

    protected override void OnCreated()
    {
        Log.Debug("CvZorbel Awake");
        // Must come before the resets and the registration below, or a duplicate would zero the
        // running counts and replace the live service.
        if (instance != null && instance != this)
        {
            // A second copy leaves the live service's counters alone and removes itself.
            Destroy(SceneObject);
            return;
        }
        if (LEVEL_PLAYED_SINCE_WAKE_UP != null) LEVEL_PLAYED_SINCE_WAKE_UP.value = 0;
        if (FS_INTERSTITIAL_COUNT != null) FS_INTERSTITIAL_COUNT.value = 0;
        Time.TimeScale = 1f;
        // Fields bound before the object was activated are kept; only empty ones are looked up
        // among the sibling components.
        remoteConfig ??= GetComponent<RemoteConfig>();
        internetReachabilityVerifier ??= GetComponent<InternetReachabilityVerifier>();
        _adsManager ??= GetComponent<AdsManager>();
        analytics ??= GetComponent<CvAnalytics>();
        notificationHelper ??= GetComponent<NotificationHelper>();
        settings ??= CvZorbelSettings.instance;
        FrameworkState.Current.Singletons[typeof(CvZorbel)] = this;
        // The flag pairs these subscriptions with OnDestroyed. A duplicate returns before this
        // point, so it has nothing to unsubscribe.
        if (!sceneCallBackInitialisationDone)
        {
            SceneManager.SceneLoaded += OnSceneLoaded;
            SceneManager.ActiveSceneChanged += OnActiveSceneChanged;
            sceneCallBackInitialisationDone = true;
        }
        SceneObject.KeepAcrossLoads();
    }

    protected override void OnDestroyed()
    {
        if (sceneCallBackInitialisationDone)
        {
            SceneManager.SceneLoaded -= OnSceneLoaded;
            SceneManager.ActiveSceneChanged -= OnActiveSceneChanged;
            sceneCallBackInitialisationDone = false;
        }
        // Only the registered instance removes the entry; a duplicate being destroyed must leave
        // the live service registered.
        if (FrameworkState.Current.Singletons.TryGetValue(typeof(CvZorbel), out var o) && ReferenceEquals(o, this))
            FrameworkState.Current.Singletons.Remove(typeof(CvZorbel));
    }

    /// <summary>
    /// Restores normal speed on scene changes, so a pause or slow motion set in one scene does not
    /// carry into the next.
    /// </summary>
    void OnSceneLoaded(Scene s) => Time.TimeScale = 1f;
    void OnActiveSceneChanged(Scene? from, Scene to) => Time.TimeScale = 1f;

    protected override void OnSceneStart()
    {
        // The second test stops a duplicate that is still waiting for its removal from starting a
        // second boot.
        if (_started || instance != this) return;
        _started = true;
        StartRoutine(FirstStart());
    }

    IEnumerator FirstStart()
    {
        Log.Debug("CvZorbel Start");
        float w = Screen.Width, h = Screen.Height;
        if (screenWidth != null) screenWidth.value = w;
        if (screenHeight != null) screenHeight.value = h;
        // Each ratio is written only if its divisor is above zero. A 1080 by 1920 screen gives
        // 0.5625 here and about 1.78 below.
        if (screenRatioWidthHeight != null && h > 0) screenRatioWidthHeight.value = w / h;
        if (screenRatioHeightWidth != null && w > 0) screenRatioHeightWidth.value = h / w;

        _adsManager?.DOStart();
        if (_adsManager == null) MavrinSdk.ShowBanner();

        // Subscribed before anything can raise the event, so the first positive report reaches
        // NetVerified.
        OnNetVerified += NetVerified;
        // Started before any network check, so being offline does not hold back the main scene.
        LoadMainScene();
        if (internetReachabilityVerifier != null)
            internetReachabilityVerifier.statusChangedDelegate += s => OnNetVerified?.Invoke(s == InternetReachabilityVerifier.Status.NetVerified);

        yield return Wait.Frame;
        OnNetVerified?.Invoke(InternetReachabilityVerifier.DeviceHasNetwork);
        // Repeats about every 0.1 real seconds, whatever the time scale, until the verifier itself
        // reports NetVerified. Until then listeners get the device's plain network state, so they
        // must expect the same value many times.
        while (true)
        {
            if (internetReachabilityVerifier?.status == InternetReachabilityVerifier.Status.NetVerified)
            {
                OnNetVerified?.Invoke(true);
                yield break;
            }
            OnNetVerified?.Invoke(InternetReachabilityVerifier.DeviceHasNetwork);
            yield return Wait.RealSeconds(0.1f);
        }
    }

    public void NetVerified(bool isOk)
    {
        // Acts on the first true alone. The flag also covers direct calls, which the
        // unsubscription below would not stop.
        if (!isOk || _netVerifiedOnce) return;
        _netVerifiedOnce = true;
        OnNetVerified -= NetVerified;
        OnRemoteConfigUpdated += RemoteConfigFirst;
        OnRemoteConfigUpdated += RemoteConfigSecond;
        // The id is settled either way: DOStart calls CreateUniqueID itself.
        if (analytics != null) analytics.DOStart();
        else CvAnalytics.CreateUniqueID();
    }

    /// Remote configuration arrived (nothing delivers it on the desktop).
    public void RaiseRemoteConfigUpdated() => OnRemoteConfigUpdated?.Invoke();

    /// <summary>
    /// Unsubscribes itself, so only the first delivery marks the callback as done for the
    /// notification helper.
    /// </summary>
    void RemoteConfigFirst()
    {
        OnRemoteConfigUpdated -= RemoteConfigFirst;
        if (notificationHelper != null) notificationHelper.remoteConfigCallbackDone = true;
    }

    void RemoteConfigSecond() => OnRemoteConfigUpdated -= RemoteConfigSecond;

    static int CurrentLevelNumber => CurrentLevel.instance?.currentLevel ?? 1;

    /// <summary>
    /// With the loading page on, the scene loads but may not activate, and initMenuManager is
    /// raised later, at the release. Without it, the event is raised here, just before an unheld
    /// load.
    /// </summary>
    public void LoadMainScene()
    {
        if (useLoadingPage != null && useLoadingPage.value)
        {
            async = CvSceneLoads.LoadNextAsync();
            if (async != null) async.AllowActivation = false;
        }
        else
        {
            initMenuManager?.Raise(CurrentLevelNumber, 0);
            CvSceneLoads.LoadNextAsync();
        }
    }

    /// The loading bar is full: the held scene may show. A second report, or one without a held
    /// load, changes nothing.
    public void LoadingPageFillAmountImageDone()
    {
        if (_released || async == null)
        {
            Log.Debug("CvZorbel: loading page finished again or without a held scene; ignored");
            return;
        }
        // Set only after the check above, so a report that comes before async exists does not use
        // up the release.
        _released = true;
        initMenuManager?.Raise(CurrentLevelNumber, 0);
        // If ProgressionAnalytics is not ready the scene gets 0.3 real seconds more, then shows
        // whether or not it has become ready.
        if (ProgressionAnalytics.IsInitialized) async.AllowActivation = true;
        else StartRoutine(ReleaseLater(async));
    }

    static IEnumerator ReleaseLater(SceneLoad load)
    {
        yield return Wait.RealSeconds(0.3f);
        load.AllowActivation = true;
    }

    /// <summary>
    /// Without a live service or its analytics the call does nothing, and the game is not counted.
    /// </summary>
    public static void OnGameStarted(int currentLevel) => instance?.analytics?.OnGameStarted(currentLevel);

    public void OnLevelCompleted(int currentLevel, bool levelCompleted, int score) =>
        analytics?.OnGameFinished(currentLevel, levelCompleted, score);

    public static void ShowInterstitial(Action? callback, bool ignoreConditions = false, string placement = "")
    {
        // Only the counter depends on availability. The request goes to MavrinSdk in both cases,
        // together with the callback.
        if (MavrinSdk.IsInterstitialAvailable)
        {
            Log.Debug("CvZorbel showInterstitial");
            var count = instance?.FS_INTERSTITIAL_COUNT;
            if (count != null) count.value++;
        }
        MavrinSdk.ShowInterstitial(placement, callback);
    }

    /// True only when a video ran to its end; without one the answer is false at once.
    public static void ShowRewardedVideo(Action<bool>? onSuccess, string placement = "")
    {
        // With nobody to receive the result, no video is requested.
        if (onSuccess == null) return;
        MavrinSdk.ShowRewardedVideo(placement, onSuccess);
    }

    public static void ShowPopupContinue(Action<bool>? onRewardedVideoSuccess)
    {
        // The popup needs both a video to offer and a menu manager to show it; otherwise the
        // caller gets false at once, so its flow can go on.
        if (MavrinSdk.IsRewardedVideoAvailable && IMenuManager.instance != null)
        {
            Log.Debug("CVZORBEL ShowPopupContinue ---> SHOW POPUP CONTINUE!!");
            IMenuManager.ShowPopupContinue(onRewardedVideoSuccess ?? (_ => { }));
            return;
        }
        onRewardedVideoSuccess?.Invoke(false);
    }

    public static void ShowCrossPromo() => MavrinSdk.ShowCrossPromo();
    public static void HideCrossPromo() => MavrinSdk.HideCrossPromo();

    public void OnGameManagerStarted() { }
    public void OnMainSceneWillBeReloaded() { }
    public void DOSceneReloadLogic() { }
    public void ResetSettingsFPS() { }

    protected override void OnAppPause(bool paused)
    {
        // Runs on entering the pause, not on resuming, since a paused app may be ended without a
        // quit call.
        if (paused) MavrinPackages.SaveCheckpoint.Run();
    }

    protected override void OnAppQuit()
    {
        MavrinPackages.SaveCheckpoint.Run();
        Log.Debug("CvZorbel OnApplicationQuit");
    }
}

/// The ads forwarder beside the boot service.
public sealed class AdsManager : Component
{
    public bool adManagerIsInit;
    public CvZorbel? cvZorbel;
    public bool eventsAreInit;
    public Color bannerBackground = new(0f, 0f, 0f, 1f);
    public CvZorbelSettings? settings;
    public float deltaTime;
    public bool applicationIsQuitting;

    protected override void OnCreated() => InitEvents();
    protected override void OnDestroyed() => applicationIsQuitting = true;

    public void InitEvents() => eventsAreInit = true;

    /// <summary>
    /// Called by FirstStart, which shows the banner directly when this component is missing.
    /// </summary>
    public void DOStart()
    {
        adManagerIsInit = true;
        MavrinSdk.ShowBanner();
    }

    public void SHOW_BANNER() => MavrinSdk.ShowBanner();
    public void ShowRewardedVideo(Action<bool> onComplete, string placement) => MavrinSdk.ShowRewardedVideo(placement, onComplete);
    public bool IsReadyRewardedVideo() => MavrinSdk.IsRewardedVideoAvailable;
    /// <summary>
    /// Does nothing, in line with IsReadyInterstitial, which answers false; interstitials go
    /// through CvZorbel.ShowInterstitial.
    /// </summary>
    public void ShowInterstitial() { }
    public bool IsReadyInterstitial() => false;
}
