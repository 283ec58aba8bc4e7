/*
 * Runs the skin shop in the booted game, mostly through taps at real screen positions, and checks
 * the wallet, the catalogue, the view and the saved data. Each test begins with Launch, since Host
 * and the static shortcuts read objects that exist only after a boot. The data folder outlasts a
 * host, so a second Launch in one test is a restart. OpenShop and WatchCard wait for fades and
 * sponsor cards to end, so that the next step meets a settled screen.
 */
using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Rendering;
using Corvane.Engine.Storage;
using Corvane.Engine.UI;
using Corvane.Internal;
using Corvane.Kerfuzz.Tests.Upgrades;
using MavrinPackages;
using LevelController = Corvane.Kerfuzz.GameManager;

namespace Corvane.Kerfuzz.Tests.Road;

/// The skin shop on the real road: boot chain, service scene, forwarding, the game scene at a saved level; the shop
/// button on the home screen, the screen, a purchase, the video buttons; restarts on the same data folder.
public sealed class ShopOnTheRoadTests : IDisposable
{
    /// <summary>
    /// Supplies the data folder and the store path; the hosts come from Launch, so one test can
    /// start the game several times on the same data.
    /// </summary>
    readonly GameTestEnv _env = new("shop-road", dev: true);
    EngineHost? _host;

    /// <summary>
    /// The default preferences are static, so they are reset once the host using them is gone and
    /// before the environment itself is disposed.
    /// </summary>
    public void Dispose()
    {
        _host?.Dispose();
        BinaryPrefs.ResetDefault();
        _env.Dispose();
    }

    EngineHost Host => _host!;
    /// <summary>
    /// These shortcuts look the object up on each use. A reference kept across a second Launch
    /// would still point into the previous game.
    /// </summary>
    static InterfaceTree Tree => InterfaceTree.Current!;
    static Currency Wallet => CurrencyManager.Instance!.MainCurrency!;
    static Skin CatalogueSkin(int id) => (Skin)ItemManager.Instance!.GetItem(id)!;
    static ShopView View => Tree.shopView!;

    /// One launch on the test's data folder into the saved level's home screen, the shop ready and the new-item popup
    /// closed; the wallet set when asked.
    LevelController Launch(int level = 2, double? coins = null)
    {
        // No save is requested here: a relaunch has to live with what the game wrote on its own.
        _host?.Dispose();
        _host = new EngineHost();
        // The stores are opened first because the level is written into the default one, and both
        // steps precede Boot so that the game starts at that level.
        SaveCheckpoint.OpenStores(_env.Dir, _env.StorePath);
        KeyValueStore.Default.SetInt("GlobalPlayerPrefsInt_CurrentLevel", level);
        var gm = GameRoad.Boot(_host);
        Assert.True(_host.RunUntil(() => Shop.Instance is { IsInitialized: true }, 600));
        _host.RunFrames(30);
        // The popup would lie over the shop button and take its taps. It is not there on every
        // launch, hence the test for it, and it gets a second to go away.
        if (Tree.newItemController is { IsAlive: true, IsVisible: true }) { Tree.newItemView.Close(); _host.RunSeconds(1); }
        // Without an amount the wallet keeps its saved value, which the restart test depends on.
        if (coins is { } c)
        {
            SaveTransaction.Run(() => Wallet.SetValue(c));
            // The wallet was set directly, so the dot is brought up to date with the new amount by
            // hand.
            Tree.shopButton!.RefreshNotification();
        }
        return gm;
    }

    /// A press and release on the control, once nothing lies over it.
    void Tap(Component c)
    {
        // The point is taken once, so the control must already be in its final place; the wait
        // below is just for whatever covers it.
        var at = UpgradeKit.ScreenOf(c);
        // A hit on a child counts too, since a label or picture inside a button may be what the
        // ray meets first.
        Assert.True(Host.RunUntil(() => UiModule.Current.Raycast(EventSystem.ToUiScreen(at)) is { } hit
            && (hit.SceneObject == c.SceneObject || hit.Transform.IsChildOf(c.Transform)), 60 * 5), $"nothing to tap at {c.SceneObject.Name}");
        Host.PointerDown(at);
        // Press and release each get a frame of their own, so the interface sees them as two
        // events.
        Host.RunFrame();
        Host.PointerUp();
        Host.RunFrame();
    }

    void OpenShop()
    {
        Tap(Tree.shopButtonClick!);
        // Waits for the end of the fade as well, because many checks that follow need the shop
        // fully open.
        Assert.True(Host.RunUntil(() => View.IsVisible && !View.InTransition, 120));
    }

    /// Waits out a sponsor card that runs to its end.
    void WatchCard()
    {
        var presenter = SceneObject.FindObjectOfType<SponsorPresenter>()!;
        // The opening is awaited first: a wait for a closed card would succeed at once if the card
        // had not appeared yet.
        Assert.True(Host.RunUntil(() => presenter.IsCardOpen, 60));
        Assert.True(Host.RunUntil(() => !presenter.IsCardOpen, 60 * 12));
        Host.RunFrames(2);
    }

    [Fact]
    public void At_level_2_with_400_coins_a_purchase_reveals_a_starter_skin_worn_at_once_and_the_next_price_is_375()
    {
        var gm = Launch(coins: 400);
        var button = Tree.shopButton!;
        Assert.True(button.IsShown);
        Assert.True(button.Notification!.ActiveSelf);

        OpenShop();
        // The 400 coins still cover the price of 250, so it is the opening of the shop that clears
        // the dot.
        Assert.False(button.Notification.ActiveSelf);
        Assert.Equal(0, Tree.shopPager!.CurrentPage);
        Assert.Equal("STARTER", View.titleText!.Value);
        Assert.True(View.paymentArea!.ActiveSelf);
        Assert.Equal("250", View.paymentPicker!.paymentValue!.Value);
        Assert.True(View.previewInstance is not null, $"used {Shop.Instance!.currentlyUsedSkins.Count} get {Shop.Instance.GetUsedSkin()?.id} c101 {CatalogueSkin(101).isUsed} {CatalogueSkin(101).isCollected} same {ReferenceEquals(CatalogueSkin(101), ((SubCategorySkinData)Shop.Instance.shopData!.MainCategory!.subCategories[0]).skins[0])} hold {View.IsHoldingReveal} name '{View.previewName!.Value}' p3d {View.previewPlaceholder3D?.Model?.Name}");
        Assert.Equal(1f, View.PreviewScale, 3);
        // Kept to compare by identity: the preview must stay this very object while the highlight
        // runs and be another one afterwards.
        var classic = View.previewInstance!;
        Assert.Equal("Classic Figure", classic.Name);

        Tap(Tree.shopBuy!);
        var flow = ShopPurchaseHelper.Instance!;
        Assert.True(flow.IsAnimating);
        // Paid, owned and worn at the request; the screen still shows what it showed before.
        Assert.Equal(150, Wallet.currentAmount);
        var bought = Shop.Instance!.GetUsedSkin()!;
        // 101 is the skin worn at the start, so the purchase must have put on a different one.
        Assert.NotEqual(101, bought.id);
        Assert.True(bought.isCollected);
        Assert.Same(bought, gm.player!.currentSkin);
        Assert.Same(classic, View.previewInstance);
        // The screen takes no input while the highlight runs, which rules out a second purchase in
        // the meantime.
        Assert.False(View.canvasGroup!.Interactable);

        Assert.True(Host.RunUntil(() => !flow.IsAnimating, 60 * 12));
        Assert.InRange(flow.LastHighlights.Count, 22, 27);
        Assert.Same(bought, flow.LastHighlights[^1]);
        // Neighbours must differ, except for the last pair. With 22 entries the loop compares up
        // to indexes 19 and 20, and the final step onto the bought skin may repeat the one before
        // it.
        for (int i = 1; i < flow.LastHighlights.Count - 1; i++) Assert.NotSame(flow.LastHighlights[i - 1], flow.LastHighlights[i]);
        Assert.Equal(1500, flow.LastWaits[^1]);
        // Pairs each wait with the next one: the highlight may slow down or keep its pace, but not
        // speed up.
        Assert.True(flow.LastWaits.Zip(flow.LastWaits.Skip(1)).All(p => p.First <= p.Second));
        Assert.NotSame(classic, View.previewInstance);
        Assert.Equal(bought.ModelName + " Figure", View.previewInstance!.Name);
        Assert.Equal("375", View.paymentPicker.paymentValue.Value);
        // 400 less 250 leaves 150, short of the new price of 375; the dot stays off after closing
        // for the same reason.
        Assert.False(View.paymentPicker.buttonPicker!.Interactable);
        Assert.True(View.canvasGroup.Interactable);
        Assert.True(View.confetti!.SceneObject.ActiveSelf, $"helper {Shop.Instance.shopPurchaseHelper is not null}");

        // Closing the shop brings the dot back only when the coins reach the next price.
        Tap(Tree.shopClose!);
        Assert.True(Host.RunUntil(() => !View.IsVisible && !View.InTransition, 120));
        Assert.False(button.Notification.ActiveSelf);
    }

    [Fact]
    public void The_open_shop_stops_the_world_pass_and_closing_it_brings_the_world_back_with_play_untouched()
    {
        var gm = Launch(coins: 100);
        var world = RenderWorld.Current;
        var main = Camera.Main!;
        var head = gm.player!.Head!.Transform;
        // Height, camera position and the counts are taken before the shop opens and compared
        // later, to show that covering the world leaves play as it was.
        float headY = head.Position.Y;
        var cameraAt = main.Transform.Position;
        int bodies = PhysicsWorld.Current.BodyCount;
        int renderers = world.Renderers.Count(r => r.IsActiveAndEnabled);
        Assert.False(world.ScreenCovered);

        // While it fades in the world still shows through; once it is opaque the world is not drawn.
        Tap(Tree.shopButtonClick!);
        Assert.True(View.InTransition);
        Assert.False(world.ScreenCovered);
        Assert.True(Host.RunUntil(() => View.IsVisible && !View.InTransition, 120));
        Assert.True(world.ScreenCovered);
        // Play goes on under the cover for two seconds, long enough for a fighter that fell or a
        // camera that wandered to show up in the checks below.
        Host.RunSeconds(2);
        Assert.True(world.ScreenCovered);

        // Nothing but the drawing stops: the camera (still following the fighter), the level's renderers and bodies, the fighter, the wallet.
        Assert.Same(main, Camera.Main);
        Assert.True(main.IsActiveAndEnabled);
        // The camera follows a fighter that is still moving slightly, so a small drift is allowed.
        Assert.InRange(Vector3.Distance(cameraAt, main.Transform.Position), 0f, 0.5f);
        Assert.Equal(renderers, world.Renderers.Count(r => r.IsActiveAndEnabled));
        Assert.Equal(bodies, PhysicsWorld.Current.BodyCount);
        Assert.InRange(head.Position.Y, headY - 0.3f, headY + 0.3f);
        Assert.Equal(100, Wallet.currentAmount);
        // The preview draws into its own texture, so it is still drawn.
        var preview = View.previewPlaceholder3D!.PreviewCamera!;
        Assert.True(preview.IsActiveAndEnabled);
        Assert.NotNull(preview.TargetTexture);

        // From the first frame the fading shop lets the level show through, the world is drawn again.
        Tap(Tree.shopClose!);
        Assert.False(View.IsVisible);
        Host.RunFrame();
        // An alpha below 1 but still high shows that the fade has begun and is not over, so the
        // world returns during it and not at its end.
        Assert.InRange(View.canvasGroup!.Alpha, 0.5f, 0.999f);
        Assert.False(world.ScreenCovered);
        Assert.True(Host.RunUntil(() => !View.InTransition, 120));
        Assert.False(world.ScreenCovered);
        Assert.Same(main, Camera.Main);
        Assert.InRange(head.Position.Y, headY - 0.3f, headY + 0.3f);
        // The saved level is unchanged: a visit to the shop neither plays nor skips one.
        Assert.Equal(2, KeyValueStore.Default.GetInt("GlobalPlayerPrefsInt_CurrentLevel", 0));

        // Opening it again covers again.
        OpenShop();
        Assert.True(world.ScreenCovered);
    }

    [Fact]
    public void A_kill_during_the_highlight_keeps_the_price_paid_once_and_the_skin_owned_and_worn()
    {
        Launch(coins: 400);
        OpenShop();
        Tap(Tree.shopBuy!);
        // Half a second falls inside the highlight, as the check on IsAnimating below confirms.
        Host.RunSeconds(0.5f);
        // The id is kept and not the skin, because the restart builds a new catalogue.
        int bought = Shop.Instance!.GetUsedSkin()!.id;
        Assert.True(ShopPurchaseHelper.Instance!.IsAnimating);

        // The process dies: nothing after this point is written.
        var gm = Launch();
        // No coins were passed to this launch, so the 150 comes from the saved data: 400 less the
        // one price of 250.
        Assert.Equal(150, Wallet.currentAmount);
        var skin = CatalogueSkin(bought);
        Assert.True(skin.isCollected);
        Assert.True(skin.isUsed);
        Assert.Same(skin, gm.player!.currentSkin);
        OpenShop();
        Assert.Equal("375", View.paymentPicker!.paymentValue!.Value);
    }

    [Fact]
    public void The_video_bonus_adds_exactly_150_once_after_a_watched_card_and_the_video_page_buys_a_skin()
    {
        Launch(coins: 400);
        OpenShop();
        // The button is awaited along with the video, since it can enable a moment after the video
        // becomes available.
        Assert.True(Host.RunUntil(() => MavrinSdk.IsRewardedVideoAvailable && Tree.shopRV!.buttonPicker!.Interactable, 600));
        Assert.Equal("+150", Tree.shopRV!.value!.Value);
        Tap(Tree.shopRV.buttonPicker!);
        WatchCard();
        Assert.Equal(550, Wallet.currentAmount);
        // Leaves time for a second grant to arrive late; the amount must stay at 400 + 150.
        Host.RunSeconds(4);
        Assert.Equal(550, Wallet.currentAmount);
        // A new reader on the same folder sees what is on disk, not the wallet in memory. The -1
        // makes a missing or different record fail the comparison.
        Assert.Equal(550, new BinaryPrefs(_env.Dir).GetClass("1", typeof(SavedCurrency)) is SavedCurrency saved ? saved.value : -1);

        // The CHEST ROOM page shows its message; the VIDEO page sells for one card.
        Tap(Tree.shopTabClicks[2]);
        Host.RunSeconds(1);
        Assert.True(View.chestRoomArea!.ActiveSelf);
        Assert.Equal("Collect in Chest Room", View.chestRoomText!.Value);
        Tap(Tree.shopTabClicks[3]);
        Host.RunSeconds(1);
        Assert.True(View.RVArea!.ActiveSelf);
        Assert.True(Host.RunUntil(() => Tree.shopRVOnly!.buttonPicker!.Interactable, 600));
        Tap(Tree.shopRVOnly!.buttonPicker!);
        WatchCard();
        var worn = Shop.Instance!.GetUsedSkin()!;
        // The choice falls on one of two skins, so either id is accepted.
        Assert.Contains(worn.id, new[] { 106, 120 });
        Assert.True(worn.isCollected);
        // The card was the whole price: the 550 coins are untouched.
        Assert.Equal(550, Wallet.currentAmount);
    }

    [Fact]
    public void Level_1_shows_no_shop_button_and_play_hides_every_meta_button()
    {
        // With 5000 coins a lack of money can't be what hides the button.
        Launch(level: 1, coins: 5000);
        Assert.False(Tree.shopButton!.IsShown);
        Assert.False(Tree.wheelButton!.SceneObject.ActiveSelf);

        var gm = Launch(level: 2, coins: 0);
        Assert.True(Tree.shopButton!.IsShown);
        // The button shows at level 2 even with an empty wallet, but without the dot, as 0 coins
        // reach no price.
        Assert.False(Tree.shopButton.Notification!.ActiveSelf);
        InterfaceWiring.RequestStart(Tree);
        Assert.True(Host.RunUntil(() => gm.gameHasStarted, 600));
        Assert.False(Tree.shopButton.IsShown);
        Assert.False(Tree.wheelButton!.SceneObject.ActiveSelf);
        // An explicit request to show the button must be ignored once play has started.
        Tree.shopButton.ShowButton();
        Assert.False(Tree.shopButton.IsShown);
    }

    /// <summary>
    /// The cells of one page in the first category, where page 0 holds the starter skins and page 1
    /// the legends.
    /// </summary>
    static List<SkinVisual> Cells(int page) => View.categories[0].subCategoryVisuals[page].skinVisuals;

    [Fact]
    public void The_screens_cells_follow_what_is_owned_worn_free_hidden_or_not_yet_sold()
    {
        Launch(coins: 0);
        var shop = Shop.Instance!;
        var group = View.categories[0].toggleGroup!;
        Assert.False(group.AllowSwitchOff);

        // Nothing of the category owned: every cell may be off; one owned skin forbids it again.
        SkinManager.Instance!.LoseAllSkins(true);
        // Cleared separately, so that the category owns nothing whatever the call before may leave
        // in place.
        CatalogueSkin(101).isCollected = false;
        shop.UpdateShop();
        Assert.True(group.AllowSwitchOff);
        SkinManager.Instance.CollectSkin(CatalogueSkin(103));
        shop.UpdateShop();
        Assert.False(group.AllowSwitchOff);

        // Hidden looks: locked skins show the question mark, owned ones their picture.
        ABTestHandler.instance!._ABT_120_HIDE_SHOP_ICON!.value = true;
        shop.UpdateShop();
        // 103 was collected above and 102 was not, which gives one owned and one locked cell on
        // the same page.
        var robot = Cells(0).Single(c => c.id == 103);
        var ninja = Cells(0).Single(c => c.id == 102);
        Assert.Equal("QuestionMark", ninja.placeholderIcon!.Sprite!.Name);
        Assert.True(robot.skinIcon!.SceneObject.ActiveSelf);
        Assert.False(robot.placeholderIcon!.SceneObject.ActiveSelf);
        ABTestHandler.instance._ABT_120_HIDE_SHOP_ICON.value = false;

        // The free skin of the event: selectable though locked, its lock faint, no locked outline.
        shop.SetSkinTestable(true);
        var free = shop.FreeSkin!;
        // Searched across all pages, because the event may pick a skin from any of them.
        var cell = View.categories[0].subCategoryVisuals.SelectMany(p => p.skinVisuals).Single(c => c.id == free.id);
        Assert.True(cell.skinSelection!.Interactable);
        Assert.Equal(0.25f, cell.LockedIcon!.Color.A, 3);
        Assert.True(cell.LockedIcon.SceneObject.ActiveSelf);
        Assert.False(cell.LockedOutline!.ActiveSelf);
        shop.SetSkinTestable(false);

        // A page not sold yet: its cells take no taps.
        var legends = shop.shopData!.MainCategory!.subCategories[1];
        // Kept so that the page's real payment can be put back at the end.
        var sold = legends.payment;
        legends.payment = new PaymentComingSoon { Name = "Soon", id = Guid.NewGuid().ToString() };
        // Makes one legends skin owned, so the check covers an owned cell as well as locked ones:
        // neither may be selected.
        SkinManager.Instance.CollectSkin(CatalogueSkin(105));
        shop.UpdateShop();
        Assert.All(Cells(1), c => Assert.False(c.skinSelection!.Interactable));
        legends.payment = sold;
    }

    [Fact]
    public void Opening_lands_on_the_page_of_the_skin_in_use_and_a_page_with_nothing_left_turns_to_one_that_has()
    {
        Launch(coins: 5000);
        var shop = Shop.Instance!;
        // Owned first, then put in use, so that the skin in use lies on the second page when the
        // shop opens.
        SkinManager.Instance!.CollectSkin(CatalogueSkin(108));
        shop.UseSkin(CatalogueSkin(108));
        OpenShop();
        Assert.Equal(1, Tree.shopPager!.CurrentPage);
        Assert.Equal("LEGENDS", View.titleText!.Value);

        // The arrows and a swipe flip the pages; the dots and the tab marker follow.
        Tap(Tree.shopTabs!.RightButton!);
        Host.RunSeconds(1);
        Assert.Equal(2, Tree.shopPager.CurrentPage);
        var dots = View.categories[0].subCategoryDotImages;
        // The current page's dot is the one that carries circleSprite, so the list reads as page 2
        // of 0 to 3.
        Assert.Equal(new[] { false, false, true, false }, dots.Select(d => d.Sprite == View.categories[0].circleSprite));
        Assert.Equal(Tree.shopTabs.CategoryPositions[2].AnchoredPosition, Tree.shopTabs.CategorySelection!.AnchoredPosition);
        var from = UpgradeKit.ScreenOf(Tree.shopPager);
        Host.PointerDown(from);
        Host.RunFrame();
        for (int i = 1; i <= 4; i++)
        {
            // Four steps of 40 to the left, 160 in all, each with its own frame so that the pager
            // sees a drag; moving left leads to the next page, from 2 to 3.
            Host.PointerMove(from + new System.Numerics.Vector2(-40 * i, 0));
            Host.RunFrame();
        }
        Host.PointerUp();
        Host.RunSeconds(1);
        Assert.Equal(3, Tree.shopPager.CurrentPage);
        Assert.True(dots[3].Sprite == View.categories[0].circleSprite);
        Tap(Tree.shopTabs.LeftButton!);
        Host.RunSeconds(1);
        Assert.Equal(2, Tree.shopPager.CurrentPage);

        // Every starter skin owned: buying on its page turns to the legends page, the first that can still sell.
        foreach (int id in new[] { 101, 102, 103, 104, 107, 110 }) SkinManager.Instance.CollectSkin(CatalogueSkin(id));
        Tap(Tree.shopTabClicks[0]);
        Host.RunSeconds(1);
        Tap(Tree.shopBuy!);
        Host.RunSeconds(1);
        Assert.Equal(1, Tree.shopPager.CurrentPage);
        // The press turned the page without selling anything, so no coins are gone.
        Assert.Equal(5000, Wallet.currentAmount);

        // Nothing left to sell for coins: the last page.
        foreach (int id in new[] { 105, 109, 115, 111, 118 }) SkinManager.Instance.CollectSkin(CatalogueSkin(id));
        // 108 was collected at the start, so these five complete the legends page. The two
        // remaining pages don't sell for coins, and the shop settles on index 3.
        Tap(Tree.shopBuy!);
        Host.RunSeconds(1);
        Assert.Equal(3, Tree.shopPager.CurrentPage);
    }

    /// <summary>
    /// Both sides of the first price of 250: an exact match is enough for the dot, one coin less is
    /// not.
    /// </summary>
    [Theory]
    [InlineData(250, true)]
    [InlineData(249, false)]
    public void The_dot_shows_while_the_coins_reach_the_next_price(double coins, bool dot)
    {
        Launch(coins: coins);
        Assert.Equal(dot, Tree.shopButton!.Notification!.ActiveSelf);
    }

    [Fact]
    public void Opening_during_the_free_skin_event_puts_the_free_skin_on_first()
    {
        Launch();
        var shop = Shop.Instance!;
        shop.SetSkinTestable(true);
        var free = shop.FreeSkin!;
        // Checked straight after the tap, without waiting for the fade, because the change of skin
        // belongs to the opening itself.
        Tap(Tree.shopButtonClick!);
        Assert.True(free.isUsed);
        Assert.False(CatalogueSkin(101).isUsed);
        // Wearing the event's skin does not make it owned.
        Assert.False(free.isCollected);
    }

    [Fact]
    public void An_unwatched_card_gives_no_bonus_and_the_button_waits_for_the_next_video()
    {
        Launch(coins: 400);
        OpenShop();
        var rv = Tree.shopRV!;
        Assert.True(Host.RunUntil(() => rv.buttonPicker!.Interactable, 600));
        Tap(rv.buttonPicker!);
        var presenter = SceneObject.FindObjectOfType<SponsorPresenter>()!;
        Assert.True(Host.RunUntil(() => presenter.IsCardOpen, 60));
        // Closed after one second, before the card has run to its end, so it must not count as
        // watched.
        Host.RunSeconds(1);
        presenter.OnCloseClicked();
        Host.RunFrame();
        Assert.Equal(400, Wallet.currentAmount);
        Assert.False(rv.buttonPicker!.Interactable);
        Assert.True(Host.RunUntil(() => MavrinSdk.IsRewardedVideoAvailable, 600));
        // The button needs a frame to notice that a video is available again.
        Host.RunFrame();
        Assert.True(rv.buttonPicker.Interactable);
        Assert.Equal(400, Wallet.currentAmount);
    }
}
