/*
 * Runs the whole launch, from the boot scene through the service scene to the main scene, and
 * measures it in frames. The constructor registers the chain with a main scene holding a single
 * object, and GameTestEnv supplies the host and the data folder. Launch() loads the boot scene and
 * steps one frame at a time, noting when "Service" and "Main" become active. Options and stored
 * values must be set before Launch() is called, because the launch reads them on its way. The
 * frame limits in the assertions count 60 frames to a second.
 */
using System.Text.Json;
using Corvane.Engine;
using Corvane.Engine.Storage;
using Corvane.Internal;
using MavrinPackages;

namespace Corvane.Kerfuzz.Tests.Framework;

public sealed class BootChainTests : IDisposable
{
    readonly GameTestEnv _env = new("chain");
    EngineHost _host => _env.Host;

    public BootChainTests() => BootChain.Register(s => s.Create("MAIN PLACEHOLDER"));

    public void Dispose() => _env.Dispose();

    (int ServiceFrame, int MainFrame, UILoadingPage Page) Launch(int maxFrames = 2000)
    {
        // Launch() returns frame numbers counted from 1, with -1 for a scene that was not reached
        // within maxFrames.
        SceneManager.Load(BootChain.BootIndex);
        // The page is fetched before the first frame, while it may still be inactive, because it
        // no longer exists once the main scene shows. The kept reference lets a test read its last
        // state afterwards.
        var page = SceneObject.FindObjectOfType<UILoadingPage>(includeInactive: true)!;
        int service = -1;
        for (int n = 1; n <= maxFrames; n++)
        {
            _host.RunFrame();
            string? active = SceneManager.ActiveScene?.Name;
            // The check on service keeps the first frame in which the scene was active; later
            // frames do not overwrite it.
            if (service < 0 && active == "Service") service = n;
            if (active == "Main") return (service, n, page);
        }
        return (service, -1, page);
    }

    [Fact]
    public void Launch_walks_from_the_boot_scene_to_the_main_scene()
    {
        using var log = Log.Capture();
        var (serviceFrame, mainFrame, page) = Launch();
        Assert.InRange(serviceFrame, 3 * 60, 5 * 60);              // after the 3 s A/B wait
        Assert.InRange(mainFrame - serviceFrame, 20, 3 * 60);     // the final fill takes at most 2 s
        Assert.True(page.IsFull);
        // The page object is destroyed with the launch, yet its IsFull value can still be read
        // through the managed reference above.
        Assert.False(EngineObject.Alive(page));
        // Names are matched as prefixes, since some objects carry more text after the base name;
        // the space added to the ABTestHandler name requires such a suffix.
        foreach (string name in new[] { SO.ObjectName, ABTestHandler.ObjectName + " ", UpdateManager.ObjectName, FixedUpdateManager.ObjectName, "CVZORBEL" })
            Assert.NotNull(SceneObject.FindObjectsOfType<Transform>().FirstOrDefault(t => t.SceneObject.Name.StartsWith(name, StringComparison.Ordinal)));
        Assert.True(ABTestHandler.instance!.BOSS_FIGHT);
        Assert.True(MavrinSdk.IsInitialized);
        Assert.DoesNotContain(log.Lines, l => l.Level == LogLevel.Error);
        Assert.Equal(PROGRESSION_BAR_TYPE.GRID_STEP_BONUS, MenuManagerSettings.instance!.PROGRESSION_BAR_TYPE);
        Assert.Equal(5, LevelManagerInterface.instance!.restartListAtLevel);
    }

    [Fact]
    public void Offline_the_ab_wait_is_shorter_and_the_cohort_option_reaches_the_switches()
    {
        // Both options have to be in place before the boot scene loads. The limits come to 120 and
        // 210 frames, which fits a wait of 2 s plus the boot's other steps.
        LaunchOptions.Current.Offline = true;
        LaunchOptions.Current.Cohort = "TIMER";
        var (serviceFrame, mainFrame, _) = Launch();
        Assert.InRange(serviceFrame, 2 * 60, 4 * 60 - 30);
        Assert.True(mainFrame > 0);
        Assert.True(ABTestHandler.instance!.TIMER);
        Assert.False(ABTestHandler.instance.SNOWBALL);
    }

    /// <summary>
    /// A full fill of 2 s is 120 frames, and with the 9 forwarding frames that makes 129, inside
    /// the range 125 to 140. A sped-up fill has to stay at 100 or below, so the two outcomes cannot
    /// be confused.
    /// </summary>
    [Theory]
    [InlineData(5, true, false)]    // no video and past level 1: the full 2 s
    [InlineData(5, false, true)]    // a ready rewarded video speeds the fill up
    [InlineData(1, true, true)]     // level 1 speeds it up whatever the video state
    public void The_final_fill_is_sped_up_by_a_ready_video_or_at_level_one(int level, bool noVideo, bool fast)
    {
        KeyValueStore.Default.SetInt("GlobalPlayerPrefsInt_CurrentLevel", level);
        LaunchOptions.Current.NoVideo = noVideo;
        var (serviceFrame, mainFrame, _) = Launch();
        // From the service scene to the main scene: the final fill (2 s, or sped up) and the 9 forwarding frames;
        // the game-analytics SDK is up, so the held scene is released at once.
        int frames = mainFrame - serviceFrame;
        if (fast) Assert.InRange(frames, 1, 100);
        else Assert.InRange(frames, 125, 140);
    }

    /// <summary>
    /// Looks at what the launch left on disk and in the store, not at scenes: a parsable id and the
    /// "initialized" line from mavrin.
    /// </summary>
    [Fact]
    public void The_launch_counts_the_game_and_keeps_the_unique_id()
    {
        Launch();
        string id = KeyValueStore.Default.GetString("UNIQUE_ID");
        Assert.True(Guid.TryParse(id, out _));
        var lines = File.ReadAllLines(Path.Combine(_env.Dir, "analytics.jsonl")).Select(l => JsonDocument.Parse(l).RootElement).ToList();
        Assert.Contains(lines, e => e.GetProperty("event").GetString() == "initialized" && e.GetProperty("source").GetString() == "mavrin");
    }
}
