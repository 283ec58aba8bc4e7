/*
 * Checks when a scene load takes effect and what is announced. Two scenes are registered at
 * indices 0 and 1, each with one recorder, and the tests read either the recorders' journal or
 * their own list of scene events. A load asked for outside a frame switches at once; one asked for
 * inside a frame or during a switch waits for the next frame. An asynchronous load can also be
 * held back until it is released.
 */
using Corvane.Engine;

namespace Corvane.Engine.Tests.Core;

public sealed class SceneLoadTests : IDisposable
{
    readonly EngineHost _host = new();
    static List<string> J => Recorder.Journal;

    public SceneLoadTests()
    {
        J.Clear();
        // Registering builds nothing; the callback runs when the scene is loaded.
        SceneCatalog.Register(0, "Old", s => s.Create("Old").Record("old"));
        SceneCatalog.Register(1, "New", s => s.Create("New").Record("new"));
    }

    public void Dispose() => _host.Dispose();

    [Fact]
    public void A_held_load_keeps_the_old_scene_running_and_the_new_one_silent_until_released()
    {
        SceneManager.Load(0);
        var keeper = new SceneObject("Keeper");
        keeper.Record("keeper");
        keeper.KeepAcrossLoads();
        _host.RunFrame();

        var load = SceneManager.LoadAsync(1);
        // Set before any frame runs, so the load has no chance to switch scenes first.
        load.AllowActivation = false;
        J.Clear();
        _host.RunFrames(5);
        Assert.Equal(5, J.Count(x => x == "old.frame"));
        Assert.DoesNotContain(J, x => x.StartsWith("new.", StringComparison.Ordinal));
        Assert.False(load.IsDone);
        // A held load stops at exactly 0.9 and is not done, however many frames pass.
        Assert.Equal(0.9f, load.Progress);
        Assert.Equal("Old", SceneManager.ActiveScene!.Name);

        load.AllowActivation = true;
        // This one frame destroys the old scene, creates the new one and already runs the new
        // scene's frame hook.
        _host.RunFrame();
        Assert.True(load.IsDone);
        Assert.Equal("New", SceneManager.ActiveScene!.Name);
        Assert.Contains("old.destroyed", J);
        Assert.Contains("new.created", J);
        Assert.Contains("new.frame", J);
        // Looks only at entries from the new scene's creation on, since the keeper also logged
        // frames before the switch.
        Assert.Contains("keeper.frame", J.SkipWhile(x => x != "new.created"));
    }

    [Fact]
    public void Notifications_arrive_in_subscription_order_with_the_previous_and_next_scene()
    {
        var seen = new List<string>();
        SceneManager.SceneUnloaded += s => seen.Add($"unloaded {s.Name}");
        // On the first load there is no previous scene and the name is null, which leaves the
        // double space in "changed  -> Old".
        SceneManager.ActiveSceneChanged += (a, b) => seen.Add($"changed {a?.Name} -> {b.Name}");
        SceneManager.SceneLoaded += s => seen.Add($"loaded 1 {s.Name}");
        SceneManager.SceneLoaded += s => seen.Add($"loaded 2 {s.Name}");
        SceneManager.Load(0);
        SceneManager.Load(1);
        Assert.Equal(new[]
        {
            "changed  -> Old", "loaded 1 Old", "loaded 2 Old",
            "unloaded Old", "changed Old -> New", "loaded 1 New", "loaded 2 New",
        }, seen);
    }

    [Fact]
    public void A_load_asked_for_inside_a_frame_happens_at_the_start_of_the_next_one()
    {
        SceneManager.Load(0);
        SceneObject.Find("Old")!.AddComponent<LoadOnFrame>();
        _host.RunFrame();
        Assert.Equal("Old", SceneManager.ActiveScene!.Name);
        _host.RunFrame();
        Assert.Equal("New", SceneManager.ActiveScene!.Name);
    }

    sealed class LoadOnCreated : Component
    {
        /// <summary>
        /// Runs while its own scene is being switched to, so the request comes in the middle of a
        /// load.
        /// </summary>
        protected internal override void OnCreated() => SceneManager.Load(0);
    }

    [Fact]
    public void A_load_asked_for_while_a_scene_is_being_switched_to_waits_for_the_next_frame()
    {
        var seen = new List<string>();
        SceneManager.ActiveSceneChanged += (a, b) => seen.Add($"{a?.Name} -> {b.Name}");
        SceneManager.LoadBuilt("Bounce", s => s.Create("Bouncer").AddComponent<LoadOnCreated>());
        // The nested request did not cut the running switch short: Bounce becomes active and stays
        // so until the next frame.
        Assert.Equal("Bounce", SceneManager.ActiveScene!.Name);
        _host.RunFrame();
        Assert.Equal("Old", SceneManager.ActiveScene!.Name);
        Assert.Equal(new[] { " -> Bounce", "Bounce -> Old" }, seen);
    }

    [Fact]
    public void Unknown_build_indices_are_a_programming_error()
    {
        // Index 7 and the name "Nowhere" were not registered. Both calls throw directly instead of
        // failing in a later frame.
        Assert.Throws<ArgumentException>(() => SceneManager.Load(7));
        Assert.Throws<ArgumentException>(() => SceneManager.LoadAsync("Nowhere"));
    }

    sealed class LoadOnFrame : Component
    {
        bool _done;
        protected internal override void OnFrame()
        {
            if (_done) return;
            // Set before the request, so a component that gets another frame does not ask for the
            // load again.
            _done = true;
            SceneManager.Load(1);
        }
    }
}
