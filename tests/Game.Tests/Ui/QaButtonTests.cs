using Corvane.Engine;
using Corvane.Engine.Storage;
using Corvane.Internal;
using MavrinPackages;

namespace Corvane.Kerfuzz.Tests.Interface;

public sealed class QaButtonTests : IDisposable
{
    readonly EngineHost _host = new();
    readonly string _dir = Path.Combine(Path.GetTempPath(), "kerfuzz-qa-" + Guid.NewGuid().ToString("N"));
    readonly LaunchOptions _savedOptions = LaunchOptions.Current;

    public QaButtonTests()
    {
        Directory.CreateDirectory(_dir);
        LaunchOptions.Current = new LaunchOptions { DataDir = _dir, Dev = true };
        KeyValueStore.Default = new KeyValueStore(Path.Combine(_dir, "store.json"));
        GameScenes.RegisterAll();
    }

    public void Dispose()
    {
        LaunchOptions.Current = _savedOptions;
        _host.Dispose();
        KeyValueStore.ResetDefault();
        Directory.Delete(_dir, true);
    }

    void ToMainScene()
    {
        Assert.True(_host.RunUntil(() => SceneManager.ActiveScene?.BuildIndex == BootChain.MainIndex
            && SceneObject.FindObjectOfType<ButtonABTest>() != null, 3000));
        _host.RunFrames(2);
    }

    [Fact]
    public void Taps_reveal_the_chooser_which_cycles_the_running_tests_and_the_restart_keeps_the_switch_holder()
    {
        SceneManager.Load(GameScenes.Boot);
        ToMainScene();
        var holder = ABTestHandler.instance!;
        var so = SceneObject.FindObjectOfType<SO>();
        var qa = SceneObject.FindObjectOfType<ButtonABTest>()!;
        var chooser = qa.buttonValidateABTest!;

        for (int i = 0; i < ButtonABTest.UnlockTapCount; i++) qa.OnClicked();
        Assert.False(chooser.SceneObject.ActiveSelf);
        qa.OnClicked();
        Assert.True(qa.isEnabled);
        Assert.True(chooser.SceneObject.ActiveSelf);

        var running = CvABTests.instance!._RunningABTestsForMavrinZorbel;
        Assert.NotEmpty(running);
        var shown = new List<string>();
        for (int i = 0; i <= running.Count; i++) { chooser.OnClicked(); shown.Add(chooser.text!.Value); }
        Assert.Equal(running.Append(running[0]), shown);   // in list order, wrapping round
        Assert.Equal(running[0], MavrinCohort.Current);

        qa.OnClicked();
        Assert.Equal(0f, Time.TimeScale);
        ToMainScene();
        Assert.Same(holder, ABTestHandler.instance);
        Assert.Same(so, SceneObject.FindObjectOfType<SO>());
        Assert.Equal(1f, Time.TimeScale);
        var fresh = SceneObject.FindObjectOfType<ButtonABTest>()!;
        Assert.Equal((0, false), (fresh.countTap, fresh.isEnabled));
    }

    [Fact]
    public void A_new_level_or_the_start_of_play_resets_the_count()
    {
        SceneManager.Load(GameScenes.Boot);
        ToMainScene();
        var qa = SceneObject.FindObjectOfType<ButtonABTest>()!;
        qa.OnClicked();
        qa.OnClicked();
        qa.OnGameStarted(true);
        Assert.Equal(0, qa.countTap);
        qa.OnClicked();
        qa.OnGameManagerStarted();
        Assert.Equal(0, qa.countTap);
    }
}
