/*
 * Checks the game's shipped content and how the loader treats faulty content. The first test
 * starts the shop through ShopKit and compares skins, pages, prices and reward packs with fixed
 * numbers, so a deliberate change to the shipped data has to be repeated here. The second writes
 * small JSON files, passes them to DataCatalogue.Register and checks both the logged message and
 * the number of entries that still load.
 */
using Corvane.Engine;
using MavrinPackages;

namespace Corvane.Kerfuzz.Tests.Meta;

public class CatalogueTests
{
    [Fact]
    public void The_shipped_catalogue_has_twenty_skins_of_their_own_looks_and_the_shop_of_four_pages()
    {
        using var env = new MetaTestEnv();
        var (shop, items, skins, _) = ShopKit.Start(env.Launch());
        Assert.Equal(0, env.Log.Lines.Count(l => l.Level == LogLevel.Error));
        var all = skins.GetSkins();
        Assert.Equal(20, all.Count);
        // Each skin wears a look of its own name; the ids are save keys, unique across items and packs.
        Assert.All(all, s => Assert.Equal(s.ModelName, Corvane.Kerfuzz.Skins.For(s).name));
        Assert.Equal(20, all.Select(s => Corvane.Kerfuzz.Skins.For(s)).Distinct().Count());
        var ids = items.GetItems().Select(i => i.id).Concat(items.GetPacks().Select(p => p.id)).ToList();
        Assert.Equal(ids.Count, ids.Distinct().Count());
        Assert.Equal(new[] { "Classic" }, all.Where(s => s.unlockAtStart).Select(s => s.itemName));
        Assert.Same(all[0], shop.GetUsedSkin());

        var data = shop.shopData!;
        Assert.Equal((2u, 3u, 150d, 150d), (data.line, data.column, data.RVBonusValue, data.ABTestRVBonusValue));
        Assert.Same(CurrencyManager.Instance!.MainCurrency, data.RVBonusCurrency);
        var main = Assert.Single(data.categories);
        Assert.Equal("SKINS", main.title);
        Assert.NotNull(main.colorsData);
        var pages = main.SkinPages.ToList();
        // The page counts add up to 19 while the catalogue has 20 skins, so at least one skin is
        // on no page.
        Assert.Equal(new[] { ("STARTER", 6), ("LEGENDS", 6), ("CHEST ROOM", 5), ("VIDEO", 2) }, pages.Select(p => (p.title, p.skins.Count)));
        Assert.IsType<PaymentRV>(pages[3].payment);
        Assert.Equal("Classic", pages[0].skins[0].itemName);
        var starter = Assert.IsType<PaymentCurrency>(pages[0].payment);
        // The price rises by a fixed 125 per step: 250, 375, 500. A compounding factor of 1.5
        // would also give 375, but then 562.5, so the third value tells the two apart.
        Assert.Equal(new[] { 250f, 375f, 500f }, new[] { 0, 1, 2 }.Select(starter.GetPrice));
        var legends = Assert.IsType<PaymentCurrency>(pages[1].payment);
        Assert.Equal((1000d, 1.25f), (legends.cost, legends.costMultiplier));
        Assert.Equal("Collect in Chest Room", Assert.IsType<PaymentChestRoom>(pages[2].payment).message);

        // Reward packs for the modules: coins from 25 to 500, and a locked chest-room skin with 500 coins behind it.
        var coinPacks = items.GetPacks(p => p is Reward && p is not RewardSubcategories && p.contents.All(c => c.id == 1)).Select(p => p.contents.Sum(c => c.amount)).ToList();
        Assert.Contains(25, coinPacks);
        Assert.Contains(500, coinPacks);
        var offer = Assert.IsType<RewardSubcategories>(items.GetPack(220));
        Assert.Equal(new[] { pages[2].id }, offer.subCategoriesSkin);
        Assert.Equal(new[] { new PackContent(1, 500) }, offer.fallbackRewardForced!.contents);
        ShopKit.UntilShopReady(env.Host!, shop);
        // The offer names a page rather than a skin. Its content is looked at once the shop is
        // ready, and has to be a single skin from that page.
        Assert.Contains(pages[2].skins, s => s.id == Assert.Single(offer.contents).id);
    }

    /// <summary>
    /// The last number is how many entries must survive. With a repeated id the first entry stays
    /// and the second is dropped, giving 1. An unknown skin costs the page just that link, so shop,
    /// category and page still make 3, and a pack with an unknown fallback still counts as 1.
    /// </summary>
    [Theory]
    [InlineData("repeated id", """{ "skins": [ { "Name": "A", "id": 5 }, { "Name": "B", "id": 5 } ] }""", "has the id 5 of another entry", 1)]
    [InlineData("unknown pack item", """{ "rewards": [ { "Name": "R", "id": 7, "contents": [ { "id": 99, "amount": 1 } ] } ] }""", "holds unknown item ids 99", 0)]
    [InlineData("payment without a GUID", """{ "chestRoomPayments": [ { "Name": "P", "id": "chest" } ] }""", "needs an id of its own in GUID form", 0)]
    [InlineData("page of an unknown skin", """{ "shop": { "categories": [ { "Name": "C", "pages": [ { "Name": "P", "skins": [ 42 ] } ] } ] } }""", "lists the skin 42", 3)]
    [InlineData("unknown fallback", """{ "rewardSubcategories": [ { "Name": "S", "id": 8, "fallbackReward": 9 } ] }""", "names the fallback reward 9", 1)]
    public void A_bad_entry_is_named_and_left_out_and_the_rest_still_loads(string what, string json, string message, int registered)
    {
        using var env = new MetaTestEnv();
        env.Launch();
        string path = Path.Combine(env.Folder, what.Replace(' ', '-') + ".json");
        File.WriteAllText(path, json);
        Assert.Equal(registered, DataCatalogue.Register(path));
        // On failure the whole log is printed, which shows the message that was given instead.
        Assert.True(env.Log.Contains(message), string.Join("\n", env.Log.Messages));
    }
}
