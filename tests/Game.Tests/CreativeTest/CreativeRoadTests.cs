/*
 * Walks from the home screen to a painted level through simulated clicks and typing, calling no
 * command of the panel directly. The taps reveal the TEST button, which opens the panel, where a
 * switch and a typed colour recolour the ground. Closing hides the panel, and the unlock is then
 * read from storage.
 */
using Corvane.Engine;
using Corvane.Engine.Storage;
using Corvane.Internal.TestApp;

namespace Corvane.Kerfuzz.Tests.CreativeTest;

/// The tool on the real road, with a player's input only: ten taps on "LEVEL n", TEST, the panel, an override.
public sealed class CreativeRoadTests : IDisposable
{
    readonly CreativeKit _kit = new("creative-road");

    public void Dispose() => _kit.Dispose();

    [Fact]
    public void Ten_taps_on_the_level_label_then_TEST_open_the_panel_and_a_typed_ground_colour_paints_the_level()
    {
        var gm = _kit.Boot();
        var area = CreativeKit.VisibleUnlockArea;
        for (int i = 0; i < ButtonEventHandler.UnlockTaps; i++) _kit.Click(area);
        var test = CreativeKit.TestButton!;
        Assert.True(test.SceneObject.ActiveInHierarchy);

        _kit.Click(test);
        var p = CreativeTestCanvas.Instance!;
        Assert.True(p.IsShown);
        _kit.Click(p.overrideBackgroundColorsToggle!);
        Assert.True(p.overrideBackgroundColorsToggle!.IsOn);
        // The click puts the field in focus, so the typed characters go there.
        _kit.Click(p.groundColorText!);
        _kit.Host.Input.Type("ff0000");
        _kit.Host.RunFrame();
        Assert.Equal("ff0000", p.groundColorText!.Text);
        Assert.NotEmpty(gm.newGroundMaterials);
        Assert.All(gm.newGroundMaterials, m => Assert.Equal(new Color(1, 0, 0), m.Color));
        // None of these clicks may count as the start of play.
        Assert.False(gm.gameHasStarted);

        _kit.Click(p.buttonClose!);
        Assert.False(p.IsShown);
        Assert.Equal(1, new KeyValueStore(_kit.Env.StorePath).GetInt(ButtonEventHandler.Key));
    }
}
