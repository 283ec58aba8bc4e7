/*
 * Plays the capsule level through the boot scene with simulated keys and pointer input, then
 * checks scene objects, shared assets and the saved store. Apart from the direct-open test, each
 * test calls Boot to get the running level manager. TakeTheLevelEndChoice presses a button on the
 * end panel that appears, and NextLevel waits for a manager other than the old one, which is the
 * sign of a reload. That order matters, because the end choice is what sets off the reload. Launch
 * options and the default store are process-wide, so the constructor replaces them and Dispose
 * puts them back.
 */
using Corvane.Engine;
using Corvane.Engine.Input;
using Corvane.Engine.Storage;
using Corvane.Internal;
using MavrinPackages;

namespace Corvane.Kerfuzz.Tests.GameManager;

/// The boot road into the placeholder level, then the dev keys through the real level life cycle.
public sealed class CapsuleLevelSceneTests : IDisposable
{
    readonly EngineHost _host = new();
    readonly string _dir = Path.Combine(Path.GetTempPath(), "kerfuzz-level-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the options from before
    /// the test's own are set.
    /// </summary>
    readonly LaunchOptions _savedOptions = LaunchOptions.Current;
    string StorePath => Path.Combine(_dir, "store.json");

    public CapsuleLevelSceneTests()
    {
        Directory.CreateDirectory(_dir);
        LaunchOptions.Current = new LaunchOptions { DataDir = _dir, Dev = true };
        // The game saves into this file, which Saved later reads back from disk.
        KeyValueStore.Default = new KeyValueStore(StorePath);
        // The capsule level is no longer in the build list; it is still a scene, tested in its place.
        BootChain.Register(CapsuleLevelScene.Build);
    }

    public void Dispose()
    {
        // The directory goes last, after the host and the default store that work on its files;
        // the true flag is needed because a directory with content can't be deleted without it.
        LaunchOptions.Current = _savedOptions;
        _host.Dispose();
        KeyValueStore.ResetDefault();
        Directory.Delete(_dir, true);
    }

    CapsuleGameManager Boot()
    {
        SceneManager.Load(GameScenes.Boot);
        // While no scene is active the comparison with null is false, so the wait goes on. The
        // assertion makes a stuck boot fail here and not later on a missing manager.
        Assert.True(_host.RunUntil(() => SceneManager.ActiveScene?.BuildIndex == BootChain.MainIndex, 2000));
        _host.RunFrames(2);
        return SceneObject.FindObjectOfType<CapsuleGameManager>()!;
    }

    /// <summary>
    /// Gives null when the old manager is still the one found at the limit, or when there is none.
    /// The result of RunUntil is not checked here, so callers must treat null as "no reload
    /// happened".
    /// </summary>
    CapsuleGameManager? NextLevel(CapsuleGameManager old)
    {
        // The pattern also passes over the moments when no manager exists between two scenes.
        _host.RunUntil(() => SceneObject.FindObjectOfType<CapsuleGameManager>() is { } g && g != old, 60 * 20);
        _host.RunFrames(2);
        var gm = SceneObject.FindObjectOfType<CapsuleGameManager>();
        return gm == old ? null : gm;
    }

    /// The end panels drive the reload: claim the coins after a win, take the next try after a loss.
    void TakeTheLevelEndChoice()
    {
        var tree = InterfaceTree.Current!;
        Assert.True(_host.RunUntil(() => tree.success.container!.IsShown || tree.gameOver.container!.IsShown, 60 * 10));
        // A win with coins offers the claim box; without coins, the next-level button.
        if (!tree.success.container!.IsShown) tree.gameOverNext.OnClicked();
        else if (tree.claim.SceneObject.ActiveInHierarchy && !tree.claim.claiming) tree.claim.OnClickedClaim();
        else tree.successNext.OnClicked();
    }

    /// <summary>
    /// Opens a second store on the file, so the number comes from disk and not from the memory of
    /// the running game.
    /// </summary>
    static int Saved(string path, string key) => new KeyValueStore(path).GetInt(key);

    [Fact]
    public void W_wins_through_the_fade_and_the_interstitial_and_the_next_level_is_saved()
    {
        var gm = Boot();
        Assert.Equal(1, gm.currentLevel);
        // The card is looked up before it opens, hence the search through inactive objects.
        var card = SceneObject.FindObjectOfType<SponsorPresenter>(includeInactive: true)!;
        var palettes = GameSceneAssets.Current.palettes;
        var ground = SceneObject.Find("Ground")!.GetComponent<Corvane.Engine.Rendering.MeshRenderer>()!;
        Assert.Equal(palettes.GetColor(1, "ground_color"), ground.SharedMaterial!.Color);

        _host.TapKey(Key.W);
        _host.RunFrames(3);
        Assert.False(gm.gameHasStarted);
        TakeTheLevelEndChoice();
        Assert.True(_host.RunUntil(() => card.IsCardOpen, 600));
        Assert.True(FadeManager.instance!.canvasHidder.Alpha > 0.99f);   // the cover hides the swap

        var next = NextLevel(gm);
        Assert.NotNull(next);
        Assert.Equal(2, next!.currentLevel);
        // The key is a fixed prefix plus the name of the saved asset. One win on a fresh store
        // gives level 1 + 1 = 2, ratio 1 and lose counter 0 - 1 = -1.
        Assert.Equal(2, Saved(StorePath, "GlobalPlayerPrefsInt_CurrentLevel"));
        Assert.Equal(1, Saved(StorePath, "GlobalPlayerPrefsInt_WinLoseRatio"));
        Assert.Equal(-1, Saved(StorePath, "GlobalPlayerPrefsInt_countTotalLoseCurrentLevel"));
        _host.RunSeconds(8);
        Assert.False(card.IsCardOpen);                                    // the card closed by itself
        Assert.False(FadeManager.instance.canvasHidder.Active);         // and the new level faded in

        // The second level plays and ends the same way.
        InterfaceWiring.RequestStart(InterfaceTree.Current!);
        _host.RunFrames(30);
        Assert.True(next.gameHasStarted);
        _host.TapKey(Key.W);
        TakeTheLevelEndChoice();
        Assert.Equal(3, NextLevel(next)!.currentLevel);
    }

    [Fact]
    public void L_loses_with_a_white_flash_and_replays_the_same_level()
    {
        var gm = Boot();
        _host.TapKey(Key.L);
        _host.RunFrames(2);
        Assert.Equal(new Color(1f, 1f, 1f, 1f), FadeManager.instance!.canvasHidder.Color);
        _host.TapKey(Key.W);   // too late: the level has ended
        TakeTheLevelEndChoice();
        var next = NextLevel(gm);
        Assert.NotNull(next);
        // A loss keeps level 1, raises the lose counter from 0 to 1 and takes the ratio to -1, the
        // mirror image of a win.
        Assert.Equal(1, next!.currentLevel);
        Assert.Equal(1, Saved(StorePath, "GlobalPlayerPrefsInt_countTotalLoseCurrentLevel"));
        Assert.Equal(-1, Saved(StorePath, "GlobalPlayerPrefsInt_WinLoseRatio"));
    }

    [Fact]
    public void A_drag_starts_play_and_moves_the_capsule_over_the_coins()
    {
        var gm = Boot();
        var player = SceneObject.Find("Player")!.Transform;
        var start = player.Position;
        _host.PointerDown(new System.Numerics.Vector2(640, 500));
        _host.RunFrames(2);
        // Moves the pointer 10 units a frame, from x = 640 to 930, with y unchanged so that the
        // drag is purely sideways.
        for (int i = 0; i < 30; i++)
        {
            _host.PointerMove(new System.Numerics.Vector2(640 + i * 10, 500));
            _host.RunFrame();
        }
        _host.RunFrames(30);
        _host.PointerUp();
        _host.RunFrame();
        Assert.True(gm.gameHasStarted);
        Assert.True(player.Position.X > start.X + 1f, $"moved to {player.Position}");
        // The drag may push the player as far as the arena edge but not past it; 1e-3 allows for
        // float rounding.
        Assert.True(player.Position.X <= CapsuleLevelScene.Arena.X + 1e-3f);
    }

    [Fact]
    public void Touching_a_coin_collects_it_once_with_a_congratulation_and_a_point()
    {
        var gm = Boot();
        InterfaceWiring.RequestStart(InterfaceTree.Current!);
        var player = SceneObject.Find("Player")!.Transform;
        var coin = SceneObject.FindObjectsOfType<Coin3D>().First(c => c.SceneObject.ActiveInHierarchy);
        var at = coin.Transform.Position;
        // Puts the player on the coin's x and z and leaves it there for three frames, so a score
        // of exactly 1 shows that staying in contact doesn't count again.
        player.Position = new System.Numerics.Vector3(at.X, 0, at.Z);
        _host.RunFrames(3);
        Assert.False(coin.SceneObject.ActiveInHierarchy);
        Assert.Equal(1, GameSceneAssets.Current.score.value);
        var menu = IMenuManager.instance!;
        Assert.Equal("+1$", menu.textComboCount!.Value);
        Assert.True(menu.textComboCount.SceneObject.ActiveInHierarchy);
        Assert.Contains(SceneObject.FindObjectsOfType<ITextScoreInGame>(), t => t.text!.Value == "+1");
    }

    [Fact]
    public void On_an_old_device_a_slow_level_lowers_the_render_scale_from_the_next_level_on()
    {
        // Must be set before Boot, since the game reads it while starting.
        LaunchOptions.Current.OldDevice = true;
        var gm = Boot();
        _host.RunFrames(10);
        Assert.True(GameSceneAssets.Current.isOldDevice.value);
        // The first level of a launch may start before the device is known: play from the second.
        _host.TapKey(Key.W);
        TakeTheLevelEndChoice();
        gm = NextLevel(gm)!;
        _host.RunFrames(10);
        var settings = Corvane.Engine.Rendering.RenderWorld.Current.Settings;
        // Baseline: the scale is still full before the slow frames, so the later drop comes from
        // them.
        Assert.Equal(1f, settings.RenderScale);
        InterfaceWiring.RequestStart(InterfaceTree.Current!);
        for (int i = 0; i < 20 * 8; i++) _host.RunFrame(1.0 / 20);   // 8 s at 20 fps
        var resolution = SceneObject.FindObjectOfType<DynamicResolution>()!;
        Assert.True(resolution.currentheight < resolution.originalheight, $"{resolution.currentheight} of {resolution.originalheight}");
        Assert.Equal(1f, settings.RenderScale);                      // chosen, but not in the middle of a level
        _host.TapKey(Key.W);
        TakeTheLevelEndChoice();
        Assert.NotNull(NextLevel(gm));
        _host.RunFrames(10);
        Assert.Equal(DynamicResolution.RenderScale, settings.RenderScale, 3);
        // Equality alone would also hold if both values had stayed at 1, so this proves that the
        // scale really dropped.
        Assert.True(settings.RenderScale < 0.99f);
    }

    [Fact]
    public void Opening_the_game_scene_directly_goes_back_to_the_boot_scene()
    {
        SceneManager.LoadBuilt("game", CapsuleLevelScene.Build);
        _host.RunFrames(3);
        Assert.Equal(GameScenes.Boot, SceneManager.ActiveScene!.BuildIndex);
        Assert.True(_host.RunUntil(() => SceneManager.ActiveScene?.BuildIndex == BootChain.MainIndex, 2000));
        _host.RunFrames(2);
        // The boot scene is entered after a game scene had already been opened, so this checks
        // that the detour leaves one fade service; inactive ones count too.
        Assert.Single(SceneObject.FindObjectsOfType<FadeManager>(includeInactive: true));
    }
}
