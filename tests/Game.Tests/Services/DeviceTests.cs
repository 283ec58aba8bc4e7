/*
 * Tests the old-device switch and the dynamic resolution that lowers the render size when the
 * frame rate is poor. The host runs with a fixed frame time, so the measured rate is known and the
 * sizes can be worked out by hand. Level builds a scene with a DynamicResolution on an old device,
 * and PlayRelay calls it each frame as if play were running. Dispose puts the launch options back
 * before it closes the host.
 */
using Corvane.Engine;
using Corvane.Internal;

namespace Corvane.Kerfuzz.Tests.Services;

/// Stands in for the per-frame relay while play runs.
public sealed class PlayRelay : Component
{
    public DynamicResolution? target;
    protected override void OnFrame() => target?.ONUpdate(true);
}

public sealed class DeviceTests : IDisposable
{
    readonly EngineHost _host = new(frameSeconds: 0.05, screenWidth: 1920, screenHeight: 1080);   // a steady 20 fps

    public void Dispose()
    {
        // LaunchOptions.Current is static, so it would carry the OldDevice option into later tests
        // if it were not replaced.
        LaunchOptions.Current = new LaunchOptions();
        _host.Dispose();
    }

    /// <summary>
    /// The object stays inactive until tune has run, so a test's settings are in place before the
    /// component starts. The tuning is applied after isOldDevice is set and can therefore override
    /// it.
    /// </summary>
    DynamicResolution Level(Action<DynamicResolution> tune)
    {
        DynamicResolution dr = null!;
        _host.LoadScene(s =>
        {
            s.Create(ABTestHandler.ObjectName).AddComponent<ABTestHandler>();
            var o = s.Create("DynamicResolution");
            o.SetActive(false);
            dr = o.AddComponent<DynamicResolution>();
            dr.isOldDevice = new GlobalBool(true);
            tune(dr);
            o.AddComponent<PlayRelay>().target = dr;
            o.SetActive(true);
        });
        return dr;
    }

    [Fact]
    public void The_old_device_option_turns_vibration_off_and_applies_the_30_fps_settings()
    {
        // The option has to be set before the scene loads, because the detection component reads
        // it as the scene runs.
        LaunchOptions.Current = new LaunchOptions { OldDevice = true };
        var flag = new GlobalBool(false);
        var settings = new CvZorbelSettings { overrideFpsSettings = true };
        _host.LoadScene(s =>
        {
            s.Create(ABTestHandler.ObjectName).AddComponent<ABTestHandler>();
            var o = s.Create("OldDeviceDetection");
            o.SetActive(false);
            var d = o.AddComponent<OldDeviceDetection>();
            d.isOldDevice = flag;
            d.settings = settings;
            o.SetActive(true);
        });
        _host.RunFrames(10);

        Assert.True(flag.value);
        Assert.False(HapticHelper.vibrationEnabled);
        Assert.Equal(30, Time.TargetFrameRate);
        Assert.Equal(1f / 30f, Time.FixedDeltaTime, 6);
    }

    [Fact]
    public void At_a_steady_20_fps_the_size_steps_by_0_82_then_0_92_and_never_below_49_percent()
    {
        var dr = Level(d => { d.InvokeRecursively = -1; d.OnlyOnSceneChange = false; d.BasedOnSceneAvg = false; });
        var heights = new List<int>();
        // 500 frames of 0.05 s are 25 seconds of play, long enough to reach the lowest size and
        // show that it stays there.
        for (int i = 0; i < 40 * 12 + 20; i++)
        {
            _host.RunFrame();
            // Records a height only when it differs from the last one, and skips the zero that
            // stands before any size is chosen.
            if (dr.currentheight > 0 && (heights.Count == 0 || heights[^1] != dr.currentheight)) heights.Add(dr.currentheight);
        }

        // Fractions are cut off at each step: 1080 * 0.82 = 885.6 gives 885, then 885 * 0.92 =
        // 814.2 gives 814. The last step would be 534 * 0.92 = 491, below the floor of 1080 * 0.49
        // = 529.2, so it stops at 529.
        Assert.Equal(new[] { 1080, 885, 814, 748, 688, 632, 581, 534, 529 }, heights);
        Assert.Equal((940, 529), (dr.currentwidth, dr.currentheight));
        Assert.Equal(529f / 1080f, DynamicResolution.RenderScale, 4);
    }

    [Fact]
    public void With_changes_only_between_levels_the_chosen_size_applies_at_the_next_level_start()
    {
        var dr = Level(_ => { });
        _host.RunSeconds(6);
        // The first step is already chosen, 1920 * 0.82 = 1574.4 cut to 1574, but it is only
        // stored until the next level starts.
        Assert.Equal((1574, 885), (dr.currentwidth, dr.currentheight));
        Assert.Equal(1f, DynamicResolution.RenderScale);              // nothing changes during play

        dr.OnGameManagerStarted();                                     // the next level starts
        Assert.Equal(885f / 1080f, DynamicResolution.RenderScale, 4);
    }

    [Fact]
    public void A_rate_of_zero_never_steps_down()
    {
        var dr = Level(d => d.OnlyOnSceneChange = false);
        _host.RunFrames(8);
        // The rate is set by hand after the last frame and refreshResolution is called directly,
        // so no new measurement can replace the zero.
        dr.currentFps = 0;
        dr.BasedOnSceneAvg = false;
        dr.refreshResolution();
        Assert.Equal(1080, dr.currentheight);
        Assert.Equal(1f, DynamicResolution.RenderScale);
    }
}
