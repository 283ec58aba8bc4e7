/*
 * Drives the continue popup and the new-item popup by booting the game and stepping engine frames.
 * A test reaches the home screen through Launch, or through Open when it wants the continue
 * question already asked. The popup's replies collect in _answers, so a test checks their number
 * as well as their value. Launch replaces the host but keeps the data folder, which makes a second
 * call a restart on the same saved data.
 */
using Corvane.Engine;
using Corvane.Engine.Storage;
using Corvane.Engine.Tweening;
using Corvane.Internal;
using Corvane.Kerfuzz.Tests.Identities;
using MavrinPackages;
using LevelController = Corvane.Kerfuzz.GameManager;

namespace Corvane.Kerfuzz.Tests.Road;

/// The continue popup's timer, countdown and single answer, and the new-item popup presenting the bat once per
/// install, in the real interface.
public sealed class PopupsOnTheRoadTests : IDisposable
{
    /// <summary>
    /// Outlives the hosts: each launch opens its store from here, so a later launch sees what an
    /// earlier one saved.
    /// </summary>
    readonly LaunchFolder _folder = new();
    /// <summary>
    /// Captured before Launch replaces the static options, so that Dispose can put them back.
    /// </summary>
    readonly LaunchOptions _options = LaunchOptions.Current;
    EngineHost? _host;
    readonly List<bool> _answers = new();

    /// <summary>
    /// The host goes before the folder its store lies in. The time scale and the options are static
    /// and would otherwise carry over into the next test.
    /// </summary>
    public void Dispose()
    {
        _host?.Dispose();
        Time.TimeScale = 1f;
        LaunchOptions.Current = _options;
        _folder.Dispose();
    }

    sealed class Cards : ISponsorCardPresenter
    {
        public readonly List<Action<SponsorCardResult>> Open = new();
        /// <summary>
        /// A rewarded card stays open until the test calls the stored callback with the result it
        /// wants. Other kinds finish at once, so they can't hold up the flow under test.
        /// </summary>
        public void ShowCard(SponsorCardKind kind, string placement, Action<SponsorCardResult> done) { if (kind == SponsorCardKind.Rewarded) Open.Add(done); else done(SponsorCardResult.RanToEnd); }
        public void ShowConsentDialog(Action<bool> done) => done(true);
    }

    /// A launch on the test's data folder, into the saved level's home screen.
    LevelController Launch(int level = 1, bool noVideo = false)
    {
        _host?.Dispose();
        _host = new EngineHost();
        // Options, store and level are all in place before Boot, because the boot leads straight
        // into the saved level.
        LaunchOptions.Current = new LaunchOptions { DataDir = _folder.Dir, Dev = true, NoVideo = noVideo };
        KeyValueStore.Default = new KeyValueStore(_folder.StorePath);
        KeyValueStore.Default.SetInt("GlobalPlayerPrefsInt_CurrentLevel", level);
        return GameRoad.Boot(_host);
    }

    EngineHost Host => _host!;
    static InterfaceTree Tree => InterfaceTree.Current!;

    ContinueScreen Open(bool countdown = false)
    {
        Launch();
        // Without a ready video the popup refuses at once, and there would be no timer or button
        // left to test.
        if (!LaunchOptions.Current.NoVideo) Assert.True(Host.RunUntil(() => MavrinSdk.IsRewardedVideoAvailable, 600));
        var screen = Tree.continueScreen;
        // Set before the question is asked, so the whole offer runs in one mode.
        screen.showCountDown = countdown;
        screen.ShowPopupContinue(_answers.Add);
        return screen;
    }

    [Fact]
    public void Without_a_video_the_offer_answers_no_at_once_and_shows_nothing()
    {
        _host = null;
        Launch(noVideo: true);
        var screen = Tree.continueScreen;
        screen.ShowPopupContinue(_answers.Add);
        Assert.Equal(new[] { false }, _answers);
        Host.RunFrames(2);
        Assert.False(screen.canvasGroupAskForContinue!.Alpha > 0f);
        // Nothing counts a missing video as watched: the stand-in's developer grant is off unless asked for.
        Assert.False(MavrinSdk.Settings!.devGrantUnavailableRewarded);
        // The direct request is checked beside the popup: it too must report false when no video
        // can be shown.
        var watched = new List<bool>();
        CvZorbel.ShowRewardedVideo(watched.Add, ContinueScreen.Placement);
        Assert.Equal(new[] { false }, watched);
    }

    [Fact]
    public void The_timer_answers_no_three_seconds_after_the_question_has_faded_in_and_only_once()
    {
        var screen = Open();
        // Stops 0.1 s short of the deadline; the 0.2 s step below then ends 0.1 s past it, so the
        // answer is pinned to that narrow window.
        Host.RunSeconds(ContinueScreen.FadeInSeconds + ContinueScreen.TimerSeconds - 0.1f);
        Assert.Empty(_answers);
        Assert.True(screen.buttonNoCanvasGroup!.SceneObject.ActiveSelf);
        Host.RunSeconds(0.2f);
        Assert.Equal(new[] { false }, _answers);
        Assert.False(screen.SceneObject.ActiveSelf);
        Host.RunSeconds(4f);
        Assert.Single(_answers);
    }

    [Fact]
    public void A_refusal_answers_no_once_and_the_timer_never_answers_after_it()
    {
        var screen = Open();
        Host.RunSeconds(1f);
        Assert.False(screen.buttonNoCanvasGroup!.SceneObject.ActiveSelf);   // the refusal comes 1.5 s after the fade-in
        Host.RunSeconds(1.3f);
        screen.OnNo();
        // Gives the timer room to fire if the refusal had left it running.
        Host.RunSeconds(4f);
        Assert.Equal(new[] { false }, _answers);
    }

    /// <summary>
    /// Without the countdown the answer follows the card. With it, a card closed early still
    /// answers no at once; the watched case waits for a tap and has its own test.
    /// </summary>
    [Theory]
    [InlineData(false, SponsorCardResult.RanToEnd, true)]
    [InlineData(false, SponsorCardResult.ClosedEarly, false)]
    [InlineData(true, SponsorCardResult.ClosedEarly, false)]
    public void A_video_ends_the_offer_with_its_own_result(bool countdown, SponsorCardResult card, bool answer)
    {
        var screen = Open(countdown);
        var cards = new Cards();
        // Swapped in before OnContinue, the call that requests the card.
        MavrinSdk.Presenter = cards;
        Host.RunSeconds(0.7f);
        screen.OnContinue();
        Assert.False(screen.SceneObject.ActiveSelf);
        // Single also checks that exactly one rewarded card was requested.
        cards.Open.Single()(card);
        Assert.Equal(new[] { answer }, _answers);
    }

    [Fact]
    public void With_the_countdown_a_watched_video_answers_yes_only_after_the_tap_and_3_2_1()
    {
        var screen = Open(countdown: true);
        var cards = new Cards();
        MavrinSdk.Presenter = cards;
        Host.RunSeconds(0.7f);
        screen.OnContinue();
        cards.Open.Single()(SponsorCardResult.RanToEnd);
        Assert.Empty(_answers);
        Assert.True(screen.parentCountdown!.SceneObject.ActiveSelf);
        Assert.Equal("Tap to continue", screen.textCountdown!.Value);
        // The countdown must not start by itself, so two idle seconds may bring no answer.
        Host.RunSeconds(2f);
        Assert.Empty(_answers);

        screen.OnClickedButtonCountDown();
        var shown = new List<string>();
        for (int i = 0; i < 150 && _answers.Count == 0; i++)
        {
            Host.RunFrame();
            // Keeps one-character texts and only when they change: frames showing 3, 3, 2 are
            // recorded as 3, 2, and the longer tap prompt is skipped.
            if (screen.textCountdown.Value is { Length: 1 } t && (shown.Count == 0 || shown[^1] != t)) shown.Add(t);
        }
        Assert.Equal(new[] { "3", "2", "1" }, shown);
        Assert.Equal(new[] { true }, _answers);
    }

    [Fact]
    public void Removing_the_popup_ends_its_own_animations_and_leaves_the_games()
    {
        var screen = Open();
        float v = 0f;
        // A tween unrelated to the popup. It lasts 5 s and has run about 0.6 s at the check, so it
        // can be inactive there only if the popup's removal ended it.
        var other = Tweens.To(() => v, x => v = x, 1f, 5f).SetUpdate(true);
        Host.RunSeconds(0.3f);
        EngineObject.Destroy(screen.SceneObject);
        Host.RunSeconds(0.3f);
        Assert.True(other.IsActive);
        Assert.False(Tweens.IsTweening(screen.canvasGroupAskForContinue!));
    }

    [Fact]
    public void The_home_screen_presents_a_kind_met_since_level_2_once_and_never_again_after_a_restart()
    {
        Launch(level: 1);
        Assert.False(Tree.newItemController.IsVisible);

        // Level 2 brings the crossbow and the food launcher, in that order.
        Launch(level: 2);
        Assert.True(Tree.newItemController.IsVisible);
        Assert.Equal("CROSSBOW UNLOCKED!", Tree.newItemView.text!.Value);
        // Held so that the test can see the shown model destroyed after Close.
        var copy = Tree.newItemView.instantiateObjectToShow!;
        Assert.Equal("Crossbow", Tree.newItemView.objectToShowParent!.Model!.Name.Replace("(Clone)", ""));
        // While it is open a press does not start the level.
        InterfaceWiring.RequestStart(Tree);
        // Gives the start request time to take effect if the open popup failed to block it.
        Host.RunFrames(5);
        Assert.False(SceneObject.FindObjectOfType<LevelController>()!.isSearchingOpponents);
        Tree.newItemView.Close();
        Host.RunFrame();
        Assert.False(copy.IsAlive);
        Assert.False(Tree.newItemController.IsVisible);

        // The crossbow is not presented again: the next new kind is.
        Launch(level: 2);
        Assert.True(Tree.newItemController.IsVisible);
        Assert.Equal("FOOD LAUNCHER UNLOCKED!", Tree.newItemView.text!.Value);
    }
}
