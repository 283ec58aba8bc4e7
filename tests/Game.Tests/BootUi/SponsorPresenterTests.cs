/*
 * Drives the SDK's cards, banner strips and consent dialog as a game and a player would: a call to
 * MavrinSdk opens something, then simulated clicks or elapsed time close it. The constructor
 * builds a private data folder and a scene holding the SDK object and its presenter, and waits for
 * a rewarded video to be ready. The tests check the callbacks as well as what is on screen,
 * because a card must both answer its caller and disappear.
 */
using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Storage;
using Corvane.Engine.UI;
using MavrinPackages;

namespace Corvane.Kerfuzz.Tests.BootUi;

/// The SDK stand-in's cards, banner, consent dialog and badge, driven through the SDK and the pointer.
public sealed class SponsorPresenterTests : IDisposable
{
    readonly EngineHost _host = new();
    readonly string _dir = Path.Combine(Path.GetTempPath(), "kerfuzz-sponsor-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Captured by the initialiser, before the constructor replaces the current options; Dispose
    /// puts it back.
    /// </summary>
    readonly LaunchOptions _savedOptions = LaunchOptions.Current;
    SponsorPresenter _presenter = null!;

    public SponsorPresenterTests()
    {
        Directory.CreateDirectory(_dir);
        // Options, store and settings are in place before the scene is loaded, so the SDK object
        // and presenter start with the test's own values.
        LaunchOptions.Current = new LaunchOptions { DataDir = _dir };
        KeyValueStore.Default = new KeyValueStore(Path.Combine(_dir, "store.json"));
        Resources.Register(MavrinSettings.ResourcePath, new MavrinSettings());
        _host.LoadScene(s =>
        {
            var sdk = new SceneObject("MavrinZorbel", null, s);
            sdk.AddComponent<MavrinSdkObject>();
            _presenter = SponsorPresenter.Create(s);
        });
        // A rewarded video is not ready at once, and a test that showed one too early would have
        // no card to look at.
        Assert.True(_host.RunUntil(() => MavrinSdk.IsRewardedVideoAvailable, 200));
    }

    public void Dispose()
    {
        LaunchOptions.Current = _savedOptions;
        _host.Dispose();
        Directory.Delete(_dir, true);
    }

    static bool IsDrawn(SceneObject o)
    {
        // An object counts as drawn when any graphic under it appears in the current units, so one
        // that exists but is hidden gives false.
        var graphics = o.GetComponentsInChildren<Graphic>();
        return UiModule.Current.Units.Any(u => u.Items.Any(i => graphics.Contains(i.Graphic)));
    }

    static Vector2 ScreenCentre(Component c)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        ((RectTransform)c.Transform).GetWorldCorners(corners);
        // The mean of two opposite corners is the centre.
        var m = (corners[0] + corners[2]) / 2;
        return new Vector2(m.X, m.Y);
    }

    /// Presses and releases at a point in interface coordinates (y up), as a player's click.
    void ClickAt(Vector2 ui)
    {
        _host.PointerDown(new Vector2(ui.X, Screen.Height - ui.Y));
        // Press and release each get a frame of their own, so the interface sees them as two
        // separate events.
        _host.RunFrame();
        _host.PointerUp();
        _host.RunFrame();
    }

    void Click(Component c) => ClickAt(ScreenCentre(c));

    /// <summary>
    /// A negative closeAfter means that nobody clicks. The values 7.8 and 8.3 lie on either side of
    /// the card's end, the second within the short time the reward message stays up.
    /// </summary>
    [Theory]
    [InlineData(-1f, true)]        // left alone: runs to its end, then closes by itself
    [InlineData(0.5f, false)]      // closed at once
    [InlineData(7.8f, false)]      // closed a moment before the end
    [InlineData(8.3f, true)]       // closed while "Reward earned!" shows: it did run to the end
    public void A_rewarded_card_answers_true_only_when_it_ran_to_its_end(float closeAfter, bool expected)
    {
        var answers = new List<bool>();
        MavrinSdk.ShowRewardedVideo("Test", answers.Add);
        _host.RunFrame();
        Assert.True(_presenter.IsCardOpen);
        Assert.True(IsDrawn(_presenter.Card));
        Assert.Equal(SponsorCardKind.Rewarded, _presenter.OpenKind);
        if (closeAfter >= 0)
        {
            _host.RunSeconds(closeAfter);
            // Time alone has not answered the caller yet, even at 8.3 seconds; the click does.
            Assert.Empty(answers);
            Click(_presenter.CloseButton);
        }
        else _host.RunSeconds(_presenter.RewardedSeconds + SponsorPresenter.RewardBeatSeconds + 0.1f);
        Assert.Equal(new[] { expected }, answers);
        Assert.False(_presenter.IsCardOpen);
        Assert.False(IsDrawn(_presenter.Card));
        // Two more seconds would bring out a second answer from a countdown still running after
        // the close.
        _host.RunSeconds(2);
        Assert.Single(answers);                        // one answer per card
    }

    [Fact]
    public void Presses_on_the_dimmed_game_do_not_close_the_card_and_the_countdown_runs_on_real_time()
    {
        bool? answer = null;
        Time.TimeScale = 0;                            // a paused game still sees the card count down
        MavrinSdk.ShowRewardedVideo("Test", ok => answer = ok);
        _host.RunSeconds(1);
        // A point near the left edge, on the dimmed area outside the card.
        ClickAt(new Vector2(40, 360));
        Assert.True(_presenter.IsCardOpen);
        float left = _presenter.SecondsLeft;
        // About one second has gone by although the time scale is 0; the range leaves room for
        // frame steps.
        Assert.InRange(left, _presenter.RewardedSeconds - 1.2f, _presenter.RewardedSeconds - 0.9f);
        // Runs out what is left plus the time the reward message stays up, after which the answer
        // must be true.
        _host.RunSeconds(left + SponsorPresenter.RewardBeatSeconds + 0.1f);
        Assert.True(answer);
        Time.TimeScale = 1;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void An_interstitial_ends_on_close_or_at_its_end_and_the_next_card_can_show(bool closeEarly)
    {
        int done = 0;
        MavrinSdk.ShowInterstitial("Test", () => done++);
        _host.RunFrame();
        Assert.Equal(SponsorCardKind.Interstitial, _presenter.OpenKind);
        _host.RunSeconds(0.5);
        if (closeEarly) Click(_presenter.CloseButton);
        else _host.RunSeconds(_presenter.InterstitialSeconds);
        Assert.Equal(1, done);
        Assert.False(_presenter.IsCardOpen);
        Assert.True(MavrinSdk.IsInterstitialAvailable);
        MavrinSdk.ShowInterstitial("Again", () => done++);
        // The second card opens within the call itself, with no frame in between.
        Assert.True(_presenter.IsCardOpen);
    }

    [Fact]
    public void A_presenter_removed_while_its_card_is_open_answers_no_reward_and_frees_the_sdk()
    {
        var answers = new List<bool>();
        MavrinSdk.ShowRewardedVideo("Test", answers.Add);
        _host.RunSeconds(1);
        // Removing the presenter must still answer the waiting caller, or the game would wait for
        // ever on its callback.
        EngineObject.Destroy(_presenter.SceneObject);
        _host.RunFrame();
        Assert.Equal(new[] { false }, answers);
        Assert.Null(MavrinSdk.Presenter);
        // A fresh presenter takes over and the SDK shows cards again.
        SponsorPresenter fresh = null!;
        // The callback fills in fresh while the second scene is being built; _presenter still
        // refers to the destroyed one.
        _host.LoadScene(s => fresh = SponsorPresenter.Create(s), "Second");
        _host.RunFrame();
        MavrinSdk.ShowInterstitial("Test");
        Assert.True(fresh.IsCardOpen);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_banner_strip_follows_the_sdk_state_along_the_bottom_of_the_window(bool banner)
    {
        var shown = banner ? _presenter.Banner : _presenter.CrossPromo;
        var other = banner ? _presenter.CrossPromo : _presenter.Banner;
        Assert.False(IsDrawn(shown));
        if (banner) MavrinSdk.ShowBanner(); else MavrinSdk.ShowCrossPromo();
        _host.RunFrame();
        Assert.True(IsDrawn(shown));
        // Showing one strip must not bring up the other, which is why both are looked at.
        Assert.False(IsDrawn(other));
        if (banner)
        {
            Span<Vector3> c = stackalloc Vector3[4];
            ((RectTransform)_presenter.Banner.Transform).GetWorldCorners(c);
            // Corner 0 is the lower left and corner 2 the upper right, so the strip starts at the
            // window's origin and spans its full width.
            Assert.Equal(0, c[0].Y, 2);
            Assert.Equal(0, c[0].X, 2);
            Assert.Equal(Screen.Width, c[2].X, 2);
            Assert.InRange(c[2].Y, 30, 100);               // a thin strip
        }
        if (banner) MavrinSdk.HideBanner(); else MavrinSdk.HideCrossPromo();
        _host.RunFrame();
        Assert.False(IsDrawn(shown));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_consent_dialog_stores_the_answer_the_player_clicks_and_tells_every_asker(bool accept)
    {
        var answers = new List<bool>();
        MavrinSdk.ShowConsentDialog(answers.Add);
        // A second request arrives while the dialog is already open; both callers must hear the
        // one click.
        MavrinSdk.ShowConsentDialog(answers.Add);
        _host.RunSeconds(0.5);
        Assert.True(IsDrawn(_presenter.Consent));
        Click(accept ? _presenter.AcceptButton : _presenter.DeclineButton);
        // Two equal answers, one per asker, from a single press.
        Assert.Equal(new[] { accept, accept }, answers);
        Assert.Equal(accept, MavrinSdk.ConsentGiven);
        Assert.False(IsDrawn(_presenter.Consent));
    }
}
