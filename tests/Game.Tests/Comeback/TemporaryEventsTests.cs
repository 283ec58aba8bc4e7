/*
 * Checks the timed events by moving a fixed UTC clock rather than waiting. A refresh decides once
 * per scene whether an event runs, starts or rests, and announces the result, which Announcements
 * records; NextScene stands for a scene change without loading one. Other tests cover the saved
 * form of an event, and its effects on coins and walking speed in a played level. Time passes only
 * when road.UtcNow is set, while running frames lets the badge and banner catch up.
 */
using Corvane.Engine.Input;
using Corvane.Internal;
using MavrinPackages;
using TemporaryEventType = MavrinPackages.TemporaryEventType;

namespace Corvane.Kerfuzz.Tests.Comeback;

/// Timed events on a UTC clock: once per scene, five minutes long, ten minutes apart, from level 6.
public sealed class TemporaryEventsTests
{
    /// <summary>
    /// Records announcements from the moment it is attached, so those made during boot are not in
    /// the list. First is true when an event has just started and false when a running one or none
    /// is reported.
    /// </summary>
    sealed class Announcements
    {
        public readonly List<(TemporaryEventType Type, bool First)> list = new();
        public Announcements(TemporaryEventsManager m) => m.OnTemporaryEventRefresh.Action += (t, f) => list.Add((t, f));
    }

    static void NextScene(ComebackRoad road, TemporaryEventsManager m)
    {
        // The reload call lifts the once-per-scene guard; without it DoRefreshEvents would do
        // nothing. The frame afterwards lets the interface react.
        m.OnSceneReloaded();
        m.DoRefreshEvents();
        road.Host.RunFrame();
    }

    [Fact]
    public void From_a_first_launch_at_level_six_an_event_starts_runs_five_minutes_rests_ten_and_the_clock_set_back_ends_it()
    {
        using var road = new ComebackRoad("events-clock");
        road.Boot(level: 6);
        var m = ComebackRoad.Tree.comeback.events!;
        var heard = new Announcements(m);
        // The first home screen of the run was passed over.
        Assert.Equal(TemporaryEventType.NONE, m.Announced);
        Assert.False(ComebackRoad.Tree.comeback.eventBanner!.IsPlaying);

        NextScene(road, m);
        var (type, first) = Assert.Single(heard.list);
        Assert.True(first);
        Assert.NotEqual(TemporaryEventType.NONE, type);
        var start = road.UtcNow;
        Assert.Equal(start, m.LastEvent.Date);
        // A second refresh in the same scene does nothing.
        m.DoRefreshEvents();
        Assert.Single(heard.list);

        // One second before the end of the 300: the event is still reported, no longer as new, and
        // the badge shows 0:01.
        road.UtcNow = start.AddSeconds(299);
        NextScene(road, m);
        Assert.Equal((type, false), heard.list[^1]);
        // The free skin event has its badge on the shop button, the other types on the play
        // button. The type is not fixed in this test, so the badge is chosen from what was
        // announced.
        var badge = type == TemporaryEventType.FREE_SKIN ? (TemporaryEventHandler)ComebackRoad.Tree.comeback.shopBadge! : ComebackRoad.Tree.comeback.playBadge!;
        road.Host.RunSeconds(0.3f);
        Assert.True(badge.TimerDock!.ActiveSelf);
        Assert.Equal("0:01", badge.Timer!.Value);

        // Both edges count as no event: at 300 seconds the event has ended, and at 900 (300
        // running plus 600 resting) the rest is not yet over. One second more starts a new event.
        foreach (int s in new[] { 300, 900 })
        {
            road.UtcNow = start.AddSeconds(s);
            NextScene(road, m);
            Assert.Equal((TemporaryEventType.NONE, false), heard.list[^1]);
        }
        road.UtcNow = start.AddSeconds(901);
        NextScene(road, m);
        Assert.True(heard.list[^1].First);
        var second = road.UtcNow;

        // The clock set two hours back: the event is over, not running for hours.
        road.UtcNow = second.AddHours(-2);
        // The elapsed time is now negative. A check against the end alone would find 7200 + 300 =
        // 7500 seconds left and keep the event running.
        Assert.False(m.IsEventActif(m.LastEvent.EventType));
        road.Host.RunFrame();
        // A normal countdown such as 4:59 has four characters, so longer text on a visible timer
        // would reveal a remaining time of ten minutes or more.
        Assert.False(badge.TimerDock.ActiveSelf && badge.Timer.Value.Length > 4);
    }

    /// <summary>
    /// Null may come from either stage, FromJson for text that cannot be read or ToState for values
    /// that make no event. Among them are type indexes on both sides of the valid range, a launch
    /// date at the largest long, and an index written as a string.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("{not json")]
    [InlineData("{\"LastEventEventTypeIndex\":3,\"LastEventLaunchDate\":0}")]
    [InlineData("{\"LastEventEventTypeIndex\":-1,\"LastEventLaunchDate\":0}")]
    [InlineData("{\"LastEventEventTypeIndex\":1,\"LastEventLaunchDate\":9223372036854775807}")]
    [InlineData("{\"LastEventEventTypeIndex\":\"1\",\"LastEventLaunchDate\":0}")]
    public void A_corrupt_event_save_counts_as_no_saved_event(string text) =>
        Assert.Null(TemporaryEventsSave.FromJson(text)?.ToState());

    [Fact]
    public void An_event_survives_a_restart_with_its_type_and_utc_start()
    {
        // Half a minute before European clocks change to summer time, so this five-minute event
        // spans the jump; a conversion to local time on the way could shift it.
        var start = new DateTime(2026, 3, 29, 0, 59, 30, DateTimeKind.Utc);
        var save = new TemporaryEventsState(TemporaryEventType.SPEED_BONUS, start).ToSave();
        Assert.Equal(1, save.LastEventEventTypeIndex);
        var back = TemporaryEventsSave.FromJson(save.ToJson())!.ToState()!;
        Assert.Equal(TemporaryEventType.SPEED_BONUS, back.EventType);
        Assert.Equal(start, back.Date);
        // DateTime equality ignores Kind, so the check above would also pass for a local or
        // unspecified value; Kind needs a check of its own.
        Assert.Equal(DateTimeKind.Utc, back.Date.Kind);
    }

    [Fact]
    public void The_dev_key_starts_gold_x2_with_its_banner_flying_icon_and_badge_and_the_level_coins_count_twice()
    {
        using var road = new ComebackRoad("events-gold");
        road.Boot(level: 2);
        var c = ComebackRoad.Tree.comeback;
        // The key starts the event at level 2, below the level from which events start by
        // themselves.
        road.Host.TapKey(Key.E);
        Assert.Equal(TemporaryEventType.GOLD_BONUS, TemporaryEventsManager.Instance!.Announced);
        Assert.True(c.eventBanner!.VisualParentDock!.ActiveInHierarchy);
        Assert.True(c.eventBanner!.IsPlaying);
        Assert.Equal("GOLD X2!", c.eventBanner.EventText!.Value);
        Assert.True(c.eventBanner.FXItemSelector!.SceneObject.ActiveSelf);
        Assert.True(TemporaryEventsManager.Instance!.IsEventActif(TemporaryEventType.GOLD_BONUS));
        // After 2.2 seconds the flying icon is gone and the badge on the play button carries the
        // event from there.
        road.Host.RunSeconds(2.2f);
        Assert.False(c.eventBanner.FXItemSelector.SceneObject.ActiveSelf);
        Assert.True(c.playBadge!.TimerDock!.ActiveSelf && c.playBadge.GoldIcon!.ActiveSelf && !c.playBadge.SpeedIcon!.ActiveSelf);
        road.UtcNow = road.UtcNow.AddSeconds(1);
        road.Host.RunFrame();
        // 300 seconds less the one just added leaves 299, shown as 4:59.
        Assert.Equal("4:59", c.playBadge.Timer!.Value);

        InterfaceWiring.RequestStart(ComebackRoad.Tree);
        Assert.True(road.Host.RunUntil(() => road.Gm.gameHasStarted, 600));
        int before = RewardManager.instance!.coinsEarned;
        for (int i = 0; i < 3; i++) ComebackRoad.Tree.events.onCollectCoin.Raise();
        // Three coin events count two each while the event runs, hence 6.
        Assert.Equal(before + 6, RewardManager.instance.coinsEarned);
    }

    [Fact]
    public void Speed_x2_doubles_the_players_walk_within_the_upright_limit_while_it_runs()
    {
        using var road = new ComebackRoad("events-speed");
        road.Boot(level: 2);
        ComebackDevKeys.StartEventNow(TemporaryEventType.SPEED_BONUS);
        // A factor of 1 doubles to 2. 1.3 would double to 2.6 and is held at MaxWalkSpeedFactor
        // instead.
        Assert.Equal(2f, TemporaryEventsManager.WalkSpeedFactor(1f));
        Assert.Equal(TemporaryEventsManager.MaxWalkSpeedFactor, TemporaryEventsManager.WalkSpeedFactor(1.3f));
        InterfaceWiring.RequestStart(ComebackRoad.Tree);
        Assert.True(road.Host.RunUntil(() => road.Gm.gameHasStarted, 600));
        var player = (PlayerThrower)road.Gm.player!;
        Assert.Equal(2f, player.walkSpeedFactor, 3);
        road.UtcNow = road.UtcNow.AddSeconds(300);
        // At exactly 300 seconds the event is over and the factor passes through unchanged.
        Assert.Equal(1.3f, TemporaryEventsManager.WalkSpeedFactor(1.3f));
    }
}
