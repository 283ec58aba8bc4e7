/*
 * Follows two background pieces along the boot road into the game scene: the cover shown at launch
 * and the particle system behind the arena. GameTestEnv owns the host, and the scenes are
 * registered before a test loads one. The cover test times the fade from the loading page's own
 * start event, so the listener must be in place before the boot scene loads.
 */
using Corvane.Engine;
using Corvane.Engine.UI;
using Corvane.Internal;
using LevelController = Corvane.Kerfuzz.GameManager;

namespace Corvane.Kerfuzz.Tests.BootUi;

/// The launch cover and the background particles on the real boot road into the game scene.
public sealed class BackgroundCanvasTests : IDisposable
{
    readonly GameTestEnv _env = new("background", dev: true);
    EngineHost _host => _env.Host;

    public BackgroundCanvasTests() => GameScenes.RegisterAll();

    public void Dispose() => _env.Dispose();

    /// <summary>
    /// Inactive objects are searched too, so null means the cover is gone and not merely hidden.
    /// </summary>
    static CanvasFixBlueBackgroundShopAtRun? Cover => SceneObject.FindObjectOfType<CanvasFixBlueBackgroundShopAtRun>(includeInactive: true);

    [Fact]
    public void The_launch_cover_is_gone_0_15_s_after_the_loading_animation_starts_and_never_comes_back()
    {
        double? animStart = null;
        var listener = new CvGameEventListener();
        // Only the first start is kept; a later event cannot move the time the fade is measured
        // from.
        listener.response.AddListener(() => animStart ??= Time.UnscaledTime);
        FrameworkAssets.Current.onLoadingPageStartAnim.RegisterListener(listener);

        SceneManager.Load(GameScenes.Boot);
        _host.RunFrame();
        var cover = Cover!;
        Assert.Equal(1f, cover.canvasGroup!.Alpha);
        var canvas = cover.GetComponent<Canvas>()!;
        // Sorting below the loading page lets the page draw over the cover while both exist.
        Assert.True(canvas.SortingOrder < LoadingPageView.SortingOrder);
        Assert.False(cover.canvasGroup.BlocksRaycasts);

        Assert.True(_host.RunUntil(() => animStart is not null, 60 * 10));
        Assert.True(EngineObject.Alive(cover));   // it fades first
        _host.RunSeconds(0.1);
        // A tenth of a second is inside the 0.15 second fade, so the alpha must lie strictly
        // between its ends.
        Assert.True(EngineObject.Alive(cover) && cover.canvasGroup.Alpha is > 0f and < 1f, $"alpha {cover.canvasGroup.Alpha}");
        Assert.True(_host.RunUntil(() => Time.UnscaledTime >= animStart!.Value + CanvasFixBlueBackgroundShopAtRun.FadeSeconds, 60));
        // Gives the destruction a couple of frames to take effect after the fade time has passed.
        _host.RunFrames(2);
        Assert.False(EngineObject.Alive(cover));
        Assert.Null(Cover);

        // Into the game and on to the next level: no cover again.
        Assert.True(_host.RunUntil(() => SceneManager.ActiveScene?.BuildIndex == BootChain.MainIndex, 2000));
        _host.RunFrames(2);
        _env.WinAndLoadNextLevel(SceneObject.FindObjectOfType<LevelController>()!);
        _host.RunFrames(3);
        Assert.Null(Cover);
    }

    [Fact]
    public void The_game_scene_has_a_registered_background_particle_system_that_keeps_below_the_ground()
    {
        _env.BootIntoGame();
        // Three seconds of play let the system fill before its particles are counted.
        _host.RunSeconds(3);
        var logic = ParticleBackgroundLogic.instance!;
        Assert.True(EngineObject.Alive(logic));
        // The static fields must point at the live scene's own component, not at one left from an
        // earlier scene.
        Assert.Same(logic.GetComponent<Corvane.Engine.Rendering.ParticleSystem>(), ParticleBackgroundLogic.particle);
        Assert.Equal(ParticleBackgroundLogic.particle!.SimulationSpeed, ParticleBackgroundLogic.playbackSpeed);
        var ps = ParticleBackgroundLogic.particle;
        Assert.True(ps.ParticleCount > 20);
        // None drifts up among the fighters (the arenas' ground is at 0 and above).
        foreach (var p in ps.Particles) Assert.True(ps.WorldPosition(p).Y < 0f, $"{ps.WorldPosition(p)}");
    }
}
