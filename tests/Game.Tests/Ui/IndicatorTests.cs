/*
 * Checks health values and their bar, the arrow and border markers, the two-colour background and
 * a launch cover, each driven directly through its component. A test class instance owns one
 * EngineHost; scenes are built inside LoadScene callbacks, which hand the created components out
 * through captured locals. Most checks read the result straight after the call, so they also prove
 * that the effect does not wait for a frame. Only the launch cover needs the host to advance time.
 */
using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.UI;
using Corvane.Internal;
using Corvane.Internal.UI;

namespace Corvane.Kerfuzz.Tests.Interface;

public sealed class IndicatorTests : IDisposable
{
    readonly EngineHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Health_is_clamped_and_its_death_callbacks_run_once()
    {
        int deaths = 0;
        var h = new HealthIO(100, () => deaths++);
        // Setting 30 and removing 50 would give -20; the value stops at 0 and the callback fires
        // during that call. Removing 10 more while already at 0 must not fire it again.
        h.energy = 30;
        h.Remove(50);
        Assert.Equal((0f, 1), (h.energy, deaths));
        h.Remove(10);
        Assert.Equal(1, deaths);
        h.Add(500);
        Assert.Equal(100f, h.energy);
        h.energy = 0;                       // not re-armed by the refill
        Assert.Equal(1, deaths);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-5f)]
    public void A_health_without_a_positive_maximum_gives_no_NaN_and_no_death_at_creation(float max)
    {
        // A share computed as energy / max would be 0 / 0 for a zero maximum, hence the check that
        // energyPourcent is exactly 0. Starting at 0 must not count as a death either.
        int deaths = 0;
        var h = new HealthIO(max, () => deaths++);
        Assert.Equal(0f, h.energy);
        Assert.Equal(0f, h.energyPourcent);
        Assert.Equal(0, deaths);
        h.Remove(1);                        // the first drop to 0 with the callback attached
        Assert.Equal(1, deaths);
    }

    /// <summary>
    /// Builds a bar wired to a fill image and a nickname label. The image must be of the Filled
    /// type for FillAmount to govern how much of it is drawn. The caller still has to call Init,
    /// since no health is set here.
    /// </summary>
    UI3DHealthBar Bar(out Image fill)
    {
        UI3DHealthBar bar = null!;
        Image f = null!;
        _host.LoadScene(s =>
        {
            var c = Ui.Canvas(s, "C", new Vector2(1920, 1080));
            f = Ui.Image(c, "Fill", "White", Color.White, new Vector2(0.5f), Vector2.Zero, new Vector2(100, 10));
            f.Type = ImageType.Filled;
            bar = c.SceneObject.AddComponent<UI3DHealthBar>();
            bar.imageFillAmount = f;
            bar.nickname = Ui.Label(c, "Nick", "", 20, Color.White, new Vector2(0.5f), Vector2.Zero, new Vector2(100, 20));
        });
        fill = f;
        return bar;
    }

    [Theory]
    [InlineData(20f, 70f, 0.7f)]
    [InlineData(-20f, 30f, 0.3f)]
    public void The_bar_fill_follows_the_health_share(float change, float energy, float fillAmount)
    {
        var bar = Bar(out var fill);
        bar.Init(null, 100, "");
        // Brings 100 down to 50 first, so the change can go both ways without touching a limit: 50
        // + 20 = 70 gives a fill of 0.7, and 50 - 20 = 30 gives 0.3.
        bar.Remove(50);
        if (change >= 0) bar.Add(change); else bar.Remove(-change);
        Assert.Equal(energy, bar.energy);
        Assert.Equal(fillAmount, fill.FillAmount, 4);
        // Init received an empty nickname, which leaves the label's object switched off; the
        // callback may be null as well.
        Assert.False(bar.nickname!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_bar_calls_its_fighter_once_at_death_and_forgets_it_when_switched_off()
    {
        var bar = Bar(out var fill);
        int deaths = 0;
        bar.Init(() => deaths++, 10, "BOB");
        Assert.True(bar.nickname!.SceneObject.ActiveSelf);
        Assert.Equal("BOB", bar.nickname.Value);
        // 15 exceeds the maximum of 10, so the first hit already kills; the second proves the
        // callback is not repeated.
        bar.Remove(15);
        bar.Remove(15);
        Assert.Equal(1, deaths);
        Assert.Equal(0f, fill.FillAmount);
        // Deactivating the object drops the health reference, and with it the callback into the
        // fighter.
        bar.SceneObject.SetActive(false);
        Assert.Null(bar.health);
        bar.Remove(1);                      // no health: only the fill refresh, which has nothing to read
        Assert.Equal(0f, fill.FillAmount);
    }

    [Theory]
    [InlineData(1f, 0f, 90f)]      // θ = 180, turned by the fixed −90
    [InlineData(-1f, 0f, -90f)]
    [InlineData(0f, 1f, 0f)]
    public void The_arrow_turns_about_the_vertical_by_the_direction(float x, float z, float yaw)
    {
        Assert.Equal(yaw, UIArrowPlayerBase.YawFor(new Vector3(x, 0, z)), 3);
    }

    sealed class Fighter(Vector3 at) : IIndicatorFighter
    {
        public Vector3 RootPosition => at;
        public Vector3 BodyPosition => at;
        public Color IndicatorColor => new(1f, 0f, 0f);
    }

    [Fact]
    public void The_arrow_sits_below_its_fighter()
    {
        UIArrowPlayer arrow = null!;
        _host.LoadScene(s =>
        {
            arrow = s.Create("ARROW").AddComponent<UIArrowPlayer>();
            arrow.arrowContainer = arrow.SceneObject.CreateChild("container").Transform;
        });
        arrow.UpdateDirection(new Fighter(new Vector3(2, 3, 4)), new Vector3(1, 0, 0));
        // Only the height differs from the fighter's position: 3 - 1.3 = 1.7. The direction is
        // stored as given and does not shift the arrow.
        Assert.Equal(new Vector3(2, 1.7f, 4), arrow.Transform.Position);
        Assert.Equal(new Vector3(1, 0, 0), arrow.dir);
    }

    [Theory]
    [InlineData(100f, 50f, false, 0f, 0f)]       // on screen: stays where it was
    [InlineData(1000f, 50f, false, 0f, 0f)]      // exactly on the border counts as on screen
    [InlineData(1200f, 300f, true, 1000f, 300f)]
    [InlineData(500f, -40f, true, 500f, 60f)]    // below the bottom: a tenth of the height up
    public void The_marker_clamps_to_the_border_only_off_screen(float x, float y, bool off, float px, float py)
    {
        UIiORadarBase marker = null!;
        _host.LoadScene(s =>
        {
            marker = s.Create("MARKER").AddComponent<UIiORadarBase>();
            marker._container = (RectTransform)s.Create("C").Transform.SceneObject.CreateChild("box", new RectTransform()).Transform;
        });
        (marker.xMax, marker.yMax, marker.yMin) = (1000f, 600f, 60f);
        // The limits are x up to 1000 and y from 60 to 600. A point at x = 1200 is pulled back to
        // 1000 with y kept, and y = -40 is raised to 60 with x kept. For a point on screen the
        // container is left at its initial 0, 0 and does not follow the point.
        marker.Place(new Vector2(x, y), new Vector2(0, 1));
        Assert.Equal(off, marker.outOfScreen);
        Assert.Equal(px, marker._container!.Position.X, 3);
        Assert.Equal(py, marker._container.Position.Y, 3);
    }

    [Fact]
    public void The_background_returns_the_colours_it_was_given()
    {
        CanvasBackground bg = null!;
        _host.LoadScene(s => bg = CanvasBackground.Create(s, Color.White, Color.White));
        var (red, blue) = (new Color(1f, 0f, 0f), new Color(0f, 0f, 1f));
        var drawn = new List<(Color, Color)>();
        // The hook is attached after Create, so the pair recorded from SetColor cannot stem from
        // the creation. No frame runs before the check, which means SetColor itself must reach the
        // hook.
        CanvasBackground.DrawBehindScene = (t, b) => drawn.Add((t, b));
        bg.SetColor(red, blue);
        Assert.Equal(red, bg.GetColor(0));
        Assert.Equal(blue, bg.GetColor(1));
        // Index 0 gives the first colour; an index past 1 falls back to the second instead of
        // throwing.
        Assert.Equal(blue, bg.GetColor(7));
        Assert.Contains((red, blue), drawn);
    }

    [Fact]
    public void Without_a_hook_the_background_paints_the_renderer_gradient_behind_the_main_camera()
    {
        CanvasBackground bg = null!;
        Corvane.Engine.Rendering.Camera cam = null!;
        _host.LoadScene(s =>
        {
            cam = s.Create("Main Camera", tag: "MainCamera").AddComponent<Corvane.Engine.Rendering.Camera>();
            bg = CanvasBackground.Create(s, Color.White, Color.White);
        });
        var (top, bottom) = (new Color(1f, 0.5f, 0f), new Color(0.2f, 0.3f, 1f));
        bg.SetColor(top, bottom);
        // The colours land in the render world's shared settings, while the switch to gradient
        // clearing is made on the camera tagged MainCamera.
        var settings = Corvane.Engine.Rendering.RenderWorld.Current.Settings;
        Assert.Equal((top, bottom), (settings.GradientTop, settings.GradientBottom));
        Assert.Equal(Corvane.Engine.Rendering.CameraClearFlags.Gradient, cam.ClearFlags);
    }

    [Fact]
    public void The_launch_cover_is_gone_a_moment_after_the_loading_animation_starts()
    {
        CanvasFixBlueBackgroundShopAtRun cover = null!;
        _host.LoadScene(s =>
        {
            var o = s.Create("COVER");
            cover = o.AddComponent<CanvasFixBlueBackgroundShopAtRun>();
            cover.canvasGroup = o.AddComponent<CanvasGroup>();
        });
        // With scaled time stopped, the cover can only vanish if its delay counts real time. It is
        // still alive after 0.1 s and gone by 0.2 s, which brackets the delay.
        Time.TimeScale = 0f;
        cover.OnUILoadingAnimStart();
        _host.RunSeconds(0.1);
        Assert.True(EngineObject.Alive(cover));
        _host.RunSeconds(0.1);
        Assert.False(EngineObject.Alive(cover));
    }
}
