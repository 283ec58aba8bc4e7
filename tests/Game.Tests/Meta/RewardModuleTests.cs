/*
 * Exercises the host that shows reward modules and the base class that counts shows, picks packs
 * and pays them out. Launch builds the whole scene around a TestRewardModule with a one-entry
 * picker, and Open shows that module and runs the frame in which it starts. A test then plays,
 * collects or ends a video by direct calls and checks balances, events and saves. Launch can be
 * called again in the same test: the MetaTestEnv keeps the saves and the clock, while host, shop
 * and module are new.
 */
using Corvane.Engine;
using MavrinPackages;
using MavrinPackages.Tech.Rewards;
using MavrinPackages.Tech.RVModules;
using MavrinPackages.Tool.MavrinTuneHelper;

namespace Corvane.Kerfuzz.Tests.Meta;

/// A reward module for the host's tests: its video hands the reward out again with the multiplier.
public sealed class TestRewardModule : RVModule
{
    /// <summary>
    /// Count the outcomes of videos as the base class delivers them through the two overrides.
    /// </summary>
    public int videosRewarded, videosFailed;
    protected override void OnRVCompleted()
    {
        // Counts first, then pays through the same CollectReward the tests call, with the module's
        // own rewardMultiplier.
        videosRewarded++;
        CollectReward(rewardMultiplier);
    }
    protected override void OnRVFailed() => videosFailed++;
}

/// The reward modules' host and base over a small catalogue: 50 coins (pack 300), skin 11 (pack 301), skin 12 in use.
public sealed class RewardModuleTests : IDisposable
{
    readonly MetaTestEnv _env = new();

    public void Dispose() => _env.Dispose();

    /// <summary>
    /// What one launch hands to a test; after another Launch the earlier Kit belongs to the
    /// previous scene.
    /// </summary>
    sealed record Kit(RVWrapper Host, TestRewardModule Module, Currency Coins, Shop Shop, SceneObject Menu);

    /// <summary>
    /// The pack chooses what the picker can win: 300 pays 50 coins, 301 gives skin 11.
    /// </summary>
    Kit Launch(RewardPickerOverrides? overrides = null, int pack = 300)
    {
        var host = _env.Launch();
        var coins = ShopKit.Coins();
        var worn = ShopKit.Skin(12, collected: true, used: true);
        var won = ShopKit.Skin(11);
        var page = ShopKit.Page("STARTER", ShopKit.Price(coins, 250), worn, won);
        ShopKit.Register(coins, worn, won,
            new Reward { Name = "Coins 50", id = 300, packName = "50 coins", contents = { new PackContent(1, 50) } },
            new Reward { Name = "Skin 11", id = 301, packName = "Skin 11", contents = { new PackContent(11, 1) } },
            ShopKit.Data(ShopKit.Category("SKINS", page)));
        Shop? shop = null;
        RVWrapper? wrapper = null;
        TestRewardModule? module = null;
        SceneObject? menu = null;
        host.LoadScene(s =>
        {
            var meta = s.Create("Meta");
            // The managers and the wrapper are added while the object is inactive and come alive
            // together when it is switched on below.
            meta.SetActive(false);
            shop = ShopKit.AddManagers(meta).Shop;
            wrapper = meta.AddComponent<RVWrapper>();
            meta.SetActive(true);
            var canvas = s.Create("Canvas");
            // Canvas and module stay inactive, so the module's scene start waits for its first
            // Show. The show-count tests depend on that.
            canvas.SetActive(false);
            wrapper.canvas = canvas;
            menu = s.Create("Menu");
            wrapper.objectToToggle.Add(menu);
            var m = canvas.CreateChild("TestRewardModule");
            m.SetActive(false);
            module = m.AddComponent<TestRewardModule>();
            var data = new RewardPickerData { Name = "Picker" };
            // As the only candidate, this pack wins each ordinary draw; another id can then only
            // come from an override.
            data.rewardCandidates.Add(new Candidate(pack, 1));
            module.data = data;
            module.overrides = overrides;
            wrapper.rvModules.Add(module);
        });
        host.RunFrame();
        // The shop must be ready before a test credits coins or looks up skins.
        ShopKit.UntilShopReady(host, shop!);
        host.RunFrames(2);
        return new Kit(wrapper!, module!, coins, shop!, menu!);
    }

    /// Shows the module and lets its first frame run (its scene start comes with its first activation).
    void Open(Kit kit)
    {
        Assert.True(kit.Host.Show(kit.Module, "Test"));
        _env.Host!.RunFrame();
    }

    /// <summary>
    /// In .NET, string.GetHashCode differs between processes, so it could not meet these constants.
    /// Changing ModuleHash would detach the counters already saved under its values.
    /// </summary>
    [Fact]
    public void The_counters_key_is_one_pinned_hash_of_the_class_name()
    {
        // A fixed value, so the saved counters are found again in every later process.
        Assert.Equal(-1394673814, RVModule.ModuleHash("MavrinPackages.Tech.WheelOfFortune.WheelOfFortune"));
        Assert.Equal(371857150, RVModule.ModuleHash(""));
        Assert.Equal(1093630535, RVModule.ModuleHash("ab"));
    }

    /// <summary>
    /// The amount is 50 × (multiplier − 1), but never under 50: 3 pays 100, while 2, 1, 0 and −1
    /// all pay 50. The video type becomes MultiplyReward from 2 upwards.
    /// </summary>
    [Theory]
    [InlineData(1, 50, RewardedVideoType.GetReward)]
    [InlineData(2, 50, RewardedVideoType.MultiplyReward)]
    [InlineData(3, 100, RewardedVideoType.MultiplyReward)]
    [InlineData(0, 50, RewardedVideoType.GetReward)]
    [InlineData(-1, 50, RewardedVideoType.GetReward)]
    public void A_hand_out_credits_the_amount_times_the_multiplier_less_one_and_saves_it_at_once(int multiplier, int credited, RewardedVideoType type)
    {
        var kit = Launch();
        Open(kit);
        kit.Module.Play();
        // Read after Play, so the difference below is the hand-out alone.
        var before = kit.Coins.currentAmount;
        int collected = 0;
        kit.Module.OnRewardCollected += () => collected++;
        kit.Module.CollectReward(multiplier);
        Assert.Equal(before + credited, kit.Coins.currentAmount);
        Assert.Equal(type, kit.Module.RVType);
        // On the disk already, before any display has run.
        Assert.Equal(before + credited, new BinaryPrefs(_env.Folder).GetClass<SavedCurrency>("1")!.value);
        // Without a coin flight to show it, the hand-out is over at once.
        Assert.Equal(1, collected);
    }

    [Fact]
    public void A_won_skin_is_collected_and_worn_in_place_of_the_one_worn_before()
    {
        var kit = Launch(pack: 301);
        Open(kit);
        kit.Module.Play();
        kit.Module.CollectReward(1);
        var won = (Skin)ItemManager.Instance!.GetItem(11)!;
        // Skin 12 is registered as collected and worn, so winning skin 11 has to take its used
        // flag away.
        var before = (Skin)ItemManager.Instance!.GetItem(12)!;
        Assert.True(won.IsCollected);
        Assert.True(won.isUsed);
        Assert.False(before.isUsed);
        var disk = new BinaryPrefs(_env.Folder);
        Assert.True(disk.GetClass<SavedSkin>("11")!.isCollected);
    }

    [Fact]
    public void Showing_an_idle_module_counts_one_more_show_without_a_state_event_and_hiding_restores_the_menu()
    {
        var kit = Launch();
        // The first show and hide get the scene start over with, so it cannot disturb the count or
        // the events recorded next.
        Open(kit);
        kit.Host.Hide();
        var states = new List<RVModuleState>();
        kit.Module.StateChanged += states.Add;
        Assert.True(kit.Host.Show(kit.Module, "Test"));
        int shows = kit.Module.ShowCount;
        Assert.Equal(new[] { RVModuleState.Idle }, states);
        Assert.False(kit.Menu.ActiveSelf);
        Assert.True(kit.Module.SceneObject.ActiveSelf);

        // Shown again while idle: one more show, no state event.
        Assert.True(kit.Host.Show(kit.Module, "Test"));
        Assert.Equal(shows + 1, kit.Module.ShowCount);
        Assert.Equal(new[] { RVModuleState.Idle }, states);

        kit.Host.Hide();
        Assert.Equal(new[] { RVModuleState.Idle, RVModuleState.Hidden }, states);
        Assert.True(kit.Menu.ActiveSelf);
        Assert.False(kit.Host.IsShowing);
        Assert.False(kit.Module.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// At the first launch the scene start runs after Show and puts the count back to 0, so three
    /// opens leave 2. The same-day launch adds one to the saved 2 and gives 3.
    /// </summary>
    [Fact]
    public void The_first_launch_of_a_day_resets_the_show_count_and_later_launches_keep_it()
    {
        // The first launch of the day: the module's scene start (at its first show) sets the count to 0.
        var kit = Launch();
        Open(kit);
        Assert.Equal(0, kit.Module.ShowCount);
        kit.Host.Hide();
        Open(kit);
        kit.Host.Hide();
        Open(kit);
        Assert.Equal(2, kit.Module.ShowCount);

        // The second launch of the same day keeps the count.
        kit = Launch();
        Open(kit);
        Assert.Equal(3, kit.Module.ShowCount);

        // The first launch of the next day starts again.
        _env.Now = _env.Now.AddDays(1);
        kit = Launch();
        Open(kit);
        Assert.Equal(0, kit.Module.ShowCount);
    }

    /// <summary>
    /// The exception names pack 301 while the picker only lists 300, which makes a forced pick easy
    /// to tell from a drawn one.
    /// </summary>
    [Fact]
    public void An_override_at_pick_1_and_any_show_forces_the_first_pick_after_every_scene_start()
    {
        var overrides = new RewardPickerOverrides { Name = "Overrides" };
        overrides.list.Add(new PickingException(-1, 1, 301, true));
        var kit = Launch(overrides);
        Open(kit);
        Assert.Equal(new[] { 301, 300 }, new[] { kit.Module.Pick(1, false)[0], kit.Module.Pick(1, false)[0] });
        kit.Host.Hide();
        // Hiding and showing does not repeat the scene start, so the override stays spent and the
        // draw gives 300.
        Open(kit);
        Assert.Equal(300, kit.Module.Pick(1, false)[0]);

        // A later launch, at another show count: the first pick is forced again.
        kit = Launch(overrides);
        Open(kit);
        // No pick was made during this show, so the forced one is still waiting after the next
        // Open.
        kit.Host.Hide();
        Open(kit);
        Assert.Equal(301, kit.Module.Pick(1, false)[0]);
    }

    [Theory]
    [InlineData("index", RVWrapper.NoModulesMessage)]
    [InlineData("name", RVWrapper.NoModuleNamedMessage + "Missing")]
    public void An_unknown_module_is_reported_and_nothing_shows(string by, string message)
    {
        var kit = Launch();
        var reports = new List<(bool, string)>();
        // A named local function, so that the same handler can be removed again below.
        void Record(bool ok, string text) => reports.Add((ok, text));
        RVWrapper.OnStartRVModule += Record;
        try
        {
            // The index equal to the list's count is the first one past its end.
            bool shown = by == "index" ? kit.Host.Show(kit.Host.rvModules.Count, "Test") : kit.Host.Show("Missing", "Test");
            Assert.False(shown);
            Assert.Equal(new[] { (false, message) }, reports);
            Assert.False(kit.Host.IsShowing);
            Assert.True(kit.Menu.ActiveSelf);
            // A refused request leaves the host usable: the module's own name still shows it.
            Assert.True(kit.Host.Show("TestRewardModule", "Test"));
        }
        finally { RVWrapper.OnStartRVModule -= Record; }
    }

    [Fact]
    public void A_watched_video_reports_success_and_pays_again_and_a_failed_one_pays_nothing_and_closes_the_host()
    {
        var kit = Launch();
        var results = new List<bool>();
        kit.Module.onRVCompleted += (_, ok) => results.Add(ok);
        Open(kit);
        kit.Module.Play();
        kit.Module.CollectReward(1);
        var paid = kit.Coins.currentAmount;

        // The failed video leaves the balance alone, and the host then closes within the frames
        // that follow, not necessarily inside this call.
        kit.Module.RVCompleted(false);
        Assert.Equal(paid, kit.Coins.currentAmount);
        Assert.True(_env.Host!.RunUntil(() => !kit.Host.IsShowing, 200));

        kit.Host.Show(kit.Module, "Test");
        kit.Module.Play();
        kit.Module.RVCompleted(true);
        // The gain of 100 is 50 × (3 − 1), the payment for a multiplier of 3.
        Assert.Equal(paid + 100, kit.Coins.currentAmount);
        Assert.Equal(new[] { false, true }, results);
        Assert.Equal((1, 1), (kit.Module.videosRewarded, kit.Module.videosFailed));
    }
}
