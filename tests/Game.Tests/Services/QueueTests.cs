/*
 * Checks RoutineQueue and TweenQueue by driving an engine host frame by frame. Each test puts an
 * Owner component into a fresh scene, hands it to a queue, enqueues work and then compares a log
 * or a series of counts with exact frame numbers. The owner's scene object carries the queue's
 * loop: switching it off kills the loop, and a later enqueue has to start it again.
 */
using System.Collections;
using Corvane.Engine;
using Corvane.Engine.Tweening;
using Corvane.Internal;

namespace Corvane.Kerfuzz.Tests.Services;

public sealed class Owner : Component { }

public sealed class QueueTests : IDisposable
{
    readonly EngineHost _host = new();
    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The scene callback runs inside LoadScene, so the component exists by the time it is
    /// returned.
    /// </summary>
    Owner MakeOwner()
    {
        Owner o = null!;
        _host.LoadScene(s => o = s.Create("Owner").AddComponent<Owner>());
        return o;
    }

    static IEnumerator Step(string name, int frames, List<string> log)
    {
        log.Add($"{name} start {Time.FrameCount}");
        yield return Wait.Frames(frames);
        log.Add($"{name} end {Time.FrameCount}");
    }

    [Fact]
    public void Routines_run_in_enqueue_order_each_starting_in_the_frame_the_previous_ends()
    {
        var owner = MakeOwner();
        var q = new RoutineQueue(owner);
        Assert.Equal(0, q.Count());
        var log = new List<string>();
        q.EnqueueAction(Step("a", 2, log));
        q.EnqueueAction(Step("b", 3, log));
        q.EnqueueAction(Step("c", 1, log));
        // Three were enqueued but the first is already running, and the running routine is not
        // counted.
        Assert.Equal(2, q.Count());
        // The waits add up to 2 + 3 + 1 = 6 frames; the two spare frames let the loop end, so
        // IsLooping can be false.
        _host.RunFrames(8);

        Assert.Equal(new[] { "a start 0", "a end 2", "b start 2", "b end 5", "c start 5", "c end 6" }, log);
        Assert.False(q.IsLooping);
        Assert.Equal(0, q.Count());
    }

    [Fact]
    public void A_queue_whose_owner_was_switched_off_runs_again_after_the_next_enqueue()
    {
        var owner = MakeOwner();
        var q = new RoutineQueue(owner);
        var log = new List<string>();
        q.EnqueueAction(Step("a", 5, log));
        q.EnqueueAction(Step("b", 1, log));
        _host.RunFrame();
        owner.SceneObject.SetActive(false);          // kills the loop; "b" stays queued
        owner.SceneObject.SetActive(true);
        q.EnqueueAction(Step("c", 1, log));
        // The enqueue in frame 1 restarts the loop, which takes the waiting "b" before "c". The
        // killed "a" is not resumed, so no "a end" is logged.
        _host.RunFrames(4);

        Assert.Equal(new[] { "a start 0", "b start 1", "b end 2", "c start 2", "c end 3" }, log);
    }

    [Fact]
    public void Finished_tweens_leave_the_list_one_per_frame_and_a_dead_loop_restarts()
    {
        var owner = MakeOwner();
        var q = new TweenQueue(owner);
        float x = 0, y = 0;
        q.EnqueueAction(Tweens.To(() => x, v => x = v, 1f, 0.05f));
        q.EnqueueAction(Tweens.To(() => y, v => y = v, 1f, 0.05f));
        var counts = new List<int>();
        for (int i = 0; i < 6; i++) { _host.RunFrame(); counts.Add(q.Count()); }
        // Both complete in frame 3; one leaves in frame 4, the other in frame 5.
        Assert.Equal(new[] { 2, 2, 2, 1, 0, 0 }, counts);
        Assert.False(q.IsLooping);

        // An endless tween would hold the queue for good, so it is killed while the loop is dead.
        // The next enqueue must restart the loop, which then clears both the killed tween and the
        // short one within four frames.
        var endless = Tweens.To(() => x, v => x = v, 2f, 1f).SetLoops(-1);
        q.EnqueueAction(endless);
        owner.SceneObject.SetActive(false);
        owner.SceneObject.SetActive(true);
        endless.Kill();
        q.EnqueueAction(Tweens.To(() => y, v => y = v, 0f, 0.01f));
        _host.RunFrames(4);
        Assert.Equal(0, q.Count());
    }
}
