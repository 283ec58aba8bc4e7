/*
 * Provides the helpers the tween tests share and checks the timing of single tweens: easing,
 * delays, loops, relative and reversed values, time scale and value types. Probe is a tween target
 * that logs its callbacks by name, and Run advances a runner by a number of seconds split into
 * equal updates. Nothing moves between updates, so a test sets up its tween, calls Run and
 * compares the value with one worked out by hand. From is the exception, as it writes its starting
 * value at once.
 */
using Corvane.Engine.Tweening;

namespace Corvane.Engine.Tests.Tweening;

/// Something to tween, with the calls each callback made.
sealed class Probe
{
    public float Value;
    public readonly List<string> Calls = new();
    public int Count(string name) => Calls.Count(c => c == name);

    /// <summary>
    /// The probe itself is passed as the target, which is what lets Kill and IsTweening find its
    /// tweens. The accessors get it as an argument, while the logging callbacks capture it.
    /// </summary>
    public Tweener<float> Tween(TweenRunner r, float end, float duration) =>
        r.To(this, static o => ((Probe)o).Value, static (o, v) => ((Probe)o).Value = v, end, duration)
         .OnStart(() => Calls.Add("start"))
         .OnStepComplete(() => Calls.Add("step"))
         .OnComplete(() => Calls.Add("complete"))
         .OnKill(() => Calls.Add("kill"));
}

static class RunnerExtensions
{
    /// Advances scaled and unscaled time alike in <paramref name="steps"/> equal updates.
    public static void Run(this TweenRunner r, float seconds, int steps = 1)
    {
        // One step hands over the whole time in a single update, which is how tests jump over
        // several events at once. Run(0f) still makes one update of zero length; a step count of 0
        // makes none.
        for (int i = 0; i < steps; i++) r.Update(seconds / steps, seconds / steps);
    }
}

public class TweenTimingTests
{
    readonly TweenRunner _r = new();
    readonly Probe _p = new();

    [Fact]
    public void A_tween_eases_out_quad_by_default_and_lands_exactly_on_its_end()
    {
        var t = _p.Tween(_r, 10f, 1f);
        Assert.Equal(Ease.OutQuad, t.Ease);

        _r.Run(0.5f);
        // OutQuad at half time gives 1 - (1 - 0.5)² = 0.75, so 7.5 of 10.
        Assert.Equal(7.5f, _p.Value, 4);
        _r.Run(0.6f);
        Assert.Equal(10f, _p.Value);
        // A single pass also counts as a finished loop, hence "step" before "complete".
        Assert.Equal(new[] { "start", "step", "complete", "kill" }, _p.Calls);
        Assert.False(t.IsActive);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-2f)]
    public void A_tween_without_duration_completes_at_the_next_update(float duration)
    {
        _p.Value = 3f;
        _p.Tween(_r, 8f, duration);
        Assert.Equal(3f, _p.Value);

        // An update of zero length is enough to finish it, but creating the tween alone has not
        // touched the value. A negative duration behaves like zero.
        _r.Update(0f, 0f);
        Assert.Equal(8f, _p.Value);
        Assert.Equal(1, _p.Count("complete"));
        Assert.Equal(0, _r.ActiveCount);
    }

    [Fact]
    public void The_start_value_is_read_when_the_delay_is_over()
    {
        var t = _p.Tween(_r, 10f, 1f).SetEase(Ease.Linear).SetDelay(0.5f);
        _r.Run(0.4f);
        Assert.Empty(_p.Calls);
        _p.Value = 6f; // moved by something else during the delay

        _r.Run(0.2f); // 0.1 s into the tween
        Assert.Equal(1, _p.Count("start"));
        // Starts from the moved value: 6 + (10 - 6) * 0.1 = 6.4. Reading the start at creation
        // would have given 1.
        Assert.Equal(6.4f, _p.Value, 4);
        Assert.Equal(6f, t.StartValue);
    }

    [Theory]
    [InlineData(LoopType.Restart, 3, 2.5f, 5f)]     // third loop, halfway
    [InlineData(LoopType.Restart, 3, 9f, 10f)]      // ends on the end value
    [InlineData(LoopType.Yoyo, 2, 1.25f, 7.5f)]     // on the way back
    [InlineData(LoopType.Yoyo, 2, 9f, 0f)]          // an even yoyo ends where it began
    [InlineData(LoopType.Yoyo, 3, 9f, 10f)]         // an odd one at the end
    [InlineData(LoopType.Incremental, 3, 1.5f, 15f)]
    [InlineData(LoopType.Incremental, 3, 9f, 30f)]  // each loop adds the change again
    public void Loops_restart_swing_or_accumulate(LoopType type, int loops, float time, float expected)
    {
        _p.Tween(_r, 10f, 1f).SetEase(Ease.Linear).SetLoops(loops, type);
        // Eight updates per second make steps of 0.125 s, which a float holds exactly, so loop
        // boundaries are met without rounding drift.
        _r.Run(time, steps: (int)(time * 8));
        Assert.Equal(expected, _p.Value, 3);
        // Loops last 1 s, so whole seconds count the finished ones, capped at the loop count: 2.5
        // s gives 2 steps, 9 s with three loops gives 3.
        Assert.Equal(time >= loops ? loops : (int)time, _p.Count("step"));
        Assert.Equal(time >= loops ? 1 : 0, _p.Count("complete"));
    }

    [Fact]
    public void A_large_step_crosses_several_loops_and_reports_each()
    {
        _p.Tween(_r, 1f, 0.1f).SetEase(Ease.Linear).SetLoops(-1, LoopType.Incremental);
        // A single update covers four whole loops of 0.1 s and half of a fifth: 4 * 1 + 0.5 = 4.5.
        _r.Run(0.45f);
        Assert.Equal(4, _p.Count("step"));
        Assert.Equal(4.5f, _p.Value, 3);
        Assert.Equal(0, _p.Count("complete"));
        Assert.Equal(1, _r.ActiveCount); // endless loops never complete by themselves
    }

    [Fact]
    public void Relative_end_values_add_to_the_start()
    {
        _p.Value = 4f;
        var t = _p.Tween(_r, 3f, 1f).SetRelative();
        _r.Run(2f);
        Assert.Equal(7f, _p.Value);
        Assert.False(t.IsActive);
    }

    [Theory]
    [InlineData(false, 2f, 2f, 10f)] // from 2 back to 10
    [InlineData(true, 2f, 12f, 10f)] // from 10 + 2 back to 10
    public void From_jumps_to_the_given_value_at_once_and_tweens_back(bool relative, float given, float startsAt, float endsAt)
    {
        _p.Value = 10f;
        // From swaps the ends: the given value becomes the start and the current 10 the end.
        _p.Tween(_r, given, 1f).From(relative);
        Assert.Equal(startsAt, _p.Value);
        _r.Run(1f);
        Assert.Equal(endsAt, _p.Value);
    }

    [Fact]
    public void A_tween_time_scale_slows_it_and_can_itself_be_tweened()
    {
        _p.Tween(_r, 10f, 1f).SetEase(Ease.Linear).SetTimeScale(0.5f);
        // At half speed 1 s of updates is 0.5 s of tween time, so 5 of 10.
        _r.Run(1f, 10);
        Assert.Equal(5f, _p.Value, 3);

        var probe2 = new Probe();
        var slowing = probe2.Tween(_r, 10f, 10f).SetEase(Ease.Linear);
        slowing.TweenTimeScale(0f, 1f).SetEase(Ease.Linear);
        // Fine steps of 0.01 s keep the summed time scale near its exact area of 0.5 s; over a 10
        // s tween to 10 that is a value of 0.5. The comparison is loose because the sum is still
        // made of steps.
        _r.Run(2f, 200);
        // Time scale falls linearly from 1 to 0 over one second: half a second of tween time.
        Assert.Equal(0.5f, probe2.Value, 1);
        // A scale of 0 freezes the tween without ending it.
        Assert.True(slowing.IsActive);
    }

    [Fact]
    public void Update_callbacks_run_after_each_value_change()
    {
        // Starts at a value the tween cannot produce, so a callback that never ran fails the
        // comparison.
        float seen = -1;
        _p.Tween(_r, 1f, 1f).OnUpdate(() => seen = _p.Value);
        _r.Run(0.3f);
        Assert.Equal(_p.Value, seen);
        Assert.True(seen > 0);
    }

    [Fact]
    public void Vector_quaternion_and_colour_values_tween_with_the_same_timing()
    {
        // These locals are tweened through capturing getters and setters, with no target object.
        var v = System.Numerics.Vector3.Zero;
        var q = System.Numerics.Quaternion.Identity;
        var c = Color.Black;
        var yaw90 = System.Numerics.Quaternion.CreateFromAxisAngle(System.Numerics.Vector3.UnitY, MathF.PI / 2);
        _r.To(() => v, x => v = x, new System.Numerics.Vector3(2, 4, 6), 1f).SetEase(Ease.Linear);
        _r.To(() => q, x => q = x, yaw90, 1f).SetEase(Ease.Linear);
        _r.To(() => c, x => c = x, Color.White, 1f).SetEase(Ease.Linear);

        _r.Run(0.5f);
        Assert.Equal(new System.Numerics.Vector3(1, 2, 3), v);
        var halfway = System.Numerics.Quaternion.CreateFromAxisAngle(System.Numerics.Vector3.UnitY, MathF.PI / 4);
        // q and -q are the same rotation, so the sign of the dot product is dropped; a magnitude
        // near 1 means the turn is at 45 of its 90 degrees.
        Assert.True(MathF.Abs(System.Numerics.Quaternion.Dot(q, halfway)) > 0.9999f);
        Assert.Equal(0.5f, c.R, 5);
    }

    /// <summary>
    /// To itself must throw: no update runs here, so a failure put off until the first one would go
    /// unnoticed.
    /// </summary>
    [Fact]
    public void A_value_type_without_a_plugin_is_a_programming_error() =>
        Assert.Throws<ArgumentException>(() => _r.To(() => DateTime.Now, _ => { }, DateTime.Now, 1f));
}
