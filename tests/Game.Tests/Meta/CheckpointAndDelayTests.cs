/*
 * Covers the moments at which progress is written to disk and the timed components that run on
 * TimeManager. The checkpoint tests load a scene with a TimeManager, change a value and send
 * focus, pause or quit events through the host's runtime. The delay tests build their components
 * inside the LoadScene callback, advance simulated time with RunFrame and RunSeconds, and then
 * read the resulting state.
 */
using Corvane.Engine;
using Corvane.Engine.Storage;
using Corvane.Engine.UI;
using MavrinPackages;
using Timer = MavrinPackages.Timer;

namespace Corvane.Kerfuzz.Tests.Meta;

public class CheckpointAndDelayTests
{
    [Theory]
    [InlineData("focus")]
    [InlineData("pause")]
    [InlineData("quit")]
    public void Focus_loss_pause_and_quit_write_the_meta_store_first_then_the_key_value_store(string trigger)
    {
        using var env = new MetaTestEnv();
        var host = env.Launch();
        var kvPath = Path.Combine(env.Folder, "prefs.json");
        // The default store is static, so it is pointed at a file in this test's folder before
        // anything is written through it.
        KeyValueStore.Default = new KeyValueStore(kvPath);
        host.LoadScene(s => s.Create("Time").AddComponent<TimeManager>());
        host.RunFrame();

        env.Prefs.SetInt("meta", 1);
        KeyValueStore.Default.SetInt("kv", 2);
        // Starts as true so that the test fails if the hook is not called for the meta key at all.
        bool kvSavedBeforeMeta = true;
        env.Prefs.WriteStage = (key, stage) =>
        {
            // At the moment the meta file is swapped in, the key-value file must not yet contain
            // the new entry. This fixes the order of the two writes.
            if (key == "meta" && stage == "replaced")
                kvSavedBeforeMeta = File.Exists(kvPath) && File.ReadAllText(kvPath).Contains("\"kv\"");
            return true;
        };
        switch (trigger)
        {
            case "focus": host.Runtime.SendAppFocus(false); break;
            case "pause": host.Runtime.SendAppPause(true); break;
            case "quit": host.Runtime.SendAppQuit(); break;
        }
        Assert.False(kvSavedBeforeMeta);
        // New stores are opened on the same paths, so both values are read from disk and not from
        // memory.
        Assert.Equal(1, new BinaryPrefs(env.Folder).GetInt("meta"));
        Assert.Equal(2, new KeyValueStore(kvPath).GetInt("kv"));
        Assert.False(env.Prefs.IsDirty);
    }

    [Fact]
    public void A_failing_checkpoint_reports_it_without_throwing_and_gaining_focus_writes_nothing()
    {
        using var env = new MetaTestEnv();
        var host = env.Launch();
        host.LoadScene(s => s.Create("Time").AddComponent<TimeManager>());
        host.RunFrame();
        // A folder in the place of the save file makes this key impossible to write.
        Directory.CreateDirectory(Path.Combine(env.Folder, "stuck.mavrinsave"));
        env.Prefs.SetInt("stuck", 1);
        host.Runtime.SendAppFocus(true);
        Assert.True(env.Prefs.IsDirty);
        host.Runtime.SendAppFocus(false);
        // The failure comes back as false instead of an exception, and the key stays dirty so that
        // a later checkpoint can write it.
        Assert.False(SaveCheckpoint.Run());
        Assert.True(env.Log.Contains("retried at the next checkpoint"));
        Assert.True(env.Prefs.IsDirty);
    }

    [Fact]
    public void Delays_end_once_switch_their_objects_and_leave_the_timer_list_when_destroyed()
    {
        using var env = new MetaTestEnv();
        var host = env.Launch();
        TimeManager? tm = null;
        DelayObjectActivation? delay = null;
        SceneObject? door = null;
        DelayEvent? delayEvent = null;
        int responses = 0, ended = 0;
        host.LoadScene(s =>
        {
            tm = s.Create("Time").AddComponent<TimeManager>();
            door = s.Create("Door");
            delay = s.Create("Delay").AddComponent<DelayObjectActivation>();
            delay.delay = 1f;
            delay.objects.Add(door);
            delay.DelayEnded += _ => ended++;
            delayEvent = s.Create("Delay Event").AddComponent<DelayEvent>();
            delayEvent.delay = 0.5f;
            delayEvent.endResponse = () => responses++;
        });
        // Neither delay is started by hand: running the scene starts them, and the door is
        // switched off while its countdown runs.
        host.RunFrame();
        Assert.False(door!.ActiveSelf);
        // 1.2 seconds pass both delays, 0.5 and 1. Counts of one show that a finished delay does
        // not fire again.
        host.RunSeconds(1.2);
        Assert.True(door.ActiveSelf);
        Assert.Equal(1, ended);
        Assert.Equal(1, responses);

        delay!.StartCountdown();
        host.RunFrame();
        Assert.Contains(delay.timer!, tm!.Timers);
        // The object is destroyed in the middle of its second countdown, so its timer is still
        // listed and has to be taken out as part of the destruction.
        EngineObject.Destroy(delay.SceneObject);
        host.RunFrames(2);
        Assert.DoesNotContain(tm.Timers, t => t == delay.timer);
    }

    /// <summary>
    /// No scene is loaded after the launch, so there is no manager to drive the timer. Start has to
    /// log that and leave the timer stopped, and ForceStop on it must not throw.
    /// </summary>
    [Fact]
    public void A_timer_without_a_manager_logs_and_does_not_run()
    {
        using var env = new MetaTestEnv();
        env.Launch();
        var timer = new Timer { duration = 1f };
        timer.Start();
        Assert.False(timer.IsRunning);
        Assert.True(env.Log.Contains("there is no TimeManager"));
        timer.ForceStop();
    }

    [Fact]
    public void A_delay_bar_shows_its_images_only_while_counting_and_fills_them_with_the_time_passed()
    {
        using var env = new MetaTestEnv();
        var host = env.Launch();
        DelayBar? bar = null;
        Image? fill = null;
        host.LoadScene(s =>
        {
            s.Create("Time").AddComponent<TimeManager>();
            var o = new SceneObject("Bar", new RectTransform(), s);
            bar = o.AddComponent<DelayBar>();
            bar.delay = 2f;
            bar.atStart = false;
            bar.isInversed = true;
            fill = o.CreateChild("Fill", new RectTransform()).AddComponent<Image>();
        });
        host.RunFrame();
        bar!.Initialize();
        Assert.False(fill!.Enabled);
        bar.StartCountdown();
        // No frame runs after StartCountdown, so the images have to be switched on within the
        // call.
        Assert.True(fill.Enabled);
        host.RunSeconds(0.5);
        // After 0.5 of 2 seconds a quarter has passed, and the inversed bar shows 1 - 0.25 = 0.75.
        // The range leaves room for the size of the frame steps.
        Assert.InRange(fill.FillAmount, 0.7f, 0.8f);
    }
}
