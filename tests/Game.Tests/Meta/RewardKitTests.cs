/*
 * Drives the icon burst animator, the button hub and the video button through a real EngineHost,
 * scene by scene and frame by frame. The constructor points the launch options and the key-value
 * store at a temporary folder, and Dispose puts the process-wide state back. Burst tests get their
 * animator and a growing list of event reports from Animator(), then advance the clock and examine
 * that list. Button tests build handlers with KitButton, and the video test ends its cards by hand
 * through Cards.
 */
using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Storage;
using Corvane.Engine.UI;
using MavrinPackages;
using MavrinPackages.Tech.Buttons;

namespace Corvane.Kerfuzz.Tests.Meta;

/// The pieces under every reward module: icon bursts, the button hub and the video button.
public sealed class RewardKitTests : IDisposable
{
    readonly EngineHost _host = new();
    readonly string _dir = Path.Combine(Path.GetTempPath(), "kerfuzz-kit-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the options from before
    /// the test replaces them.
    /// </summary>
    readonly LaunchOptions _savedOptions = LaunchOptions.Current;

    public RewardKitTests()
    {
        Directory.CreateDirectory(_dir);
        LaunchOptions.Current = new LaunchOptions { DataDir = _dir };
        KeyValueStore.Default = new KeyValueStore(Path.Combine(_dir, "store.json"));
        Corvane.Engine.Log.ConsoleEnabled = false;
    }

    public void Dispose()
    {
        LaunchOptions.Current = _savedOptions;
        _host.Dispose();
        KeyValueStore.ResetDefault();
        Corvane.Engine.Log.ConsoleEnabled = true;
        // Deletes recursively, since the store file may lie in the folder.
        Directory.Delete(_dir, true);
    }

    // ------------------------------------------------------------------ icon bursts

    static readonly Currency Coins = new() { Name = "Coins", id = 1, itemName = "Coins" };

    /// <summary>
    /// One icon takes 0.6 s in all: 0.2 s to appear, 0.1 s of rest and 0.3 s to fly to the target.
    /// The run times in the tests below are chosen against these numbers. Scales stay at one
    /// throughout, so only positions and times vary.
    /// </summary>
    static ItemAnimationData Burst(bool allTogether, float between = 0f) => new()
    {
        Name = "Burst", delayAppearing = 0.2f, delayAfterAppear = 0.1f, delayGrouping = 0.3f,
        allTogether = allTogether, delayBetweenRewards = between,
        speedAppearing = new Curve { curveTypeIndex = 1 }, speedGrouping = new Curve { curveTypeIndex = 1 },
        scaleAppearing = new Curve { useCurve = false }, scaleGrouping = new Curve { useCurve = false },
        startScaleAppearing = Vector3.One, endScaleAppearing = Vector3.One, endScaleGrouping = Vector3.One,
    };

    /// <summary>
    /// At is the engine time at which the event was raised, so equal values mean the same frame.
    /// </summary>
    sealed record Report(string Event, Guid Burst, float At);

    (ItemParticlesAnimator Animator, List<Report> Reports) Animator()
    {
        // Set inside the scene callback; LoadScene and the frame after it must run before it is
        // used.
        ItemParticlesAnimator? animator = null;
        _host.LoadScene(s =>
        {
            var o = s.Create("Bursts");
            animator = o.AddComponent<ItemParticlesAnimator>();
            var template = SceneObject.CreateTemplate("Icon", new RectTransform());
            template.AddComponent<Image>();
            animator.itemToAnimateTemplate = template.AddComponent<ItemParticlesAnimation>();
            var rng = new Random(3);
            // One seeded generator is shared by all calls, which makes the scatter repeatable.
            // Creating it inside the lambda would restart the sequence at each call.
            animator.random = () => rng;
        });
        _host.RunFrame();
        var reports = new List<Report>();
        // The burst's guid is copied out when the event fires, because a pooled icon can later
        // carry another burst's data.
        void On(string name, ItemParticlesAnimation icon) => reports.Add(new Report(name, icon.itemAnimationData!.guid, Time.Now));
        animator!.ItemAppearing += i => On("appear", i);
        animator.OnAppearingCompleted += i => On("appeared", i);
        animator.ItemGrouped += i => On("group", i);
        animator.OnGroupedCompleted += i => On("grouped", i);
        return (animator, reports);
    }

    [Fact]
    public void A_burst_of_one_icon_lands_near_its_origin_and_raises_all_four_events_in_order()
    {
        var (animator, reports) = Animator();
        var origin = new Vector3(300, 200, 0);
        var burst = animator.NewGenericRewardAnimation(Coins, Burst(false), 1, origin, new Vector3(900, 600, 0));
        Assert.NotEqual(Guid.Empty, burst);
        // At 0.22 s the icon has appeared (0.2 s) but its rest lasts until 0.3 s, so it has not
        // yet left for the target and its distance shows the scatter around the origin.
        _host.RunSeconds(0.22f);
        var icon = Assert.Single(animator.particles);
        Assert.InRange(Vector3.Distance(icon.Transform.Position, origin), 0f, 120f);
        _host.RunSeconds(1f);
        Assert.Equal(new[] { "appear", "appeared", "group", "grouped" }, reports.Select(r => r.Event));
        Assert.All(reports, r => Assert.Equal(burst, r.Burst));
        // After landing the icon is inactive and unused but remains in the particles list, ready
        // for another burst.
        Assert.False(icon.SceneObject.ActiveSelf);
        Assert.False(icon.isUsed);
    }

    /// <summary>
    /// The second burst starts at 0.1 s, while the first one's icons are still in use, so the pool
    /// has to grow to 3 + 4 = 7.
    /// </summary>
    [Fact]
    public void Two_overlapping_bursts_of_3_and_4_report_their_icons_and_ends_apart_and_share_the_pool_afterwards()
    {
        var (animator, reports) = Animator();
        var three = animator.NewGenericRewardAnimation(Coins, Burst(false, 0.05f), 3, Vector3.Zero, new Vector3(500, 0, 0));
        _host.RunSeconds(0.1f);
        var four = animator.NewGenericRewardAnimation(Coins, Burst(false, 0.05f), 4, Vector3.Zero, new Vector3(500, 0, 0));
        _host.RunSeconds(2f);
        // Counts one burst's events by its guid; "appear" and "group" come once per icon,
        // "appeared" and "grouped" once per burst.
        int Count(Guid b, string e) => reports.Count(r => r.Burst == b && r.Event == e);
        Assert.Equal((3, 1, 3, 1), (Count(three, "appear"), Count(three, "appeared"), Count(three, "group"), Count(three, "grouped")));
        Assert.Equal((4, 1, 4, 1), (Count(four, "appear"), Count(four, "appeared"), Count(four, "group"), Count(four, "grouped")));
        Assert.Equal(7, animator.particles.Count);

        // A later burst takes its icons from the pool.
        animator.NewGenericRewardAnimation(Coins, Burst(true), 5, Vector3.Zero, Vector3.One);
        // Five of the seven idle icons are enough, so the list does not grow. No frame is needed
        // first: an all-together burst takes its icons within the call.
        Assert.Equal(7, animator.particles.Count);
    }

    /// <summary>
    /// Five icons have four gaps between them, so 0.1 s apart the arrivals spread over about 0.4 s;
    /// the range leaves 0.05 s either way for frame steps. All together, the arrivals share one
    /// frame time and the spread is exactly 0.
    /// </summary>
    [Theory]
    [InlineData(true, 0.0f)]
    [InlineData(false, 0.1f)]
    public void All_together_every_flight_starts_in_one_frame_otherwise_one_after_another(bool allTogether, float between)
    {
        var (animator, reports) = Animator();
        animator.NewGenericRewardAnimation(Coins, Burst(allTogether, between), 5, Vector3.Zero, new Vector3(500, 0, 0));
        _host.RunSeconds(2f);
        var arrivals = reports.Where(r => r.Event == "group").Select(r => r.At).ToList();
        Assert.Equal(5, arrivals.Count);
        float spread = arrivals.Max() - arrivals.Min();
        if (allTogether) Assert.Equal(0f, spread);
        else Assert.InRange(spread, 0.35f, 0.45f);
    }

    [Fact]
    public void A_burst_of_nothing_starts_nothing()
    {
        var (animator, reports) = Animator();
        // A count of zero yields Guid.Empty in place of a burst id, and no icon is created for the
        // pool.
        Assert.Equal(Guid.Empty, animator.NewGenericRewardAnimation(Coins, Burst(true), 0, Vector3.Zero, Vector3.One));
        _host.RunSeconds(1f);
        Assert.Empty(reports);
        Assert.Empty(animator.particles);
    }

    // ------------------------------------------------------------------ hub and video button

    sealed class Cards : ISponsorCardPresenter
    {
        /// <summary>
        /// Callbacks of the cards shown, in order. A card stays open until the test invokes its
        /// entry with a result.
        /// </summary>
        public readonly List<Action<SponsorCardResult>> Open = new();
        public void ShowCard(SponsorCardKind kind, string placement, Action<SponsorCardResult> done) => Open.Add(done);
        public void ShowConsentDialog(Action<bool> done) => done(true);
    }

    /// <summary>
    /// Each call makes its own canvas, and the handler is linked to its Button by hand.
    /// </summary>
    static T KitButton<T>(Scene s, string name) where T : ButtonHandler, new()
    {
        var o = s.Create("Canvas").CreateChild(name, new RectTransform());
        var b = o.AddComponent<Button>();
        var h = o.AddComponent<T>();
        h.button = b;
        return h;
    }

    [Fact]
    public void The_hub_shows_one_state_at_a_time_and_an_unknown_name_keeps_the_shown_one()
    {
        ButtonHub? hub = null;
        ButtonStandard? a = null, b = null;
        _host.LoadScene(s =>
        {
            hub = s.Create("Hub").AddComponent<ButtonHub>();
            a = KitButton<ButtonStandard>(s, "A");
            b = KitButton<ButtonStandard>(s, "B");
            hub.states.Add(new State { name = "First", buttonHandlers = { a } });
            hub.states.Add(new State { name = "Second", buttonHandlers = { b } });
            // Both start inactive, so an active button later on can only come from the hub.
            a.SceneObject.SetActive(false);
            b.SceneObject.SetActive(false);
        });
        _host.RunFrame();
        hub!.Show("Second");
        hub.Show("Missing");
        Assert.Equal(("Second", false, true), (hub.curState!.name, a!.SceneObject.ActiveSelf, b!.SceneObject.ActiveSelf));
        // Showing the current state again must not switch its buttons off.
        hub.Show("Second");
        Assert.True(b.SceneObject.ActiveSelf);
        hub.Show("First");
        Assert.Equal((true, false), (a.SceneObject.ActiveSelf, b.SceneObject.ActiveSelf));
        hub.Hide();
        Assert.Equal((false, false, null), (a.SceneObject.ActiveSelf, b.SceneObject.ActiveSelf, hub.curState));
    }

    [Fact]
    public void The_video_button_plays_a_card_only_while_interactable_and_reports_the_cards_own_result()
    {
        // The settings are registered before the scene creates the MavrinSdkObject.
        Resources.Register(MavrinSettings.ResourcePath, new MavrinSettings { defaultCohort = "DEF" });
        var cards = new Cards();
        ButtonRV? rv = null;
        _host.LoadScene(s =>
        {
            s.Create("MavrinZorbel").AddComponent<MavrinSdkObject>();
            rv = KitButton<ButtonRV>(s, "Video");
        });
        MavrinSdk.Presenter = cards;
        Assert.True(_host.RunUntil(() => MavrinSdk.IsRewardedVideoAvailable, 300));
        var results = new List<bool>();
        int clicks = 0;
        rv!.OnRVEnded += results.Add;
        rv.OnClicked += () => clicks++;

        // A direct OnTouchClick call still has to respect Interactable: neither a card nor
        // OnClicked follows.
        rv.button!.Interactable = false;
        rv.OnTouchClick();
        Assert.Empty(cards.Open);
        Assert.Equal(0, clicks);

        rv.button.Interactable = true;
        rv.OnTouchClick();
        Assert.Equal(1, clicks);
        // A card closed early still raises OnRVEnded, with false.
        Assert.Single(cards.Open)(SponsorCardResult.ClosedEarly);
        // The next video has to become available before the second click, or no second card would
        // open.
        Assert.True(_host.RunUntil(() => MavrinSdk.IsRewardedVideoAvailable, 600));
        rv.OnTouchClick();
        cards.Open[1](SponsorCardResult.RanToEnd);
        Assert.Equal(new[] { false, true }, results);
    }
}
