/*
 * Checks when components receive their created, activated, start, frame, deactivated and destroyed
 * hooks as scenes load, objects switch on and off, and things are destroyed. Recorder components
 * append labelled entries to a shared static journal, and the tests compare its contents after
 * running frames on an EngineHost. Hooks for a scene's contents arrive once the build callback has
 * returned, so settings made inside the callback still count. Further tests cover hook
 * registration, hierarchy queries and objects kept across loads.
 */
using Corvane.Engine;

namespace Corvane.Engine.Tests.Core;

public sealed class LifecycleTests : IDisposable
{
    readonly EngineHost _host = new();
    static List<string> J => Recorder.Journal;

    /// <summary>
    /// xUnit builds a new instance for each test, but the journal is static, so entries of an
    /// earlier test must be dropped here.
    /// </summary>
    public LifecycleTests() => J.Clear();
    public void Dispose() => _host.Dispose();

    [Fact]
    public void Scene_activation_creates_everything_before_any_start_and_starts_before_the_first_frame()
    {
        _host.LoadScene(s =>
        {
            s.Create("A").Record("a");
            var b = s.Create("B");
            b.Record("b");
            b.CreateChild("C").Record("c");
        });
        // Created and activated come as a pair per component, parents before children, and no
        // start hook has run yet because no frame has.
        Assert.Equal(new[] { "a.created", "a.activated", "b.created", "b.activated", "c.created", "c.activated" }, J);

        _host.RunFrame();
        // Skips the six creation entries checked above. All starts come before the first frame
        // hook, not start and frame per object.
        Assert.Equal(new[] { "a.start", "b.start", "c.start", "a.frame", "b.frame", "c.frame" }, J.Skip(6));
    }

    [Fact]
    public void Activation_follows_parents_and_creation_waits_for_the_first_activation()
    {
        SceneObject parent = null!, child = null!;
        _host.LoadScene(s =>
        {
            parent = s.Create("P");
            // Must come before the recorder goes onto the child: the child's own flag stays true,
            // but the inactive parent holds back its creation hook.
            parent.SetActive(false);
            child = parent.CreateChild("C");
            child.Record("c");
        });
        Assert.Empty(J);
        Assert.False(child.ActiveInHierarchy);
        Assert.True(child.ActiveSelf);

        parent.SetActive(true);
        Assert.Equal(new[] { "c.created", "c.activated" }, J);

        parent.SetActive(false);
        Assert.Equal("c.deactivated", J[^1]);
        parent.SetActive(true);
        Assert.Equal("c.activated", J[^1]);
        // Two activations, one creation: the creation hook runs with the first activation and is
        // not repeated.
        Assert.Equal(1, J.Count(x => x == "c.created"));
    }

    [Fact]
    public void A_disabled_component_is_created_but_not_activated_and_gets_no_frames()
    {
        Recorder r = null!;
        _host.LoadScene(s =>
        {
            var o = s.Create("O");
            r = o.Record("r");
            // The recorder is disabled after it was added but before the callback returns, which
            // is early enough to suppress the activation hook.
            r.Enabled = false;
        });
        _host.RunFrames(2);
        Assert.Equal(new[] { "r.created" }, J);

        r.Enabled = true;
        _host.RunFrame();
        // The start hook was held back too. It runs in the first frame after enabling, right
        // before that frame's hook.
        Assert.Equal(new[] { "r.created", "r.activated", "r.start", "r.frame" }, J);
    }

    [Fact]
    public void Destroy_takes_effect_at_the_end_of_the_frame()
    {
        SceneObject o = null!;
        _host.LoadScene(s => { o = s.Create("O"); o.Record("o"); });
        _host.RunFrame();
        J.Clear();

        EngineObject.Destroy(o);
        // Destroy only marks the object; it counts as alive until the next frame has finished.
        Assert.True(o.IsAlive);
        Assert.True(EngineObject.Alive(o));
        _host.RunFrame();
        // The doomed object still gets its frame hook, and is deactivated before it is destroyed.
        Assert.Equal(new[] { "o.frame", "o.deactivated", "o.destroyed" }, J);
        Assert.False(o.IsAlive);
        Assert.False(SceneObject.Alive(o));
        Assert.False(SceneObject.Alive(null));
        Assert.Null(SceneObject.FindObjectOfType<Recorder>());
    }

    [Fact]
    public void Only_components_that_override_the_frame_hook_are_registered()
    {
        _host.LoadScene(s =>
        {
            for (int i = 0; i < 50; i++) s.Create($"I{i}").AddComponent<Idle>();
            for (int i = 0; i < 5; i++) s.Create($"R{i}").Record($"r{i}");
        });
        _host.RunFrame();
        // The 50 idle components do not override the frame hook and so cost no call per frame; the
        // five recorders make up the count.
        Assert.Equal(5, _host.Runtime.RegisteredFrameHooks);
    }

    [Fact]
    public void Components_added_during_a_frame_start_on_the_next_frame_before_their_first_frame_hook()
    {
        SceneObject o = null!;
        _host.LoadScene(s => o = s.Create("O"));
        _host.RunFrame();
        o.AddComponent<Spawner>();
        _host.RunFrame(); // the spawner's first frame adds a recorder mid-frame
        // The new recorder is created and activated at once, inside the running frame, but its
        // start and frame hooks wait for the next one.
        Assert.Equal(new[] { "late.created", "late.activated" }, J);
        _host.RunFrame();
        Assert.Equal(new[] { "late.created", "late.activated", "late.start", "late.frame" }, J);
    }

    [Fact]
    public void Queries_walk_the_hierarchy_in_order_and_skip_inactive_objects_unless_asked()
    {
        SceneObject root = null!;
        _host.LoadScene(s =>
        {
            root = s.Create("Root");
            var a = root.CreateChild("A"); a.Record("a");
            var b = root.CreateChild("B"); b.Record("b");
            a.CreateChild("A1").Record("a1");
            b.SetActive(false);
        });
        Assert.Equal(new[] { "a", "a1" }, root.GetComponentsInChildren<Recorder>().Select(r => r.Label));
        // Depth first: A's child A1 comes before B, although B was created earlier.
        Assert.Equal(new[] { "a", "a1", "b" }, root.GetComponentsInChildren<Recorder>(true).Select(r => r.Label));
        // Gives "a" when the search from A1 finds A1's own recorder, so the search begins at the
        // object itself and not at its parent. A missing recorder or another label gives "wrong".
        Assert.Equal("a", root.Find("A/A1")!.GetComponentInParent<Recorder>() is { } p && p.Label == "a1" ? "a" : "wrong");
        Assert.Equal(2, SceneObject.FindObjectsOfType<Recorder>().Count);
        // Into a list of the caller's, emptied first.
        var found = SceneObject.FindObjectsOfType<Recorder>();
        SceneObject.FindObjectsOfType(found, includeInactive: true);
        Assert.Equal(new[] { "a", "a1", "b" }, found.Select(r => r.Label));
    }

    [Fact]
    public void Objects_kept_across_loads_survive_and_the_rest_is_destroyed()
    {
        SceneCatalog.Register(0, "First", s => { s.Create("Keep").Record("keep"); s.Create("Drop").Record("drop"); });
        SceneCatalog.Register(1, "Second", s => s.Create("New").Record("new"));
        SceneManager.Load(0);
        // The mark has to be set before the second load, which destroys unmarked objects.
        SceneObject.Find("Keep")!.KeepAcrossLoads();
        _host.RunFrame();
        J.Clear();

        SceneManager.Load(1);
        // No frame has run since the load: asked for outside a frame, it switches scenes before
        // returning.
        Assert.Contains("drop.destroyed", J);
        Assert.DoesNotContain("keep.destroyed", J);
        Assert.NotNull(SceneObject.Find("Keep"));
        Assert.Null(SceneObject.Find("Drop"));
        Assert.Equal("Second", SceneManager.ActiveScene!.Name);
    }

    sealed class Idle : Component { }

    sealed class Spawner : Component
    {
        /// <summary>
        /// Without this flag the second frame would add another recorder and put extra "late"
        /// entries in the journal.
        /// </summary>
        bool _done;
        protected internal override void OnFrame()
        {
            if (_done) return;
            _done = true;
            SceneObject.Record("late");
        }
    }
}
