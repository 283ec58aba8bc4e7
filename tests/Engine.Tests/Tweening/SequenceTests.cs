/*
 * Plays sequences, timelines of tweens, gaps and callbacks, on a TweenRunner with hand-fed time
 * and compares the results with positions worked out by hand. A typical test lays out a timeline
 * with tweens from Lin, advances it with the Run extension, then reads the Value and the recorded
 * calls of the probes. xUnit creates a new instance for each test case, so the runner and both
 * probes start fresh. Layout has to be finished before the first update, because a sequence that
 * has played rejects further tweens.
 */
using Corvane.Engine.Tweening;

namespace Corvane.Engine.Tests.Tweening;

public class SequenceTests
{
    readonly TweenRunner _r = new();
    readonly Probe _a = new(), _b = new();

    /// <summary>
    /// Linear easing lets expected values be read off as end * elapsed / duration: 10 over 1 s is 5
    /// after 0.5 s, where the default OutQuad would give 7.5.
    /// </summary>
    Tweener<float> Lin(Probe p, float end, float duration) => p.Tween(_r, end, duration).SetEase(Ease.Linear);

    [Theory]
    [InlineData(0.5f, 5f, 0f)]    // a plays first
    [InlineData(1.5f, 10f, 5f)]   // b appended after a
    [InlineData(2.5f, 10f, 10f)]  // both done; the trailing interval plays
    public void Append_plays_one_after_another(float time, float a, float b)
    {
        var s = _r.Sequence();
        s.Append(Lin(_a, 10f, 1f)).Append(Lin(_b, 10f, 1f)).AppendInterval(1f);
        // Ten updates per second, so 1.5 s arrives as 15 steps of 0.1 s.
        _r.Run(time, (int)(time * 10));
        Assert.Equal(a, _a.Value, 3);
        Assert.Equal(b, _b.Value, 3);
        Assert.Equal(3f, s.Duration);
    }

    [Fact]
    public void Join_starts_with_the_last_added_and_insert_puts_tweens_at_a_time()
    {
        var c = new Probe();
        var s = _r.Sequence()
            .AppendInterval(0.5f)
            .Append(Lin(_a, 10f, 1f))     // 0.5 .. 1.5
            .Join(Lin(_b, 10f, 2f))       // 0.5 .. 2.5
            .Insert(0.25f, Lin(c, 10f, 0.5f)); // 0.25 .. 0.75
        // The length is the latest end, not a sum: the joined tween ends at 0.5 + 2 = 2.5, past
        // the 1.5 of the appended one.
        Assert.Equal(2.5f, s.Duration);

        _r.Run(0.5f, 5);
        Assert.Equal(0f, _a.Value, 3);
        Assert.Equal(5f, c.Value, 3);
        _r.Run(0.5f, 5); // t = 1.0
        Assert.Equal(5f, _a.Value, 3);
        Assert.Equal(2.5f, _b.Value, 3);
        Assert.Equal(10f, c.Value, 3);
        Assert.Equal(1, c.Count("complete"));
    }

    [Fact]
    public void Prepend_interval_shifts_everything_already_there()
    {
        // The interval moves the tween from 0..1 to 1..2, so 1.5 s is its halfway point.
        _r.Sequence().Append(Lin(_a, 10f, 1f)).PrependInterval(1f);
        _r.Run(1.5f, 15);
        Assert.Equal(5f, _a.Value, 3);
    }

    [Fact]
    public void Inserted_callbacks_fire_once_each_even_when_one_update_jumps_over_them()
    {
        var fired = new List<float>();
        var s = _r.Sequence()
            .InsertCallback(0f, () => fired.Add(0f))
            .InsertCallback(0.3f, () => fired.Add(0.3f))
            .AppendInterval(1f)
            .AppendCallback(() => fired.Add(1f));
        s.OnComplete(() => fired.Add(-1f));

        // This update passes just the callback at 0. The next jumps from 0.1 to 5.1, across 0.3, 1
        // and the end, and must still fire in timeline order, with OnComplete (-1) last.
        _r.Run(0.1f);
        _r.Run(5f);
        Assert.Equal(new[] { 0f, 0.3f, 1f, -1f }, fired);
    }

    [Fact]
    public void A_single_update_across_the_whole_timeline_leaves_every_tween_at_its_end()
    {
        // a and b animate the same value: the later one must be the one that stays.
        _r.Sequence().Append(Lin(_a, 10f, 1f)).Append(_a.Tween(_r, 3f, 1f));
        _r.Run(5f);
        Assert.Equal(3f, _a.Value);
        Assert.Equal(2, _a.Count("complete"));
    }

    [Fact]
    public void Restart_loops_replay_nested_tweens_and_callbacks()
    {
        int ticks = 0;
        var s = _r.Sequence().Append(Lin(_a, 10f, 1f)).AppendCallback(() => ticks++).SetLoops(3);
        // Here _b is no tween target, just a counter of finished loops.
        s.OnStepComplete(() => _b.Value++);

        _r.Run(1.5f, 15);
        Assert.Equal(5f, _a.Value, 3);
        _r.Run(2f, 20);
        Assert.Equal(10f, _a.Value);
        Assert.Equal(3, ticks);
        Assert.Equal(3f, _b.Value);
        Assert.Equal(3, _a.Count("complete"));
        Assert.False(s.IsActive);
    }

    [Fact]
    public void Yoyo_loops_play_the_timeline_back()
    {
        _r.Sequence().Append(Lin(_a, 10f, 1f)).Append(Lin(_b, 10f, 1f)).SetLoops(2, LoopType.Yoyo);
        // The timeline is 2 s long, so 2.5 s is 0.5 s into the way back, at position 1.5.
        _r.Run(2.5f, 25);   // going back: b is rewinding, a still at its end
        Assert.Equal(10f, _a.Value, 3);
        Assert.Equal(5f, _b.Value, 3);
        _r.Run(2f, 20);
        Assert.Equal(0f, _a.Value, 3);
        Assert.Equal(0f, _b.Value, 3);
    }

    [Fact]
    public void Nested_sequences_follow_their_parent()
    {
        var inner = _r.Sequence().Append(Lin(_b, 10f, 1f));
        _r.Sequence().Append(Lin(_a, 10f, 1f)).Append(inner);
        _r.Run(1.5f, 15);
        Assert.Equal(10f, _a.Value);
        Assert.Equal(5f, _b.Value, 3);
        // The outer sequence alone counts as active; the inner one and both tweens are driven by
        // it.
        Assert.Equal(1, _r.ActiveCount);
    }

    [Fact]
    public void Killing_a_sequence_stops_its_tweens_and_nested_tweens_ignore_kill_requests()
    {
        var inner = Lin(_a, 10f, 1f);
        var s = _r.Sequence().Append(inner).Append(Lin(_b, 10f, 1f));
        _r.Run(0.5f, 5);
        inner.Kill();
        Assert.True(inner.IsActive);
        Assert.Equal(0, _r.Kill(_a)); // targets inside sequences are the sequence's business

        s.Kill();
        _r.Run(2f);
        Assert.Equal(5f, _a.Value, 3);
        Assert.Equal(0f, _b.Value);
        Assert.Equal(0, _a.Count("complete"));
        Assert.Equal(0, _r.ActiveCount);
    }

    [Fact]
    public void Completing_a_sequence_runs_everything_to_its_end()
    {
        int calls = 0;
        var s = _r.Sequence().Append(Lin(_a, 10f, 1f)).AppendCallback(() => calls++).Append(Lin(_b, 4f, 1f));
        // Stops at 0.2, short of the callback at 1, so Complete itself has to run it, and once.
        _r.Run(0.2f);
        s.Complete();
        Assert.Equal(10f, _a.Value);
        Assert.Equal(4f, _b.Value);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void A_sequence_is_fixed_once_it_plays_and_takes_only_fresh_tweens()
    {
        var nested = Lin(_a, 1f, 1f);
        var s = _r.Sequence().Append(nested);
        Assert.Throws<ArgumentException>(() => nested.SetLoops(2)); // the timeline is laid out already
        // s has not played yet, so the exception below comes from the endless loop, which has no
        // finite length, and not from s being fixed.
        var looping = Lin(_b, 1f, 1f).SetLoops(-1);
        Assert.Throws<ArgumentException>(() => s.Append(looping));

        var playing = Lin(new Probe(), 1f, 1f);
        // One update starts both s and the loose tween. The checks after it separate the two
        // rules: a new sequence refuses a playing tween, and a playing sequence refuses a new
        // tween.
        _r.Run(0.1f);
        Assert.Throws<ArgumentException>(() => _r.Sequence().Append(playing));
        Assert.Throws<ArgumentException>(() => s.Append(Lin(new Probe(), 1f, 1f)));
        Assert.Throws<ArgumentException>(() => s.Append(s));
    }
}
