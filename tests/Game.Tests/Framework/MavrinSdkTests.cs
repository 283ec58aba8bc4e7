/*
 * Drives the SDK facade from activation of its scene object through cohorts, rewarded videos,
 * interstitials, the banner and consent. The SDK, launch options, default store and resources are
 * reached through static members, so the constructor sets them up for a private directory before a
 * test starts the SDK. A recording presenter stands between the SDK and the screen: tests finish a
 * card by calling its stored callback, then check the answers and availability events.
 */
using Corvane.Engine;
using Corvane.Engine.Storage;
using MavrinPackages;

namespace Corvane.Kerfuzz.Tests.Framework;

public sealed class MavrinSdkTests : IDisposable
{
    readonly EngineHost _host = new();
    readonly string _dir = Path.Combine(Path.GetTempPath(), "kerfuzz-sdk-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Captured by the field initialiser, before the constructor body replaces the static options,
    /// so that Dispose can put them back.
    /// </summary>
    readonly LaunchOptions _savedOptions = LaunchOptions.Current;
    SceneObject _sdkObject = null!;
    int _initNotices;

    public MavrinSdkTests()
    {
        Directory.CreateDirectory(_dir);
        LaunchOptions.Current = new LaunchOptions { DataDir = _dir };
        KeyValueStore.Default = new KeyValueStore(Path.Combine(_dir, "store.json"));
        Resources.Register(MavrinSettings.ResourcePath, new MavrinSettings { defaultCohort = "DEF" });
        MavrinSdk.OnInitializationFinished += () => _initNotices++;
    }

    public void Dispose()
    {
        LaunchOptions.Current = _savedOptions;
        _host.Dispose();
        Directory.Delete(_dir, true);
    }

    /// <summary>
    /// Cards are recorded and left open until a test calls Done, which makes the time between
    /// showing and closing observable. Consent is granted at once.
    /// </summary>
    sealed class Presenter : ISponsorCardPresenter
    {
        public readonly List<(SponsorCardKind Kind, Action<SponsorCardResult> Done)> Cards = new();
        public void ShowCard(SponsorCardKind kind, string placement, Action<SponsorCardResult> done) => Cards.Add((kind, done));
        public void ShowConsentDialog(Action<bool> done) => done(true);
    }

    /// <summary>
    /// The object is built inactive, so passing false leaves a test free to choose the moment of
    /// activation.
    /// </summary>
    void StartSdk(bool activate = true)
    {
        _host.LoadScene(s =>
        {
            _sdkObject = new SceneObject("MavrinZorbel", null, s);
            _sdkObject.SetActive(false);
            _sdkObject.AddComponent<MavrinSdkObject>();
            if (activate) _sdkObject.SetActive(true);
        });
    }

    [Fact]
    public void Activating_the_object_gives_exactly_one_initialisation_notice()
    {
        StartSdk(activate: false);
        // Running frames alone must not initialise the SDK while its object is inactive.
        _host.RunFrames(10);
        Assert.Equal(0, _initNotices);
        _sdkObject.SetActive(true);
        // No frame runs between these two calls, so initialisation is cut off and must start again
        // at the next activation.
        _sdkObject.SetActive(false);          // interrupted before it finished
        _host.RunFrames(5);
        Assert.Equal(0, _initNotices);
        _sdkObject.SetActive(true);
        _host.RunFrames(5);
        _sdkObject.SetActive(false);
        // Activating again after initialisation has finished must not send a second notice, hence
        // the count of 1 below.
        _sdkObject.SetActive(true);
        _host.RunFrames(5);
        Assert.Equal(1, _initNotices);
        Assert.True(MavrinSdk.IsInitialized);
    }

    [Theory]
    [InlineData("B", null, "B")]
    [InlineData(null, "SAVED", "SAVED")]
    [InlineData("B", "SAVED", "B")]
    [InlineData(null, null, "DEF")]
    public void The_cohort_comes_from_the_command_line_else_the_store_else_the_default(string? cli, string? saved, string expected)
    {
        // The options and the saved value are set after construction but before the first read of
        // Cohort. With B on the command line and SAVED in the store, B wins; with neither, the
        // settings give DEF.
        LaunchOptions.Current.Cohort = cli;
        if (saved != null) KeyValueStore.Default.SetString(MavrinCohort.SavedKey, saved);
        Assert.Equal(expected, MavrinSdk.Cohort);
    }

    [Fact]
    public void Forcing_a_cohort_needs_the_developer_flag()
    {
        Assert.False(MavrinCohort.Force("X"));
        // A refused call must also leave the cohort unchanged, not just return false.
        Assert.Equal("DEF", MavrinSdk.Cohort);
        LaunchOptions.Current.Dev = true;
        Assert.True(MavrinCohort.Force("X"));
        Assert.Equal("X", MavrinSdk.Cohort);
    }

    [Fact]
    public void A_rewarded_video_loads_after_start_and_answers_true_only_when_the_card_ran_to_its_end()
    {
        var presenter = new Presenter();
        MavrinSdk.Presenter = presenter;
        var availability = new List<bool>();
        MavrinSdk.OnRewardedVideoAvailabilityChanged += availability.Add;
        StartSdk();
        _host.RunFrames(5);
        Assert.False(MavrinSdk.IsRewardedVideoAvailable);
        // The extra 0.1 seconds carries the clock past the load time, so the check does not depend
        // on the exact frame at which loading ends.
        _host.RunSeconds(MavrinSdk.RewardedLoadSeconds + 0.1);
        Assert.True(MavrinSdk.IsRewardedVideoAvailable);

        var answers = new List<bool>();
        MavrinSdk.ShowRewardedVideo("coins", answers.Add);
        Assert.Empty(answers);
        // Showing a video uses it up at once, before the card has reported anything.
        Assert.False(MavrinSdk.IsRewardedVideoAvailable);
        presenter.Cards[0].Done(SponsorCardResult.ClosedEarly);
        presenter.Cards[0].Done(SponsorCardResult.RanToEnd);     // a second report is ignored
        Assert.Equal(new[] { false }, answers);

        // Another full load time makes the next video available. Over the two rounds the
        // availability events are therefore true, false, true, false.
        _host.RunSeconds(MavrinSdk.RewardedLoadSeconds + 0.1);
        MavrinSdk.ShowRewardedVideo("coins", answers.Add);
        presenter.Cards[1].Done(SponsorCardResult.RanToEnd);
        Assert.Equal(new[] { false, true }, answers);
        Assert.Equal(new[] { true, false, true, false }, availability);
        Assert.All(presenter.Cards, c => Assert.Equal(SponsorCardKind.Rewarded, c.Kind));
    }

    [Fact]
    public void An_unavailable_video_answers_false_at_once_and_no_video_makes_none_available()
    {
        var presenter = new Presenter();
        MavrinSdk.Presenter = presenter;
        // Must be set before the SDK starts, since the test expects no availability event at all
        // from the start onwards.
        LaunchOptions.Current.NoVideo = true;
        var availability = new List<bool>();
        MavrinSdk.OnRewardedVideoAvailabilityChanged += availability.Add;
        StartSdk();
        _host.RunSeconds(5);
        Assert.False(MavrinSdk.IsRewardedVideoAvailable);
        Assert.Empty(availability);
        var answers = new List<bool>();
        MavrinSdk.ShowRewardedVideo("start", answers.Add);
        Assert.Equal(new[] { false }, answers);
        Assert.Empty(presenter.Cards);

        // This changes the settings object registered by the constructor, so the next request is
        // answered true although no video is available.
        Resources.Load<MavrinSettings>(MavrinSettings.ResourcePath)!.devGrantUnavailableRewarded = true;
        MavrinSdk.ShowRewardedVideo("start", answers.Add);
        Assert.Equal(new[] { false, true }, answers);
    }

    [Fact]
    public void Interstitials_banner_cross_promotion_and_consent()
    {
        var presenter = new Presenter();
        MavrinSdk.Presenter = presenter;
        bool done = false;
        MavrinSdk.ShowInterstitial("next", () => done = true);
        Assert.True(done);                     // not initialised yet: nothing shown, caller continues
        Assert.Empty(presenter.Cards);
        StartSdk();
        _host.RunFrames(5);
        done = false;
        MavrinSdk.ShowInterstitial("next", () => done = true);
        Assert.False(done);
        // An interstitial callback carries no result, so the caller continues even when the card
        // was closed early.
        presenter.Cards[0].Done(SponsorCardResult.ClosedEarly);
        Assert.True(done);

        MavrinSdk.ShowBanner();
        Assert.True(MavrinSdk.IsBannerShown);
        MavrinSdk.HideBanner();
        Assert.False(MavrinSdk.IsBannerShown);
        MavrinSdk.ShowCrossPromo();
        Assert.True(MavrinSdk.IsCrossPromoShown);
        Assert.True(MavrinSdk.IsConsentApplicable);
        MavrinSdk.ShowConsentDialog();
        Assert.True(MavrinSdk.ConsentGiven);
        // The presenter's immediate true sets ConsentGiven, and the event is found in the data
        // directory named by the launch options.
        Assert.Contains("\"event\":\"consent\"", File.ReadAllText(Path.Combine(_dir, "analytics.jsonl")));
    }
}
