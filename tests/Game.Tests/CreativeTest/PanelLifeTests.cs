/*
 * Checks that a single panel lives on through level loads, closing and stray copies. Each test
 * boots the game, opens the panel and keeps that instance to compare with whatever exists later.
 * After a reload the panel must point to the new manager's _creativeTest, and its overrides reach
 * the new level only after a delay.
 */
using Corvane.Engine;
using Corvane.Engine.Storage;
using Corvane.Internal.TestApp;

namespace Corvane.Kerfuzz.Tests.CreativeTest;

/// One persistent panel across levels: made once, shown again, following each level's scene side.
public sealed class PanelLifeTests : IDisposable
{
    static readonly Color Red = new(1, 0, 0);
    readonly CreativeKit _kit = new("panel-life");

    public void Dispose() => _kit.Dispose();

    /// <summary>
    /// Counts inactive panels too, so a hidden duplicate would be found.
    /// </summary>
    static int Panels => SceneObject.FindObjectsOfType<CreativeTestCanvas>(includeInactive: true).Count;

    [Fact]
    public void One_panel_survives_a_level_load_and_a_second_click_shows_the_same_one()
    {
        var gm = _kit.Boot();
        var p = _kit.OpenPanel();
        Assert.True(p.IsShown);
        Assert.Same(gm._creativeTest, p.creativeTest);
        Assert.True(gm._creativeTest!.SceneObject.ActiveSelf);

        gm.ReloadLevel();
        var next = _kit.NextLevelScene(gm);
        Assert.Same(p, CreativeTestCanvas.Instance);
        Assert.True(p.IsAlive);
        Assert.Same(next._creativeTest, p.creativeTest);

        // Exit only hides the panel, so opening it again must give the same instance.
        p.Exit();
        Assert.Same(p, _kit.OpenPanel());
        Assert.True(p.IsShown);
        Assert.Equal(1, Panels);
    }

    [Fact]
    public void An_extra_copy_is_removed_at_creation_and_leaves_the_overrides_alone()
    {
        KeyValueStore.Default.SetInt("GlobalPlayerPrefsInt_CurrentLevel", CreativeKit.LevelWithBackdrop);
        var gm = _kit.Boot();
        var p = _kit.OpenPanel();
        p.overrideBackgroundColorsToggle!.IsOn = true;
        p.bgColorText!.Text = "ff0000";
        Assert.All(gm.newBackgroundMaterials, m => Assert.Equal(Red, m.Color));

        // Creates a second panel straight from the resource, past the button that would show the
        // existing one.
        SceneObject.Instantiate(Resources.Load<SceneObject>(ButtonEventHandler.Key)!);
        _kit.Host.RunFrame();
        Assert.Same(p, CreativeTestCanvas.Instance);
        Assert.Equal(1, Panels);
        Assert.NotEmpty(gm.newBackgroundMaterials);
        // Still red: the copy's removal must not reset the colours that the first panel applied.
        Assert.All(gm.newBackgroundMaterials, m => Assert.Equal(Red, m.Color));
    }

    [Fact]
    public void A_level_start_while_open_applies_the_overrides_and_hides_the_panel_a_moment_later()
    {
        var gm = _kit.Boot();
        var p = _kit.OpenPanel();
        p.overrideBackgroundColorsToggle!.IsOn = true;
        p.groundColorText!.Text = "ff0000";
        gm.ReloadLevel();
        var next = _kit.NextLevelScene(gm);
        var palette = LevelAssets.Current.palettes.GetColor(next.currentLevel, "ground_color");
        // Just after the reload the panel is still open and the ground has the new level's palette
        // colour.
        Assert.True(p.IsShown);
        Assert.All(next.newGroundMaterials, m => Assert.Equal(palette, m.Color));

        // Waits slightly longer than ReinitSeconds, after which the colours are applied and the
        // panel is hidden.
        _kit.Host.RunSeconds(CreativeTestCanvas.ReinitSeconds + 0.05);
        Assert.False(p.IsShown);
        Assert.NotEmpty(next.newGroundMaterials);
        Assert.All(next.newGroundMaterials, m => Assert.Equal(Red, m.Color));
    }
}
