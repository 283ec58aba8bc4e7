/*
 * Drives the home screen's level label through a CreativeKit and checks when a run of taps reveals
 * the panel button. A test creates the kit, may put an unlock into the default store, then calls
 * Boot, and reads the scene through CreativeKit's static members after that. TestObject is looked
 * up afresh at each use and is null when there is no test button. Dispose tears down the kit if
 * one was made.
 */
using Corvane.Engine;
using Corvane.Engine.Storage;
using Corvane.Internal.TestApp;

namespace Corvane.Kerfuzz.Tests.CreativeTest;

/// The unlock gesture on the home screen's "LEVEL n" and the developer-mode gate around the panel.
public sealed class UnlockTests : IDisposable
{
    CreativeKit? _kit;
    /// <summary>
    /// The first call creates the kit and fixes dev; later calls return that kit and ignore the
    /// argument, so a test without developer mode must say so in its first call.
    /// </summary>
    CreativeKit Kit(bool dev = true) => _kit ??= new CreativeKit("unlock", dev);

    public void Dispose() => _kit?.Dispose();

    static SceneObject? TestObject => CreativeKit.TestButton?.SceneObject;

    [Fact]
    public void The_tenth_tap_in_one_run_shows_the_panel_button_and_saves_the_unlock_at_once()
    {
        Kit().Boot();
        var area = CreativeKit.VisibleUnlockArea;
        Assert.False(TestObject!.ActiveSelf);
        // Counting from 1 makes UnlockTaps − 1 taps, one short of the unlock.
        for (int i = 1; i < ButtonEventHandler.UnlockTaps; i++) Kit().Click(area);
        Assert.Equal(ButtonEventHandler.UnlockTaps - 1, area.touchCount);
        Assert.False(TestObject.ActiveSelf);
        Assert.False(CreativeKit.Manager.gameHasStarted);   // taps on the label are not a start

        Kit().Click(area);
        Assert.True(TestObject.ActiveSelf);
        // Reads through a second store on the same path, so a value held only in the default
        // store's memory would not be enough.
        Assert.Equal(1, new KeyValueStore(Kit().Env.StorePath).GetInt(ButtonEventHandler.Key));
        // One more tap must not toggle the button off again.
        Kit().Click(area);
        Assert.True(TestObject.ActiveSelf);
    }

    [Theory]
    [InlineData("focus lost")]
    [InlineData("paused")]
    [InlineData("scene loaded")]
    [InlineData("deactivated")]
    public void A_break_in_the_run_starts_the_count_again(string cut)
    {
        var gm = Kit().Boot();
        var area = CreativeKit.VisibleUnlockArea;
        for (int i = 1; i < ButtonEventHandler.UnlockTaps; i++) area.OnClicked();
        switch (cut)
        {
            case "focus lost": Kit().Host.Runtime.SendAppFocus(false); Kit().Host.Runtime.SendAppFocus(true); break;
            case "paused": Kit().Host.Runtime.SendAppPause(true); Kit().Host.Runtime.SendAppPause(false); break;
            case "scene loaded": gm.ReloadLevel(); Kit().NextLevelScene(gm); break;
            case "deactivated": area.SceneObject.SetActive(false); area.SceneObject.SetActive(true); break;
        }
        area.OnClicked();
        // The tap after the break is the first of a new run. Had the old count survived, it would
        // be the unlocking tap and the button would show.
        Assert.Equal(1, area.touchCount);
        Assert.False(TestObject!.ActiveSelf);
    }

    [Fact]
    public void A_stored_unlock_shows_the_panel_button_from_the_start()
    {
        var kit = Kit();
        // Written after the kit exists and before Boot, so the value is in place when the scene
        // starts.
        KeyValueStore.Default.SetInt(ButtonEventHandler.Key, 1);
        kit.Boot();
        Assert.True(TestObject!.ActiveSelf);
    }

    [Fact]
    public void Without_developer_mode_nothing_counts_taps_and_a_stored_unlock_opens_nothing()
    {
        var kit = Kit(dev: false);
        KeyValueStore.Default.SetInt(ButtonEventHandler.Key, 1);
        var gm = kit.Boot();
        var tree = CreativeKit.Tree;
        Assert.Empty(tree.root.GetComponentsInChildren<ButtonEventHandler>(includeInactive: true));
        Assert.Null(CreativeKit.TestButton);
        Assert.Null(Resources.Load(ButtonEventHandler.Key));
        // Without a tap handler in the tree, the clicks go to the level text itself.
        for (int i = 0; i < ButtonEventHandler.UnlockTaps; i++) kit.Click(tree.strip.textCurrentLevel!);
        Assert.Null(CreativeTestCanvas.Instance);
        Assert.NotNull(gm._creativeTest);   // the scene side is there, unused
        Assert.False(gm._creativeTest!.SceneObject.ActiveSelf);
    }
}
