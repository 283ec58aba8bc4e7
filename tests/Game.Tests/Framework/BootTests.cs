/*
 * Steps the SO boot component through its stages and checks its waits, timeouts and the settings
 * it installs. Boot() builds the boot scene, MakeHolderReady() puts the feature switches in place
 * beforehand, and FramesUntil() runs frames of a chosen length until a stage is reached. The order
 * matters: options, registered assets and the ready holder must be set before Boot(). Long frames
 * let waits of several seconds pass in a handful of steps.
 */
using Corvane.Engine;
using Corvane.Engine.Storage;
using Corvane.Internal;
using MavrinPackages;

namespace Corvane.Kerfuzz.Tests.Framework;

public sealed class BootTests : IDisposable
{
    readonly EngineHost _host = new();
    readonly string _dir = Path.Combine(Path.GetTempPath(), "kerfuzz-boot-" + Guid.NewGuid().ToString("N"));
    readonly LaunchOptions _savedOptions = LaunchOptions.Current;

    public BootTests()
    {
        Directory.CreateDirectory(_dir);
        LaunchOptions.Current = new LaunchOptions { DataDir = _dir };
        KeyValueStore.Default = new KeyValueStore(Path.Combine(_dir, "store.json"));
    }

    public void Dispose()
    {
        LaunchOptions.Current = _savedOptions;
        _host.Dispose();
        Directory.Delete(_dir, true);
    }

    /// <summary>
    /// Builds the boot object inactive, lets the caller adjust it through more, and only then
    /// activates it, so the component starts with its fields already filled. With withSdk false,
    /// mavrinZorbelGO stays unset and no SDK ever reports back.
    /// </summary>
    SO Boot(Action<Scene, SO>? more = null, bool withSdk = true)
    {
        SO so = null!;
        _host.LoadScene(s =>
        {
            var o = new SceneObject(SO.ObjectName, null, s);
            o.SetActive(false);
            so = o.AddComponent<SO>();
            // Scene 99 is not registered, so the boot ends with a log line instead of a scene
            // change and the component stays available for the assertions.
            so.nextSceneIndex = 99;
            if (withSdk)
            {
                var sdk = new SceneObject("MavrinZorbel", null, s);
                // Nothing in this helper activates the SDK object again; that is left to the boot,
                // which reaches it through mavrinZorbelGO.
                sdk.SetActive(false);
                sdk.AddComponent<MavrinSdkObject>();
                so.mavrinZorbelGO = sdk;
            }
            more?.Invoke(s, so);
            o.SetActive(true);
        });
        return so;
    }

    /// <summary>
    /// Sets both the handler and the flag in FrameworkState before the boot looks for them; without
    /// this the boot waits 10 s for the switches and logs a warning.
    /// </summary>
    static void MakeHolderReady()
    {
        var holder = SceneObject.CreateTemplate("ABTEST HANDLER").AddComponent<ABTestHandler>();
        FrameworkState.Current.AbTestHandler = holder;
        FrameworkState.Current.AbTestIsInit = true;
    }

    /// <summary>
    /// Returns how many frames were run, counted from 1, or -1 after 1000. Comparing with &gt;=
    /// also accepts a stage that was entered and left within a single frame.
    /// </summary>
    int FramesUntil(SO so, SO.BootStage stage, double frameSeconds)
    {
        for (int n = 1; n <= 1000; n++)
        {
            _host.RunFrame(frameSeconds);
            if (so.Stage >= stage) return n;
        }
        return -1;
    }

    /// <summary>
    /// Even with nothing to wait for, the steps before the A/B wait take three frames. The frame
    /// that enters the wait already adds its own 0.01 s to the elapsed time.
    /// </summary>
    [Fact]
    public void A_holder_that_is_ready_at_once_still_costs_its_frames()
    {
        MakeHolderReady();
        var so = Boot();
        Assert.Equal(SO.BootStage.Created, so.Stage);
        Assert.Equal(3, FramesUntil(so, SO.BootStage.ABWait, 0.01));
        Assert.Equal(0.01f, so.abWaitElapsed, 4);
    }

    [Theory]
    // The frame in which the wait starts (0.01 s) already counts: 0.01 + 6 × 0.5 is the first count past 3 s.
    [InlineData(false, 0.5, 6)]
    [InlineData(true, 0.5, 4)]      // offline: 0.01 + 4 × 0.5 is the first count past 2 s
    [InlineData(false, 3.5, 1)]     // one long frame ends the wait in that frame
    [InlineData(true, 2.25, 1)]
    public void The_ab_wait_ends_in_the_first_frame_past_its_limit(bool offline, double frameSeconds, int frames)
    {
        LaunchOptions.Current.Offline = offline;
        MakeHolderReady();
        var so = Boot();
        // Brings the boot to the start of the wait with tiny frames, so the count below covers the
        // wait alone. With 0.5 s frames, five give 2.51 s and six give 3.01 s, hence 6 for the 3 s
        // limit.
        FramesUntil(so, SO.BootStage.ABWait, 0.01);
        Assert.Equal(frames, FramesUntil(so, SO.BootStage.StartingSdk, frameSeconds));
    }

    [Fact]
    public void The_boot_runs_through_to_the_next_scene_and_shows_the_loading_page_once()
    {
        MakeHolderReady();
        SceneObject page = null!;
        var so = Boot((s, b) => { page = new SceneObject("Loading", null, s); b.uiLoadingPage = page; });
        // Checked before any frame runs: the page was not hidden by this test, so the boot itself
        // hides it on starting and shows it later.
        Assert.False(page.ActiveSelf);
        Assert.False(EngineRuntime.Current.AutoSimulation);
        using var log = Log.Capture();
        Assert.True(FramesUntil(so, SO.BootStage.Done, 0.5) > 0);
        Assert.True(so.initDone);
        Assert.True(page.ActiveSelf);
        Assert.True(MavrinSdk.IsInitialized);
        Assert.True(log.Contains("scene 99 is not in the build"));
    }

    /// <summary>
    /// Two waits of 10 s at 0.5 s a frame make 40 frames, the lower limit; the rest of the range
    /// leaves room for the other stages. The boot still reaches Done, but initDone stays false
    /// because the SDK never finished, so the two must not be taken for the same thing.
    /// </summary>
    [Fact]
    public void A_holder_that_never_gets_ready_and_a_silent_sdk_time_out_with_warnings()
    {
        var so = Boot(withSdk: false);
        using var log = Log.Capture();
        int frames = FramesUntil(so, SO.BootStage.Done, 0.5);
        Assert.InRange(frames, 40, 70);
        Assert.True(log.Contains("the feature switches were not ready after 10 s"));
        Assert.True(log.Contains("did not finish its initialisation after 10 s"));
        Assert.False(so.initDone);
    }

    /// <summary>
    /// A field left unset keeps the instance already registered and logs a message, as for
    /// _CurrentLevel. When both _LevelManager and _LevelManagerInterface are set, the second one
    /// ends up as the instance.
    /// </summary>
    [Fact]
    public void Only_settings_that_are_set_replace_their_singletons()
    {
        var registered = new CurrentLevel { Name = "registered" };
        AssetRegistry.Register(registered);
        var levels = new LevelManagerInterface { Name = "game list" };
        var levelsInterface = new LevelManagerInterface { Name = "interface list" };
        using var log = Log.Capture();
        Boot((_, b) => { b._LevelManager = levels; b._LevelManagerInterface = levelsInterface; });
        Assert.Same(registered, CurrentLevel.instance);
        Assert.Same(levelsInterface, LevelManagerInterface.instance);
        Assert.True(log.Contains("_CurrentLevel is not set"));
    }
}
