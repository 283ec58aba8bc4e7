/*
 * Boots the game into its main scene at a saved level and checks that purchases, offline pay and
 * the sound setting last beyond the run that made them. Launch replaces the engine host but
 * reopens the stores at the same paths in _env, so the second launch in a test starts from what
 * the first one saved. Tests press controls through Tap, which steps the current host, and read
 * results through the static Wallet and Tree; Launch therefore has to come first.
 */
using Corvane.Engine;
using Corvane.Engine.Input;
using Corvane.Engine.Storage;
using Corvane.Internal;
using Corvane.Kerfuzz.Tests.Upgrades;
using MavrinPackages;
using LevelController = Corvane.Kerfuzz.GameManager;

namespace Corvane.Kerfuzz.Tests.Road;

/// Upgrades, offline earnings and the sound switch on the real road: boot chain, service scene, forwarding, the main
/// game scene at a saved level 2; restarts on the same data folder.
public sealed class UpgradesOnTheRoadTests : IDisposable
{
    readonly GameTestEnv _env = new("upgrades", dev: true);
    /// <summary>
    /// Null until the first Launch; each later one disposes it and puts a new host here.
    /// </summary>
    EngineHost? _host;

    public void Dispose()
    {
        // The host goes before _env, whose folder and store path its stores were opened on.
        _host?.Dispose();
        BinaryPrefs.ResetDefault();
        _env.Dispose();
    }

    static Currency Wallet => CurrencyManager.Instance!.MainCurrency!;
    static InterfaceTree Tree => InterfaceTree.Current!;

    /// One launch: a fresh engine run whose stores open from the disk as the game opens them.
    LevelController Launch(int savedLevel = 0)
    {
        _host?.Dispose();
        _host = new EngineHost();
        SaveCheckpoint.OpenStores(_env.Dir, _env.StorePath);
        // Written once the stores are open and before the boot scene loads. Zero leaves the saved
        // level as it is, which the relaunches rely on.
        if (savedLevel > 0) KeyValueStore.Default.SetInt("GlobalPlayerPrefsInt_CurrentLevel", savedLevel);
        GameScenes.RegisterAll();
        SceneManager.Load(GameScenes.Boot);
        Assert.True(_host.RunUntil(() => SceneManager.ActiveScene?.BuildIndex == BootChain.MainIndex, 2000));
        // Reaching the main scene is not enough to start tapping. The Instance check stands first
        // because Wallet dereferences Instance and would throw on null.
        Assert.True(_host.RunUntil(() => CurrencyManager.Instance is { IsInitialized: true } && Wallet is not null && Tree.upgrades.IsOffered, 600));
        _host.RunFrames(2);
        // A level that brings a new item kind presents it first; the player closes it, as on any home screen.
        if (Tree.newItemController is { IsAlive: true, IsVisible: true }) { Tree.newItemView.Close(); _host.RunSeconds(1); }
        return SceneObject.FindObjectOfType<LevelController>()!;
    }

    /// A press and release on the control, once nothing (the level's fade) lies over it.
    void Tap(Corvane.Engine.Component c)
    {
        // The point is worked out once, before the wait, so the control must not move until it is
        // pressed.
        var at = UpgradeKit.ScreenOf(c);
        Assert.True(_host!.RunUntil(() => Corvane.Engine.UI.UiModule.Current.Raycast(Corvane.Engine.UI.EventSystem.ToUiScreen(at)) is { } hit
            && (hit.SceneObject == c.SceneObject || hit.Transform.IsChildOf(c.Transform)), 60 * 5), $"nothing to tap at {c.SceneObject.Name}");
        // Press and release fall in separate frames, and the last frame runs before the caller
        // checks the outcome.
        _host.PointerDown(at);
        _host.RunFrame();
        _host.PointerUp();
        _host.RunFrame();
    }

    UpgradeButton Button(string name) => Tree.upgradeButtons.Single(b => b.NAME!.value == name);
    /// <summary>
    /// The two lists run in parallel: a button and its click control share an index.
    /// </summary>
    Corvane.Engine.UI.Button ClickOf(string name) => Tree.upgradeButtonClicks[Tree.upgradeButtons.IndexOf(Button(name))];

    (double Wallet, int Level) OnDisk(string upgrade) =>
        (new BinaryPrefs(_env.Dir).GetClass<SavedCurrency>(Wallet.SaveKey)?.value ?? double.NaN,
         new KeyValueStore(_env.StorePath).GetInt("GlobalPlayerPrefsInt_" + upgrade, 0));

    [Fact]
    public void At_level_two_buying_force_saves_wallet_and_level_together_cheers_zooms_and_strengthens_the_next_fight()
    {
        var gm = Launch(savedLevel: 2);
        var force = Button("FORCE");
        // The label is one ahead of the stored level: nothing bought reads LVL 1, and after the
        // purchase the disk holds 1 while the label says LVL 2.
        Assert.Equal(("<sprite name=\"CoinUI\">50", "LVL 1"), (force.textPrice!.Value, force.textLevel!.Value));
        double before = Wallet.currentAmount;
        var rig = gm.cameraParent!;
        var scale = rig.Transform.LocalScale;

        Tap(ClickOf("FORCE"));
        // A kill in this very frame: the disk already holds both halves of the purchase.
        Assert.Equal((before - 50, 1), OnDisk("FORCE"));
        // Looks in mid-cheer, while the upgrades are hidden and the rig is still scaled down; both
        // are back by the next wait.
        _host!.RunSeconds(0.4f);
        Assert.False(Tree.upgrades.IsOffered);
        Assert.True(rig.Transform.LocalScale.X < scale.X * 0.9f);
        var player = (PlayerThrower)gm.player!;
        Assert.Equal("armsup", player.currentAnimation);
        Assert.True(player.GetComponentInChildren<FaceExpression>(true)!.isPlaying);
        Assert.Contains(PerfectMessages.perfectMessages, w => string.Equals(w, Tree.menu.textComboCount!.Value, StringComparison.OrdinalIgnoreCase));
        Assert.Equal(1f, CvPoolManager.instance!.forceRatio);

        Assert.True(_host.RunUntil(() => Tree.upgrades.IsOffered, 60 * 3));
        Assert.Equal(scale, rig.Transform.LocalScale);
        Assert.Equal(("<sprite name=\"CoinUI\">70", "LVL 2"), (force.textPrice.Value, force.textLevel.Value));

        Tap(ClickOf("SPEED"));
        // 50 for force and 50 for speed: force's rise to 70 leaves the price of speed alone.
        Assert.Equal((before - 100, 1), OnDisk("SPEED"));
        Assert.True(_host.RunUntil(() => Tree.upgrades.IsOffered, 60 * 3));

        // The fight reads the upgrades: blows 2 % stronger, walking 0.3 % faster, and the damage numbers grow with
        // the force level.
        InterfaceWiring.RequestStart(Tree);
        Assert.True(_host.RunUntil(() => gm.gameHasStarted, 600));
        Assert.Equal(1.02f, player.blowDamageFactor, 4);
        Assert.Equal(1.003f, player.walkSpeedFactor, 4);
        Assert.True(CvPoolManager.ShownDamage(50, CvPoolManager.instance.forceRatio) > CvPoolManager.ShownDamage(50, 0));
        Assert.False(Tree.upgrades.IsOffered);
    }

    [Fact]
    public void Three_hours_added_with_the_developer_key_are_paid_after_a_restart_at_offline_level_one()
    {
        Launch(savedLevel: 2);
        Tap(ClickOf("OFFLINE"));
        Assert.Equal(1, KeyValueStore.Default.GetInt("GlobalPlayerPrefsInt_OFFLINE"));
        // One hour a press; at offline level one, three hours come to 3 coins.
        for (int i = 0; i < 3; i++) _host!.TapKey(Key.O);
        _host!.Runtime.SendAppQuit();

        Launch();
        var popup = Tree.offlineEarnings;
        Assert.True(popup.IsShown);
        Assert.Equal(3, popup.totalCoinsEarned.value);
        // Read with the popup still open, so the 3 coins are not in it yet. The tap credits them
        // at once, the counter catches up when the animation ends, and the last check shows that
        // they were not paid twice.
        double before = Wallet.currentAmount;
        Tap(Tree.offlineClaimButton);
        Assert.Equal(before + 3, Wallet.currentAmount);
        Assert.True(_host!.RunUntil(() => !RewardManager.instance!.IsPlaying() && !popup.IsShown, 60 * 10));
        Assert.Equal((int)before + 3, Tree.counter.displayedCoins);
        Assert.Equal(before + 3, Wallet.currentAmount);
    }

    [Fact]
    public void The_sound_switch_of_the_settings_grid_survives_a_restart()
    {
        Launch(savedLevel: 2);
        // The switch starts off on a new data folder, so the single tap below turns it on.
        Assert.False(SoundManager.isActivate);
        Tap(Tree.gearButton);
        _host!.RunSeconds(0.5f);
        Tap(Tree.soundButton.SceneObject.GetComponentInChildren<Corvane.Engine.UI.Button>()!);
        Assert.True(SoundManager.isActivate);
        Assert.True(Tree.soundButton.isOn);

        Launch();
        Assert.True(SoundManager.isActivate);
        Assert.True(Tree.soundButton.isOn);
        Assert.True(Tree.soundButton.buttonIsOn!.ActiveSelf);
    }
}
