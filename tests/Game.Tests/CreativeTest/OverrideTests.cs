/*
 * Checks the panel's colour and hiding overrides on booted levels by comparing materials, render
 * settings, opponents and faces with the level's own values. Most tests go through Open, which
 * stores a level number, boots the game and fills the manager and panel fields; the last one
 * starts play instead. The palette is the yardstick for an override that is off, empty or
 * unreadable. Tests therefore switch overrides on, check the given colours, then switch them off
 * and expect the level's own again.
 */
using Corvane.Engine;
using Corvane.Engine.Rendering;
using Corvane.Engine.Storage;
using Corvane.Internal.TestApp;
using LevelController = Corvane.Kerfuzz.GameManager;

namespace Corvane.Kerfuzz.Tests.CreativeTest;

/// The colour overrides on a real level: what reaches the materials, the fog and the gradient, and what the level
/// keeps of its own.
public sealed class OverrideTests : IDisposable
{
    static readonly Color Red = new(1, 0, 0), Blue = new(0, 0, 1), Green = new(0, 1, 0), Yellow = new(1, 1, 0), Magenta = new(1, 0, 1);
    readonly CreativeKit _kit = new("overrides");
    LevelController _gm = null!;
    CreativeTestCanvas _p = null!;

    public void Dispose() => _kit.Dispose();

    void Open(int level = CreativeKit.LevelWithBackdrop)
    {
        // Must come before Boot, which starts in the level stored under this key.
        KeyValueStore.Default.SetInt("GlobalPlayerPrefsInt_CurrentLevel", level);
        _gm = _kit.Boot();
        _p = _kit.OpenPanel();
    }

    Color Palette(string key) => LevelAssets.Current.palettes.GetColor(_gm.currentLevel, key);
    static RenderSettings Render => RenderWorld.Current.Settings;
    GlobalVariables Tuning => _gm.globalVariables!;

    [Fact]
    public void A_decor_colour_reaches_the_level_only_under_the_decor_switch()
    {
        Open();
        // Assert.All passes on an empty list, so the level must be shown to have background
        // materials first.
        Assert.NotEmpty(_gm.newBackgroundMaterials);
        _p.bgColorText!.Text = "ff0000";
        // The text is typed but its switch is off, so no colour is taken and the palette stays.
        Assert.Null(_p.bgColor);
        Assert.All(_gm.newBackgroundMaterials, m => Assert.Equal(Palette("background_color"), m.Color));

        // Switching on picks up the text already in the field; it need not be typed again.
        _p.overrideBackgroundColorsToggle!.IsOn = true;
        Assert.All(_gm.newBackgroundMaterials, m => Assert.Equal(Red, m.Color));
        // An unreadable text counts as no colour: the palette returns at once and the border of
        // the field turns to the Invalid colour.
        _p.bgColorText.Text = "zz";
        Assert.Null(_p.bgColor);
        Assert.All(_gm.newBackgroundMaterials, m => Assert.Equal(Palette("background_color"), m.Color));
        Assert.Equal(CreativeInputColor.Invalid, _p.bgColorText.GetComponent<CreativeInputColor>()!.fieldBorder!.Color);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_green_screen_keeps_the_fog_choice_and_removes_the_backdrop(bool fogHidden)
    {
        Open();
        _p.toggleFog!.IsOn = fogHidden;
        _p.GreenScreen();
        Assert.Equal(fogHidden, _p.hideFog);
        Assert.True(Tuning.removeBackground.value);
        Assert.Equal((Green, Green), (Render.GradientTop, Render.GradientBottom));
        // Hidden fog is expected as a start of -1000 in the ground materials; otherwise the
        // level's own start must remain.
        float fogStart = fogHidden ? -1000f : _gm.level!.fogStartPos;
        Assert.All(_gm.newGroundMaterials, m => Assert.Equal(fogStart, m.GetFloat("_HeightFogStart")));
        var backdrop = _gm.level!.SceneObject.Children.Where(o => o.Layer == LayersInt.Background).ToList();
        // Guards the check below against an empty backdrop and shows that scenery such as a tree
        // is part of it.
        Assert.Contains(backdrop, o => o.Name == "Tree");
        Assert.All(backdrop, o => Assert.False(o.ActiveSelf, o.Name));
        Assert.Equal("00ff00", _p.topColorField!.Text);
        // The green screen leaves its text in lower case; Init writes the field again from the
        // colour, in upper case.
        _p.Init();
        Assert.Equal("00FF00", _p.topColorField.Text);
    }

    [Fact]
    public void Switching_the_gradient_override_off_gives_the_level_its_own_gradient_decor_and_fog()
    {
        Open();
        _p.overrideGradientColorsToggle!.IsOn = true;
        _p.topColorText!.Text = "ff0000";
        _p.bottomColorText!.Text = "0000ff";
        _p.fogColorText!.Text = "00ff00";
        _p.overrideBackgroundColorsToggle!.IsOn = true;
        _p.groundColorText!.Text = "ffff00";
        Assert.Equal((Red, Blue, Green), (Render.GradientTop, Render.GradientBottom, Render.HeightFogColor));
        Assert.All(_gm.newGroundMaterials, m => Assert.Equal(Yellow, m.Color));

        // The overrides go off one after the other, and the final state must hold nothing of
        // either.
        _p.overrideBackgroundColorsToggle.IsOn = false;
        _p.overrideGradientColorsToggle.IsOn = false;
        // The level's own gradient runs from background_color at the top to ground_fog at the
        // bottom, and the height fog shares the latter.
        Assert.Equal((Palette("background_color"), Palette("ground_fog")), (Render.GradientTop, Render.GradientBottom));
        Assert.Equal(Palette("ground_fog"), Render.HeightFogColor);
        Assert.All(_gm.newGroundMaterials, m => Assert.Equal(Palette("ground_color"), m.Color));
    }

    [Fact]
    public void Fighters_keep_their_own_colours_and_their_hiding_until_a_fighter_colour_is_given()
    {
        Open(level: 1);
        var own = _gm.opponents.Select(o => o.color).ToList();
        // The opponents' colours must all differ, or a recolour that gave them one common colour
        // could go unnoticed.
        Assert.Equal(own.Count, own.Distinct().Count());
        // With no fighter colour given, a full colour update must leave the opponents as they
        // were.
        _p.UpdateColors();
        Assert.Equal(own, _gm.opponents.Select(o => o.color));
        // The opponents wait hidden for the opponent search: a recolour must not show their hands.
        Assert.All(_gm.opponents, o => Assert.True(o.renderersHidden && o.rightHandRenderer is not { Enabled: true } && o.leftHandRenderer is not { Enabled: true }));

        Tuning.changeColorPlayer.value = true;
        _p.overridePlayerColorsToggle!.IsOn = true;
        _p.opponentColorText!.Text = "ff00ff";
        Assert.All(_gm.opponents, o => Assert.Equal(Magenta, o.color));
        _p.overridePlayerColorsToggle.IsOn = false;
        Assert.Equal(own, _gm.opponents.Select(o => o.color));
    }

    [Fact]
    public void Hiding_markers_and_faces_acts_on_the_running_level_at_once()
    {
        // Boots into started play instead of using Open, and lets two seconds pass before the
        // markers are looked at.
        _gm = _kit.BootAndStart();
        _kit.Host.RunSeconds(2);
        _p = _kit.OpenPanel();
        // The player is appended last, so Last() is the player's marker and SkipLast(1) leaves the
        // opponents'.
        var overHeads = _gm.opponents.Append(_gm.player!).Select(f => f.GetComponentInChildren<ParentUI>(true)!).ToList();
        _p.hideArrows!.IsOn = true;
        Assert.True(Tuning.hideUIIO.value);
        Assert.False(overHeads.Last().arrowPlayer!.SceneObject.ActiveSelf);
        // Fails if either the radar or its container is still active, for each opponent.
        Assert.All(overHeads.SkipLast(1), o => Assert.False(o.radar!.SceneObject.ActiveSelf || o.radar._container!.SceneObject.ActiveSelf));
        _p.hideArrows.IsOn = false;
        Assert.True(overHeads.Last().arrowPlayer!.SceneObject.ActiveSelf);

        _p.hideOpponentsFace!.IsOn = true;
        var faces = _gm.opponents.Select(o => o.GetComponentInChildren<FaceExpression>(true)!).ToList();
        Assert.All(faces, f => Assert.True(f.hideFaces));
        // A hidden face has no overlay texture in its material; the player's face must not be
        // flagged as hidden.
        Assert.All(faces, f => Assert.Null(f.renderer!.SharedMaterial!.GetTexture(FaceExpression.OverlaySlot)));
        Assert.False(_gm.player!.GetComponentInChildren<FaceExpression>(true)!.hideFaces);
    }
}
