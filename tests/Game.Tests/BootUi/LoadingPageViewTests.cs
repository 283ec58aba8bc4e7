/*
 * Watches the loading page from boot until the held scene takes over. The main test steps frame by
 * frame and compares the bar's width, opacity and percent text with the page's fill amount, using
 * UiModule's units to tell what was really drawn. The other tests cover pointer blocking and the
 * road with the page switched off. A placeholder stands for the main scene, so these tests end at
 * its activation.
 */
using Corvane.Engine;
using Corvane.Engine.Storage;
using Corvane.Engine.UI;
using Corvane.Internal;

namespace Corvane.Kerfuzz.Tests.BootUi;

/// The loading page as the player sees it, on the real boot road.
public sealed class LoadingPageViewTests : IDisposable
{
    readonly GameTestEnv _env = new("page");
    EngineHost _host => _env.Host;

    public LoadingPageViewTests() => BootChain.Register(s => s.Create("MAIN PLACEHOLDER"));

    public void Dispose() => _env.Dispose();

    /// <summary>
    /// Sums over the units because one canvas may be split into several; a canvas with none counts
    /// as 0.
    /// </summary>
    static int DrawnOn(Canvas canvas) =>
        UiModule.Current.Units.Where(u => u.Canvas == canvas).Sum(u => u.Items.Count);

    static bool IsDrawn(Graphic g) => UiModule.Current.Units.Any(u => u.Items.Any(i => i.Graphic == g));

    [Theory]
    [InlineData(1)]     // the final fill sped up at once
    [InlineData(5)]     // no video past level 1 would take the full 2 s; the stand-in has one ready
    public void The_bar_follows_the_page_fill_and_everything_goes_when_the_held_scene_activates(int level)
    {
        // The level is stored before boot so that the loading code finds it when it starts.
        KeyValueStore.Default.SetInt("GlobalPlayerPrefsInt_CurrentLevel", level);
        SceneManager.Load(BootChain.BootIndex);
        var page = SceneObject.FindObjectOfType<UILoadingPage>(includeInactive: true)!;
        var view = SceneObject.FindObjectOfType<LoadingPageView>(includeInactive: true)!;
        Assert.NotNull(view);
        var canvas = view.Canvas!;
        var fillImage = view.Fill!.SceneObject.GetComponent<Image>()!;
        // The inset is taken off both sides, leaving the room the fill can occupy.
        float inner = LoadingPageView.BarWidth - 2 * LoadingPageView.BarInset, height = LoadingPageView.BarHeight - 2 * LoadingPageView.BarInset;

        var seen = new SortedSet<int>();
        bool backdropBeforeBar = false;
        for (int n = 0; n < 2000; n++)
        {
            _host.RunFrame();
            string? active = SceneManager.ActiveScene?.Name;
            // Either name means the held scene has become active, which ends the loop.
            if (active is "Forwarding" or "Main")
            {
                // The frame the held scene shows, the page and its backdrop draw nothing, and are gone after it.
                Assert.Equal(0, DrawnOn(canvas));
                // Destroyed objects are gone one frame after the switch. The page's IsFull can
                // still be read through the reference kept here.
                _host.RunFrame();
                Assert.False(EngineObject.Alive(view));
                Assert.False(EngineObject.Alive(page));
                Assert.True(page.IsFull);
                Assert.Contains(0, seen);
                Assert.Contains(100, seen);
                Assert.True(seen.Count >= 5, $"the bar showed only {string.Join(", ", seen)} percent");
                Assert.True(backdropBeforeBar, "the logo should be on screen before the bar starts");
                return;
            }
            if (!page.SceneObject.ActiveInHierarchy)
            {
                // While the page is inactive, one frame with the canvas drawn but the fill absent
                // is enough to prove the backdrop came first.
                backdropBeforeBar |= DrawnOn(canvas) > 0 && !IsDrawn(fillImage);
                continue;
            }
            Assert.Equal(page.fillAmount, view.ShownFill);
            float w = page.fillAmount * inner;
            // The fill never gets narrower than it is tall. Below that width opacity takes over:
            // at w = height / 2 the size stays at height and the alpha is 0.5.
            Assert.Equal(MathF.Max(w, height), view.Fill.Size.X, 3);
            Assert.Equal(Math.Clamp(w / height, 0, 1), fillImage.Color.A, 3);
            // The small addition keeps float error from losing a percent: 28.99995 would floor to
            // 28, but counts as 29.
            int percent = (int)MathF.Floor(page.fillAmount * 100f + 0.0001f);
            Assert.Equal(percent + "%", view.Percent!.Value);
            // A percent counts as seen only when the fill was drawn. Zero is let in because an
            // empty fill is fully transparent.
            if (IsDrawn(fillImage) || percent == 0) seen.Add(percent);
        }
        // Reached only when 2000 frames pass without the held scene becoming active.
        Assert.Fail("the main scene never came");
    }

    [Fact]
    public void The_page_sits_over_the_game_interface_and_catches_presses()
    {
        SceneManager.Load(BootChain.BootIndex);
        _host.RunFrames(5);
        var view = SceneObject.FindObjectOfType<LoadingPageView>(includeInactive: true)!;
        Assert.True(view.Canvas!.IsRootCanvas);
        Assert.Equal(LoadingPageView.SortingOrder, view.Canvas.EffectiveSortingOrder);
        _host.PointerDown(new System.Numerics.Vector2(640, 360));
        _host.RunFrame();
        Assert.True(EventSystem.IsPointerOverUI());
        _host.PointerUp();
        _host.RunFrame();
    }

    [Fact]
    public void With_the_page_switched_off_the_backdrop_goes_too_and_the_boot_road_still_ends_in_the_main_scene()
    {
        // Switched off before boot, as the boot scene's objects read it while they run.
        FrameworkAssets.Current.useLoadingPage.value = false;
        SceneManager.Load(BootChain.BootIndex);
        // The view and its canvas are fetched now, since a search after the main scene arrives
        // could no longer find them.
        var view = SceneObject.FindObjectOfType<LoadingPageView>(includeInactive: true)!;
        var canvas = view.Canvas!;
        Assert.True(_host.RunUntil(() => SceneManager.ActiveScene?.Name == "Main", 2000));
        Assert.False(EngineObject.Alive(view));
        Assert.Equal(0, DrawnOn(canvas));
    }
}
