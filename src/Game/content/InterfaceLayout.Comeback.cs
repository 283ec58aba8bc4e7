using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Input;
using Corvane.Engine.UI;
using Corvane.Internal;
using MavrinPackages;
using MavrinPackages.Tech.RVModules;

using static Corvane.Internal.EventBindings;
using TemporaryEventType = MavrinPackages.TemporaryEventType;

namespace Corvane.Kerfuzz;

/// Handles on the features that bring the player back: the daily gift, the timed events, the quests and the skin
/// progression of the success panel.
public sealed class ComebackTree
{
    public DailyRewardManager? daily;
    public DailyRewardView? dailyView;
    public Button? dailyClaim;
    public CvGameEvent onDailyRewardReady = new() { Name = "OnDailyRewardReadyEvent" };
    public TemporaryEventsManager? events;
    public TemporaryEventsView? eventBanner;
    public PlayButtonTemporaryEventsHandler? playBadge;
    public ShopTemporaryEventsHandler? shopBadge;
}

/// The daily gift window (and the other reasons to come back) over the home screen.
public static partial class InterfaceLayout
{
    public const int DailyGiftSortingOrder = 57;

    static void BuildComeback(Scene scene, SceneObject root, InterfaceTree t, InterfaceEvents e)
    {
        var c = t.comeback;
        var listener = root.CreateChild("COMEBACK");
        BuildDailyGift(scene, root, listener, t, e, c);
        BuildTemporaryEvents(scene, root, listener, t, e, c);
        if (LaunchOptions.Current.Dev) listener.AddComponent<ComebackDevKeys>();
    }

    static void BuildDailyGift(Scene scene, SceneObject root, SceneObject listener, InterfaceTree t, InterfaceEvents e, ComebackTree c)
    {
        var canvas = Canvas(scene, root, "CANVAS DAILY GIFT", DailyGiftSortingOrder);
        var viewRoot = Ui.Fill(canvas, "Daily Gift");
        var dim = Ui.Image(viewRoot, "Dim", "White", new Color(0.02f, 0.03f, 0.1f, 0.8f), Centre, Vector2.Zero, Reference);
        dim.RectTransform.Stretch(-200, -200, -200, -200);
        dim.SceneObject.AddComponent<RVScreenBlocker>();
        var banner = Banner(viewRoot, "DAILY GIFT", Magenta, new Vector2(0, -70));
        banner.SceneObject.GetComponent<CanvasGroup>()!.Alpha = 1f;
        var grid = Ui.Rect(viewRoot, "Grid", Centre, new Vector2(-170, 10), new Vector2(760, 560));
        var best = Ui.Rect(viewRoot, "Best Gift", Centre, new Vector2(390, 10), new Vector2(300, 560));
        var template = DailyTileTemplate();

        var (cb, _, _, _) = Button(viewRoot, "Claim", "CLAIM", Green, Bottom, new Vector2(0, 130), new Vector2(420, 130), 66);
        var animator = canvas.SceneObject.AddComponent<DefaultMenuCoinUIAnimator>();
        animator.CoinsOrigin = grid;
        animator.CoinsDestination = (RectTransform)t.counter.Transform.GetChild(0);

        var view = canvas.SceneObject.AddComponent<DailyRewardView>();
        view.GiftTemplate = template;
        view.GridParent = grid;
        view.BestGiftParent = best;
        view.ViewRoot = viewRoot.SceneObject;
        view.CoinAnimator = animator;
        view.waitWhile = () => t.newItemController is { IsAlive: true, IsVisible: true } || (t.rewardModules is { IsAlive: true, IsShowing: true });
        viewRoot.SceneObject.SetActive(false);
        cb.OnClick.AddListener(view.OnClaimClicked);

        var manager = listener.AddComponent<DailyRewardManager>();
        manager.OnDailyRewardReadyEvent = c.onDailyRewardReady;
        Bind(listener, c.onDailyRewardReady, view.Show);
        Bind(listener, e.onGameManagerStarted, () => { if (manager.IsAlive) manager.CheckAtHomeScreen(); });
        // Play starting or a level change closes a window left open.
        Bind(listener, e.gameHasStartedEvent, started => { if (started && view.IsAlive && !view.Claimed) view.Hide(); });
        (c.daily, c.dailyView, c.dailyClaim) = (manager, view, cb);
    }

    static readonly Color EventGold = new(1f, 0.72f, 0.1f), EventSpeed = new(0.15f, 0.75f, 0.95f), EventSkin = new(0.62f, 0.3f, 0.95f);

    static void BuildTemporaryEvents(Scene scene, SceneObject root, SceneObject listener, InterfaceTree t, InterfaceEvents e, ComebackTree c)
    {
        var manager = MetaObject.Current?.GetComponent<TemporaryEventsManager>() ?? TemporaryEventsManager.Instance;
        if (manager is null) return;
        var canvas = Canvas(scene, root, "CANVAS TEMPORARY EVENTS", 26);

        // The badges: on the play area (gold, speed) and on the shop's side (the free skin).
        var play = EventBadge(canvas, "Play Event Badge", Bottom, new Vector2(330, 470), EventGold, out var playDock, out var playTimer);
        var gold = Ui.Image(playDock, "Gold", "CoinUI", White, new Vector2(0f, 0.5f), new Vector2(46, 0), new Vector2(70, 70));
        var speed = Ui.Image(playDock, "Speed", "Run", White, new Vector2(0f, 0.5f), new Vector2(46, 0), new Vector2(70, 70));
        var playBadge = play.SceneObject.AddComponent<PlayButtonTemporaryEventsHandler>();
        playBadge.TriggeredEvents.AddRange(new[] { TemporaryEventType.GOLD_BONUS, TemporaryEventType.SPEED_BONUS });
        (playBadge.TimerDock, playBadge.Timer, playBadge.GoldIcon, playBadge.SpeedIcon) = (playDock.SceneObject, playTimer, gold.SceneObject, speed.SceneObject);
        var shop = EventBadge(canvas, "Shop Event Badge", new Vector2(0f, 0.5f), new Vector2(150, -40), EventSkin, out var shopDock, out var shopTimer);
        var skinIcon = Ui.Image(shopDock, "Skin", "Mannequin", White, new Vector2(0f, 0.5f), new Vector2(46, 0), new Vector2(64, 76));
        Ui.Image(shopDock, "Cart", "Cart", White, new Vector2(0.5f, 1f), new Vector2(0, 36), new Vector2(60, 60)).RaycastTarget = false;
        var shopBadge = shop.SceneObject.AddComponent<ShopTemporaryEventsHandler>();
        shopBadge.TriggeredEvents.Add(TemporaryEventType.FREE_SKIN);
        (shopBadge.TimerDock, shopBadge.Timer, shopBadge.SkinIcon) = (shopDock.SceneObject, shopTimer, skinIcon);
        playBadge.SceneObject.SetActive(true);
        shopBadge.SceneObject.SetActive(true);

        // The banner under the level title, with the icon that flies to its badge.
        var dock = Ui.Rect(canvas, "Event Banner", Top, new Vector2(0, -330), new Vector2(760, 150));
        var bannerBorder = Ui.Image(dock, "Border", "RoundedRect", White, Centre, Vector2.Zero, new Vector2(760, 150));
        bannerBorder.RaycastTarget = false;
        var banner = Ui.Image(bannerBorder, "Body", "RoundedRect", EventGold, Centre, Vector2.Zero, new Vector2(740, 130));
        banner.RaycastTarget = false;
        var mask = Ui.Image(banner, "Mask", "RoundedRect", new Color(1f, 1f, 1f, 0.25f), Centre, new Vector2(0, 32), new Vector2(720, 52));
        mask.RaycastTarget = false;
        var text = Label(banner, "Text", "GOLD X2!", 84, White, Centre, new Vector2(60, 0), new Vector2(560, 120));
        var bannerIcons = EventIcons(banner, "Icon", new Vector2(-270, 0), 110);
        var fx = EventIcons(dock, "Flying Icon", Vector2.Zero, 130);
        var fxGroup = fx.SceneObject.AddComponent<CanvasGroup>();
        var view = canvas.SceneObject.AddComponent<TemporaryEventsView>();
        view.VisualParentDock = dock.SceneObject;
        view.FXItemSelector = fx;
        view.FXCanvas = fxGroup;
        view.EventText = text;
        view.PlayButtonReference = (RectTransform)play.Transform;
        view.ShopButtonReference = (RectTransform)shop.Transform;
        view.Banner = banner;
        view.BannerMask = mask;
        (view.GoldBannerColor, view.SpeedBannerColor, view.SkinBannerColor) = (EventGold, EventSpeed, EventSkin);
        var glaze = new Color(1f, 1f, 1f, 0.25f);
        (view.GoldBannerMaskColor, view.SpeedBannerMaskColor, view.SkinBannerMaskColor) = (glaze, glaze, glaze);
        view.BannerItemSelector = bannerIcons;
        dock.SceneObject.SetActive(false);

        manager.waitWhile = () => t.newItemController is { IsAlive: true, IsVisible: true };
        manager.OnTemporaryEventRefresh.Action += (type, first) =>
        {
            if (view.IsAlive) view.OnTemporaryEventRefreshed(type, first);
            if (t.rewards.IsAlive) t.rewards.OnTemporaryEventsRefreshed((Corvane.Internal.TemporaryEventType)(int)type, first);
            Shop.Instance?.OnTemporaryEventTriggered(type, first);
        };
        view.OnAnimationDone.Action += (type, first) =>
        {
            if (playBadge.IsAlive) playBadge.OnTemporaryEventRefreshed(type, first);
            if (shopBadge.IsAlive) shopBadge.OnTemporaryEventRefreshed(type, first);
        };
        Bind(listener, e.onGameManagerStarted, () => { if (manager.IsAlive) manager.RequestRefresh(); });
        Bind(listener, e.onMainSceneWillBeReload, () => { if (manager.IsAlive) manager.OnSceneReloaded(); if (view.IsAlive) view.CancelAnimation(); });
        // The badges are the home screen's: play hides them.
        Bind(listener, e.gameHasStartedEvent, started => canvas.SceneObject.SetActive(!started));
        (c.events, c.eventBanner, c.playBadge, c.shopBadge) = (manager, view, playBadge, shopBadge);
    }

    static RectTransform EventBadge(Component parent, string name, Vector2 anchor, Vector2 pos, Color color, out RectTransform dock, out Text timer)
    {
        var holder = Ui.Rect(parent, name, anchor, pos, new Vector2(230, 96));
        holder.SceneObject.SetActive(false);
        dock = Ui.Rect(holder, "Timer Dock", Centre, Vector2.Zero, new Vector2(230, 96));
        var pill = Ui.Image(dock, "Pill", "RoundedRect", White, Centre, Vector2.Zero, new Vector2(230, 96));
        pill.RaycastTarget = false;
        var body = Ui.Image(pill, "Body", "RoundedRect", color, Centre, Vector2.Zero, new Vector2(216, 82));
        body.RaycastTarget = false;
        timer = Label(dock, "Timer", "5:00", 50, White, Centre, new Vector2(36, 0), new Vector2(150, 80));
        return holder;
    }

    static TemporaryEventItemSelector EventIcons(Component parent, string name, Vector2 pos, float size)
    {
        var rect = Ui.Rect(parent, name, Centre, pos, new Vector2(size, size));
        var gold = Ui.Image(rect, "Gold", "CoinUI", White, Centre, Vector2.Zero, new Vector2(size, size));
        var speed = Ui.Image(rect, "Speed", "Run", White, Centre, Vector2.Zero, new Vector2(size, size));
        var skin = Ui.Image(rect, "Skin Dock", "Cart", White, Centre, Vector2.Zero, new Vector2(size, size));
        var skinIcon = Ui.Image(skin, "Skin", "Mannequin", White, Centre, Vector2.Zero, new Vector2(size * 0.8f, size));
        foreach (var i in new[] { gold, speed, skin, skinIcon }) i.RaycastTarget = false;
        var selector = rect.SceneObject.AddComponent<TemporaryEventItemSelector>();
        (selector.GoldDock, selector.SpeedDock, selector.SkinDock, selector.SkinIcon) = (gold.SceneObject, speed.SceneObject, skin.SceneObject, skinIcon);
        return selector;
    }

    static DailyRewardUIGift DailyTileTemplate()
    {
        var o = SceneObject.CreateTemplate("DAY TILE", new RectTransform());
        o.SetActive(false);
        var rt = (RectTransform)o.Transform;
        (rt.AnchorMin, rt.AnchorMax, rt.Pivot, rt.SizeDelta) = (Centre, Centre, Centre, new Vector2(220, 260));
        var outline = Ui.Image(rt, "Outline", "RoundedRect", White, Centre, Vector2.Zero, new Vector2(220, 260));
        outline.RaycastTarget = false;
        var back = Ui.Image(outline, "Back", "RoundedRect", Blue, Centre, Vector2.Zero, new Vector2(206, 246));
        back.RaycastTarget = false;
        var day = Label(outline, "Day", "Day 1", 40, White, Top, new Vector2(0, -32), new Vector2(210, 50));
        var gift = Ui.Image(outline, "Gift", "Gift", White, Centre, new Vector2(0, 6), new Vector2(130, 130));
        gift.RaycastTarget = false;
        var promise = Label(outline, "Promise", "100", 38, White, Bottom, new Vector2(0, 30), new Vector2(210, 46));
        var fx = Ui.Rect(outline, "Open", Centre, new Vector2(0, 6), new Vector2(150, 150));
        var rays = Ui.Image(fx, "Rays", "Rays", new Color(1f, 0.95f, 0.6f, 0.7f), Centre, Vector2.Zero, new Vector2(190, 190));
        rays.RaycastTarget = false;
        var coin = Ui.Rect(fx, "Coin", Centre, Vector2.Zero, new Vector2(150, 150));
        Ui.Image(coin, "Icon", "CoinUI", White, Centre, new Vector2(0, 12), new Vector2(100, 100)).RaycastTarget = false;
        var coinText = Label(coin, "Amount", "100", 40, Gold, Bottom, new Vector2(0, 0), new Vector2(200, 46));
        var skin = Ui.Image(fx, "Skin", "Mannequin", White, Centre, Vector2.Zero, new Vector2(120, 140));
        skin.RaycastTarget = false;
        var tile = o.AddComponent<DailyRewardUIGift>();
        tile.SpriteImage = gift;
        tile.DayText = day;
        tile.PromiseText = promise;
        tile.Back = back;
        tile.ClosedDefaultGift = SpriteAtlas.Get("Gift");
        tile.ClosedRareGift = SpriteAtlas.Get("Chest");
        tile.OpenedGift = SpriteAtlas.Get("Tick");
        tile.OpenFX = fx.SceneObject;
        tile.OpenCoin = coin.SceneObject;
        tile.OpenCoinText = coinText;
        tile.OpenSkin = skin;
        fx.SceneObject.SetActive(false);
        return tile;
    }
}

/// Developer keys of the reasons to come back (with --dev): D moves the last daily claim one day back, so the next
/// home screen opens the gift window; E starts a timed event now (gold, speed, free skin in turn).
public sealed class ComebackDevKeys : Component
{
    int _nextEvent;

    protected override void OnFrame()
    {
        if (!LaunchOptions.Current.Dev) return;
        if (Input.GetKeyDown(Key.D)) MoveDailyClaimBack();
        else if (Input.GetKeyDown(Key.E)) StartEventNow((TemporaryEventType)(_nextEvent++ % 3));
    }

    public static void StartEventNow(TemporaryEventType type)
    {
        if (TemporaryEventsManager.Instance is not { } m) return;
        m.StartEvent(type);
        Log.Info($"Dev: the timed event {type} starts now.");
    }

    public static void MoveDailyClaimBack()
    {
        if (DailyRewardManager.Instance is not { } m) return;
        m.LastCollectDate = m.LastCollectDate.AddDays(-1);
        Log.Info("Dev: the last daily claim is one day earlier; the next home screen offers the gift.");
    }
}
