/*
 * Checks the ways a tween can end, by kill, forced completion, bulk kill by target or id, or a
 * throwing callback, and how the runner reuses and grows its pools. The probes log start, step,
 * complete and kill, and that log tells the endings apart: a plain kill leaves no "complete"
 * entry, a kill with completion leaves one of each. A killed tween returns to the pool during a
 * later update and may then be handed out again, so a handle must stay tied to the life it was
 * taken from.
 */
using Corvane.Engine.Tweening;

namespace Corvane.Engine.Tests.Tweening;

public class TweenLifetimeTests
{
    readonly TweenRunner _r = new();
    readonly Probe _p = new();

    [Fact]
    public void Kill_without_completion_stops_in_place_and_never_completes()
    {
        var t = _p.Tween(_r, 10f, 1f).SetEase(Ease.Linear);
        _r.Run(0.5f);
        t.Kill();
        // The repeat must do nothing: a second "kill" entry would break the comparison of Calls
        // below.
        t.Kill();
        _r.Run(1f);

        Assert.Equal(5f, _p.Value, 4);
        Assert.Equal(new[] { "start", "kill" }, _p.Calls);
        Assert.False(t.IsActive);
    }

    [Theory]
    [InlineData(0f)]   // before it ever played
    [InlineData(0.5f)] // halfway
    public void Kill_with_completion_jumps_to_the_end_and_completes_once(float playedFirst)
    {
        var t = _p.Tween(_r, 10f, 1f).SetLoops(3);
        // With 0 no update runs, so the tween has not started when it is killed. The single
        // "start" asserted below shows that completing it still runs the start step first.
        if (playedFirst > 0) _r.Run(playedFirst);
        t.Kill(complete: true);
        t.Kill(complete: true);
        t.Complete();

        Assert.Equal(10f, _p.Value);
        Assert.Equal(1, _p.Count("complete"));
        Assert.Equal(1, _p.Count("kill"));
        Assert.Equal(1, _p.Count("start"));
    }

    [Fact]
    public void Complete_without_callbacks_still_lands_on_the_end()
    {
        var t = _p.Tween(_r, 10f, 1f);
        _r.Run(0.2f);
        // The flag silences the complete callback but not the kill callback, and the end value is
        // still written.
        t.Complete(withCallbacks: false);
        Assert.Equal(10f, _p.Value);
        Assert.Equal(0, _p.Count("complete"));
        Assert.True(t.IsComplete);
        Assert.Equal(1, _p.Count("kill"));
    }

    [Fact]
    public void Completing_an_endless_loop_ends_on_the_current_loop_end()
    {
        _p.Tween(_r, 10f, 1f).SetEase(Ease.Linear).SetLoops(-1, LoopType.Incremental).SetId("spin");
        // Three updates of 0.5 s reach 1.5 s, halfway through the second loop. That loop runs from
        // 10 to 20, so completing lands on 20.
        _r.Run(1.5f, 3);
        Assert.Equal(1, _r.Complete("spin"));
        Assert.Equal(20f, _p.Value, 4);
        Assert.Equal(1, _p.Count("complete"));
    }

    [Fact]
    public void Kill_by_target_or_id_leaves_other_tweens_running()
    {
        var other = new Probe();
        _p.Tween(_r, 10f, 1f);
        _p.Tween(_r, 5f, 1f);
        var byId = other.Tween(_r, 10f, 1f).SetId(7);
        var untouched = other.Tween(_r, 10f, 1f);

        // Both tweens on _p go at once. The kill by id afterwards must spare the second tween on
        // the same target, which has no id.
        Assert.Equal(2, _r.Kill(_p));
        Assert.True(_r.IsTweening(other));
        Assert.Equal(1, _r.Kill(7));
        Assert.False(byId.IsActive);
        Assert.True(untouched.IsActive);
        Assert.Equal(0, _p.Count("complete"));
    }

    [Fact]
    public void KillAll_cancels_pending_delayed_calls()
    {
        int called = 0;
        _r.DelayedCall(0.5f, () => called++);
        _r.DelayedCall(0.5f, () => called++, ignoreTimeScale: false);
        _p.Tween(_r, 1f, 1f);
        _r.Run(0.25f);

        // Delayed calls count like tweens here: two of them plus the probe's tween make 3.
        Assert.Equal(3, _r.KillAll());
        _r.Run(1f);
        Assert.Equal(0, called);
        Assert.Equal(0, _r.ActiveCount);
    }

    [Fact]
    public void A_delayed_call_fires_once_after_its_delay()
    {
        int called = 0;
        _r.DelayedCall(0.5f, () => called++);
        _r.Run(0.4f);
        Assert.Equal(0, called);
        // Brings the total to 0.6 s, past the delay of 0.5; the further second shows that the call
        // does not repeat.
        _r.Run(0.2f);
        _r.Run(1f);
        Assert.Equal(1, called);
    }

    [Fact]
    public void A_tween_replaced_on_the_same_target_leaves_only_the_new_one_writing()
    {
        var first = _p.Tween(_r, 100f, 1f);
        _r.Run(0.5f);
        // Taken while the first life is still active, so the handle belongs to that life and not
        // to the one that reuses the object.
        TweenHandle firstHandle = first;

        _r.Kill(_p);
        Assert.False(first.IsActive);
        _r.Run(0f); // the killed tween goes back to the pool
        var second = _p.Tween(_r, -10f, 1f);
        // The pool hands the same object back: a handle to the first life must not reach the second.
        Assert.Same(first, second);
        firstHandle.Kill();
        Assert.False(firstHandle.IsActive);
        Assert.True(second.IsActive);

        _r.Run(1f);
        Assert.Equal(-10f, _p.Value);
    }

    [Fact]
    public void Two_tweens_on_one_value_let_the_newer_one_win_each_update()
    {
        _p.Tween(_r, 100f, 1f);
        _p.Tween(_r, -10f, 1f);
        // One update brings both tweens to their ends, 100 and -10, so the value left over shows
        // which of them wrote last.
        _r.Run(1f);
        Assert.Equal(-10f, _p.Value);
    }

    [Fact]
    public void Callbacks_may_kill_and_create_tweens_while_the_runner_is_updating()
    {
        var other = new Probe();
        Tweener<float>? spawned = null;
        var self = _p.Tween(_r, 10f, 1f);
        // Runs inside the runner's own update, so it kills and adds tweens while the runner is
        // going through them. Since self dies on its first update, just one tween is spawned.
        self.OnUpdate(() =>
        {
            self.Kill();
            spawned = other.Tween(_r, 1f, 0.5f).SetEase(Ease.Linear);
        });

        _r.Run(0.1f);
        Assert.False(self.IsActive);
        Assert.NotNull(spawned);
        Assert.Equal(0f, other.Value); // created during the update: it starts with the next one
        _r.Run(0.25f);
        Assert.Equal(0.5f, other.Value, 4);
    }

    [Fact]
    public void A_throwing_callback_ends_its_own_tween_only()
    {
        using var log = Log.Capture();
        bool was = Log.ConsoleEnabled;
        // Keeps the expected error off the console. The setting is static and outlives the test,
        // hence the restore in finally.
        Log.ConsoleEnabled = false;
        try
        {
            var bad = _p.Tween(_r, 1f, 1f).OnUpdate(() => throw new InvalidOperationException("boom"));
            // Created after the throwing tween, so an exception that escaped the runner's loop
            // would leave this one short of its end.
            var good = new Probe();
            good.Tween(_r, 1f, 1f);
            _r.Run(1f);
            Assert.False(bad.IsActive);
            Assert.Equal(1f, good.Value);
            Assert.True(log.Contains("boom"));
        }
        finally { Log.ConsoleEnabled = was; }
    }

    [Fact]
    public void Pools_grow_past_the_reserved_capacity()
    {
        var r = new TweenRunner(tweenCapacity: 2, sequenceCapacity: 1);
        var probes = Enumerable.Range(0, 10).Select(_ => new Probe()).ToArray();
        foreach (var p in probes) p.Tween(r, 1f, 1f);
        for (int i = 0; i < 3; i++) r.Sequence();
        // Ten tweens and three empty sequences, against reserved room for 2 and 1. Empty sequences
        // count as active until an update runs.
        Assert.Equal(13, r.ActiveCount);
        r.Run(1f);
        Assert.All(probes, p => Assert.Equal(1f, p.Value));
    }

    [Fact]
    public void Starting_and_running_tweens_in_steady_state_allocates_nothing()
    {
        var r = new TweenRunner();
        var probes = Enumerable.Range(0, 1000).Select(_ => new Probe()).ToArray();
        void Round()
        {
            // Probe.Tween would allocate, since its callbacks capture the probe. These static
            // lambdas capture nothing and are cached after first use.
            foreach (var p in probes)
                r.To(p, static o => ((Probe)o).Value, static (o, v) => ((Probe)o).Value = v, 1f, 0.25f).SetEase(Ease.OutBack);
            // 20 updates of 1/60 s make 0.33 s, more than the 0.25 s duration, so each round ends
            // with its tweens finished and reusable by the next.
            for (int i = 0; i < 20; i++) r.Update(1f / 60f, 1f / 60f);
        }
        // Warm-up: the first rounds grow the pools and create the cached delegates, which would
        // otherwise be counted below.
        Round();
        Round();

        // Counts this thread's allocations, so tests running in parallel on other threads do not
        // disturb the figure.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Round();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        Assert.Equal(0, r.ActiveCount);
    }
}
