/*
 * Checks the analytics events that modules, reward packs and rewarded videos produce, from the
 * component that raises them to the JSON lines in the save folder. Launch registers the settings
 * and the items, then puts a fake module, a fake video player and a PackDispenser on one scene
 * object. AnalyticsFacade connects such components to observers, and holds those that become
 * active before any observers exist in EarlyBindings. Tests then act on the components and read
 * the reports back through MetaTestEnv.Events, where both the order of properties and their text
 * count.
 */
using Corvane.Engine;
using MavrinPackages;
using MavrinPackages.Tool.MavrinTuneHelper;

namespace Corvane.Kerfuzz.Tests.Meta;

public sealed class MetaAnalyticsTests : IDisposable
{
    readonly MetaTestEnv _env = new();

    public void Dispose() => _env.Dispose();

    /// A module that opens and closes.
    public sealed class Wheel : MetaScopeSingletonMB<Wheel>
    {
        public bool visible;
        public override bool VisibilityState => visible;
        public override string ModuleName => "WheelOfFortune";
        /// <summary>
        /// visible changes before OnShow, so code called from there that reads VisibilityState
        /// already sees the module as open; Close keeps the same order.
        /// </summary>
        public void Open(string source) { visible = true; OnShow(source); }
        public void Close() { visible = false; OnHide(); }
    }

    /// Something that plays rewarded videos.
    public sealed class Videos : AnalyticsComponent, IMetaRVAnalytics
    {
        public event RVEvent? onRVCompleted;
        public RewardedVideoType RVType { get; set; } = RewardedVideoType.GetReward;
        /// <summary>
        /// With no observer bound the event has no subscribers, and the call does nothing.
        /// </summary>
        public void End(bool completed) => onRVCompleted?.Invoke(this, completed);
    }

    /// An observer that only records what it was asked to bind, in order.
    sealed class Recorder : AnalyticsObserver
    {
        public readonly List<IAnalyticsObservable> bound = new();
        /// <summary>
        /// Watching the common interface lets the recorder receive all three kinds of component
        /// that Launch creates.
        /// </summary>
        public override Type TypeWatched => typeof(IAnalyticsObservable);
        public override string EventType => "meta";
        public override void Bind(IAnalyticsObservable o) => bound.Add(o);
        public override void Unbind(IAnalyticsObservable o) => bound.Remove(o);
    }

    (Wheel Wheel, Videos Videos, PackDispenser Dispenser) Launch(bool analytics, bool bootstrap = true)
    {
        var host = _env.Launch();
        // The settings go in before the scene is loaded, because the bootstrapper comes up with
        // the scene and the flag decides whether the facade is initialised.
        Resources.Register(MavrinTuneSettings.ResourcePath, new MavrinTuneSettingsData { IsAnalyticsEnable = analytics });
        ShopKit.Register(ShopKit.Coins(), ShopKit.Skin(11));
        Wheel? wheel = null;
        Videos? videos = null;
        PackDispenser? dispenser = null;
        host.LoadScene(s =>
        {
            var o = s.Create("Meta");
            // Without the bootstrapper nothing here supplies observers, so the components stay
            // queued until the test calls FillObservers itself.
            if (bootstrap) o.AddComponent<AnalyticsBootStrapper>();
            o.AddComponent<ItemManager>();
            wheel = o.AddComponent<Wheel>();
            videos = o.AddComponent<Videos>();
            dispenser = o.AddComponent<PackDispenser>();
            dispenser.moduleName = "ChestRoom";
        });
        host.RunFrame();
        return (wheel!, videos!, dispenser!);
    }

    static string[] Keys(List<(string Key, string Value)> p) => p.Select(x => x.Key).ToArray();
    /// <summary>
    /// Single also fails the test if the property is missing or written twice.
    /// </summary>
    static string Value(List<(string Key, string Value)> p, string key) => p.Single(x => x.Key == key).Value;

    [Theory]
    [InlineData("/home/dev/kerfuzz/src/Game/meta/WOFButton.cs", "WOFButton")]
    [InlineData("Assets/Scripts/Demo_ChestRoomButton.cs", "Demo_ChestRoomButton")]
    [InlineData("ShopView", "ShopView")]
    [InlineData("In Game Button", "In Game Button")]
    public void An_opening_source_is_the_callers_file_name_without_extension_or_a_fixed_text_whole(string caller, string source) =>
        Assert.Equal(source, OpeningSource.FromCaller(caller));

    [Fact]
    public void The_first_opening_counts_one_and_a_close_before_any_opening_reports_id_0()
    {
        var (wheel, _, _) = Launch(analytics: true);
        wheel.Close();
        wheel.Open("In Game Button");
        wheel.Open("/src/WOFButton.cs");
        wheel.Close();

        // Events are listed in the order written, so close[0] is the close before the openings and
        // close[1] the one after the second opening.
        var close = _env.Events(MetaAnalyticsHelper.MetaRVMClose);
        Assert.Equal(new[] { "module_name", "module_open_id" }, Keys(close[0]));
        Assert.Equal("0", Value(close[0], "module_open_id"));
        var open = _env.Events(MetaAnalyticsHelper.MetaRVMOpen);
        Assert.Equal(new[] { "module_name", "module_open_id", "module_open_count", "source" }, Keys(open[0]));
        Assert.Equal(("WheelOfFortune", "1", "In Game Button"), (Value(open[0], "module_name"), Value(open[0], "module_open_count"), Value(open[0], "source")));
        Assert.Equal(("2", "WOFButton"), (Value(open[1], "module_open_count"), Value(open[1], "source")));
        Assert.NotEqual(Value(open[0], "module_open_id"), Value(open[1], "module_open_id"));
        // The close carries the last opening's id, saved for the events after it (also after a restart).
        Assert.Equal(Value(open[1], "module_open_id"), Value(close[1], "module_open_id"));
        _env.Host!.RunFrame();
        // A second store on the same folder reads the files, so the checks see what reached the
        // disk and not what the running store holds in memory.
        var disk = new BinaryPrefs(_env.Folder);
        Assert.Equal(Value(open[1], "module_open_id"), disk.GetInt(MetaAnalyticsHelper.ModuleOpenId).ToString());
        Assert.Equal(2, disk.GetInt("WheelOfFortune_module_open_count"));
    }

    [Fact]
    public void A_pack_hand_out_reports_the_pack_then_each_item_with_their_properties_in_order()
    {
        var (_, _, dispenser) = Launch(analytics: true);
        // Item 11 is the registered skin and item 1 the coins, so the hand-out yields one pack
        // event and two item events in the order of contents. No module has been opened, hence the
        // open id 0.
        var reward = new Reward { Name = "Chest reward", id = 300, contents = { new PackContent(11, 1), new PackContent(1, 50) } };
        Assert.True(dispenser.HandOut(reward));

        var pack = Assert.Single(_env.Events(MetaAnalyticsHelper.MetaPackCollected));
        Assert.Equal(new[] { ("pack_name", "Chest reward"), ("pack_id", "300"), ("module_name", "ChestRoom"), ("module_open_id", "0") }, pack);
        var items = _env.Events(MetaAnalyticsHelper.MetaItemCollected);
        Assert.Equal(new[] { "item_name", "item_id", "pack_id", "item_quantity", "module_name", "module_open_id" }, Keys(items[0]));
        Assert.Equal(new[] { ("Skin 11", "1"), ("Coins", "50") }, items.Select(p => (Value(p, "item_name"), Value(p, "item_quantity"))));
        Assert.All(_env.Reports().Where(r => r.TryGetProperty("name", out var n) && n.GetString()!.StartsWith("meta_")),
            r => Assert.Equal("meta", r.GetProperty("type").GetString()));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_rewarded_video_reports_whether_it_ran_to_its_end(bool completed)
    {
        var (_, videos, _) = Launch(analytics: true);
        videos.End(completed);
        var watched = Assert.Single(_env.Events(MetaAnalyticsHelper.MetaRVWatched));
        // Events turns each JSON value into text, and a JSON true becomes True with a capital, so
        // the expected values are strings in that form.
        Assert.Equal(new[] { ("module_open_id", "0"), ("rv_type", "GetReward"), ("completed", completed ? "True" : "False") }, watched);
    }

    [Fact]
    public void Components_active_before_the_observers_are_bound_in_their_order_and_the_queue_empties()
    {
        var (wheel, videos, dispenser) = Launch(analytics: true, bootstrap: false);
        Assert.Equal(new IAnalyticsObservable[] { wheel, videos, dispenser }, AnalyticsFacade.EarlyBindings);
        var recorder = new Recorder();
        AnalyticsFacade.FillObservers(new List<AnalyticsObserver> { recorder });
        // This second call has no effect: observers already exist, so its recorder is not kept and
        // the bindings are not repeated.
        AnalyticsFacade.FillObservers(new List<AnalyticsObserver> { new Recorder() });
        Assert.Equal(new IAnalyticsObservable[] { wheel, videos, dispenser }, recorder.bound);
        Assert.Empty(AnalyticsFacade.EarlyBindings);
        Assert.Same(recorder, Assert.Single(AnalyticsFacade.Observers));
        // Later activations are bound at once, and a deactivation unbinds.
        videos.SceneObject.SetActive(false);
        // All three components sit on one scene object, so switching it off unbinds them together,
        // and switching it on binds them again in the order they were added.
        Assert.Empty(recorder.bound);
        videos.SceneObject.SetActive(true);
        Assert.Equal(new IAnalyticsObservable[] { wheel, videos, dispenser }, recorder.bound);
    }

    [Fact]
    public void With_the_analytics_flag_off_nothing_is_sent_or_saved()
    {
        var (wheel, videos, dispenser) = Launch(analytics: false);
        wheel.Open("In Game Button");
        wheel.Close();
        videos.End(true);
        dispenser.HandOut(new Reward { Name = "R", id = 300, contents = { new PackContent(1, 5) } });
        _env.Host!.RunFrame();
        Assert.False(AnalyticsFacade.IsInitialized);
        // Other kinds of report may still be written, so only the type meta is ruled out.
        Assert.DoesNotContain(_env.Reports(), r => r.TryGetProperty("type", out var t) && t.GetString() == "meta");
        var disk = new BinaryPrefs(_env.Folder);
        Assert.False(disk.HasKey(MetaAnalyticsHelper.ModuleOpenId));
        Assert.False(disk.HasKey("WheelOfFortune_module_open_count"));
    }
}
