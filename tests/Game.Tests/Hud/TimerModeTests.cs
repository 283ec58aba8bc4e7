/*
 * Tests how the countdown, the crown and the level result work together. HudKit boots the level
 * with the TIMER cohort, a test shortens totalTime and binds its listeners, and only then calls
 * Start, because counting begins with play. At time-up the crown's holder decides between win and
 * loss, which HudKit tallies in Wins and Losses. A level that has already ended must stop the
 * countdown, and a missing or empty crown leaves it without a result.
 */
using System.Numerics;
using Corvane.Engine;
using Corvane.Internal;

namespace Corvane.Kerfuzz.Tests.Hud;

/// The timer mode: a countdown from the game start, decided by the crown over the fighters' health fills.
public sealed class TimerModeTests : IDisposable
{
    readonly HudKit _kit = new("timer", cohort: "TIMER");

    public void Dispose() => _kit.Dispose();

    /// <summary>
    /// Searches the active scene objects on each use, so it is valid only after Boot; tests that
    /// need the timer repeatedly keep it in a local.
    /// </summary>
    CanvasTimer Timer => SceneObject.FindObjectOfType<CanvasTimer>()!;

    [Fact]
    public void Without_the_switch_there_is_neither_timer_nor_crown()
    {
        // The cohort is one shared launch option, and the kit built last sets it. This second kit
        // clears the TIMER value left by the field's kit, so it has to be created before booting.
        using var kit = new HudKit("timer-off");
        var gm = kit.Boot();
        Assert.Null(SceneObject.FindObjectOfType<CanvasTimer>(includeInactive: true));
        Assert.Null(SceneObject.FindObjectOfType<Crown>(includeInactive: true));
        Assert.NotNull(gm.canvasEnergy);
    }

    [Fact]
    public void The_countdown_shows_every_second_and_then_decides_once()
    {
        var gm = _kit.Boot();
        var timer = Timer;
        timer.totalTime = 3;
        var values = new List<int>();
        int done = 0;
        // Bound before Start, or the first value, 3, would be missed.
        EventBindings.Bind(timer.SceneObject, timer.onTimerValue!, values.Add);
        EventBindings.Bind(timer.SceneObject, timer.onTimerDone!, () => done++);
        _kit.Start();
        _kit.Host.RunSeconds(2.5f);
        // The display changes on whole seconds: 3 at the start, 2 after one second, 1 after two,
        // so at 2.5 s it reads 1.
        Assert.Equal("1", timer.timerText!.Value);
        Assert.True(_kit.Host.RunUntil(() => done > 0, 60 * 3));
        Assert.Equal(new[] { 3, 2, 1, 0 }, values);
        // Nobody was hurt: the fullest bar is everybody's, and on a tie the player keeps the crown.
        Assert.Same(gm.player, gm.crown!.first);
        Assert.True(_kit.Host.RunUntil(() => _kit.Wins > 0, 60 * 5));
        Assert.Equal(0, _kit.Losses);
    }

    [Theory]
    [InlineData(1f, 1f, true)]      // nobody damaged: the player first on the tie
    [InlineData(0.5f, 1f, false)]   // an opponent's bar is fuller
    [InlineData(0.5f, 0.5f, true)]  // equal fills: the player first
    [InlineData(0.6f, 0.5f, true)]
    public void At_time_up_the_fullest_bar_wins_and_the_player_goes_first_on_equal_fills(float playerFill, float bestOpponentFill, bool win)
    {
        var gm = _kit.Boot();
        Timer.totalTime = 1;
        _kit.Start();
        // Straight health changes, no damaged event: the crown has no holder until time is up.
        HudKit.SetFill(gm.player!, playerFill);
        // The strongest opponent is the last in the list and the others drop to 0.3, so a crown
        // that simply took the first opponent would fail. With 0.5 against 1 the last opponent
        // holds it and the level is lost.
        HudKit.SetFill(gm.opponents[^1], bestOpponentFill);
        foreach (var o in gm.opponents.Take(gm.opponents.Count - 1)) HudKit.SetFill(o, 0.3f);
        Assert.Null(gm.crown!.first);
        Assert.True(_kit.Host.RunUntil(() => _kit.Wins + _kit.Losses > 0, 60 * 6));
        Assert.Equal(win ? (1, 0) : (0, 1), (_kit.Wins, _kit.Losses));
        Assert.Same(win ? gm.player : gm.opponents[^1], gm.crown.first);
    }

    [Fact]
    public void The_countdown_stops_when_the_level_is_won_and_never_decides_it_again()
    {
        var gm = _kit.Boot();
        var timer = Timer;
        timer.totalTime = 2;
        int done = 0;
        EventBindings.Bind(timer.SceneObject, timer.onTimerDone!, () => done++);
        _kit.Start();
        // The player is worse off, so a time-up decision would be a loss.
        HudKit.SetFill(gm.player!, 0.2f);
        foreach (var o in gm.opponents) _kit.Kill(o);
        // The kills may set the flag at once or some frames later; the wait runs only in the
        // second case.
        Assert.True(gm._onSuccess || _kit.Host.RunUntil(() => gm._onSuccess, 60 * 10));
        // Time-up inside the success pause is no decision either.
        timer.Decide();
        Assert.True(_kit.Host.RunUntil(() => _kit.Wins > 0, 60 * 15));
        Assert.False(timer.IsCounting);
        // Four seconds are longer than the whole 2 s countdown, so one that was still running
        // would show itself by raising the done event.
        _kit.Host.RunSeconds(4);
        Assert.Equal((1, 0), (_kit.Wins, _kit.Losses));
        Assert.Equal(0, done);
    }

    [Fact]
    public void The_countdown_stops_when_play_stops_on_a_loss()
    {
        var gm = _kit.Boot();
        var timer = Timer;
        timer.totalTime = 3;
        _kit.Start();
        Assert.True(timer.IsCounting);
        _kit.Kill(gm.player!);
        Assert.True(_kit.Host.RunUntil(() => _kit.Losses > 0, 60 * 5));
        Assert.False(timer.IsCounting);
        // The wait exceeds the 3 s total, so a countdown that survived the loss would have time to
        // add a second result.
        _kit.Host.RunSeconds(5);
        Assert.Equal((0, 1), (_kit.Wins, _kit.Losses));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Without_a_crown_time_up_decides_nothing_and_play_goes_on(bool destroyCrown)
    {
        var gm = _kit.Boot();
        var timer = Timer;
        timer.totalTime = 1;
        int done = 0;
        EventBindings.Bind(timer.SceneObject, timer.onTimerDone!, () => done++);
        // Two ways to have no holder: the crown object is gone, or it exists but has no fighters
        // to compare. After the destroy, the timer's field is cleared by hand because it would
        // still refer to the dead object.
        if (destroyCrown) { SceneObject.Destroy(gm.crown!.SceneObject); timer.crown = null; }
        else gm.crown!.aprControllers.Clear();
        _kit.Start();
        // The done event is still raised; only the win or loss is left out.
        Assert.True(_kit.Host.RunUntil(() => done > 0, 60 * 4));
        _kit.Host.RunSeconds(1);
        Assert.Equal((0, 0), (_kit.Wins, _kit.Losses));
        Assert.True(gm.gameHasStarted);
    }

    [Fact]
    public void The_crown_goes_to_the_fullest_bar_at_the_first_damage_and_rides_on_its_holders_head()
    {
        var gm = _kit.Boot();
        _kit.Start();
        var crown = gm.crown!;
        Assert.Equal(Vector3.Zero, crown.Transform.LocalScale);
        var p = gm.player!;
        // Only the player is hurt, so all opponents tie on full bars and the first in the list
        // takes the crown. The holder is checked before another frame runs, so it must be chosen
        // inside the damage call.
        p.ReceiveDamage(p.Root!.Transform.Position, Vector3.UnitX, 30f, 0f, null, false, null);
        Assert.Same(gm.opponents[0], crown.first);
        Assert.True(crown.myModel!.SceneObject.ActiveInHierarchy);
        // Gives the crown time to grow from zero scale to full size and to reach its holder's
        // head.
        _kit.Host.RunSeconds(1.5f);
        var head = gm.opponents[0].Head!.Transform.Position;
        Assert.True(Vector3.Distance(crown.Transform.Position, head + Vector3.UnitY * Crown.AboveHead) < 0.3f, $"crown at {crown.Transform.Position}, head at {head}");
        Assert.Equal(Vector3.One, crown.myModel.LocalScale);
        var energy = gm.canvasEnergy!;
        Assert.True(energy.crownIcon!.SceneObject.ActiveInHierarchy);
        Assert.Same(energy.BarOf(gm.opponents[0])!.Transform, energy.crownIcon.Parent);
    }
}
