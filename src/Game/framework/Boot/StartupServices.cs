/*
 * Decides at boot whether there is a network, passes that answer on, and moves the game from scene
 * to scene by build index. The verifier takes its answer from the launch options after a short
 * wait. CvInternetChecker writes the same answer to its shared flag at start, then listens for a
 * scene change at which CvZorbel.instance exists, and from there on copies that service's reports.
 * StartupForwarder waits a few frames and calls CvSceneLoads, which checks the scene catalog
 * before loading. The notification helper holds texts and one saved flag; its scheduling methods
 * do nothing.
 */
using System.Collections;
using Corvane.Engine;
using Corvane.Engine.Storage;
using Corvane.Kerfuzz;

namespace Corvane.Internal;

/// The desktop's reachability check: verified unless the game runs with --offline.
public sealed class InternetReachabilityVerifier : Component
{
    public enum Status { Offline, PendingVerification, NetVerified, Error }

    public Status status { get; private set; } = Status.PendingVerification;
    public event Action<Status>? statusChangedDelegate;

    /// What the device itself reports: any network at all.
    public static bool DeviceHasNetwork => !LaunchOptions.Current.Offline;

    protected override void OnSceneStart() => StartRoutine(Verify());

    /// <summary>
    /// Leaves the status at PendingVerification for 0.2 s of real time, so components that
    /// subscribe while the scene starts still hear the change. Later subscribers must read status
    /// themselves.
    /// </summary>
    IEnumerator Verify()
    {
        yield return Wait.RealSeconds(0.2f);
        SetStatus(DeviceHasNetwork ? Status.NetVerified : Status.Offline);
    }

    /// <summary>
    /// Stores the value before raising the event, so a handler that reads status sees the new one.
    /// Setting the current status again raises nothing.
    /// </summary>
    public void SetStatus(Status s)
    {
        if (s == status) return;
        status = s;
        statusChangedDelegate?.Invoke(s);
    }
}

/// Empty remote-configuration component beside the boot service.
public sealed class RemoteConfig : Component { }

/// Texts and hooks of the daily-gift notifications; nothing is scheduled on the desktop.
public sealed class NotificationHelper : Component
{
    public const string AlreadyAskKey = "alreadyAskForNotif";
    public CvZorbelSettings? settings;
    public static bool isDailyReward = true;
    public bool remoteConfigCallbackDone;
    public static string TITLE = "DAILY GIFT AVAILABLE";
    public static string BODY = "COME AND COLLECT YOUR GIFT";
    public static string SUBTITLE = "NOTIFICATION";
    public int notifCount;

    /// Where the translation service plugs in.
    public static Func<string, string> Translate { get; set; } = s => s;

    public bool activate_notification => settings?.activateNotification ?? false;

    /// <summary>
    /// Saved as 1 or 0 under AlreadyAskKey, with 0 as the default, so a player without a saved
    /// value counts as not asked.
    /// </summary>
    public static bool alreadyAskForNotif
    {
        get => KeyValueStore.Default.GetInt(AlreadyAskKey, 0) == 1;
        set => KeyValueStore.Default.SetInt(AlreadyAskKey, value ? 1 : 0);
    }

    /// <summary>
    /// Translates the English literals rather than the current field values, so a second start does
    /// not translate a translation. Translate must be plugged in before this runs, or the texts
    /// stay English.
    /// </summary>
    protected override void OnSceneStart()
    {
        TITLE = Translate("DAILY GIFT AVAILABLE");
        BODY = Translate("COME AND COLLECT YOUR GIFT");
        SUBTITLE = Translate("NOTIFICATION");
    }

    /// <summary>
    /// Counts from local midnight: 1 gives tomorrow at 19:00, and 0 gives today at 19:00 even when
    /// that hour has passed.
    /// </summary>
    public static DateTime GetNextDay(int day) => DateTime.Today.AddDays(day).AddHours(19);

    public void CancelAllNotification() { }
    public void DOStart() { }
    public void ResetAppBadgeIcon() { }
    public void RegisterForNotif() { }
    public void ScheduleNotification() { }
    public void SheduleNotificationDay(int day) { }
    public void ActivateNotif() { }
    /// <summary>
    /// Ends without yielding anything, so a routine that waits on it has nothing to wait for.
    /// </summary>
    public IEnumerator AskForNotif() { yield break; }
}

/// Mirrors the boot service's network reports into a shared flag and an event.
public sealed class CvInternetChecker : Component
{
    public static CvInternetChecker? instance;
    public CvGameEventBool? OnInternetStatusChanged;
    public GlobalBool? InternetStatus;
    public SceneObject? canvasGO;
    public Action<string>? label;

    bool _listeningToScenes;
    CvZorbel? _service;

    protected override void OnCreated()
    {
        instance = this;
        // Readers see "no network" until OnSceneStart writes the device's answer.
        if (InternetStatus != null) InternetStatus.value = false;
        Hide();
    }

    protected override void OnSceneStart()
    {
        if (InternetStatus != null) InternetStatus.value = InternetReachabilityVerifier.DeviceHasNetwork;
        SceneManager.ActiveSceneChanged += OnActiveSceneChanged;
        _listeningToScenes = true;
    }

    /// <summary>
    /// Stays attached while the service is missing and tries again at the next scene change. Once
    /// it is found, this handler detaches itself, so Report is subscribed only once.
    /// </summary>
    void OnActiveSceneChanged(Scene? from, Scene to)
    {
        var service = CvZorbel.instance;
        if (service == null) return;
        SceneManager.ActiveSceneChanged -= OnActiveSceneChanged;
        _listeningToScenes = false;
        // Kept so that OnDestroyed unsubscribes from this same object, even if CvZorbel.instance
        // has changed by then.
        _service = service;
        service.OnNetVerified += Report;
    }

    /// <summary>
    /// Writes the flag before raising the event, so listeners that read the flag agree with the
    /// value they receive.
    /// </summary>
    void Report(bool ok)
    {
        if (InternetStatus != null) InternetStatus.value = ok;
        OnInternetStatusChanged?.Raise(ok);
    }

    protected override void OnDestroyed()
    {
        if (_listeningToScenes) SceneManager.ActiveSceneChanged -= OnActiveSceneChanged;
        if (_service != null) _service.OnNetVerified -= Report;
        // Cleared only if it still points here; a newer checker that has taken the place is left
        // alone.
        if (instance == this) instance = null;
    }

    public void UpdateTextInfo(string txt)
    {
        canvasGO?.SetActive(true);
        label?.Invoke(txt);
    }

    public void Hide() => canvasGO?.SetActive(false);
    public void OnRaceStarted() => Hide();
}

/// The forwarding scene's component: survives loads and moves on to the next scene after 9 frames.
public sealed class StartupForwarder : Component
{
    public const int FramesBeforeForwarding = 9;
    public CvZorbelSettings? settings;

    // The scene it forwards from; each later load of a scene of that index is forwarded again.
    [NonSerialized] Scene? _home;
    [NonSerialized] Action<Scene>? _onLoaded;

    protected override void OnCreated()
    {
        _home = SceneManager.ActiveScene;
        SceneObject.KeepAcrossLoads();
        _onLoaded = OnSceneLoaded;
        SceneManager.SceneLoaded += _onLoaded;
    }

    protected override void OnDestroyed()
    {
        if (_onLoaded is not null) SceneManager.SceneLoaded -= _onLoaded;
    }

    protected override void OnSceneStart() => StartRoutine(Forward());

    void OnSceneLoaded(Scene scene)
    {
        // Skips the recorded home scene, whose forwarding OnSceneStart already began, and scenes
        // of another index. With a home of index 0, loading index 1 is ignored, while a fresh load
        // of index 0 becomes the new home and is forwarded again.
        if (_home is null || scene == _home || scene.BuildIndex != _home.BuildIndex) return;
        _home = scene;
        StartRoutine(Forward());
    }

    IEnumerator Forward()
    {
        yield return Wait.Frames(FramesBeforeForwarding);
        // The target is worked out from the scene that is active when the wait ends, not when it
        // began.
        CvSceneLoads.LoadNext();
    }
}

/// Scene loads by build order.
public static class CvSceneLoads
{
    /// <summary>
    /// With scene 2 active this is 3; with no active scene it is -1 + 1 = 0, the first in the
    /// build.
    /// </summary>
    public static int NextIndex => (SceneManager.ActiveScene?.BuildIndex ?? -1) + 1;

    /// <summary>
    /// Returns null after logging when the index is not in the catalog, as after the last scene;
    /// the active scene then stays.
    /// </summary>
    public static Scene? LoadNext()
    {
        int next = NextIndex;
        if (!SceneCatalog.Contains(next))
        {
            Log.Error($"No scene {next} in the build to move on to");
            return null;
        }
        return SceneManager.Load(next);
    }

    /// <summary>
    /// Makes the same catalog check as LoadNext but returns the running load, so callers must allow
    /// for null before waiting on it.
    /// </summary>
    public static SceneLoad? LoadNextAsync()
    {
        int next = NextIndex;
        if (!SceneCatalog.Contains(next))
        {
            Log.Error($"No scene {next} in the build to move on to");
            return null;
        }
        return SceneManager.LoadAsync(next);
    }
}
