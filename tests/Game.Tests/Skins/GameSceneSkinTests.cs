/*
 * Checks fighters' skins in the real game scenes, reached by booting through the normal scene
 * chain. The tests compare look objects by identity, so a fighter must wear the very look that the
 * Skins lookup returns. They cover dressing at level start, the developer key that changes the
 * player's skin, putting a skin in use, the big head and the copying of skin data. The last one
 * works on plain skin objects and loads no scene.
 */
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

    /// <summary>
    /// Scenes have to be registered before a test can load one by its name.
    /// </summary>
    public GameSceneSkinTests() => GameScenes.RegisterAll();

    public void Dispose() => _env.Dispose();

    [Fact]
    public void Every_fighter_of_level_1_wears_a_look_and_has_key_poses_and_K_changes_the_players_skin()
    {
        SceneManager.Load(GameScenes.Boot);
        // The boot scene leads on to the main scene by itself; 2000 frames bound the wait.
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
        // An equipped skin takes precedence, and the manager's own choice applies only when none
        // is equipped.
        Assert.Same(Corvane.Kerfuzz.Skins.For(SkinsOnFighters.EquippedSkin() ?? gm.skinForPlayer), gm.player!.currentSkinLook);

        var before = gm.player.currentSkinLook;
        // Copied to a list before the key press, so a change to an opponent's look would show in
        // the comparison below.
        var opponentLooks = gm.opponents.Select(o => o.currentSkinLook).ToList();
        _host.TapKey(Key.K);
        _host.RunFrames(2);
        Assert.Same(SkinsOnFighters.NextLook(before), gm.player.currentSkinLook);
        Assert.Equal(opponentLooks, gm.opponents.Select(o => o.currentSkinLook));
        // Two seconds give a badly redressed body time to collapse; a head above 2.6 shows that
        // the player still stands.
        _host.RunSeconds(2);
        Assert.False(gm.player.isRagdoll);
        Assert.True(gm.player.Head!.Transform.Position.Y > 2.6f);
    }

    [Fact]
    public void A_skin_put_in_use_redresses_the_player_at_once_with_full_health()
    {
        var gm = GameRoad.BootAndStart(_host);
        var p = gm.player!;
        // Health is lowered first, otherwise the check for full energy would pass even if the skin
        // change restored nothing.
        p.UpdateHealth(-100f);
        var pirate = new MavrinPackages.Skin { Name = "Pirate", itemName = "Pirate" };
        gm.UpdatePlayerSkin(pirate);
        Assert.Same(Corvane.Kerfuzz.Skins.Find("Pirate"), p.currentSkinLook);
        Assert.Same(pirate, p.currentSkin);
        // The manager must hold the new skin too, not just the fighter.
        Assert.Same(pirate, gm.skinForPlayer);
        Assert.Equal(p._energyDefault, p.energy);
        _host.RunSeconds(2);
        Assert.False(p.isRagdoll);
    }

    [Fact]
    public void The_big_head_draws_the_head_and_its_pieces_larger_and_keeps_it_on_the_neck()
    {
        var gm = GameRoad.BootAndStart(_host);
        var p = gm.player!;
        SkinHelper.ApplySkin(p, Corvane.Kerfuzz.Skins.Find("Viking"));
        var look = p.headRenderer!.Transform;
        var scale = look.LocalScale;
        // Height of the head's lowest point: its centre minus the radius times the world scale.
        // Enlarging about the centre would push this point down into the neck, so the look has to
        // move up as it grows.
        var bottom = look.Position.Y - RagdollController.HeadLookRadius * look.LossyScale.Y;
        p.EnableBigHead();
        // The second call must change nothing; scaling again would give BigHeadScale squared.
        p.EnableBigHead();
        Assert.Equal(scale * RagdollController.BigHeadScale, look.LocalScale);
        Assert.Equal(bottom, look.Position.Y - RagdollController.HeadLookRadius * look.LossyScale.Y, 2);
        var pieces = p.Head!.Transform.Children.Single(c => c.SceneObject.Name == SkinHelper.PieceRootName);
        Assert.Equal(new System.Numerics.Vector3(RagdollController.BigHeadScale), pieces.LocalScale);
        // A skin put on later wears its head pieces at the same size.
        SkinHelper.ApplySkin(p, Corvane.Kerfuzz.Skins.Find("Chef"));
        // Lets a frame pass after the change of skin, before the new piece root is looked up.
        _host.RunFrame();
        // The old and new roots share a name, so the lookup also asks for a living object with a
        // "Puff" child, which marks the Chef's pieces.
        pieces = p.Head.Transform.Children.Single(c => c.SceneObject.Name == SkinHelper.PieceRootName && c.SceneObject.IsAlive && c.Children.Any(x => x.SceneObject.Name == "Puff"));
        Assert.Equal(new System.Numerics.Vector3(RagdollController.BigHeadScale), pieces.LocalScale);
    }

    [Fact]
    public void Copying_a_skin_takes_its_look_and_shop_state_and_leaves_the_rest()
    {
        var colour = new PlayerColor("GOLD", new Color(1f, 0.8f, 0.2f));
        var source = new MavrinPackages.Skin
        {
            id = 77, itemName = "Knight", color = new Color(0.1f, 0.2f, 0.3f), isCollected = true, isUsed = true, price = 250,
            PlayerColor = colour, model = "Viking", facePosition = new(0, 1, 2), faceRotation = new(10, 20, 30), skinForShop = true,
            hideFace = true, changeSkinColor = false,
        };
        source.icon = Corvane.Engine.UI.SpriteAtlas.Get("CoinUI");
        // hideFace and changeSkinColor start as the opposite of the source's values, so copying
        // either by mistake would be noticed.
        var target = new MavrinPackages.Skin { id = 1, itemName = "Default", hideFace = false, changeSkinColor = true };
        GlobalVariables.CopySkin(target, source);
        Assert.Equal((77, "Knight", source.color, true, true, 250d), (target.id, target.itemName, target.color, target.isCollected, target.isUsed, target.price));
        Assert.Same(colour, target.PlayerColor);
        Assert.Same(source.icon, target.icon);
        Assert.Equal(("Viking", source.facePosition, source.faceRotation, true), (target.model, target.facePosition, target.faceRotation, target.skinForShop));
        // Not part of the copy: the skin's own display choices.
        Assert.False(target.hideFace);
        Assert.True(target.changeSkinColor);
    }
}
