/*
 * Exercises two base classes for scene components: a lookup of one shared instance per type, and a
 * view that fades a CanvasGroup in and out. Shop and Screen are minimal subclasses that give the
 * tests something to instantiate. Each test opens its own MetaTestEnv, launches a host, builds a
 * scene through LoadScene and then runs frames, because destruction and fades are checked only
 * once engine time has moved. The view tests share MakeView, which returns the view, its group and
 * a list that records the view's events in order.
 */
using Corvane.Engine;
using Corvane.Engine.UI;
using MavrinPackages;

namespace Corvane.Kerfuzz.Tests.Meta;

public class SingletonAndViewTests
{
    public sealed class Shop : SingletonMB<Shop> { }

    public sealed class Screen : View<Screen>
    {
        public int Inits;
        /// <summary>
        /// Counts before passing on to the base, so a test can tell that loading the scene
        /// initialised the view exactly once.
        /// </summary>
        public override void Init() { Inits++; base.Init(); }
    }

    [Fact]
    public void The_singleton_is_found_lazily_warns_once_about_a_second_one_and_is_searched_again_after_destruction()
    {
        using var env = new MetaTestEnv();
        var host = env.Launch();
        Assert.Null(Shop.Instance);
        Shop? first = null, second = null;
        host.LoadScene(s =>
        {
            first = s.Create("A").AddComponent<Shop>();
            second = s.Create("B").AddComponent<Shop>();
        });
        const string warning = "There is more than one manager of this type in this scene : Shop";
        Assert.Same(first, Shop.Instance);
        Assert.Same(first, Shop.Instance);
        Assert.Equal(1, env.Log.Count(warning));

        // With the first shop destroyed and a frame run, the lookup must search again and reach
        // the second; with both gone it must give null, not a stale reference.
        EngineObject.Destroy(first!.SceneObject);
        host.RunFrame();
        Assert.Same(second, Shop.Instance);
        EngineObject.Destroy(second!.SceneObject);
        host.RunFrame();
        Assert.Null(Shop.Instance);
    }

    [Fact]
    public void SetActive_switches_the_instance_object()
    {
        using var env = new MetaTestEnv();
        var host = env.Launch();
        Shop? shop = null;
        host.LoadScene(s => shop = s.Create("Shop").AddComponent<Shop>());
        Shop.SetActive(false);
        Assert.False(shop!.SceneObject.ActiveSelf);
        Shop.SetActive(true);
        Assert.True(shop.SceneObject.ActiveSelf);
    }

    static (Screen View, CanvasGroup Group, List<string> Events) MakeView(EngineHost host, float fade = 0.5f)
    {
        CanvasGroup? group = null;
        Screen? view = null;
        host.LoadScene(s =>
        {
            var o = s.Create("Screen");
            // The object stays inactive until the group and both durations are set, so that
            // activation finds them in place.
            o.SetActive(false);
            group = o.AddComponent<CanvasGroup>();
            view = o.AddComponent<Screen>();
            view.m_Group = group;
            view.m_FadeInDuration = fade;
            view.m_FadeOutDuration = fade;
            o.SetActive(true);
        });
        // Handlers are attached after the scene has loaded, so anything raised while the view
        // starts up is not in the list.
        var events = new List<string>();
        view!.OnShow += () => events.Add("show");
        view.OnHide += () => events.Add("hide");
        view.OnTransitionFinished += () => events.Add("finished");
        return (view, group!, events);
    }

    [Fact]
    public void A_view_starts_hidden_fades_in_without_taking_touches_and_becomes_interactive_at_the_end()
    {
        using var env = new MetaTestEnv();
        var host = env.Launch();
        var (view, group, events) = MakeView(host);
        Assert.Equal(1, view.Inits);
        Assert.Equal((0f, false, false), (group.Alpha, group.Interactable, group.BlocksRaycasts));

        view.Show();
        host.RunSeconds(0.25);
        // Half of the 0.5 s fade puts alpha near 0.5; the range leaves room for the frame step.
        Assert.InRange(group.Alpha, 0.4f, 0.6f);
        Assert.False(group.Interactable);
        Assert.False(group.BlocksRaycasts);
        host.RunSeconds(0.3);
        Assert.Equal((1f, true, true), (group.Alpha, group.Interactable, group.BlocksRaycasts));
        Assert.Equal(new[] { "show", "finished" }, events);

        // Showing again restarts the fade from nothing.
        view.Show();
        host.RunFrame();
        Assert.True(group.Alpha < 0.1f);
        Assert.False(group.Interactable);
        host.RunSeconds(0.6);

        view.Hide();
        host.RunSeconds(0.6);
        Assert.Equal((0f, false, false), (group.Alpha, group.Interactable, group.BlocksRaycasts));
        Assert.Equal(new[] { "show", "finished", "show", "finished", "hide", "finished" }, events);
    }

    [Fact]
    public void Hiding_a_hidden_view_changes_nothing_but_still_says_so_and_a_zero_fade_ends_at_the_next_frame()
    {
        using var env = new MetaTestEnv();
        var host = env.Launch();
        var (view, group, events) = MakeView(host, fade: 0f);
        view.Hide();
        host.RunFrames(3);
        // A view that is already hidden has no transition to run, so "hide" comes without a
        // "finished" after it.
        Assert.Equal(new[] { "hide" }, events);
        Assert.False(view.InTransition);

        view.Show();
        host.RunFrame();
        Assert.Equal((1f, true, true), (group.Alpha, group.Interactable, group.BlocksRaycasts));
        host.RunFrames(3);
        Assert.Equal(new[] { "hide", "show", "finished" }, events);
    }
}
