/*
 * Boots the progression lab into the main scene and presses its keys one after another, checking
 * the widget behind each. The presses build on one another: the second B relies on the hearts the
 * first one made, and the last key replaces the whole interface, so references taken earlier are
 * used up to that point and then only for comparison.
 */
using Corvane.Engine;
using Corvane.Engine.Input;
using Corvane.Internal;
using Corvane.Kerfuzz.App.Labs;
using LevelController = Corvane.Kerfuzz.GameManager;

namespace Corvane.Kerfuzz.Tests.App;

/// The progression lab: the real road, and a key for each widget.
public sealed class ProgressionLabTests : IDisposable
{
    readonly GameTestEnv _env = new("progression-lab");
    /// <summary>
    /// Initialised after _env, so the value is read from the settings of the test's own
    /// environment.
    /// </summary>
    readonly PROGRESSION_BAR_TYPE _type = FrameworkAssets.Current.menuManagerSettings.PROGRESSION_BAR_TYPE;

    public void Dispose() => _env.Dispose();

    [Fact]
    public void The_lab_reaches_the_game_scene_and_its_keys_drive_the_widgets()
    {
        var host = _env.Host;
        GameScenes.RegisterAll();
        host.LoadScene(ProgressionLab.Build, "progression-lab");
        // Waits for the key handler as well as the scene, since a key pressed before it exists
        // would do nothing.
        Assert.True(host.RunUntil(() => SceneManager.ActiveScene?.BuildIndex == BootChain.MainIndex && SceneObject.FindObjectOfType<ProgressionLabKeys>() is not null, 2000));
        host.RunFrames(2);
        var gm = SceneObject.FindObjectOfType<LevelController>()!;
        var tree = InterfaceTree.Current!;

        host.TapKey(Key.X);
        Assert.Equal(0.25f, tree.fever.currentAmount);
        host.TapKey(Key.S);
        Assert.Equal(50, gm.score!.value);
        host.TapKey(Key.B);
        Assert.Equal(LevelController.BossLevelHearts, tree.hearts!.listMunitionCurrent.Count);
        // The first B set up the full row of boss hearts; this one takes a heart away.
        host.TapKey(Key.B);
        Assert.Equal(LevelController.BossLevelHearts - 1, tree.hearts.listMunitionCurrent.Count);
        host.TapKey(Key.R);
        Assert.True(tree.rankBar.IsEnabled);
        host.TapKey(Key.U);
        Assert.True(tree.newItemController.IsVisible);
        // Closes the view that U opened before the next keys are pressed.
        tree.newItemView.Close();
        var control = SceneObject.FindObjectOfType<MavrinPackages.Control>()!;
        host.TapKey(Key.Alpha8);
        Assert.True(control.fountain!.IsEmitting);
        host.TapKey(Key.Alpha8);
        Assert.False(control.fountain.IsEmitting);

        // Another bar type builds the interface again around it.
        host.TapKey(Key.Alpha3);
        // Both the interface tree and the game manager must be new objects; finding just any live
        // one could return the old pair before the rebuild.
        Assert.True(host.RunUntil(() => InterfaceTree.Current is { } t && t != tree && t.root.IsAlive && SceneObject.FindObjectOfType<LevelController>() is { } g && g != gm, 600));
        host.RunFrames(2);
        Assert.Same(InterfaceTree.Current!.grid, InterfaceTree.Current.inGame.currentUiProgression);
        // The last key changed the bar type, so the value saved at the start is put back.
        FrameworkAssets.Current.menuManagerSettings.PROGRESSION_BAR_TYPE = _type;
    }
}
