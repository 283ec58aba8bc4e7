/*
 * Boots the real game into its first level with an empty data folder and checks what has been
 * built: fighters on their spots, health totals, camera targets and palette colours. Another test
 * wins with the W key and follows the game into level 2, including the saved level number. The
 * last one repaints the level and checks the material copies. The constructor points the launch
 * options and the default store at a folder of this test's own, and Boot then runs the game until
 * the level controller exists.
 */
using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Input;
using Corvane.Engine.Rendering;
using Corvane.Engine.Storage;
using Corvane.Internal;
using Corvane.Kerfuzz;
using LevelController = Corvane.Kerfuzz.GameManager;
using MavrinPackages;

namespace Corvane.Kerfuzz.Tests.Levels;

/// The boot road into level 1 of the real game scene: the level, the fighters on their spots, the palette.
public sealed class GameSceneTests : IDisposable
{
    readonly EngineHost _host = new();
    /// <summary>
    /// The random part of the name gives each test instance its own folder, so saved progress
    /// cannot leak from one test into another.
    /// </summary>
    readonly string _dir = Path.Combine(Path.GetTempPath(), "kerfuzz-game-" + Guid.NewGuid().ToString("N"));
    readonly LaunchOptions _savedOptions = LaunchOptions.Current;
    string StorePath => Path.Combine(_dir, "store.json");

    public GameSceneTests()
    {
        Directory.CreateDirectory(_dir);
        LaunchOptions.Current = new LaunchOptions { DataDir = _dir, Dev = true };
        // Needs the folder made above, and has to be in place before Boot loads the first scene.
        KeyValueStore.Default = new KeyValueStore(StorePath);
        GameScenes.RegisterAll();
    }

    public void Dispose()
    {
        LaunchOptions.Current = _savedOptions;
        // The host is stopped first, then the default store is reset, and the folder they used is
        // deleted last.
        _host.Dispose();
        KeyValueStore.ResetDefault();
        Directory.Delete(_dir, true);
    }

    LevelController Boot()
    {
        SceneManager.Load(GameScenes.Boot);
        Assert.True(_host.RunUntil(() => SceneManager.ActiveScene?.BuildIndex == BootChain.MainIndex, 2000));
        _host.RunFrames(2);
        return SceneObject.FindObjectOfType<LevelController>()!;
    }

    [Fact]
    public void Level_1_starts_with_the_player_and_opponents_standing_on_their_spots_in_the_palette()
    {
        var gm = Boot();
        Assert.Equal(1, gm.currentLevel);
        var level = gm.level!;
        Assert.Equal("Walled arena", level.data!.Name);
        Assert.NotNull(gm.player);
        Assert.True(gm.player!.isPlayer);
        Assert.Equal(level.opponentPositions.Count, gm.opponents.Count);
        Assert.InRange(gm.opponents.Count, 2, 4);
        Assert.Equal(500f, gm.player._energyDefault);
        Assert.All(gm.opponents, o => Assert.True(o._energyDefault is >= 100f and < 400f, $"{o.Name} {o._energyDefault}"));
        Assert.Equal(gm.opponents.Sum(o => o._energyDefault), gm.healthTotalOpponents, 3);
        // The camera follows the opponents and the player, so it has one target more than there
        // are opponents, with the player first.
        Assert.Equal(gm.opponents.Count, gm.cameraParent!.targets.Count - 1);
        Assert.Same(gm.player, gm.cameraParent.targets[0]);

        // Lets the bodies settle, so the checks below are about fighters that stay standing and
        // not just about where they were spawned.
        _host.RunSeconds(3);
        var spots = new[] { level.playerPosition! }.Concat(level.opponentPositions).ToList();
        // Both lists begin with the player and then follow the opponents' order, so one index
        // pairs a fighter with its spot.
        var fighters = new[] { gm.player }.Concat(gm.opponents).ToList();
        for (int i = 0; i < spots.Count; i++)
        {
            var root = fighters[i].Root!.Transform.Position;
            var spot = spots[i].Transform.Position;
            // Only the horizontal distance counts here; the head height on the next line tells
            // whether the fighter is upright.
            Assert.True(Vector2.Distance(new(root.X, root.Z), new(spot.X, spot.Z)) < 0.6f, $"{fighters[i].Name} at {root}, spot {spot}");
            Assert.True(fighters[i].Head!.Transform.Position.Y > 2.6f, $"{fighters[i].Name} head at {fighters[i].Head!.Transform.Position.Y}");
            float yaw = Math3D.ToEuler(fighters[i].Root!.Transform.Rotation).Y;
            float want = spots[i].GetComponent<SpawnYaw>()!.yaw;
            // Wraps the difference into -180 to 180 before comparing. A yaw of 350 against 10
            // gives 340, then (340 + 540) % 360 - 180 = -20, so they are 20 degrees apart and not
            // 340.
            Assert.True(MathF.Abs(((yaw - want) % 360 + 540) % 360 - 180) < 15f, $"{fighters[i].Name} yaw {yaw}, spot {want}");
        }

        var palette = LevelAssets.Current.palettes;
        var ground = level.groundRenderers.First(r => r.SceneObject.Name == "Ground");
        Assert.Equal(palette.GetColor(1, "ground_color"), ground.SharedMaterial!.Color);
        Assert.Contains(ground.SharedMaterial, gm.newGroundMaterials);
        var s = RenderWorld.Current.Settings;
        Assert.Equal(palette.GetColor(1, "ground_fog"), s.HeightFogColor);
        Assert.Equal(palette.GetColor(1, "background_color"), s.GradientTop);
        Assert.Equal(palette.GetColor(1, "ground_fog"), s.GradientBottom);
        Assert.Equal(gm.playerColors.Get(0)._color, gm.player.color);
    }

    [Fact]
    public void W_wins_and_the_next_level_is_built_from_the_second_file()
    {
        var gm = Boot();
        _host.TapKey(Key.W);
        _host.RunFrames(3);
        var tree = InterfaceTree.Current!;
        Assert.True(_host.RunUntil(() => tree.success.container!.IsShown, 60 * 10));
        // The success panel can be left in two ways: through the claim button when it is offered
        // and not already running, otherwise through the next button.
        if (tree.claim.SceneObject.ActiveInHierarchy && !tree.claim.claiming) tree.claim.OnClickedClaim();
        else tree.successNext.OnClicked();
        // The old controller may still be found for a while, so the wait ends only at a different
        // one.
        Assert.True(_host.RunUntil(() => SceneObject.FindObjectOfType<LevelController>() is { } g && g != gm, 60 * 20));
        _host.RunFrames(2);
        var next = SceneObject.FindObjectOfType<LevelController>()!;
        Assert.Equal(2, next.currentLevel);
        Assert.Equal("Stepped arena", next.level!.data!.Name);
        // Reads through a new store on the same path, which proves that the level number reached
        // the file and not just memory.
        Assert.Equal(2, new KeyValueStore(StorePath).GetInt("GlobalPlayerPrefsInt_CurrentLevel"));
    }

    [Fact]
    public void A_second_painting_pass_swaps_copies_without_leaving_any_renderer_on_an_old_one()
    {
        var gm = Boot();
        // Remembers the copies made by the first pass; after the second pass no renderer may still
        // use one of them.
        var first = gm.newGroundMaterials.Concat(gm.newWallMaterials).Concat(gm.newBackgroundMaterials).ToHashSet();
        int count = first.Count;
        gm.ChangeBackgroundColors(null, new Color(1, 0, 0), new Color(0, 1, 0), null, null, hideFog: true);
        // Inactive renderers are included, as one left on an old copy would show the wrong colours
        // once it is switched on.
        var all = gm.level!.SceneObject.GetComponentsInChildren<MeshRenderer>(includeInactive: true);
        Assert.DoesNotContain(all, r => first.Contains(r.SharedMaterial!));
        // The earlier count is of distinct materials, so equal totals show that the lists were
        // replaced and not added to.
        Assert.Equal(count, gm.newGroundMaterials.Count + gm.newWallMaterials.Count + gm.newBackgroundMaterials.Count);
        Assert.All(gm.newGroundMaterials, m => Assert.Equal(new Color(1, 0, 0), m.Color));
        // With hideFog the walls' fog start is moved to -1000, while the item materials keep the
        // level's own start.
        Assert.All(gm.newWallMaterials, m => Assert.Equal(-1000f, m.GetFloat("_HeightFogStart")));
        Assert.All(gm.newItemMaterials, m => Assert.Equal(gm.level.fogStartPos, m.GetFloat("_HeightFogStart")));
        // Renderers that shared an authored material share its copy.
        var walls = gm.level.wallRenderers.Where(r => r.SceneObject.Name.EndsWith("wall")).Select(r => r.SharedMaterial).Distinct();
        Assert.Single(walls);
    }
}
