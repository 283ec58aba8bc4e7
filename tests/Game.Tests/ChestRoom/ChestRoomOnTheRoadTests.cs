using Corvane.Engine;
using Corvane.Engine.Input;
using Corvane.Engine.Rendering;
using Corvane.Engine.Storage;
using Corvane.Internal;
using MavrinPackages;
using MavrinPackages.Tech.ChestRoom;
using MavrinPackages.Tech.RVModules;
using Corvane.Kerfuzz.Tests.Identities;
using LevelController = Corvane.Kerfuzz.GameManager;

namespace Corvane.Kerfuzz.Tests.ChestRoom;

/// Keys and the chest room on the real road: boot chain, service scene, forwarding, the main game scene at a saved
/// level; keys picked up in the level, the coin claim opening the room, a visit of nine chests, restarts on the same
/// data folder.
public sealed class ChestRoomOnTheRoadTests : IDisposable
{
    readonly LaunchFolder _folder = new();
    readonly LaunchOptions _options = LaunchOptions.Current;
    EngineHost? _host;

    public void Dispose()
    {
        _host?.Dispose();
        BinaryPrefs.ResetDefault();
        LaunchOptions.Current = _options;
        _folder.Dispose();
    }

    EngineHost Host => _host!;
    static InterfaceTree Tree => InterfaceTree.Current!;
    static ChestRoomKeysManager Keys => ChestRoomKeysManager.Instance!;
    static Currency Wallet => CurrencyManager.Instance!.MainCurrency!;
    const string LevelKey = "GlobalPlayerPrefsInt_CurrentLevel";

    /// One launch of the game on the test's data folder (stores opened from the disk), into the saved level's home
    /// screen; keys already held are written first when asked.
    LevelController Launch(int level = 0, int keys = -1)
    {
        _host?.Dispose();
        _host = new EngineHost();
        LaunchOptions.Current = new LaunchOptions { DataDir = _folder.Dir, Dev = true };
        SaveCheckpoint.OpenStores(_folder.Dir, _folder.StorePath);
        if (level > 0) KeyValueStore.Default.SetInt(LevelKey, level);
        if (keys >= 0) KeyValueStore.Default.SetInt(ChestRoomKeysManager.TOTAL_COLLECTED_KEY, keys);
        var gm = GameRoad.Boot(_host);
        Assert.True(_host.RunUntil(() => CurrencyManager.Instance is { IsInitialized: true } && Shop.Instance is { IsInitialized: true }, 600));
        if (Tree.newItemController is { IsAlive: true, IsVisible: true }) { Tree.newItemView.Close(); _host.RunSeconds(1); }
        return gm;
    }

    static int StoredKeys(string storePath) => new KeyValueStore(storePath).GetInt(ChestRoomKeysManager.TOTAL_COLLECTED_KEY, -1);

    /// The key of the level moved onto the player's body, as the player walking into it.
    void WalkIntoKey(LevelController gm, KeyCollectable key)
    {
        var body = gm.player!.Ragdoll_RB[0]!;
        key.Transform.Position = body.Transform.Position;
        Host.RunFrames(6);
    }

    [Fact]
    public void A_fresh_install_lays_the_first_key_in_level_3_and_walking_into_it_counts_one_key_once_with_the_pop_up_lit()
    {
        var gm = Launch(level: 2);
        Assert.Null(gm.level!.key);
        Assert.Empty(SceneObject.FindObjectsOfType<KeyCollectable>());

        gm = Launch(level: 3);
        var key = SceneObject.FindObjectOfType<KeyCollectable>();
        Assert.NotNull(key);
        Assert.Same(key!.SceneObject, gm.level!.key);
        Assert.Equal(0, Keys.CurrentKeys);

        WalkIntoKey(gm, key);
        Assert.True(key.isCollected);
        Assert.Equal(1, Keys.CurrentKeys);
        Assert.Equal(2, Keys.LastCollectedKeyLevel);
        // Both values are on disk already.
        Assert.Equal(1, StoredKeys(_folder.StorePath));
        Assert.True(Tree.keyPopUp!.IsShowing);
        Host.RunSeconds(0.4f);
        Assert.Equal(1, Tree.keyPopUp.LitIcons);
        Assert.Equal(Color.White, Tree.keyPopUp.m_KeyIcons[0].m_KeyIcon!.Color);
        Assert.Equal(new Color(0f, 0f, 0f, 1f), Tree.keyPopUp.m_KeyIcons[1].m_KeyIcon!.Color);
        Host.RunSeconds(2f);
        Assert.False(Tree.keyPopUp.IsShowing);

        // Walking into it again adds nothing.
        key.Transform.Position += new System.Numerics.Vector3(30, 0, 0);
        Host.RunFrames(3);
        WalkIntoKey(gm, key);
        Assert.Equal(1, Keys.CurrentKeys);

        // The next key waits two levels; the frequency switch at level 20 with the last key at 15 waits four.
        Assert.False(Keys.ShouldSpawnKey(3));
        Assert.True(Keys.ShouldSpawnKey(4));
        Keys.ComputeKeyCollected(15);
        ABTestHandler.instance!.KEY_CHESTTOOM_FREQ = true;
        FrameworkAssets.Current.currentLevel.overrideLevel = 20;
        Assert.False(Keys.ShouldSpawnKey(18));
        Assert.True(Keys.ShouldSpawnKey(19));
    }

    [Fact]
    public void A_fourth_key_lights_three_icons_two_keys_open_nothing_and_without_a_room_the_keys_are_kept()
    {
        Launch(level: 2, keys: 2);
        Assert.False(Keys.TryOpenChestRoom());
        Assert.Equal(2, Keys.CurrentKeys);
        Assert.False(Tree.rewardModules!.IsShowing);

        Keys.GrantKeys(2);
        Host.RunSeconds(1f);
        Assert.Equal(4, Keys.CurrentKeys);
        Assert.Equal(3, Tree.keyPopUp!.LitIcons);

        // No room on the host: no success, the keys stay.
        var host = Tree.rewardModules!;
        var room = Tree.chestRoom!;
        host.rvModules.Remove(room);
        Assert.False(Keys.TryOpenChestRoom());
        Assert.Equal(4, StoredKeys(_folder.StorePath));
        host.rvModules.Add(room);
        Assert.True(Keys.TryOpenChestRoom());
        Assert.Equal(0, Keys.CurrentKeys);
        Assert.Equal(0, StoredKeys(_folder.StorePath));
        Assert.True(room.SceneObject.ActiveInHierarchy);
        Tree.rewardModules.Hide();

        // The developer's C grants three keys at once.
        Host.TapKey(Key.C);
        Assert.Equal(3, Keys.CurrentKeys);
        Assert.Equal(3, StoredKeys(_folder.StorePath));
    }

    [Fact]
    public void The_auto_pilot_plays_the_chest_room_through_to_the_next_level()
    {
        var gm = Launch(level: 2, keys: 3);
        WinWithCoins(gm);
        AutoPilot.Create();
        var room = Tree.chestRoom!;
        Assert.True(Host.RunUntil(() => room.SceneObject.ActiveInHierarchy, 60 * 20), "the claim did not open the chest room");
        Assert.True(Host.RunUntil(() => room.chestArea!.chests.Count(c => c.isOpen) >= 3, 60 * 20), "the pilot opened no chests");
        Assert.True(Host.RunUntil(() => SceneObject.FindObjectOfType<LevelController>() is { } g && g != gm, 60 * 120), "the pilot never left the room");
        Assert.Equal(3, FrameworkAssets.Current.currentLevel.currentLevel);
    }

    /// Plays, picks up a few coins (so the won level's panel offers their claim) and wins with the developer's W.
    void WinWithCoins(LevelController gm)
    {
        InterfaceWiring.RequestStart(Tree);
        Assert.True(Host.RunUntil(() => gm.gameHasStarted, 600));
        for (int i = 0; i < 5; i++) RewardManager.DOCollectCoin();
        Host.TapKey(Key.W);
    }

    /// Taps the chest and waits for its reward to be handed out; the picked reward.
    int OpenChest(MavrinPackages.Tech.ChestRoom.ChestRoom room, Chest chest)
    {
        chest.button!.OnClick.Invoke();
        Assert.False(room.canUse);
        Assert.True(Host.RunUntil(() => room.canUse, 600), "the chest never handed out its reward");
        Assert.True(chest.isOpen);
        return room.rewardsId[0];
    }

    [Fact]
    public void Three_keys_open_the_room_after_the_claim_nine_chests_pay_once_each_with_two_video_refills_and_CONTINUE_plays_the_next_level_with_everything_kept()
    {
        var gm = Launch(level: 2, keys: 3);
        var cards = new HeldCards();
        MavrinSdk.Presenter = cards;
        Assert.True(Host.RunUntil(() => MavrinSdk.IsRewardedVideoAvailable, 600));
        WinWithCoins(gm);
        Assert.True(Host.RunUntil(() => Tree.success.container!.IsShown, 600));
        Assert.True(Host.RunUntil(() => Tree.claim.SceneObject.ActiveInHierarchy, 600), "a won level with coins shows no claim");
        Tree.claim.OnClickedClaim();
        var host = Tree.rewardModules!;
        var room = Tree.chestRoom!;
        Assert.True(Host.RunUntil(() => host.IsShowing && room.SceneObject.ActiveInHierarchy, 60 * 10), "the claim did not open the chest room");
        // The room's opaque backdrop hides the level, so the level is not drawn behind it.
        Assert.True(RenderWorld.Current.ScreenCovered);
        Assert.Equal(0, StoredKeys(_folder.StorePath));
        Assert.Equal(9, room.chestArea!.chests.Count);
        Assert.Equal(3, room.keyArea!.EnabledKeys);
        // The chests giggle in a wave.
        Host.RunSeconds(2.5f);
        Assert.All(room.chestArea.chests.Take(3), c => Assert.True(c.chestVisual!.Giggles >= 1));

        var picked = new List<int>();
        double coinsBefore = Wallet.currentAmount;
        int expectedCoins = 0;
        for (int i = 0; i < 9; i++)
        {
            if (i is 3 or 6)
            {
                Assert.True(Tree.chestRoomVideo!.SceneObject.ActiveSelf, "no video offered with the keys gone");
                // A tap without keys does nothing.
                var closed = room.chestArea.chests.First(c => !c.isOpen);
                closed.button!.OnClick.Invoke();
                Assert.False(closed.isOpen);
                Tree.chestRoomVideo.OnTouchClick();
                cards.Open[^1](SponsorCardResult.RanToEnd);
                Assert.Equal(3, room.keyArea.EnabledKeys);
                Assert.Equal(3, room.keyArea.keys.Count);
                Assert.False(Tree.chestRoomVideo.SceneObject.ActiveSelf);
            }
            int id = OpenChest(room, room.chestArea.chests[i]);
            picked.Add(id);
            var pack = ItemManager.Instance!.GetPack(id)!;
            if (pack.contents.Count == 1 && pack.contents[0].id == 1) expectedCoins += pack.contents[0].amount;
            if (Tree.itemClaimer is { } claimer && claimer.visuals!.ActiveSelf) Tree.itemClaim!.OnTouchClick();
            if (i == 0)
            {
                // A kill right after the first reveal: the disk holds the reward and no key.
                var disk = new BinaryPrefs(_folder.Dir);
                double onDisk = disk.GetClass<SavedCurrency>(Wallet.SaveKey)?.value ?? double.NaN;
                Assert.Equal(Wallet.currentAmount, onDisk);
                Assert.Equal(0, StoredKeys(_folder.StorePath));
            }
        }
        Assert.Equal(9, picked.Distinct().Count());
        Assert.Equal(coinsBefore + expectedCoins, Wallet.currentAmount);
        Assert.True(Tree.chestRoomContinue!.SceneObject.ActiveSelf);
        Assert.False(Tree.chestRoomVideo!.SceneObject.ActiveSelf);

        double balance = Wallet.currentAmount;
        Tree.chestRoomContinue.OnTouchClick();
        Assert.False(host.IsShowing);
        Assert.False(RenderWorld.Current.ScreenCovered);
        Assert.Empty(room.chestArea.chests);
        Assert.True(Host.RunUntil(() => SceneObject.FindObjectOfType<LevelController>() is { } g && g != gm, 60 * 20), "CONTINUE did not start the next level");
        Assert.Equal(3, FrameworkAssets.Current.currentLevel.currentLevel);

        // A restart keeps the coins, and a new visit re-lights the three keys without making new ones.
        Launch();
        Assert.Equal(balance, Wallet.currentAmount);
        Assert.True(Tree.rewardModules!.Show(ChestRoomKeysManager.ChestRoomModuleName, "test"));
        Assert.Equal(3, Tree.chestRoom!.keyArea!.keys.Count);
        Assert.True(Tree.chestRoom.keyArea.EnabledKeys == 3);
        Assert.Equal(9, Tree.chestRoom.chestArea!.chests.Count);
    }
}
