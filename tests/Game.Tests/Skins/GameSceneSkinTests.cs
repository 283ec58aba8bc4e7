using Corvane.Engine;
using Corvane.Engine.Input;
using Corvane.Engine.Storage;
using Corvane.Internal;
using Corvane.Kerfuzz;
using LevelController = Corvane.Kerfuzz.GameManager;

namespace Corvane.Kerfuzz.Tests.Skins;

/// The real game scene dresses its fighters and lets the developer change the player's skin.
public sealed class GameSceneSkinTests : IDisposable
{
    readonly GameTestEnv _env = new("skins", dev: true);
    EngineHost _host => _env.Host;

    public GameSceneSkinTests() => GameScenes.RegisterAll();

    public void Dispose() => _env.Dispose();

    [Fact]
    public void Every_fighter_of_level_1_wears_a_look_and_has_key_poses_and_K_changes_the_players_skin()
    {
        SceneManager.Load(GameScenes.Boot);
        Assert.True(_host.RunUntil(() => SceneManager.ActiveScene?.BuildIndex == BootChain.MainIndex, 2000));
        _host.RunFrames(3);
        var gm = SceneObject.FindObjectOfType<LevelController>()!;
        var fighters = new[] { gm.player! }.Concat(gm.opponents).ToList();
        Assert.All(fighters, f =>
        {
            Assert.NotNull(f.currentSkinLook);
            var poses = f.SceneObject.GetComponentInChildren<BodyPartAnimations>(true);
            Assert.NotNull(poses);
            Assert.All(KeyPoseLibrary.Names, n => Assert.NotNull(poses!.GetAnimation(n)));
        });
        Assert.Same(Corvane.Kerfuzz.Skins.For(SkinsOnFighters.EquippedSkin() ?? gm.skinForPlayer), gm.player!.currentSkinLook);

        var before = gm.player.currentSkinLook;
        var opponentLooks = gm.opponents.Select(o => o.currentSkinLook).ToList();
        _host.TapKey(Key.K);
        _host.RunFrames(2);
        Assert.Same(SkinsOnFighters.NextLook(before), gm.player.currentSkinLook);
        Assert.Equal(opponentLooks, gm.opponents.Select(o => o.currentSkinLook));
        _host.RunSeconds(2);
        Assert.False(gm.player.isRagdoll);
        Assert.True(gm.player.Head!.Transform.Position.Y > 2.6f);
    }
}
