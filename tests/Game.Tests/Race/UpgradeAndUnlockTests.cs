/*
 * Checks the arm upgrade records, the menu's upgrade buttons and the popup that announces an
 * unlocked item. The pack tests mostly work on plain objects, while the menu and popup tests build
 * a scene and run it. Popup assembles the smallest canvas the panel needs, after which a test
 * opens it with Show, lets its rays turn and ends it with Close.
 */
using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.UI;
using Corvane.Internal;
using Corvane.Lunder;
using Corvane.Lunder.Upgrade;

namespace Corvane.Kerfuzz.Tests.Race;

public sealed class UpgradeAndUnlockTests : IDisposable
{
    readonly GameTestEnv _env = new("upgrades");
    EngineHost Host => _env.Host;
    public void Dispose() => _env.Dispose();

    static ArmUpgradePack Pack(int savedLevel)
    {
        var pack = ArmUpgradePack.CreateDefault();
        pack.level!.value = savedLevel;
        return pack;
    }

    /// <summary>
    /// The level wraps round the three records: 4 gives 4 % 3 = 1. For -1 the C# remainder is -1,
    /// so it has to be brought back into range, which gives 2.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(2, 2)]
    [InlineData(4, 1)]
    [InlineData(-1, 2)]
    public void The_saved_arm_level_picks_its_record_and_levels_past_the_last_start_again(int savedLevel, int index)
    {
        var pack = Pack(savedLevel);
        Assert.Equal(3, pack.list!.Count);
        Assert.Same(pack.list[index], pack.GetCurrent());
    }

    /// <summary>
    /// A missing level and a missing list are tried separately, each on an otherwise complete pack,
    /// and both give null without throwing.
    /// </summary>
    [Fact]
    public void Without_a_saved_level_or_a_list_there_is_no_record()
    {
        var pack = Pack(1);
        pack.level = null;
        Assert.Null(pack.GetCurrent());
        pack = Pack(1);
        pack.list = null;
        Assert.Null(pack.GetCurrent());
    }

    [Fact]
    public void The_boot_registers_the_arm_skins()
    {
        GameScenes.RegisterAll();
        SceneManager.Load(GameScenes.Boot);
        Host.RunFrame();
        // The boot scene must publish the very pack held by the framework assets, so a copy with
        // equal contents would fail.
        Assert.Same(FrameworkAssets.Current.armUpgradePack, ArmUpgradePack.instance);
    }

    [Fact]
    public void Adding_an_element_puts_a_new_one_last()
    {
        var pack = new UpgradePack<ElementSkinUpgrade> { Name = "Pack" };
        pack.AddNewOne();
        pack.AddNewOne();
        // ToList takes a snapshot, since the pack's own list changes with the next call. It shows
        // that the older elements keep their order and that the new one is a separate object.
        var first = pack.elements.ToList();
        pack.AddNewOne();
        Assert.Equal(3, pack.elements.Count);
        Assert.Equal(first, pack.elements.Take(2));
        Assert.DoesNotContain(pack.elements[2], first);
    }

    [Fact]
    public void The_upgrade_menu_shows_the_arms_button_and_hides_the_airship_one()
    {
        UpgradeButtonABTestSelector sel = null!;
        Host.LoadScene(s =>
        {
            sel = s.Create("Buttons").AddComponent<UpgradeButtonABTestSelector>();
            sel.ArmsButton = s.Create("Arms");
            // The arms button starts hidden and the airship button is left as created, so the
            // states read below are the selector's work.
            sel.ArmsButton.SetActive(false);
            sel.AirShipButton = s.Create("Airship");
        });
        Host.RunFrame();
        Assert.True(sel.ArmsButton!.ActiveSelf);
        Assert.False(sel.AirShipButton!.ActiveSelf);
    }

    SpriteUnlockPanel Popup()
    {
        SpriteUnlockPanel panel = null!;
        Host.LoadScene(s =>
        {
            var canvas = Ui.Canvas(s, "Canvas", new Vector2(1920, 1080));
            panel = canvas.SceneObject.AddComponent<SpriteUnlockPanel>();
            var container = Ui.Fill(canvas, "Container");
            panel.containerGO = container.SceneObject;
            panel.itemImage = Ui.Image(container, "Item", null, Color.White, new Vector2(0.5f), Vector2.Zero, new Vector2(100, 100));
            panel.unlockedText = Ui.Label(container, "Title", "", 40, Color.White, new Vector2(0.5f), Vector2.Zero, new Vector2(600, 60));
            // Three rays are needed because the turning time depends on the index: 5, 8 and 11
            // seconds.
            for (int i = 0; i < 3; i++) panel.radialImages.Add(Ui.Image(container, "Ray", "Rays", Color.White, new Vector2(0.5f), Vector2.Zero, new Vector2(300, 300)));
        });
        Host.RunFrame();
        return panel;
    }

    static float Turned(Image ray) => ray.Transform.EulerAngles.Z;

    [Fact]
    public void The_popup_opens_with_the_items_name_and_picture_and_its_rays_turn_once_in_5_8_and_11_seconds()
    {
        var panel = Popup();
        Assert.False(panel.IsOpen);
        var saw = SpriteAtlas.Get("Saw");
        // A null callback is allowed. The name is put in capitals for the title.
        panel.Show(saw, "Saw", null);
        Assert.True(panel.IsOpen);
        Assert.Equal("SAW UNLOCKED!", panel.unlockedText!.Value);
        Assert.Same(saw, panel.itemImage!.Sprite);

        Host.RunSeconds(1.25);
        // After 1.25 seconds the rays stand at 90, 56.25 and about 40.9 degrees. A precision of 0
        // compares whole degrees, which absorbs the frame steps.
        for (int i = 0; i < 3; i++) Assert.Equal(360f * 1.25f / SpriteUnlockPanel.TurnSeconds(i), Turned(panel.radialImages[i]), 0);
        // A full turn later each ray stands where it stood, having gone on the same way.
        Host.RunSeconds(5);
        Assert.Equal(360f * 1.25f / 5f, Turned(panel.radialImages[0]), 0);
        Host.RunSeconds(1.25);
        // 7.5 seconds at 5 a turn make one and a half turns, or 540 degrees, which reads as 180.
        Assert.Equal(180f, Turned(panel.radialImages[0]), 0);
    }

    [Fact]
    public void A_second_show_restarts_the_rays_and_replaces_the_callback_and_two_closes_call_back_once()
    {
        var panel = Popup();
        int first = 0, second = 0;
        panel.Show(null, "Saw", () => first++);
        Host.RunSeconds(1);
        panel.Show(null, "Hammer", () => second++);
        // After one second the first ray had turned 72 degrees, so zero here shows that Show
        // itself rewinds the rays, before any frame runs.
        Assert.All(panel.radialImages, r => Assert.Equal(0f, Turned(r), 2));
        Assert.Equal("HAMMER UNLOCKED!", panel.unlockedText!.Value);

        panel.Close();
        panel.Close();
        // The first callback was replaced before any close, so it is never called. The second runs
        // on the first Close and not again on the next.
        Assert.Equal((0, 1), (first, second));
        Assert.False(panel.IsOpen);
    }
}
