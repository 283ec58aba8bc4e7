/*
 * Keeps an install id, a count of started games and a best score in the key-value store, and
 * reports game starts and ends to MavrinReports and ProgressionAnalytics. The static members share
 * one State object held in SdkState.Current.Misc. CvZorbel calls DOStart on the first positive
 * network report, which settles the id. OnGameStarted raises the count and sets HasGameStarted;
 * OnGameFinished reads that count back, clears the flag and invokes OnGamePlayed last, so a finish
 * belongs after its start.
 */
using System.Collections;
using System.Globalization;
using Corvane.Engine;
using Corvane.Engine.Storage;
using MavrinPackages;

namespace Corvane.Internal;

/// The game's analytics: unique id, game count, best score, game reports and custom events.
public class CvAnalytics : Component
{
    public const string UniqueIdKey = "UNIQUE_ID";
    public const string GameCountKey = "GAME_COUNT";
    public const string HighScoreKey = "CvZorbel_HighScore";
    public const string AppLaunchCountKey = "CvZorbel_AppLaunchCount";
    public const string NotInitWarning = "progression analytics is not init";

    /// The version sent as the first part of progression events.
    public const string AppVersion = "1.0.0";

    /// <summary>
    /// Matched exactly against the count in OnGameFinished: 10 is a milestone, 11 is not.
    /// </summary>
    public static readonly int[] GameCountMilestones = { 2, 10, 100, 1000 };
    public static readonly IReadOnlyList<string> _providers = new[] { "ProgressionAnalytics", "ProductAnalytics", "MavrinAnalytics" };

    sealed class State
    {
        public CvAnalytics? Instance;
        public string UniqueId = "";
        public bool HasGameStarted;
        public Action<int, bool>? OnGamePlayed;
    }

    /// <summary>
    /// Looks the state up by class name and stores a new one when the entry is missing or of
    /// another type. Because it hangs on SdkState.Current, a different current state begins with an
    /// empty id, no instance and no subscribers.
    /// </summary>
    static State S => (State)(SdkState.Current.Misc.TryGetValue(nameof(CvAnalytics), out var o) && o is State s
        ? s : (SdkState.Current.Misc[nameof(CvAnalytics)] = new State()));

    public static CvAnalytics? instance => S.Instance;
    public static string UNIQUEID => S.UniqueId;
    public static bool HasGameStarted { get => S.HasGameStarted; set => S.HasGameStarted = value; }
    public static Action<int, bool>? OnGamePlayed { get => S.OnGamePlayed; set => S.OnGamePlayed = value; }

    public int _gameCount;
    public string _ForceABTestGroup = "";

    public CvZorbelSettings? settings => CvZorbelSettings.instance;
    public CvABTests? abTests => CvABTests.instance;

    public string ForceABTestGroup
    {
        get
        {
            Corvane.Engine.Log.Debug("CvAnalytics - settings.runningAbTests.debugForcedCohort.IsDebugCohort = false");
            return _ForceABTestGroup;
        }
    }

    protected override void OnSceneStart() => S.Instance = this;

    protected override void OnDestroyed()
    {
        // Clears the shared reference only if it still points here, so destroying an older
        // component cannot unset a newer one that has taken over.
        if (S.Instance == this) S.Instance = null;
    }

    /// <summary>
    /// The store holds the true count. Reading refreshes _gameCount from it, with 0 for a missing
    /// key, and writing updates both, so _gameCount alone may be out of date until one of them
    /// runs.
    /// </summary>
    public int gameCount
    {
        get => _gameCount = KeyValueStore.Default.GetInt(GameCountKey, 0);
        set
        {
            _gameCount = value;
            KeyValueStore.Default.SetInt(GameCountKey, value);
        }
    }

    /// Five-digit level text: 7 is "00007".
    public static string LevelText(int level) => level.ToString("D5", CultureInfo.InvariantCulture);

    public static void TrackCustomEvent(string eventName, IDictionary<string, object?>? eventProperties, string type) =>
        MavrinReports.CustomEvent(eventName, eventProperties, type, _providers);

    public static string GetPlayerTestGroup() => MavrinCohort.Current;

    public void DOStart()
    {
        CreateUniqueID();
        StartRoutine(OneFrame());
    }

    static IEnumerator OneFrame()
    {
        yield return Wait.Frame;
    }

    /// <summary>
    /// The presence of the key, not a launch counter, decides whether this is a first launch. A
    /// stored id is reused, so it stays the same between runs. It is static so that CvZorbel can
    /// call it when there is no analytics component.
    /// </summary>
    public static void CreateUniqueID()
    {
        var store = KeyValueStore.Default;
        string id;
        if (store.HasKey(UniqueIdKey))
        {
            Corvane.Engine.Log.Info("NOT FIRST TIME APP LAUNCHED ==> GET UNIQUE IDENTIFIER");
            id = store.GetString(UniqueIdKey);
            Corvane.Engine.Log.Info("UNIQUE ID = " + id);
        }
        else
        {
            Corvane.Engine.Log.Info("FIRST TIME APP LAUNCHED ==> CREATE UNIQUE IDENTIFIER");
            id = Guid.NewGuid().ToString("D");
            Corvane.Engine.Log.Info("UNIQUE ID = " + id);
            store.SetString(UniqueIdKey, id);
            // Only a new id needs this: the checkpoint runs at once instead of waiting for the one
            // CvZorbel runs on pause or quit.
            MavrinPackages.SaveCheckpoint.Run();
        }
        S.UniqueId = id;
    }

    public void OnGameStarted(int currentLevel)
    {
        string level = LevelText(currentLevel);
        MavrinReports.GameStarted(level);
        HasGameStarted = true;
        // Reads the store, adds one and writes back: a stored 9 becomes 10, and _gameCount is also
        // 10 for the log line below.
        gameCount = gameCount + 1;
        // Without an initialised ProgressionAnalytics the event is dropped with a warning; it is
        // not queued for later.
        if (ProgressionAnalytics.IsInitialized) ProgressionAnalytics.NewProgressionEvent(ProgressionAnalytics.ProgressionStatus.Start, AppVersion, level);
        else Corvane.Engine.Log.Warning(NotInitWarning);
        CvLog.Log("CvAnalytics", "OnGameStarted - game count = " + _gameCount);
    }

    public void OnGameFinished(int currentLevel, bool levelComplete, int score, IDictionary<string, object?>? eventProperties = null)
    {
        var store = KeyValueStore.Default;
        // Runs before the win or loss is looked at, so a lost level can also set the best score.
        // The comparison is strict and a missing value reads as 0: with 120 stored, 120 changes
        // nothing and 121 replaces it.
        if (store.GetFloat(HighScoreKey, 0f) < score) store.SetFloat(HighScoreKey, score);
        string level = LevelText(currentLevel);
        CvLog.Log("CvAnalytics", $"OnGameFinished - levelComplete = {levelComplete}, version = {AppVersion}, level = {level}, score = {score}");

        // A negative score counts as no score. For -5 the progression event carries null, while
        // MavrinReports below gets 0; a real score of 0 is sent as 0 to both.
        int? progressionScore = score >= 0 ? score : null;
        if (levelComplete)
        {
            MavrinReports.GameFinished(true, score < 0 ? 0f : score, level);
            if (ProgressionAnalytics.IsInitialized) ProgressionAnalytics.NewProgressionEvent(ProgressionAnalytics.ProgressionStatus.Complete, AppVersion, level, progressionScore);
            else Corvane.Engine.Log.Warning(NotInitWarning);
        }
        else
        {
            if (ProgressionAnalytics.IsInitialized) ProgressionAnalytics.NewProgressionEvent(ProgressionAnalytics.ProgressionStatus.Fail, AppVersion, level, progressionScore);
            else Corvane.Engine.Log.Warning(NotInitWarning);
        }

        // Finishing does not raise the count; this is the number OnGameStarted stored.
        int count = gameCount;
        if (Array.IndexOf(GameCountMilestones, count) >= 0)
            Corvane.Engine.Log.Debug("Sending " + count + "_games_played milestone (not sent).");
        // Cleared before the callback, so subscribers of OnGamePlayed already see the game as
        // over.
        HasGameStarted = false;
        OnGamePlayed?.Invoke(count, levelComplete);
    }

    /// <summary>
    /// True only for a stored count of exactly 1; a missing key reads as 0 and gives false.
    /// </summary>
    public static bool IsFirstTimeAppLaunched() => KeyValueStore.Default.GetInt(AppLaunchCountKey, 0) == 1;

    public static void OnClickedCrossPromo(string thisGame, string gameClicked) =>
        MavrinReports.EngineEvent("Cross Promo - OnClicked", new Dictionary<string, object?> { ["thisGame"] = thisGame, ["gameClicked"] = gameClicked });

    public static void OnShowCrossPromo(string thisGame, string gameShowed) =>
        MavrinReports.EngineEvent("Cross Promo - OnShow", new Dictionary<string, object?> { ["thisGame"] = thisGame, ["gameShowed"] = gameShowed });
}
