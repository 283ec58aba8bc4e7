/*
 * Runs the panel's commands and switches against the booted game and checks what they change
 * outside the panel: skins, level, test flags, drawn alpha, render settings and the stored level.
 * Each test boots through its own CreativeKit and opens the panel, because the globals and the
 * panel are reached only through the running game. Commands that reload the level are followed by
 * NextLevelScene, which waits for a game manager other than the old one. WatchLevelEnds is bound
 * before such a command to prove that the reload is not reported as a finished level.
 */
using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Rendering;
using Corvane.Engine.Storage;
using Corvane.Engine.UI;
using Corvane.Internal;
using Corvane.Internal.TestApp;

namespace Corvane.Kerfuzz.Tests.CreativeTest;

/// The switches, the level picker and the commands of the panel on the real game.
public sealed class CommandTests : IDisposable
{
    readonly CreativeKit _kit = new("commands");

    public void Dispose() => _kit.Dispose();

    static GlobalVariables Tuning => GlobalVariables.instance!;
    /// <summary>
    /// Reads the level of the manager now in the scene, so it needs a booted game and follows a
    /// reload.
    /// </summary>
    static Color Palette(string key) => LevelAssets.Current.palettes.GetColor(CreativeKit.Manager.currentLevel, key);

    /// Counts the levels reported finished (won or lost) across scene loads.
    sealed class Ends : Component { public int count; }

    static Ends WatchLevelEnds()
    {
        var o = new SceneObject("Level end watch");
        // Has to outlive the reload under test, or an end reported during it would be lost with
        // the old scene.
        o.KeepAcrossLoads();
        var ends = o.AddComponent<Ends>();
        EventBindings.Bind(o, GameSceneAssets.Current.levelCompleted, (_, _, _) => ends.count++);
        return ends;
    }

    [Fact]
    public void Unlock_skins_owns_every_skin_and_lock_skins_locks_the_shops_but_the_start_skin_which_is_worn_again()
    {
        _kit.BootAndStart();
        var p = _kit.OpenPanel();
        var skins = MavrinPackages.SkinManager.Instance!.GetSkins();
        p.OnUnlockAllSkinsClicked();
        Assert.All(skins, s => Assert.True(s.isCollected));
        // Wears a skin that is about to be locked, so the lock has to put the player back into
        // Classic.
        MavrinPackages.Shop.Instance!.UseSkin(skins.Single(s => s.itemName == "Wizard"));
        p.OnLockAllSkinsClicked();
        // The shop's pages are locked again (the video page's too); skins no page sells stay owned.
        Assert.Equal(new[] { "Classic", "Santa" }, skins.Where(s => s.isCollected).Select(s => s.itemName));
        Assert.Equal("Classic", CreativeKit.Manager.player!.currentSkin!.itemName);
    }

    [Fact]
    public void The_picker_stays_at_one_and_applying_level_7_reloads_into_it_without_a_loss()
    {
        var gm = _kit.BootAndStart();
        int losses = GameSceneAssets.Current.loseCount.value;
        var ends = WatchLevelEnds();
        var p = _kit.OpenPanel();
        Assert.Equal(1, p.currentLevel);
        // One step below level 1 is refused; the six steps up then lead to 1 + 6 = 7.
        p.OnClickedPreviousLevel();
        Assert.Equal(1, p.currentLevel);
        for (int i = 0; i < 6; i++) p.OnClickedNextLevel();
        Assert.Equal("LEVEL 7", p.textLevel!.Value);

        p.OnClickedApplyLevel();
        Assert.False(p.IsShown);
        // The new level is already set before the next scene has arrived.
        Assert.Equal(7, FrameworkAssets.Current.currentLevel.currentLevel);
        var next = _kit.NextLevelScene(gm);
        Assert.Equal(7, next.currentLevel);
        Assert.Equal(losses, GameSceneAssets.Current.loseCount.value);
        Assert.Equal(0, ends.count);
        // A second store opened on the same path shows that the level was written out and not just
        // held in memory.
        Assert.Equal(7, new KeyValueStore(_kit.Env.StorePath).GetInt("GlobalPlayerPrefsInt_CurrentLevel"));
    }

    [Fact]
    public void Every_running_test_but_the_control_group_turns_on_and_the_level_reloads_without_a_loss()
    {
        var gm = _kit.BootAndStart();
        int losses = GameSceneAssets.Current.loseCount.value;
        var ends = WatchLevelEnds();
        _kit.OpenPanel().ActiavteAllABTests();
        var running = CvABTests.instance!.RunningABTests;
        var control = ABTestHandler.instance!._CONTRE_ABTEST;
        // Makes sure the control group is in the list, so that leaving it out of the checks below
        // really excludes something.
        Assert.Contains(control, running);
        Assert.All(running.Where(f => f != control), f => Assert.True(f.value, f.Name));
        _kit.NextLevelScene(gm);
        // Checked again because the flags must also hold in the reloaded level.
        Assert.All(running.Where(f => f != control), f => Assert.True(f.value, f.Name));
        Assert.Equal(losses, GameSceneAssets.Current.loseCount.value);
        Assert.Equal(0, ends.count);
    }

    [Fact]
    public void Opening_shows_the_flags_as_they_are_and_changes_none()
    {
        _kit.Boot();
        // Mixed values, set before the panel opens, so toggles that merely show one default could
        // not pass.
        Tuning.changeColorItem.value = true;
        Tuning.changeColorBackground.value = false;
        Tuning.hideBlood.value = true;
        // Reflection gathers the public GlobalBool fields, so a flag added later is covered
        // without a change here.
        var flags = typeof(GlobalVariables).GetFields().Where(f => f.FieldType == typeof(GlobalBool))
            .Select(f => (GlobalBool)f.GetValue(Tuning)!).ToList();
        // ToList freezes the values now; the comparison at the end reads the same flag objects
        // again.
        var before = flags.Select(f => f.value).ToList();
        var p = _kit.OpenPanel();
        Assert.False(p.changeColorBackground!.IsOn);
        Assert.True(p.changeItemsColors!.IsOn);
        Assert.True(p.hideBlood!.IsOn);
        Assert.Equal(before, flags.Select(f => f.value));
    }

    /// <summary>
    /// Takes the highest alpha among the draw items of this graphic, or -1 when it has none. An
    /// expected 0 therefore means drawn but fully transparent, not missing from the draw list.
    /// </summary>
    static float DrawnAlpha(Graphic g) =>
        UiModule.Current.Units.SelectMany(u => u.Items).Where(i => i.Graphic == g).Select(i => i.Alpha).DefaultIfEmpty(-1f).Max();

    [Fact]
    public void Hide_UI_clears_the_menu_and_a_second_press_brings_it_back()
    {
        _kit.Boot();
        var p = _kit.OpenPanel();
        var coins = CreativeKit.Tree.counter.textCoins!;
        var panelTitle = p.textLevel!;
        Assert.True(DrawnAlpha(coins) > 0f);
        p.OnClickedButtonHideUI();
        // The draw items are read after a frame has run, so that they reflect the press.
        _kit.Host.RunFrame();
        Assert.Equal(0f, DrawnAlpha(coins));
        Assert.True(DrawnAlpha(panelTitle) > 0f);
        p.OnClickedButtonHideUI();
        _kit.Host.RunFrame();
        Assert.True(DrawnAlpha(coins) > 0f);
        Assert.False(p.hideUI);
    }

    [Fact]
    public void Reset_turns_the_three_overrides_off_and_brings_back_the_level_and_the_camera()
    {
        var gm = _kit.Boot();
        Tuning.changeColorPlayer.value = true;
        var p = _kit.OpenPanel();
        // The opponents' colours and the rig's scale are noted before an override is made, as the
        // values Reset must return to.
        var own = gm.opponents.Select(o => o.color).ToList();
        var zoom = gm.cameraParent!.Transform.LocalScale;
        p.overrideGradientColorsToggle!.IsOn = true;
        p.topColorText!.Text = "ff0000";
        p.fogColorText!.Text = "00ff00";
        p.overrideBackgroundColorsToggle!.IsOn = true;
        p.groundColorText!.Text = "ffff00";
        p.overridePlayerColorsToggle!.IsOn = true;
        p.opponentColorText!.Text = "0000ff";
        var camera = p.GetComponentInChildren<CreativeTestCamera>()!;
        camera.cameraZoomSlider!.Value = 0.75f;
        // A slider at 0.75 scales by 1.5 * 1.5 = 2.25, which proves the camera had moved before
        // the reset.
        Assert.True(Vector3.Distance(zoom * 2.25f, gm.cameraParent.Transform.LocalScale) < 1e-3f);

        p.Reset();
        Assert.False(p.overrideGradientColorsToggle.IsOn || p.overrideBackgroundColorsToggle.IsOn || p.overridePlayerColorsToggle.IsOn);
        Assert.All(gm.newGroundMaterials, m => Assert.Equal(Palette("ground_color"), m.Color));
        var s = RenderWorld.Current.Settings;
        // The level's own gradient top is its background_color and its height fog is its
        // ground_fog.
        Assert.Equal((Palette("background_color"), Palette("ground_fog")), (s.GradientTop, s.HeightFogColor));
        Assert.Equal(own, gm.opponents.Select(o => o.color));
        Assert.True(Vector3.Distance(zoom, gm.cameraParent.Transform.LocalScale) < 1e-3f);
    }

    public static TheoryData<string> GameSwitches => ["blood", "damage", "attack", "one touch"];

    [Theory]
    [MemberData(nameof(GameSwitches))]
    public void A_gameplay_switch_reaches_the_rule_that_reads_it(string which)
    {
        _kit.Boot();
        var p = _kit.OpenPanel();
        // The reader is a delegate, so the rule is evaluated anew after each change of the toggle.
        // The last arm serves "one touch".
        var (toggle, read) = which switch
        {
            "blood" => (p.hideBlood, () => GlobalVariables.hide_blood),
            "damage" => (p.hideDamageText, () => GlobalVariables.hide_text_damage),
            "attack" => (p.toggleAttackPlayer, () => GlobalVariables.ALWAYS_ATTACK_PLAYER),
            _ => (p.toggleKillOpponentOneTouch, (Func<bool>)(() => GlobalVariables.KILL_OPPONENT_ONE_TOUCH)),
        };
        // The rule must start false, otherwise the true after switching on would prove nothing.
        Assert.False(read());
        toggle!.IsOn = true;
        Assert.True(read());
        toggle.IsOn = false;
        Assert.False(read());
    }
}
