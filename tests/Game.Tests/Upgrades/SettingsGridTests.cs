/*
 * Runs the whole home interface, built afresh by each test's UpgradeKit, and checks the settings
 * grid with its sound, consent, vibration and social buttons. Most tests click a control, let the
 * host run some frames or seconds, then read the state the click left: spacing, alpha, sorting
 * order, active objects, saved keys or log lines. Grid spacing is the measure of folding
 * throughout: 8.54 is open and -50.6 is folded. The last test builds a small grid of its own in
 * the kit's scene to check the plain controller without the interface's buttons.
 */
using Corvane.Engine;
using Corvane.Engine.Storage;
using Corvane.Internal;
using MavrinPackages;

namespace Corvane.Kerfuzz.Tests.Upgrades;

/// The gear at the top left of the home screen and the setting buttons it folds out.
public class SettingsGridTests
{
    [Fact]
    public void The_gear_unfolds_the_column_above_every_panel_and_a_second_tap_folds_it_back()
    {
        using var kit = new UpgradeKit(level: 2, coins: 0);
        var grid = kit.Tree.settingsGrid;
        // The child count is part of the expected sorting order: an open grid's canvases sort at
        // 30000 plus this count, a folded one's at the count alone.
        int children = grid.Transform.ChildCount;
        kit.Tap(kit.Tree.gearButton);
        kit.Host.RunSeconds(0.5f);
        Assert.True(grid.isOpen);
        Assert.Equal(8.54f, grid.grid!.Spacing.Y, 3);
        // Destroyed or null entries may stay in the canvas array, so the filter leaves them out
        // before each order is checked.
        Assert.All(grid.canvases.Where(c => c is { IsAlive: true }), c => Assert.Equal(30000 + children, c!.SortingOrder));
        Assert.All(grid.canvaGroups.Where(g => g is { IsAlive: true }), g => Assert.True(g!.Alpha == 1f && g.Interactable));
        Assert.Equal(0f, grid.imageEngrenage!.Transform.LocalEulerAngles.Z, 1);   // a whole turn

        kit.Tap(kit.Tree.gearButton);
        kit.Host.RunSeconds(0.5f);
        Assert.False(grid.isOpen);
        Assert.Equal(-50.6f, grid.grid.Spacing.Y, 3);
        Assert.All(grid.canvases.Where(c => c is { IsAlive: true }), c => Assert.Equal(children, c!.SortingOrder));
        // Zero alpha alone would leave invisible buttons that still take taps, so the folded
        // groups must also refuse interaction and let raycasts through.
        Assert.All(grid.canvaGroups.Where(g => g is { IsAlive: true }), g => Assert.True(g!.Alpha == 0f && !g.Interactable && !g.BlocksRaycasts));
    }

    [Fact]
    public void A_second_tap_during_the_unfolding_turns_the_one_spacing_animation_back()
    {
        using var kit = new UpgradeKit(level: 2, coins: 0);
        var grid = kit.Tree.settingsGrid;
        // OnClicked is called directly because Tap runs two frames of its own, which would add to
        // the 0.08 seconds before the second click.
        grid.OnClicked();
        kit.Host.RunSeconds(0.08f);
        grid.OnClicked();
        float last = grid.grid!.Spacing.Y;
        for (int i = 0; i < 3; i++)
        {
            kit.Host.RunFrame();
            // Spacing falls from 8.54 towards -50.6 while folding, so each frame must read no
            // higher than the one before. The 1e-4 only absorbs float rounding; an unfolding
            // animation still running beside the new one would push the value up.
            Assert.True(grid.grid.Spacing.Y <= last + 1e-4f, $"the spacing went back up from {last} to {grid.grid.Spacing.Y}");
            last = grid.grid.Spacing.Y;
        }
        // One animation runs, and its end is the folded column.
        Assert.Equal(1, Corvane.Engine.Tweening.Tweens.Complete(grid));
        // Complete has just finished the counted animation, so this value is its end point: a
        // reversed unfolding ends folded, not open.
        Assert.Equal(-50.6f, grid.grid.Spacing.Y, 3);
    }

    [Fact]
    public void Play_folds_and_hides_the_grid_and_the_next_level_shows_it_folded()
    {
        using var kit = new UpgradeKit(level: 2, coins: 0);
        var grid = kit.Tree.settingsGrid;
        // The grid is left open on purpose, so that the start of play has something to fold as
        // well as hide.
        grid.OnClicked();
        kit.Host.RunSeconds(0.5f);
        kit.Tree.events.gameHasStartedEvent.Raise(true);
        kit.Host.RunFrame();
        Assert.False(grid.isOpen);
        Assert.False(grid.grid!.SceneObject.ActiveInHierarchy);
        Assert.False(kit.Tree.gearButton.SceneObject.ActiveInHierarchy);
        // NewLevel raises the game manager's started event and runs two frames, which is what
        // brings the hidden grid and gear back.
        kit.NewLevel();
        Assert.True(grid.grid.SceneObject.ActiveInHierarchy && kit.Tree.gearButton.SceneObject.ActiveInHierarchy);
        Assert.Equal(-50.6f, grid.grid.Spacing.Y, 3);
    }

    [Fact]
    public void The_sound_button_shows_and_toggles_the_switch_the_sound_effects_obey()
    {
        using var kit = new UpgradeKit(level: 2, coins: 0);
        var sound = kit.Tree.soundButton;
        // The kit starts on fresh save folders, so this is the state with nothing saved: sound off
        // and only the off picture showing.
        Assert.False(SoundManager.isActivate);
        Assert.True(sound.buttonIsOff!.ActiveSelf && !sound.buttonIsOn!.ActiveSelf);
        sound.OnClicked();
        Assert.True(SoundManager.isActivate);
        Assert.True(sound.buttonIsOn.ActiveSelf && !sound.buttonIsOff.ActiveSelf);
        // The service's own flag has to follow the switch, but only where a service instance
        // exists.
        Assert.True(CvZorbel.SOUNDS_ON || CvZorbel.instance is null);
        // One saved switch, on disk at once; the old unread key is not written.
        Assert.Equal(1, new KeyValueStore(kit.KvPath).GetInt(SoundManager.SaveKey));
        Assert.False(KeyValueStore.Default.HasKey("SoundsIsOn"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_consent_button_shows_only_where_consent_applies_and_opens_the_sdks_dialog(bool applies)
    {
        using var kit = new UpgradeKit(level: 2, coins: 0, video: true);
        // The kit has already set up one level by now, so the setting counts only from the
        // NewLevel below, where the button decides again whether to show. The log capture has to
        // begin before that call to catch the decision.
        MavrinSdk.Settings!.consentApplicable = applies;
        using var log = Log.Capture();
        kit.NewLevel();
        var button = kit.Tree.consent.buttonGDPR!;
        Assert.Equal(applies, button.ActiveSelf);
        Assert.True(log.Contains(applies ? "GDPR APPLICABLE" : "GDPR NOT APPLICABLE"));
        if (!applies) return;
        // The cross promo is put up before the click so that the last assertion can tell that it
        // is still showing once the consent dialog has been through.
        MavrinSdk.ShowCrossPromo();
        button.GetComponent<Corvane.Internal.UI.ButtonGDPR>()!.OnClicked();
        Assert.True(MavrinSdk.ConsentGiven);
        Assert.True(MavrinSdk.IsCrossPromoShown);
    }

    [Fact]
    public void On_the_desktop_the_vibration_button_removes_itself_and_leaves_the_haptics_alone()
    {
        using var kit = new UpgradeKit(level: 2, coins: 0);
        // Looks for a live canvas group whose object carries ButtonVibrate. Finding none means the
        // button has left the grid's list or its group is destroyed, and the grid no longer fades
        // it.
        Assert.DoesNotContain(kit.Tree.settingsGrid.canvaGroups, g => g is { IsAlive: true } && g.SceneObject.GetComponent<ButtonVibrate>() is not null);
        Assert.True(HapticHelper.vibrationEnabled);
    }

    /// <summary>
    /// Stands in for the system browser: it records each address and reports success, so a test can
    /// count openings without starting a program.
    /// </summary>
    sealed class Opener : IUrlOpener
    {
        public readonly List<Uri> Opened = new();
        public bool Open(Uri url) { Opened.Add(url); return true; }
    }

    [Theory]
    [InlineData("https://www.instagram.com/", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("", false)]
    public void The_social_button_opens_only_web_addresses_in_the_browser(string url, bool opened)
    {
        using var kit = new UpgradeKit(level: 2, coins: 0);
        var opener = new Opener();
        // The opener has to be in place before the click, because the button reaches the browser
        // through this static property.
        Application.UrlOpener = opener;
        using var log = Log.Capture();
        kit.Tree.socialButton.url = url;
        kit.Tree.socialButton.OnClicked();
        Assert.Equal(opened ? 1 : 0, opener.Opened.Count);
        // The two outcomes exclude each other: an opened page leaves no failure line, and a
        // refused address leaves the line and no recorded opening.
        Assert.Equal(!opened, log.Contains("Social page: no page could be opened."));
    }

    [Fact]
    public void The_plain_grid_controller_fades_the_active_elements_it_finds_under_it()
    {
        using var kit = new UpgradeKit(level: 2, coins: 0);
        var canvas = Corvane.Engine.UI.Ui.Canvas(SceneManager.ActiveScene!, "Plain Grid", new System.Numerics.Vector2(1920, 1080));
        var column = Corvane.Engine.UI.Ui.Rect(canvas, "Grid", new System.Numerics.Vector2(0.5f), System.Numerics.Vector2.Zero, new System.Numerics.Vector2(50, 300));
        var layout = column.SceneObject.AddComponent<Corvane.Engine.UI.GridLayoutGroup>();
        var elements = new List<GridTopLeftElement>();
        for (int i = 0; i < 3; i++)
        {
            var rt = Corvane.Engine.UI.Ui.Rect(column, "E" + i, new System.Numerics.Vector2(0.5f), System.Numerics.Vector2.Zero, new System.Numerics.Vector2(50, 50));
            var el = rt.SceneObject.AddComponent<GridTopLeftElement>();
            // The controller fades elements through this reference, so each hand-made element
            // needs its own group assigned.
            el.canvasGroup = rt.SceneObject.AddComponent<Corvane.Engine.UI.CanvasGroup>();
            elements.Add(el);
        }
        // Switched off before the controller looks for elements, so the list checked below holds
        // the first two only, in child order.
        elements[2].SceneObject.SetActive(false);
        var controller = column.SceneObject.AddComponent<Corvane.Internal.GridTopLeftSetCanvasOrder>();
        controller.grid = layout;
        // No click has happened yet: the controller folds the layout by itself within its first
        // frame.
        kit.Host.RunFrame();
        Assert.Equal(-50.6f, layout.Spacing.Y, 3);
        controller.OnClicked();
        kit.Host.RunSeconds(0.5f);
        Assert.Equal(new[] { elements[0], elements[1] }, controller.g);
        Assert.All(controller.g, e => Assert.Equal(1f, e.canvasGroup!.Alpha));
        Assert.Equal(8.54f, layout.Spacing.Y, 3);
        controller.OnClicked();
        kit.Host.RunSeconds(0.5f);
        Assert.All(controller.g, e => Assert.Equal(0f, e.canvasGroup!.Alpha));
        Assert.Equal(-50.6f, layout.Spacing.Y, 3);
    }
}
