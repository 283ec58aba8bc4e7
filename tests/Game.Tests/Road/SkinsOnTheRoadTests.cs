using System.Text.Json;
using Corvane.Engine;
using Corvane.Engine.Input;
using MavrinPackages;

namespace Corvane.Kerfuzz.Tests.Road;

/// Skins on the real road: the boot chain into level 1, the player in the skin in use, opponents in the shop's skins.
public sealed class SkinsOnTheRoadTests : IDisposable
{
    readonly GameTestEnv _env = new("skins-road", dev: true);
    EngineHost Host => _env.Host;

    static readonly int[] ChestRoomSkins = { 112, 113, 114, 116, 117 };

    public void Dispose() => _env.Dispose();

    static Skin CatalogueSkin(int id) => (Skin)ItemManager.Instance!.GetItem(id)!;

    List<string> SkinUsedReports() =>
        File.Exists(Path.Combine(_env.Dir, AnalyticsFile.FileName))
            ? File.ReadAllLines(Path.Combine(_env.Dir, AnalyticsFile.FileName)).Select(l => JsonDocument.Parse(l).RootElement)
                .Where(e => e.TryGetProperty("name", out var n) && n.GetString() == Shop.SkinUsedEvent)
                .Select(e => e.GetProperty("properties").GetProperty("name").GetString()!).ToList()
            : new();

    [Fact]
    public void The_game_dresses_the_player_in_the_skin_in_use_redresses_it_at_once_and_puts_opponents_in_locked_chest_room_skins()
    {
        var gm = GameRoad.BootAndStart(Host);
        var player = gm.player!;
        Assert.Equal(101, player.currentSkin?.id);
        Assert.Same(Corvane.Kerfuzz.Skins.Find("Classic"), player.currentSkinLook);
        Assert.NotEmpty(gm.opponents);
        Assert.All(gm.opponents, o => Assert.Contains(o.currentSkin!.id, ChestRoomSkins));

        var robot = CatalogueSkin(103);
        Shop.Instance!.UseSkin(robot);
        Assert.Same(Corvane.Kerfuzz.Skins.Find("Robot"), player.currentSkinLook);
        Assert.Same(robot, player.currentSkin);
        Assert.False(CatalogueSkin(101).isUsed);

        // Put in use again, the worn skin does not rebuild the fighter (which would heal it).
        player.UpdateHealth(-100f);
        float hurt = player.energy;
        robot.IsUsed = true;
        Assert.Equal(hurt, player.energy);

        // The developer's K puts the next look's catalogue skin in use, through the same road.
        Host.TapKey(Key.K);
        var pirate = CatalogueSkin(104);
        Assert.True(pirate.isUsed);
        Assert.False(robot.isUsed);
        Assert.Same(pirate, player.currentSkin);

        // The skin worn is reported when the level ends.
        Host.TapKey(Key.W);
        Assert.True(Host.RunUntil(() => SkinUsedReports().Count > 0, 600));
        Assert.Equal(new[] { "Pirate" }, SkinUsedReports());
    }

    [Fact]
    public void With_two_chest_room_skins_locked_the_first_levels_opponents_ask_the_shop_for_none()
    {
        var disk = new BinaryPrefs(_env.Dir);
        foreach (int id in ChestRoomSkins.Take(3)) disk.SetClass(id.ToString(), new SavedSkin { id = id, isCollected = true });
        Assert.True(disk.ForceSave());

        var gm = GameRoad.Boot(Host);
        Host.RunFrames(2);
        Assert.Equal(2, Shop.Instance!.GetSkinsToUnlockInCategory(typeof(PaymentChestRoom)).Count);
        Assert.All(gm.opponents, o => Assert.Null(o.currentSkin));
        Assert.All(gm.opponents, o => Assert.NotNull(o.currentSkinLook));
    }
}
