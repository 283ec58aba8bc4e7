using System.Collections;
using Corvane.Engine;
using Corvane.Kerfuzz;

namespace MavrinPackages;

public enum SponsorCardKind { Interstitial, Rewarded }

/// How a sponsor card ended: shown to the end of its countdown, or closed before.
public enum SponsorCardResult { RanToEnd, ClosedEarly }

/// Shows the in-window sponsor cards and the consent dialog; the interface implements it.
public interface ISponsorCardPresenter
{
    void ShowCard(SponsorCardKind kind, string placement, Action<SponsorCardResult> done);
    void ShowConsentDialog(Action<bool> done);
}

/// The publisher SDK stand-in: initialisation, banner, interstitial and rewarded sponsor cards,
/// consent, cross promotion. Its state lives per run; its reports go to analytics.jsonl.
public static class MavrinSdk
{
    sealed class State
    {
        public bool Initialized;
        public bool RewardedLoaded;
        public bool BannerShown;
        public bool CrossPromoShown;
        public bool CardShowing;
        public bool? ConsentGiven;
        public ISponsorCardPresenter? Presenter;
        public MavrinSdkObject? Live;
        public Action? InitializationFinished;
        public Action<bool>? RewardedAvailabilityChanged;
    }

    static State S => (State)(SdkState.Current.Misc.TryGetValue(nameof(MavrinSdk), out var o) && o is State s
        ? s : (SdkState.Current.Misc[nameof(MavrinSdk)] = new State()));

    /// Seconds after initialisation until the first rewarded video is ready.
    public const float RewardedLoadSeconds = 0.5f;

    public static bool IsInitialized => S.Initialized;

    /// Handlers on the SDK's notifications (the run's census counts them).
    public static int SubscriberCount => (S.InitializationFinished?.GetInvocationList().Length ?? 0) + (S.RewardedAvailabilityChanged?.GetInvocationList().Length ?? 0);

    internal static MavrinSdkObject? LiveObject { get => S.Live; set => S.Live = value; }

    /// Raised once, when the SDK's object has been activated and the SDK is ready.
    public static event Action? OnInitializationFinished { add => S.InitializationFinished += value; remove => S.InitializationFinished -= value; }

    /// Raised when a rewarded video becomes ready (true) or is used up (false).
    public static event Action<bool>? OnRewardedVideoAvailabilityChanged { add => S.RewardedAvailabilityChanged += value; remove => S.RewardedAvailabilityChanged -= value; }

    public static ISponsorCardPresenter? Presenter { get => S.Presenter; set => S.Presenter = value; }

    public static MavrinSettings? Settings => Resources.Load<MavrinSettings>(MavrinSettings.ResourcePath);

    public static string Cohort => MavrinCohort.Current;

    /// --no-video makes no rewarded video available at all.
    public static bool IsRewardedVideoAvailable => S.Initialized && S.RewardedLoaded && !LaunchOptions.Current.NoVideo;

    internal static void FinishInitialization()
    {
        if (S.Initialized) return;
        S.Initialized = true;
        AnalyticsFile.Write("mavrin", "initialized", new KeyValuePair<string, object?>[] { new("cohort", Cohort) });
        S.InitializationFinished?.Invoke();
    }

    internal static void SetRewardedLoaded(bool loaded)
    {
        if (S.RewardedLoaded == loaded) return;
        S.RewardedLoaded = loaded;
        if (LaunchOptions.Current.NoVideo) return;
        S.RewardedAvailabilityChanged?.Invoke(loaded);
    }

    /// Answers true only when the card ran to its end. Without an available video the answer is
    /// false at once, unless a developer explicitly turned on granting them.
    public static void ShowRewardedVideo(string placement, Action<bool> onResult)
    {
        ArgumentNullException.ThrowIfNull(onResult);
        if (!IsRewardedVideoAvailable || S.CardShowing || S.Presenter == null)
        {
            bool grant = Settings?.devGrantUnavailableRewarded == true;
            AnalyticsFile.Write("mavrin", "rewardedUnavailable", new KeyValuePair<string, object?>[] { new("placement", placement), new("granted", grant) });
            onResult(grant);
            return;
        }
        S.CardShowing = true;
        SetRewardedLoaded(false);
        AnalyticsFile.Write("mavrin", "rewardedShown", new KeyValuePair<string, object?>[] { new("placement", placement) });
        bool answered = false;
        S.Presenter.ShowCard(SponsorCardKind.Rewarded, placement, result =>
        {
            if (answered) return;   // a card reports once
            answered = true;
            S.CardShowing = false;
            bool ok = result == SponsorCardResult.RanToEnd;
            AnalyticsFile.Write("mavrin", "rewardedResult", new KeyValuePair<string, object?>[] { new("placement", placement), new("rewarded", ok) });
            MavrinSdkObject.ScheduleRewardedReload();
            onResult(ok);
        });
    }

    /// The report that a rewarded-video button was put on screen, with the kind of its video.
    public static void RewardedButtonShown(string type) =>
        AnalyticsFile.Write("mavrin", "rewardedButtonShown", new KeyValuePair<string, object?>[] { new("type", type) });

    /// Shows an interstitial card when the SDK is ready; onDone runs in every case.
    public static void ShowInterstitial(string placement, Action? onDone = null)
    {
        if (!S.Initialized || S.CardShowing || S.Presenter == null)
        {
            onDone?.Invoke();
            return;
        }
        S.CardShowing = true;
        AnalyticsFile.Write("mavrin", "interstitialShown", new KeyValuePair<string, object?>[] { new("placement", placement) });
        bool answered = false;
        S.Presenter.ShowCard(SponsorCardKind.Interstitial, placement, _ =>
        {
            if (answered) return;
            answered = true;
            S.CardShowing = false;
            onDone?.Invoke();
        });
    }

    public static bool IsInterstitialAvailable => S.Initialized && !S.CardShowing && S.Presenter != null;

    public static bool IsBannerShown => S.BannerShown;
    public static void ShowBanner() => S.BannerShown = true;
    public static void HideBanner() => S.BannerShown = false;

    public static bool IsCrossPromoShown => S.CrossPromoShown;
    public static void ShowCrossPromo() => S.CrossPromoShown = true;
    public static void HideCrossPromo() => S.CrossPromoShown = false;

    /// Consent applies where the settings say so (the desktop build asks once).
    public static bool IsConsentApplicable => Settings?.consentApplicable ?? false;
    public static bool? ConsentGiven => S.ConsentGiven;

    public static void ShowConsentDialog(Action<bool>? onDone = null)
    {
        if (S.Presenter == null)
        {
            onDone?.Invoke(false);
            return;
        }
        S.Presenter.ShowConsentDialog(given =>
        {
            S.ConsentGiven = given;
            AnalyticsFile.Write("mavrin", "consent", new KeyValuePair<string, object?>[] { new("given", given) });
            onDone?.Invoke(given);
        });
    }

    public static void GameStarted(string level) => MavrinReports.GameStarted(level);
    public static void GameFinished(bool completed, float score, string level) => MavrinReports.GameFinished(completed, score, level);
}

/// The scene object that carries the SDK: activating it starts the SDK.
public sealed class MavrinSdkObject : Component
{
    /// Frames the stand-in takes to initialise once activated.
    public const int InitFrames = 2;

    protected override void OnActivated()
    {
        if (MavrinSdk.IsInitialized) return;
        MavrinSdk.LiveObject = this;
        StartRoutine(Initialise());
    }

    protected override void OnDestroyed()
    {
        if (MavrinSdk.LiveObject == this) MavrinSdk.LiveObject = null;
    }

    IEnumerator Initialise()
    {
        yield return Wait.Frames(InitFrames);
        // The publisher's SDK brings the game-analytics SDK up with it.
        if (!ProgressionAnalytics.IsInitialized) ProgressionAnalytics.Initialize();
        MavrinSdk.FinishInitialization();
        yield return LoadRewarded();
    }

    IEnumerator LoadRewarded()
    {
        yield return Wait.RealSeconds(MavrinSdk.RewardedLoadSeconds);
        MavrinSdk.SetRewardedLoaded(true);
    }

    internal static void ScheduleRewardedReload()
    {
        var live = MavrinSdk.LiveObject;
        if (live != null && EngineObject.Alive(live) && live.IsActiveAndEnabled) live.StartRoutine(live.LoadRewarded());
    }
}
