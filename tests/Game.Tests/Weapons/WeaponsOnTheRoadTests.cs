/*
 * Plays the garden and fort levels through the game's boot road and checks how the pinata breaks,
 * what the boss fight option switches, and how the turrets fire. PlayLevel writes the launch
 * option, has the road load the level and returns its controller; the tests then move time on with
 * the host and read scene objects back. Launch options, fight switches and the shot count sit in
 * shared Current objects, so the order of writing and reading them matters.
 */
using System.Numerics;
using Corvane.Engine;
using Corvane.Internal;
using Corvane.Kerfuzz.App;
using MavrinPackages;
using LevelController = Corvane.Kerfuzz.GameManager;

namespace Corvane.Kerfuzz.Tests.Weapons;

/// The weapons' levels in the real game scene on the boot road: the fort's turrets, the garden as the pinata
/// level without the boss fight and as a boss level with it.
public sealed class WeaponsOnTheRoadTests : IDisposable
{
    const int Garden = 8, Fort = 9;
    readonly GameTestEnv _env = new("weapons", dev: true);
    EngineHost Host => _env.Host;

    public void Dispose() => _env.Dispose();

    LevelController PlayLevel(int level, bool noBossFight = false)
    {
        // Written for either value, so a true left by an earlier call can't turn a boss level into
        // a pinata level.
        LaunchOptions.Current.NoBossFight = noBossFight;
        return GameRoad.PlayLevel(Host, level);
    }

    [Fact]
    public void On_the_pinata_level_the_llama_breaks_head_first_into_coins_and_the_level_is_won_22_s_after_the_last_hit()
    {
        var gm = PlayLevel(Garden, noBossFight: true);
        Assert.Equal("Pinata garden", gm.level!.data!.Name);
        Assert.False(FighterSwitches.Current.BOSS_FIGHT);
        Assert.Empty(gm.opponents);
        var pinata = SceneObject.FindObjectOfType<Pinata>()!;
        Assert.True(pinata.SceneObject.ActiveInHierarchy);
        Assert.Equal(pinata.GetCurrentPartToDestroy()!.Transform, OpponentThrower.pinataPartToDestroy!.Invoke());

        // The player's pistol aims at the part to break.
        var pistol = SceneObject.FindObjectsOfType<Item>().First(i => i.Name == WeaponTemplates.Pistol);
        var player = gm.player!;
        player.GrabRight!.GrabItem(pistol.SceneObject, false);
        Host.RunSeconds(1.6);
        var head = pinata.GetCurrentPartToDestroy()!;
        var toHead = Vector3.Normalize(head.Transform.Position - player.GrabRight.Transform.Position);
        // Both vectors have length one, so a dot product above 0.95 means the pistol points within
        // about 18 degrees of the head.
        Assert.True(Vector3.Dot(pistol.Transform.Forward, toHead) > 0.95f, $"pistol {pistol.Transform.Forward} to the head {toHead}");
        Assert.True(pistol.GetComponent<Pistol>()!.isActive);

        var order = new List<string>();
        // Ends when no part is left to break; the cap of ten rounds turns a part that never breaks
        // into a failed order check instead of an endless loop.
        for (int guard = 0; guard < 10 && pinata.GetCurrentPartToDestroy() is { } part; guard++)
        {
            order.Add(part.Name);
            part.DODamage(1000f);
            Host.RunSeconds(0.25);
        }
        Assert.Equal(new[] { "Head", "Neck", "Front", "Hind", "Tail" }, order);
        // Five parts with PinataPart.Coins each; up to ten coins may be missing from the count.
        Assert.True(SceneObject.FindObjectsOfType<PhysicalCoin>().Count >= 5 * PinataPart.Coins - 10);
        // 0.25 s have passed since the last hit; the win comes 2.2 s after it.
        Assert.False(gm._onSuccess);
        // 0.25 + 1.8 = 2.05 s after the last hit is still too early; another 0.25 s makes 2.3 s,
        // past the mark.
        Host.RunSeconds(1.8);
        Assert.False(gm._onSuccess);
        Host.RunSeconds(0.25);
        Assert.True(gm._onSuccess);
    }

    [Fact]
    public void With_the_boss_fight_the_garden_is_a_boss_level_and_its_pinata_stands_down()
    {
        var gm = PlayLevel(Garden);
        Assert.True(FighterSwitches.Current.BOSS_FIGHT);
        Assert.Single(gm.opponents);
        // The pinata is still in the scene but inactive, so the search is told to include inactive
        // objects.
        Assert.False(SceneObject.FindObjectOfType<Pinata>(true)!.SceneObject.ActiveInHierarchy);
        Assert.Null(OpponentThrower.pinataPartToDestroy);
    }

    [Fact]
    public void The_forts_turrets_fire_down_the_yard_every_half_second_rolling_their_barrels()
    {
        var gm = PlayLevel(Fort);
        Assert.Equal("Fort", gm.level!.data!.Name);
        var turrets = SceneObject.FindObjectsOfType<Turret>();
        Assert.Equal(2, turrets.Count);
        var rolls = turrets.Select(t => Math3D.ToEuler(t.canon!.LocalRotation).Z).ToArray();
        long before = ProjectileCount.Current.fired;
        Host.RunSeconds(2.0);
        // Two turrets, four shots each in 2 s (the crossbows may fire too once someone picks one up).
        Assert.True(ProjectileCount.Current.fired - before >= 8, $"{ProjectileCount.Current.fired - before} shots");
        var down = SceneObject.FindObjectsOfType<PistolBullet>().Where(b => b.myFirearmsBase is Turret).ToList();
        Assert.NotEmpty(down);
        Assert.All(down, b => Assert.True(b.savedFireDirection.Z < -0.99f));
        // One turned barrel is enough; rolls holds the earlier angles in the order of turrets,
        // hence the index lookup.
        Assert.Contains(turrets, t => MathF.Abs(Math3D.ToEuler(t.canon!.LocalRotation).Z - rolls[turrets.IndexOf(t)]) > 1f);
        Assert.Equal(2, SceneObject.FindObjectsOfType<Item>().Count(i => i.Name == WeaponTemplates.Crossbow));
    }

    [Fact]
    public void The_no_boss_fight_option_files_the_boss_fight_switch_as_cancelled_for_the_run()
    {
        var r = CommandLine.Parse(new[] { "--no-boss-fight" });
        Assert.True(r.Options!.NoBossFight);
        // The flag is filed by the current options, so they are set before Register runs.
        LaunchOptions.Current.NoBossFight = true;
        ABTestCatalog.Register();
        Assert.Contains(Resources.LoadAll<GlobalBool>(CvABTests.CanceledFolder), f => f.Name == ABTestCatalog.BossFightFlag);
        Assert.DoesNotContain(Resources.LoadAll<GlobalBool>(CvABTests.ValidatedFolder), f => f.Name == ABTestCatalog.BossFightFlag);
    }
}
