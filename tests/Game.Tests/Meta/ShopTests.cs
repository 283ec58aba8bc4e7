/*
 * Checks the shop's answers about skins (random picks, locked ones, counts, the one in use, the
 * free one) and the reward offer that draws on its pages. Launch registers a small catalogue and
 * starts the managers, but returns before the shop has finished its delayed start; tests that
 * depend on that moment call UntilShopReady themselves. Skins are shared objects, so a change made
 * through the shop or directly on a skin is seen by both sides. Where a result must be on disk, a
 * second store is opened on the same folder.
 */
using Corvane.Engine;
using MavrinPackages;

namespace Corvane.Kerfuzz.Tests.Meta;

public sealed class ShopTests : IDisposable
{
    readonly MetaTestEnv _env = new();

    public void Dispose() => _env.Dispose();

    /// Registers the catalogue (the coins, every skin of the pages, extra assets) and starts the managers.
    (Shop Shop, SkinManager Skins, Currency Coins) Launch(ShopData data, params Asset[] extra)
    {
        var host = _env.Launch();
        var coins = ShopKit.Coins();
        // A skin may sit on several pages but is registered once, hence the Distinct. The data
        // goes last, after what it refers to.
        var skins = data.categories.SelectMany(c => c.SkinPages).SelectMany(p => p.skins).Distinct().Cast<Asset>();
        ShopKit.Register(new Asset[] { coins }.Concat(skins).Concat(extra).Append(data).ToArray());
        var (shop, _, skinManager, _) = ShopKit.Start(host);
        return (shop, skinManager, coins);
    }

    /// <summary>
    /// The pick starts at a random place in the ring, so the start is read from the first entry and
    /// the rest must follow in order, wrapping at the end. For a ring of none, A, B and a count of
    /// 5 starting at B, that is B, none, A, B, none. The count must be above zero, since the first
    /// entry is read, and the ring must hold no skin twice, or the start is ambiguous.
    /// </summary>
    static void AssertRing(IReadOnlyList<Skin?> ring, IReadOnlyList<Skin?> got, int count)
    {
        Assert.Equal(count, got.Count);
        int start = ring.ToList().IndexOf(got[0]);
        for (int i = 0; i < count; i++) Assert.Same(ring[(start + i) % ring.Count], got[i]);
    }

    [Theory]
    [InlineData("five chest-room skins locked: the opponents get all five, whatever they ask")]
    [InlineData("two chest-room skins locked: the ring of the last category")]
    [InlineData("a last category of A and B: five entries round [none, A, B]")]
    [InlineData("no categories: the empty answers, and one collected skin")]
    [InlineData("one chest-room page of 12 with 4 collected")]
    [InlineData("the collected count looks at the main category only")]
    public void The_shops_skin_questions(string @case)
    {
        // Skin 11 is owned, 12 and 13 are locked; several cases below count on exactly this.
        var starter = ShopKit.Page("STARTER", ShopKit.Price(null, 250), ShopKit.Skins(11, 3, collected: 1));
        // The first eight characters of the description choose the branch, so the text serves as
        // test name and as key. Rewording the start of one means changing its label here too; an
        // unknown start ends in the exception at the bottom.
        switch (@case[..8])
        {
            case "five che":
            {
                var chest = ShopKit.Skins(21, 5);
                var (shop, _, _) = Launch(ShopKit.Data(ShopKit.Category("SKINS", starter, ShopKit.Page("CHEST", ShopKit.ChestRoom(), chest))));
                // Two are asked for and all five come back, in page order: with this many locked
                // chest-room skins the requested count is not applied.
                Assert.Equal(chest, shop.GetRandomSkins(2)!);
                Assert.Equal(chest, shop.GetSkinsToUnlockInCategory(typeof(PaymentChestRoom)));
                break;
            }
            case "two ches":
            {
                // Three of the five are owned, so just 24 and 25 are locked and the pick falls
                // back to the ring: no skin, then the three starter skins, then all five chest
                // skins, owned or not.
                var chest = ShopKit.Skins(21, 5, collected: 3);
                var data = ShopKit.Data(ShopKit.Category("SKINS", starter, ShopKit.Page("CHEST", ShopKit.ChestRoom(), chest)));
                var (shop, _, _) = Launch(data);
                var ring = new List<Skin?> { null };
                ring.AddRange(starter.skins.Concat(chest));
                AssertRing(ring, shop.GetRandomSkins(2)!, 2);
                break;
            }
            case "a last c":
            {
                var a = ShopKit.Skin(31);
                var b = ShopKit.Skin(32);
                var (shop, _, _) = Launch(ShopKit.Data(ShopKit.Category("SKINS", starter), ShopKit.Category("OTHER", ShopKit.Page("AB", null, a, b))));
                // The starter skins belong to an earlier category and must not appear. Five
                // entries from a ring of three also force it to wrap.
                AssertRing(new Skin?[] { null, a, b }, shop.GetRandomSkins(5)!, 5);
                // Asking for none gives an empty list, not the null that a shop without categories
                // returns.
                Assert.Empty(shop.GetRandomSkins(0)!);
                break;
            }
            case "no categ":
            {
                var (shop, _, _) = Launch(ShopKit.Data(), ShopKit.Skin(11));
                // Skin 11 is registered as not collected and lies on no page, yet the count is 1
                // once the managers have started.
                Assert.Equal(1, shop.SkinCollected());
                Assert.Null(shop.GetRandomSkins(3));
                Assert.Null(shop.GetRandomSkin());
                Assert.Empty(shop.GetSkinsToUnlockInCategory());
                Assert.False(shop.HasSkinToUnlock());
                break;
            }
            case "one ches":
            {
                var (shop, _, _) = Launch(ShopKit.Data(ShopKit.Category("SKINS", starter, ShopKit.Page("CHEST", ShopKit.ChestRoom(), ShopKit.Skins(21, 12, collected: 4)))));
                // The return value is the number owned and the out value the size of the page, 4
                // of 12, not the 8 still locked.
                Assert.Equal(4, shop.ChestRoomSkinsUnlocked(out int available));
                Assert.Equal(12, available);
                break;
            }
            case "the coll":
            {
                // Three owned skins in a second category, which would raise the count from 1 to 4
                // if it looked beyond the main one.
                var other = ShopKit.Category("OTHER", ShopKit.Page("MORE", null, ShopKit.Skins(41, 3, collected: 3)));
                var (shop, _, _) = Launch(ShopKit.Data(ShopKit.Category("SKINS", starter), other));
                Assert.Equal(1, shop.SkinCollected());
                // Without a payment type, the locked skins of the main category come back in page
                // order: 12 and 13. Asking for chest-room pages finds none, since the starter page
                // is paid in currency.
                Assert.Equal(starter.skins.Skip(1), shop.GetSkinsToUnlockInCategory());
                Assert.Empty(shop.GetSkinsToUnlockInCategory(typeof(PaymentChestRoom)));
                break;
            }
            default: throw new ArgumentException(@case);
        }
    }

    [Fact]
    public void Unbuying_every_skin_keeps_the_start_skins_lowers_each_pages_count_never_below_0_and_dresses_a_kept_skin()
    {
        var classic = ShopKit.Skin(11, collected: true, unlockAtStart: true);
        var bought = ShopKit.Skins(12, 2, collected: 2);
        var gift = ShopKit.Skin(14, collected: true);   // collected from a reward: never paid for
        var starterPrice = ShopKit.Price(null, 250, 1.5f);
        var legendsPrice = ShopKit.Price(null, 1000, 1.25f);
        var legend = ShopKit.Skin(21, collected: true);
        var chest = ShopKit.Skin(31, collected: true);
        var data = ShopKit.Data(ShopKit.Category("SKINS",
            ShopKit.Page("STARTER", starterPrice, new[] { classic }.Concat(bought).Append(gift).ToArray()),
            ShopKit.Page("LEGENDS", legendsPrice, legend), ShopKit.Page("CHEST", ShopKit.ChestRoom(), chest)));
        var (shop, _, _) = Launch(data, starterPrice, legendsPrice);
        // Three starter skins are about to be taken back against a count of 2, and the legend
        // against a count of 0, so both counts would go negative if they were not held at 0.
        starterPrice.NumberOfPurchaseDone = 2;
        // Skin 13 is worn and about to be lost, which forces the shop to dress another one; the
        // classic is the only skin left to wear.
        shop.UseSkin(bought[1]);

        shop.UnBuyEverySkins(true);
        Assert.True(classic.isCollected);
        Assert.All(bought.Append(gift).Append(legend).Append(chest), s => Assert.False(s.isCollected));
        Assert.Equal((0, 0), (starterPrice.NumberOfPurchaseDone, legendsPrice.NumberOfPurchaseDone));
        Assert.Equal(250d, starterPrice.Price);
        Assert.True(classic.isUsed);
        Assert.Same(classic, shop.GetUsedSkin());
        // A new store on the same folder sees only what was written, so this proves the reset was
        // saved and not just applied in memory. "13" is the id of the skin that was worn.
        var disk = new BinaryPrefs(_env.Folder);
        Assert.False(disk.GetClass<SavedSkin>("13")!.isCollected);
        Assert.Equal(0, disk.GetClass<SavedPaymentCurrency>(starterPrice.id)!.numberOfPurchaseDone);

        shop.UnBuyEverySkins(false);
        Assert.True(classic.isCollected);
    }

    [Fact]
    public void Putting_a_skin_in_use_takes_the_others_off_and_is_reported_at_every_level_end()
    {
        var skins = ShopKit.Skins(11, 3, collected: 3);
        // Marked before the managers start, so the shop has to pick up the worn skin from the
        // catalogue itself.
        skins[0].isUsed = true;
        var (shop, _, _) = Launch(ShopKit.Data(ShopKit.Category("SKINS", ShopKit.Page("STARTER", null, skins))));
        Assert.Same(skins[0], shop.GetUsedSkin());
        shop.UseSkin(skins[2]);
        Assert.Equal(new[] { false, false, true }, skins.Select(s => s.isUsed));
        Assert.Same(skins[2], shop.currentlyUsedSkins[shop.shopData!.MainCategory!]);

        shop.OnLevelEnded(3, false, 0);
        shop.OnLevelEnded(4, true, 10);
        // Two level ends with different outcomes give two events, each with a single parameter
        // holding the worn skin's name.
        Assert.Equal(new[] { "Skin 13", "Skin 13" }, _env.Events(Shop.SkinUsedEvent).Select(p => p.Single().Value));
        // With no skin in use there is nothing to report, so the third level end must leave the
        // count at 2.
        skins[2].IsUsed = false;
        shop.OnLevelEnded(5, true, 10);
        Assert.Equal(2, _env.Events(Shop.SkinUsedEvent).Count);
    }

    [Fact]
    public void A_purchase_request_carries_the_shown_page_and_its_payment_and_the_next_page_to_buy_on_is_found()
    {
        var chest = ShopKit.Page("CHEST", ShopKit.ChestRoom(), ShopKit.Skins(11, 2));
        var done = ShopKit.Page("DONE", ShopKit.Price(null, 250), ShopKit.Skins(21, 2, collected: 2));
        var open = ShopKit.Page("OPEN", ShopKit.Price(null, 250), ShopKit.Skins(31, 2, collected: 1));
        var (shop, _, _) = Launch(ShopKit.Data(ShopKit.Category("SKINS", chest, done, open)));
        var asked = new List<(SubCategoryData, Payment?)>();
        // Asked with nobody listening yet: it must not throw, and it is not kept for the listener
        // added next, which hears of one request only.
        shop.RequestPurchase();
        shop.OnPurchaseRequested += (page, payment) => asked.Add((page, payment));
        shop.RequestPurchase();
        Assert.Equal(new[] { ((SubCategoryData)chest, chest.payment) }, asked);

        // Page 0 is paid through the chest room and page 1 is fully owned, so the answer is index
        // 2. Once the last skin there is owned too, nothing is left to buy with currency and the
        // answer is -1.
        Assert.Equal(2, shop.GetNextSubCategoryIndexWithCurrencyPurchasableElements());
        open.skins[1].isCollected = true;
        Assert.Equal(-1, shop.GetNextSubCategoryIndexWithCurrencyPurchasableElements());
    }

    [Fact]
    public void A_second_shop_destroys_itself_and_the_first_keeps_answering()
    {
        var (shop, _, _) = Launch(ShopKit.Data(ShopKit.Category("SKINS", ShopKit.Page("STARTER", null, ShopKit.Skins(11, 2)))));
        Shop? second = null;
        _env.Host!.LoadScene(s => second = s.Create("Another shop").AddComponent<Shop>(), "Other");
        Assert.Same(shop, Shop.Instance);
        // The second shop is still there when its scene has loaded; the frames give its
        // destruction time to take effect. The first must then still complete its own start,
        // checked last.
        _env.Host.RunFrames(2);
        Assert.False(second!.IsAlive);
        Assert.True(shop.IsAlive);
        Assert.True(_env.Log.Contains("destroys itself"));
        ShopKit.UntilShopReady(_env.Host, shop);
    }

    [Fact]
    public void The_free_skin_stays_through_a_second_notification_and_any_other_event_clears_it()
    {
        var skins = ShopKit.Skins(11, 3, collected: 1);
        var (shop, _, _) = Launch(ShopKit.Data(ShopKit.Category("SKINS", ShopKit.Page("STARTER", null, skins))));
        shop.OnTemporaryEventTriggered(TemporaryEventType.FREE_SKIN, true);
        var free = shop.FreeSkin;
        // Skin 11 is owned, so only 12 or 13 can be given for trial.
        Assert.Contains(free, skins.Skip(1));
        // A repeated notification must not roll again, or the player's trial skin would change
        // under them. The same skin object is expected, not just some locked one.
        shop.OnTemporaryEventTriggered(TemporaryEventType.FREE_SKIN, false);
        Assert.Same(free, shop.FreeSkin);
        shop.OnTemporaryEventTriggered(TemporaryEventType.NONE, false);
        Assert.Null(shop.FreeSkin);
        // With every skin owned there is nothing to try out, so even a direct request leaves the
        // free skin null.
        foreach (var s in skins) s.isCollected = true;
        shop.SetSkinTestable(true);
        Assert.Null(shop.FreeSkin);
    }

    // ---- the reward page: one locked skin of chosen pages, or its fallback

    (Shop Shop, RewardSubcategories Offer, Skin[] Chest) LaunchOffer(int collected, bool withFallback = true)
    {
        var chest = ShopKit.Skins(21, 3, collected);
        var page = ShopKit.Page("CHEST", ShopKit.ChestRoom(), chest);
        // The offer names its pages by id, so this has to match the 403 in its list below.
        page.id = 403;
        var fallback = new Reward { Name = "Coins 500", id = 208, packName = "500 coins", color = Color.FromBytes(255, 200, 60), contents = { new PackContent(1, 500) } };
        var offer = new RewardSubcategories { Name = "Chest skin", id = 220, packName = "Chest skin", subCategoriesSkin = { 403 }, fallbackRewardForced = withFallback ? fallback : null };
        // The fallback is registered in either case; withFallback only decides whether the offer
        // points to it. The variant without one therefore tests a missing link, not a missing
        // asset.
        var (shop, _, _) = Launch(ShopKit.Data(ShopKit.Category("SKINS", page)), fallback, offer);
        return (shop, offer, chest);
    }

    [Fact]
    public void A_reward_page_made_before_the_shop_rolls_a_locked_skin_when_the_shop_is_ready_and_rolls_again_once_it_is_collected()
    {
        var (shop, offer, chest) = LaunchOffer(collected: 1);
        // The managers are running but the shop is not ready, so the offer has nothing to roll
        // from yet.
        Assert.Empty(offer.contents);
        ShopKit.UntilShopReady(_env.Host!, shop);
        var first = Assert.Single(offer.contents);
        var offered = chest.Single(s => s.id == first.id);
        Assert.False(offered.isCollected);
        // The offer takes on the name of the skin it rolled, in place of the "Chest skin" it was
        // made with.
        Assert.Equal(offered.itemName, offer.packName);

        // Updating again while the offered skin is still locked must keep it, so the reward does
        // not change between two looks.
        offer.UpdateContent();
        Assert.Equal(first.id, Assert.Single(offer.contents).id);

        // Collected from anywhere: the offer moves on at once to the last locked skin.
        offered.Collect(1);
        // Skin 21 was owned from the start and the offered one is owned now, which leaves exactly
        // one of three. No update is called: the offer reacts to the collection by itself.
        var last = chest.Single(s => !s.isCollected);
        Assert.Equal(new PackContent(last.id, 1), Assert.Single(offer.contents));
    }

    [Fact]
    public void A_reward_page_whose_pages_are_complete_gives_its_fallback_and_without_one_gives_nothing()
    {
        var (shop, offer, _) = LaunchOffer(collected: 3);
        ShopKit.UntilShopReady(_env.Host!, shop);
        // All three skins are owned, so the offer carries the fallback's contents and takes over
        // its name and id as well.
        Assert.Equal(new[] { new PackContent(1, 500) }, offer.contents);
        Assert.Equal((208, "500 coins"), (offer.fallbackRewardId, offer.packName));

        (shop, offer, _) = LaunchOffer(collected: 3, withFallback: false);
        ShopKit.UntilShopReady(_env.Host!, shop);
        Assert.Empty(offer.contents);
        Assert.True(_env.Log.Contains("no locked skin left to offer and no fallback reward"));
        // Collecting an offer with no contents still reports success; it simply hands out nothing.
        Assert.True(offer.Collect());
    }
}
