/*
 * Tests how SceneObject.Instantiate copies objects and how TemplateLibrary keeps reusable
 * templates. CloneTests builds an original, either live in a scene or as a template outside one,
 * gives it references, listeners or an inactive child, then clones it and compares the two.
 * TemplateLibraryTests checks that a template is built once and outlives a scene change. Each test
 * runs with its own EngineHost, which Dispose shuts down afterwards.
 */
using System.Numerics;
using Corvane.Engine;

namespace Corvane.Engine.Tests.Core;

public sealed class CloneTests : IDisposable
{
    readonly EngineHost _host = new();
    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Plain data held by a component. The clone must get its own copy, list included, or editing
    /// one object's settings would change the other's.
    /// </summary>
    [Serializable]
    public sealed class Settings { public int Count; public List<int> Values = new(); }

    /// <summary>
    /// Carries one field for each copying rule: references into the cloned tree, a reference out of
    /// it, a mixed list, nested data, a plain value, a field marked as not serialized, a delegate
    /// and a private field.
    /// </summary>
    public sealed class Linker : Component
    {
        public SceneObject? Child;
        public Transform? ChildTransform;
        public Linker? Sibling;
        public SceneObject? Outside;
        public List<SceneObject> Many = new();
        public Settings Config = new();
        public float Speed;
        [NonSerialized] public int Scratch;
        public Action? Callback;
        int _hidden;
        public int Hidden { get => _hidden; set => _hidden = value; }
    }

    [Fact]
    public void References_inside_the_clone_point_at_the_clone_and_outside_references_are_kept()
    {
        // Assigned inside the LoadScene callback, which has run by the time the call returns;
        // null! only quiets the compiler.
        SceneObject original = null!, outside = null!;
        _host.LoadScene(s =>
        {
            outside = s.Create("Outside");
            original = s.Create("Fighter");
            var child = original.CreateChild("Hand");
            var l = original.AddComponent<Linker>();
            var l2 = child.AddComponent<Linker>();
            l.Child = child; l.ChildTransform = child.Transform; l.Sibling = l2; l.Outside = outside;
            l.Many.Add(child); l.Many.Add(outside);
            l.Config.Count = 3; l.Config.Values.Add(7);
            l.Speed = 2.5f; l.Scratch = 99; l.Callback = () => { }; l.Hidden = 5;
        });

        var clone = SceneObject.Instantiate(original);
        var cl = clone.GetComponent<Linker>()!;
        var cloneChild = clone.Find("Hand")!;

        Assert.NotSame(original, clone);
        // The original pointed at its own Hand, so the clone must point at the Hand copied with
        // it. Keeping the old reference would let the clone move the original's parts.
        Assert.Same(cloneChild, cl.Child);
        Assert.Same(cloneChild.Transform, cl.ChildTransform);
        Assert.Same(cloneChild.GetComponent<Linker>(), cl.Sibling);
        Assert.Same(outside, cl.Outside);
        // List elements follow the same rule one by one: the child is swapped for its copy and the
        // outside object stays.
        Assert.Equal(new[] { cloneChild, outside }, cl.Many);
        Assert.NotSame(original.GetComponent<Linker>()!.Many, cl.Many);
        Assert.Equal(3, cl.Config.Count);
        Assert.NotSame(original.GetComponent<Linker>()!.Config, cl.Config);
        Assert.Equal(new[] { 7 }, cl.Config.Values);
        Assert.Equal(2.5f, cl.Speed);
        // The value lives in the private field _hidden, so private fields are copied as well.
        Assert.Equal(5, cl.Hidden);
        // Scratch was 99 on the original, but [NonSerialized] leaves the clone at the default. The
        // delegate is dropped too.
        Assert.Equal(0, cl.Scratch);
        Assert.Null(cl.Callback);
    }

    [Fact]
    public void A_cloned_control_starts_without_listeners_and_its_own_never_reach_the_original()
    {
        // The template is made before any scene is loaded, as it does not belong to one.
        var template = SceneObject.CreateTemplate("Row", new Corvane.Engine.UI.RectTransform());
        var button = template.AddComponent<Corvane.Engine.UI.Button>();
        var toggle = template.AddComponent<Corvane.Engine.UI.Toggle>();
        int templateClicks = 0;
        button.OnClick.AddListener(() => templateClicks++);
        _host.LoadScene(_ => { });

        var a = SceneObject.Instantiate(template);
        var b = SceneObject.Instantiate(template);
        var (ba, bb) = (a.GetComponent<Corvane.Engine.UI.Button>()!, b.GetComponent<Corvane.Engine.UI.Button>()!);
        Assert.Equal(0, ba.OnClick.ListenerCount);
        int aClicks = 0, bClicks = 0;
        ba.OnClick.AddListener(() => aClicks++);
        bb.OnClick.AddListener(() => bClicks++);
        ba.OnClick.Invoke();
        // Nullable, so "never called" (null) differs from "called with false".
        bool? aValue = null;
        a.GetComponent<Corvane.Engine.UI.Toggle>()!.OnValueChanged.AddListener(v => aValue = v);
        // Switches b while only a is listening. If the clones shared one event, aValue would
        // become true.
        b.GetComponent<Corvane.Engine.UI.Toggle>()!.IsOn = true;

        // One Invoke on a's button reaches only a's listener, not b's or the template's.
        Assert.Equal((1, 0, 0), (aClicks, bClicks, templateClicks));
        Assert.Null(aValue);
        Assert.Equal(1, button.OnClick.ListenerCount);
        Assert.Equal(0, toggle.OnValueChanged.ListenerCount);
    }

    [Fact]
    public void A_clone_keeps_the_activity_state_and_a_template_runs_no_hooks()
    {
        // The journal is static, so entries from earlier tests must go before this one counts its
        // own.
        Recorder.Journal.Clear();
        var template = SceneObject.CreateTemplate("Crate");
        template.Record("t");
        var lid = template.CreateChild("Lid");
        lid.Record("lid");
        lid.SetActive(false);
        // Creating, adding to and deactivating template objects has logged nothing so far.
        Assert.Empty(Recorder.Journal);

        _host.LoadScene(_ => { });
        var clone = SceneObject.Instantiate(template, new Vector3(1, 2, 3), Quaternion.Identity);
        // Hooks run for the clone's root, created before activated. The lid was copied inactive,
        // so it adds no entries.
        Assert.Equal(new[] { "t.created", "t.activated" }, Recorder.Journal);
        Assert.False(clone.Find("Lid")!.ActiveSelf);
        Assert.Equal(new Vector3(1, 2, 3), clone.Transform.Position);
        Assert.True(template.IsTemplate);
        Assert.False(clone.IsTemplate);
    }

    [Fact]
    public void A_clone_under_a_parent_keeps_local_values_unless_asked_for_the_world_pose()
    {
        SceneObject parent = null!, original = null!;
        _host.LoadScene(s =>
        {
            parent = s.Create("Parent");
            parent.Transform.Position = new Vector3(10, 0, 0);
            original = s.Create("Thing");
            original.Transform.Position = new Vector3(1, 0, 0);
        });
        var local = SceneObject.Instantiate(original, parent.Transform);
        // The local x of 1 is kept under a parent at 10, giving a world x of 11.
        Assert.Equal(new Vector3(11, 0, 0), local.Transform.Position);
        var world = SceneObject.Instantiate(original, parent.Transform, keepWorld: true);
        // With keepWorld the world x stays 1, so the local x has to become -9. The small tolerance
        // allows for float rounding in that conversion.
        Assert.True(Vector3.Distance(new Vector3(1, 0, 0), world.Transform.Position) < 1e-5f);
    }
}

public sealed class TemplateLibraryTests : IDisposable
{
    readonly EngineHost _host = new();
    public void Dispose() => _host.Dispose();

    [Fact]
    public void Templates_are_built_once_kept_outside_scenes_and_refused_when_live()
    {
        // Counts factory calls: the second GetOrCreate must return the stored template without
        // calling Build.
        int builds = 0;
        SceneObject Build() { builds++; return SceneObject.CreateTemplate("Coin"); }
        var a = TemplateLibrary.GetOrCreate("Coin", Build);
        var b = TemplateLibrary.GetOrCreate("Coin", Build);
        Assert.Same(a, b);
        Assert.Equal(1, builds);

        _host.LoadScene(s => s.Create("Live"));
        // An object living in a scene is refused, as it could vanish with that scene.
        Assert.Throws<ArgumentException>(() => TemplateLibrary.Add("Live", SceneObject.Find("Live")!));
        // Moves to another scene; the template must still be stored and alive afterwards.
        SceneManager.LoadBuilt("Other", _ => { });
        Assert.Same(a, TemplateLibrary.Get("Coin"));
        Assert.True(a.IsAlive);
    }
}
