/*
 * Checks what packs give and take: rewards that hand over a skin and coins, and bundles that cost
 * a price and have a limited stock. Each test builds a small catalogue, registers it before
 * ShopKit.Start and keeps the same instances to read results from. Restarts go through
 * MetaTestEnv, except in the crash test, which stops the save checkpoint through the static
 * SaveCheckpoint.Stage hook and then lets SaveCheckpoint.OpenStores finish it.
 */
using Corvane.Engine;
using MavrinPackages;

namespace Corvane.Kerfuzz.Tests.Meta;

public sealed class PackTests : IDisposable
{
    readonly MetaTestEnv _env = new();

    public void Dispose()
    {
        // The hook is static, so one left behind by a failed assertion would go on cutting off
        // saves in later tests.
        SaveCheckpoint.Stage = null;
        _env.Dispose();
    }

    static Reward SkinAndCoins(int skinId) => new()
    {
        Name = "Skin and coins", id = 300, packName = "Skin and coins",
        contents = { new PackContent(skinId, 1), new PackContent(1, 50) },
    };

    /// One launch over a small catalogue: coins, two skins, a reward of skin 11 and 50 coins.
    (ItemManager Items, Currency Coins, Skin Skin, Reward Reward) LaunchWithReward()
    {
        var host = _env.Launch();
        var coins = ShopKit.Coins();
        var skin = ShopKit.Skin(11);
        var reward = SkinAndCoins(11);
        ShopKit.Register(coins, skin, ShopKit.Skin(12), reward);
        var (_, items, _, _) = ShopKit.Start(host);
        return (items, coins, skin, reward);
    }

    [Fact]
    public void A_reward_of_a_skin_and_50_coins_gives_both_and_announces_itself_once()
    {
        var (items, coins, skin, reward) = LaunchWithReward();
        double before = coins.currentAmount;
        int added = 0, ok = 0, relayed = 0;
        coins.OnCurrencyAdded += _ => added++;
        reward.onCollectSuccessful += _ => ok++;
        items.OnPackCollectSuccessful += _ => relayed++;

        Assert.True(reward.Collect());
        Assert.True(skin.IsCollected);
        Assert.Equal(before + 50, coins.currentAmount);
        Assert.Equal((1, 1, 1), (added, ok, relayed));
    }

    [Theory]
    [InlineData(SaveCheckpoint.StageJournalWritten)]
    [InlineData(SaveCheckpoint.StageMetaWritten)]
    public void A_reward_cut_short_after_its_journal_keeps_both_halves_after_a_restart(string killAt)
    {
        var (_, coins, _, reward) = LaunchWithReward();
        double before = coins.currentAmount;
        _env.Host!.RunFrame();
        bool killed = false;
        // Returning false stops the checkpoint at that stage. The |= keeps killed true from then
        // on, so any later stage gets false too, while stages before killAt get true and go ahead.
        SaveCheckpoint.Stage = stage => !(killed |= stage == killAt);
        reward.Collect();
        // No frame has run since Collect, so the checkpoint has to happen inside it.
        Assert.True(killed);
        SaveCheckpoint.Stage = null;
        // The process dies here; the next start finishes the checkpoint before anything reads the store.
        _env.Host!.Dispose();
        // The host was disposed without SendAppQuit, so no quit-time save helped: what was on the
        // disk at the kill must yield both the coins and the skin.
        SaveCheckpoint.OpenStores(_env.Folder, Path.Combine(_env.Folder, "prefs.json"));
        Assert.Equal(before + 50, BinaryPrefs.Default.GetClass<SavedCurrency>("1")!.value);
        Assert.True(BinaryPrefs.Default.GetClass<SavedSkin>("11")!.isCollected);
        Assert.False(File.Exists(Path.Combine(_env.Folder, SaveCheckpoint.JournalFileName)));
    }

    [Fact]
    public void A_bundle_of_stock_1_sells_once_pays_nothing_the_second_time_and_keeps_its_stock_across_a_restart()
    {
        Bundle Launch(out Currency coins)
        {
            var host = _env.Launch();
            coins = ShopKit.Coins(1000);
            var bundle = new Bundle { Name = "Gold bundle", id = 400, packName = "Gold bundle", maxAmount = 1, contents = { new PackContent(11, 1) } };
            bundle.payment = ShopKit.Price(coins, 300);
            ShopKit.Register(coins, ShopKit.Skin(11), bundle);
            ShopKit.Start(host);
            // The balance is put back to 1000 on both launches, so a lack of coins cannot explain
            // the refusal after the restart.
            coins.currentAmount = 1000;
            return bundle;
        }
        var bundle = Launch(out var coins);
        Assert.True(bundle.Collect());
        Assert.Equal((700d, 0), (coins.currentAmount, bundle.AmountAvailable));
        Assert.False(bundle.Collect());
        Assert.Equal(700d, coins.currentAmount);
        Assert.True(_env.Log.Contains("Couldn't buy the pack Gold bundle"));

        bundle = Launch(out coins);
        // Launch builds new objects, so this 1 comes from the saved data. currentAmount counts
        // sales: 1 sold out of a maxAmount of 1 leaves 0 available.
        Assert.Equal(1, bundle.currentAmount);
        Assert.False(bundle.Collect());
        Assert.Equal(1000d, coins.currentAmount);
    }

    [Fact]
    public void A_bundle_whose_price_is_not_covered_is_refused_and_sells_nothing()
    {
        var host = _env.Launch();
        var coins = ShopKit.Coins();
        var skin = ShopKit.Skin(11);
        var bundle = new Bundle { Name = "Dear bundle", id = 400, maxAmount = 3, contents = { new PackContent(11, 1) }, payment = ShopKit.Price(coins, 300) };
        ShopKit.Register(coins, skin, bundle);
        ShopKit.Start(host);
        // One coin short of 300 with a stock of 3, so the price is what causes the refusal. The
        // coins, the stock, the skin and the purchase count must all stay as they were.
        coins.currentAmount = 299;
        Assert.False(bundle.Collect());
        Assert.Equal((299d, 0, false), (coins.currentAmount, bundle.currentAmount, skin.isCollected));
        Assert.Equal(0, ((PaymentCurrency)bundle.payment!).NumberOfPurchaseDone);
    }
}
