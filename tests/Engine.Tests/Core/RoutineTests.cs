/*
 * Checks how routines start, wait, nest and stop, and where async continuations resume. The
 * constructor builds a scene with one owner component and runs a frame, so a test begins with a
 * live object; the tests then start iterators on it and step an EngineHost whose frames last 0.1 s
 * unless told otherwise. Iterators write to a list local to the test, which shows in which frame
 * they got on.
 */
using System.Collections;
using Corvane.Engine;

namespace Corvane.Engine.Tests.Core;

public sealed class RoutineTests : IDisposable
{
    readonly EngineHost _host = new(frameSeconds: 0.1);
    Runner _runner = null!;

    public RoutineTests()
    {
        _host.LoadScene(s => _runner = s.Create("Runner").AddComponent<Runner>());
        _host.RunFrame();
    }

    public void Dispose() => _host.Dispose();

    sealed class Runner : Component { }

    sealed class OnceInFrame : Component
    {
        public Action? Action;
        /// <summary>
        /// The field is emptied before the call, so the action runs once, and an action that sets a
        /// new one keeps it for the next frame.
        /// </summary>
        protected internal override void OnFrame() { var a = Action; Action = null; a?.Invoke(); }
    }

    /// <summary>
    /// Logs the frame number at the start and after each wait, so a test can tell the exact frame
    /// of a resumption. Nothing is logged before the engine first advances the iterator.
    /// </summary>
    static IEnumerator Steps(List<string> log, params object?[] waits)
    {
        log.Add($"begin@{Time.FrameCount}");
        foreach (var w in waits)
        {
            yield return w;
            log.Add($"after@{Time.FrameCount}");
        }
    }

    [Fact]
    public void A_routine_runs_to_its_first_wait_at_once_and_resumes_on_later_frames()
    {
        var log = new List<string>();
        var f = Time.FrameCount;
        // The null ends in frame f+1, and the three frames count from there, so the second wait
        // ends in f+4.
        var r = _runner.StartRoutine(Steps(log, null, Wait.Frames(3)));
        Assert.Equal(new[] { $"begin@{f}" }, log);
        _host.RunFrame();
        Assert.Equal($"after@{f + 1}", log[^1]);
        _host.RunFrames(2);
        Assert.True(r.IsRunning);
        _host.RunFrame();
        Assert.Equal($"after@{f + 4}", log[^1]);
        Assert.False(r.IsRunning);
    }

    [Fact]
    public void Real_seconds_end_in_the_one_long_frame_that_covers_them_and_ignore_the_time_scale()
    {
        var log = new List<string>();
        Time.TimeScale = 0;
        _runner.StartRoutine(Steps(log, Wait.RealSeconds(2)));
        _host.RunFrame(0.5);
        Assert.Single(log);
        // 0.5 s and 3 s make 3.5 s, past the 2 s asked for. The frame must count at full length:
        // cut to the 1/3 s maximum, the sum would stay below 2.
        _host.RunFrame(3.0);
        Assert.Equal(2, log.Count);
    }

    [Fact]
    public void Scaled_seconds_stop_while_the_time_scale_is_zero()
    {
        var log = new List<string>();
        _runner.StartRoutine(Steps(log, Wait.Seconds(0.25f)));
        Time.TimeScale = 0;
        // One second of real time passes here, four times the wait, but none of it is scaled time.
        _host.RunFrames(10);
        Assert.Single(log);
        Time.TimeScale = 1;
        // Three frames of 0.1 s reach 0.25 s; two would give 0.2 s and leave the wait running.
        _host.RunFrames(3);
        Assert.Equal(2, log.Count);
    }

    [Fact]
    public void Until_and_while_poll_each_frame_and_nested_routines_are_awaited()
    {
        bool open = false;
        var log = new List<string>();
        IEnumerator Inner() { yield return Wait.Until(() => open); log.Add("inner done"); }
        // Yields the inner iterator itself, without StartRoutine; the engine runs it and holds the
        // outer one until it ends.
        IEnumerator Outer() { yield return Inner(); log.Add("outer done"); yield return Wait.While(() => open); log.Add("closed"); }
        _runner.StartRoutine(Outer());
        _host.RunFrames(5);
        Assert.Empty(log);
        open = true;
        _host.RunFrame();
        // The outer routine goes on in the same frame the inner one ends, then stops at its next
        // wait because the flag is still true.
        Assert.Equal(new[] { "inner done", "outer done" }, log);
        open = false;
        _host.RunFrame();
        Assert.Equal("closed", log[^1]);
    }

    [Fact]
    public void Deactivating_or_destroying_the_owner_stops_its_routines_but_disabling_the_component_does_not()
    {
        var log = new List<string>();
        IEnumerator Forever() { while (true) { log.Add("tick"); yield return null; } }
        var r = _runner.StartRoutine(Forever());
        _runner.Enabled = false;
        _host.RunFrame();
        Assert.True(r.IsRunning);

        _runner.SceneObject.SetActive(false);
        // Deactivating stops the routine at once, with no frame in between.
        Assert.False(r.IsRunning);
        int n = log.Count;
        _host.RunFrames(3);
        Assert.Equal(n, log.Count);

        _runner.SceneObject.SetActive(true);
        var r2 = _runner.StartRoutine(Forever());
        EngineObject.Destroy(_runner.SceneObject);
        // Destruction waits for the end of a frame, so the handle can be checked only after one
        // has run.
        _host.RunFrame();
        Assert.False(r2.IsRunning);
    }

    [Fact]
    public void A_routine_can_wait_for_another_and_be_stopped_by_handle()
    {
        var log = new List<string>();
        IEnumerator Slow() { yield return Wait.Frames(5); log.Add("slow"); }
        var slow = _runner.StartRoutine(Slow());
        IEnumerator Waiter() { yield return slow; log.Add("waited"); }
        _runner.StartRoutine(Waiter());
        _host.RunFrames(2);
        // Only two of the five frames have passed, so "slow" is not logged. A stopped routine
        // counts as finished for whoever waits on it, and the waiter goes on in the next frame.
        _runner.StopRoutine(slow);
        _host.RunFrame();
        Assert.Equal(new[] { "waited" }, log);
    }

    [Fact]
    public void Yielding_pooled_waits_allocates_nothing_per_frame()
    {
        IEnumerator Loop() { while (true) { yield return Wait.Seconds(0.01f); yield return null; } }
        _runner.StartRoutine(Loop());
        // Lets first-time allocations, such as filling pools and growing lists, happen before the
        // measurement starts.
        _host.RunFrames(20);
        long before = GC.GetAllocatedBytesForCurrentThread();
        _host.RunFrames(200);
        long perFrame = (GC.GetAllocatedBytesForCurrentThread() - before) / 200;
        // The division drops the remainder, so the test passes while the 200 frames together
        // allocate less than 12,800 bytes.
        Assert.True(perFrame < 64, $"{perFrame} bytes per frame");
    }

    [Fact]
    public async Task Async_continuations_come_back_on_the_frame_thread_during_a_frame()
    {
        var thread = Environment.CurrentManagedThreadId;
        int? resumedOn = null;
        bool inFrame = false;
        var tcs = new TaskCompletionSource();
        async void Go()
        {
            // Task.Yield resumes through the synchronization context current at this point, or on
            // the thread pool if there is none. Go must therefore be called from inside a frame,
            // where the engine's context applies.
            await Task.Yield();
            resumedOn = Environment.CurrentManagedThreadId;
            inFrame = _host.Runtime.InFrame;
            tcs.SetResult();
        }
        _runner.SceneObject.AddComponent<OnceInFrame>().Action = Go;
        _host.RunFrames(3);
        // The time limit keeps a lost continuation from hanging the test; the thread id then stays
        // null and the next check fails.
        await Task.WhenAny(tcs.Task, Task.Delay(2000));
        Assert.Equal(thread, resumedOn);
        Assert.True(inFrame);
    }
}
