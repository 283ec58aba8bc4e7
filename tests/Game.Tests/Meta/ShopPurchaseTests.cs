/*
 * Runs purchases through the shop helper and checks the coins, the owned skins, the reported items
 * and the sequence of highlights that reveals a bought skin. Launch builds the catalogue, starts
 * the managers, waits for the shop and only then sets the balance and listens for collected items.
 * Payment and ownership are settled as soon as the request returns, while the reveal plays on over
 * later frames, so tests that look at highlights or waits first run the host until the helper
 * stops animating.
 */
using Corvane.Engine;
using MavrinPackages;
using MavrinPackages.Tool.MavrinTuneHelper;

namespace Corvane.Kerfuzz.Tests.Meta;

/// The purchase flow over small catalogues, without a screen: what it buys, what it pays and reports, the highlights.
public sealed class ShopPurchaseTests : IDisposable
{
    readonly MetaTestEnv _env = new();

    public void Dispose() => _env.Dispose();

    /// <summary>
    /// What a test needs after a launch; Items fills up in the order the helper reports, with
    /// spending as a negative amount.
    /// </summary>
    sealed record Flow(EngineHost Host, Shop Shop, ShopPurchaseHelper Helper, Currency Coins, List<(int Id, int Amount)> Items);

    /// <summary>
    /// The coins are created in here, so callers build their price with no currency and attach
    /// these coins afterwards, before asking for the purchase.
    /// </summary>
    Flow Launch(double balance, params SubCategoryData[] pages)
    {
        var host = _env.Launch();
        var coins = ShopKit.Coins();
        var data = ShopKit.Data(ShopKit.Category("SKINS", pages));
        // Only skin pages contribute skins, and pages without a payment are dropped from the
        // payments. Packs are not gathered, so a bundle page has to be registered by hand.
        var skins = pages.OfType<SubCategorySkinData>().SelectMany(p => p.skins).Cast<Asset>();
        ShopKit.Register(new Asset[] { coins }.Concat(skins).Concat(pages.Select(p => p.payment).OfType<Asset>()).Append(data).ToArray());
        var (shop, _, _, _) = ShopKit.Start(host);
        var helper = shop.SceneObject.AddComponent<ShopPurchaseHelper>();
        ShopKit.UntilShopReady(host, shop);
        // Set once the managers have started, so the test's balance is the last value written, and
        // before the listener is added, so it cannot show up among the reported items.
        coins.SetValue(balance);
        var items = new List<(int, int)>();
        helper.itemCollected += (id, pack, name, amount, module) => items.Add((id, amount));
        return new Flow(host, shop, helper, coins, items);
    }

    [Fact]
    public void With_one_locked_skin_only_the_bought_skin_is_highlighted_for_1500_ms_then_it_is_owned_and_worn()
    {
        // Skins 11 and 12 are owned, which leaves 13 as the only possible purchase and makes the
        // result certain despite the random pick.
        var skins = ShopKit.Skins(11, 3, collected: 2);
        var price = ShopKit.Price(null, 250, 1.5f);
        var f = Launch(400, ShopKit.Page("STARTER", price, skins));
        price.currency = f.Coins;
        f.Helper.OnPurchaseRequested(f.Shop.shopData!.MainCategory!.subCategories[0], price);
        // Read before another frame runs: the skin is already owned and worn, and the reveal is
        // only for show.
        Assert.True(skins[2].isCollected && skins[2].isUsed);
        Assert.True(f.Host.RunUntil(() => !f.Helper.IsAnimating, 60 * 10));
        Assert.Equal(new[] { skins[2] }, f.Helper.LastHighlights);
        Assert.Equal(new[] { 1500 }, f.Helper.LastWaits);
        // The currency's amount is reported spent before the skin is reported given.
        Assert.Equal(new[] { (1, -250), (13, 1) }, f.Items);
        // 400 - 250 = 150 was charged at the old price; the multiplier then applies to the next
        // purchase, 250 × 1.5 = 375.
        Assert.Equal(150, f.Coins.currentAmount);
        Assert.Equal(375, price.Price);
    }

    static List<Skin> HighlightQueue(List<Skin> candidates, Skin bought) => new ShopPurchaseHelper().HighlightQueue(candidates, bought);

    [Fact]
    public void With_three_locked_skins_21_to_26_highlights_run_none_twice_in_a_row_then_the_bought_skin()
    {
        _env.Launch();
        // The queue is random, so several are drawn. The last entry is the bought skin and is left
        // out of the count.
        for (int run = 0; run < 5; run++)
        {
            var skins = ShopKit.Skins(11, 3);
            var queue = HighlightQueue(skins.ToList(), skins[1]);
            Assert.InRange(queue.Count - 1, 21, 26);
            Assert.Same(skins[1], queue[^1]);
            // The loop stops before the final pair, since the bought skin may well follow a
            // highlight of itself.
            for (int i = 1; i < queue.Count - 1; i++) Assert.NotSame(queue[i - 1], queue[i]);
        }
    }

    [Fact]
    public void The_waits_grow_as_the_queue_empties_and_end_on_1500_ms()
    {
        var skins = ShopKit.Skins(11, 4);
        var price = ShopKit.Price(null, 100);
        var f = Launch(100, ShopKit.Page("STARTER", price, skins));
        price.currency = f.Coins;
        f.Helper.OnPurchaseRequested(f.Shop.shopData!.MainCategory!.subCategories[0], price);
        // A second request during the reveal is ignored: nothing more is paid.
        f.Helper.OnPurchaseRequested(f.Shop.shopData.MainCategory.subCategories[0], price);
        Assert.True(f.Host.RunUntil(() => !f.Helper.IsAnimating, 60 * 20));
        var waits = f.Helper.LastWaits;
        int n = waits.Count;
        // The wait is 1500 divided, in whole numbers, by the entries still to come, the current
        // one included. A queue of four would wait 375, 500, 750 and 1500.
        for (int i = 0; i < n; i++) Assert.Equal(1500 / (n - i), waits[i]);
        Assert.Equal(0, f.Coins.currentAmount);
        Assert.Single(skins, s => s.isCollected);
    }

    [Fact]
    public void Short_of_coins_nothing_is_paid_or_collected()
    {
        var skins = ShopKit.Skins(11, 3);
        var price = ShopKit.Price(null, 250);
        // One coin short of the price of 250, the closest balance that must still be refused.
        var f = Launch(249, ShopKit.Page("STARTER", price, skins));
        price.currency = f.Coins;
        f.Helper.OnPurchaseRequested(f.Shop.shopData!.MainCategory!.subCategories[0], price);
        Assert.True(_env.Log.Contains(ShopPurchaseHelper.CantBuyMessage));
        Assert.False(f.Helper.IsAnimating);
        Assert.Equal(249, f.Coins.currentAmount);
        Assert.All(skins, s => Assert.False(s.isCollected));
        Assert.Empty(f.Items);
        // The count feeds the price, so a refused purchase must not make the next one dearer.
        Assert.Equal(0, price.NumberOfPurchaseDone);
    }

    [Fact]
    public void The_transaction_report_gives_the_collected_count_before_the_purchase()
    {
        var skins = ShopKit.Skins(11, 3, collected: 1);
        var price = ShopKit.Price(null, 250);
        var f = Launch(1000, ShopKit.Page("STARTER", price, skins));
        price.currency = f.Coins;
        f.Helper.OnPurchaseRequested(f.Shop.shopData!.MainCategory!.subCategories[0], price);
        var report = Assert.Single(_env.Events(ShopPurchaseHelper.TransactionEvent));
        Assert.Contains(("type", "Skin"), report);
        Assert.Contains(("source", "CurrencyShop"), report);
        // One skin was owned beforehand and two are afterwards; "1" shows the count is taken
        // before the new skin is added.
        Assert.Contains(("balance", "1"), report);
    }

    [Fact]
    public void A_bundle_page_sells_through_the_bundle_and_reports_only_what_it_handed_out()
    {
        var host = _env.Launch();
        var coins = ShopKit.Coins();
        var gift = ShopKit.Skin(31);
        var price = ShopKit.Price(coins, 300);
        var bundle = new Bundle { Name = "Bundle", id = 401, maxAmount = 1, payment = price };
        bundle.contents.Add(new PackContent { id = 1, amount = 50 });
        bundle.contents.Add(new PackContent { id = 31, amount = 1 });
        // Nothing is registered under 999, so this entry hands out nothing and must be missing
        // from the reported items below.
        bundle.contents.Add(new PackContent { id = 999, amount = 1 });
        var page = new SubCategoryBundleData { Name = "BUNDLES", payment = price };
        page.bundles.Add(bundle);
        var data = ShopKit.Data(ShopKit.Category("SKINS", page));
        ShopKit.Register(coins, gift, price, bundle, data);
        var (shop, _, _, _) = ShopKit.Start(host);
        var helper = shop.SceneObject.AddComponent<ShopPurchaseHelper>();
        ShopKit.UntilShopReady(host, shop);
        coins.SetValue(500);
        var packs = new List<int>();
        var items = new List<(int Id, int Pack, int Amount)>();
        helper.packCollected += (id, name, module) => packs.Add(id);
        helper.itemCollected += (id, pack, name, amount, module) => items.Add((id, pack, amount));

        helper.OnPurchaseRequested(page, price);
        // 500 - 300 paid + 50 from the bundle's own contents = 250.
        Assert.Equal(250, coins.currentAmount);
        Assert.True(gift.isCollected);
        // The bundle allows a single sale, so one purchase uses up its stock.
        Assert.Equal(0, bundle.AmountAvailable);
        Assert.Equal(new[] { 401 }, packs);
        Assert.Equal(new[] { (1, 401, 50), (31, 401, 1) }, items);

        // Out of stock: the flow looks for a page to turn to and sells nothing.
        helper.OnPurchaseRequested(page, price);
        Assert.Equal(250, coins.currentAmount);
        Assert.Single(packs);
    }
}
