/*
 * Builds the daily gift, the timed events, the quests and the skin progression, and leaves their
 * handles in the ComebackTree that the InterfaceTree holds. BuildComeback runs the four builders
 * in turn over one COMEBACK object, which carries their bindings to the InterfaceEvents. Managers
 * decide when something is due and views show it, joined here by events and delegates. Many
 * handlers test IsAlive, since an event can still arrive after a view or manager is destroyed. In
 * developer mode ComebackDevKeys drives the finished features by key or by a named script.
 */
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
    /// <summary>
    /// The nullable handles are filled at the end of each builder, so they stay null when a builder
    /// returns early: the timed event ones without a TemporaryEventsManager, the skin ones when the
    /// claim box has no canvas group. Test them before use.
    /// </summary>
    public DailyRewardManager? daily;
    public DailyRewardView? dailyView;
    public Button? dailyClaim;
    /// <summary>
    /// Exists as soon as the tree does, unlike the handles around it, so BuildDailyGift can hand
    /// the same event to the manager that raises it and bind the view that answers it.
    /// </summary>
    public CvGameEvent onDailyRewardReady = new() { Name = "OnDailyRewardReadyEvent" };
    public TemporaryEventsManager? events;
    public TemporaryEventsView? eventBanner;
    public PlayButtonTemporaryEventsHandler? playBadge;
    public ShopTemporaryEventsHandler? shopBadge;
    public Corvane.Lunder.QuestsManager? quests;
    public Corvane.Lunder.QuestsView? questsView;
    public Corvane.Lunder.QuestsButton? questsButton;
    public Button? questsButtonClick, questsClose, globalQuestClaim;
    public SkinProgressionView? progression;
    public SkinRVUnlockPopup? skinOffer;
    public Button? skinOfferClaim, skinOfferNoThanks;
}

/// The daily gift window (and the other reasons to come back) over the home screen.
public static partial class InterfaceLayout
{
    /// <summary>
    /// Highest of the canvases built here, above the quests window at 56, the skin offer at 45, the
    /// timed events at 26 and the quests button at 24, so the gift window covers them all.
    /// </summary>
    public const int DailyGiftSortingOrder = 57;

    /// <summary>
    /// The coin counter, the success panel, the claim box and its three buttons must already be in
    /// the tree, since the builders read them at once. The meta buttons must come earlier too if
    /// they are to control the quests button, because BuildQuests looks for them only once.
    /// </summary>
    static void BuildComeback(Scene scene, SceneObject root, InterfaceTree t, InterfaceEvents e)
    {
        var c = t.comeback;
        var listener = root.CreateChild("COMEBACK");
        BuildDailyGift(scene, root, listener, t, e, c);
        BuildTemporaryEvents(scene, root, listener, t, e, c);
        BuildQuests(scene, root, listener, t, e, c);
        BuildSkinProgression(scene, root, listener, t, e, c);
        if (LaunchOptions.Current.Dev) listener.AddComponent<ComebackDevKeys>();
    }

    /// <summary>
    /// The gift's path is a loop of events: onGameManagerStarted makes the manager check whether a
    /// gift is due, the manager answers through onDailyRewardReady, and that event opens the view.
    /// The claim button goes straight to the view.
    /// </summary>
    static void BuildDailyGift(Scene scene, SceneObject root, SceneObject listener, InterfaceTree t, InterfaceEvents e, ComebackTree c)
    {
        var canvas = Canvas(scene, root, "CANVAS DAILY GIFT", DailyGiftSortingOrder);
        var viewRoot = Ui.Fill(canvas, "Daily Gift");
        ModalDim(viewRoot, 0.8f);
        var banner = Banner(viewRoot, "DAILY GIFT", Magenta, new Vector2(0, -115));
        banner.SceneObject.GetComponent<CanvasGroup>()!.Alpha = 1f;
        var grid = Ui.Rect(viewRoot, "Grid", Centre, new Vector2(-170, 25), new Vector2(760, 560));
        var best = Ui.Rect(viewRoot, "Best Gift", Centre, new Vector2(400, 25), new Vector2(300, 560));
        // The last gift uses the same tile as the grid but larger: 220 × 260 at 1.2 gives 264 ×
        // 312, which still fits the 300 × 560 rect.
        best.LocalScale = new Vector3(1.2f, 1.2f, 1f);
        var template = DailyTileTemplate();

        var (cb, _, _, _) = Button(viewRoot, "Claim", "CLAIM", Green, Bottom, new Vector2(0, 205), new Vector2(420, 130), 66);
        var animator = canvas.SceneObject.AddComponent<DefaultMenuCoinUIAnimator>();
        animator.CoinsOrigin = grid;
        // The coins fly to the counter's first child. Anyone who reorders the counter's children
        // must keep the target first, or the flight ends elsewhere; a child without a
        // RectTransform would make the cast throw.
        animator.CoinsDestination = (RectTransform)t.counter.Transform.GetChild(0);

        var view = canvas.SceneObject.AddComponent<DailyRewardView>();
        view.GiftTemplate = template;
        view.GridParent = grid;
        view.BestGiftParent = best;
        view.ViewRoot = viewRoot.SceneObject;
        view.CoinAnimator = animator;
        // Asked afresh each time the view calls it. The window holds back while a new item is
        // presented or a reward module is showing; a controller that is null or destroyed fails
        // the pattern and counts as not busy.
        view.waitWhile = () => t.newItemController is { IsAlive: true, IsVisible: true } || (t.rewardModules is { IsAlive: true, IsShowing: true });
        // Only the content goes down. The view itself sits on the canvas, which stays active so it
        // can answer the ready event.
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

    /// A dim over the whole screen that takes every press, so nothing under a window starts play.
    static void ModalDim(RectTransform parent, float alpha)
    {
        // Raycasts are left on, unlike on the decorative pictures, so the dim catches presses.
        // Callers add it before the rest of the window, because later siblings lie above it and
        // must get their presses first.
        var dim = Ui.Image(parent, "Dim", "White", new Color(0.02f, 0.03f, 0.1f, alpha), Centre, Vector2.Zero, Reference);
        dim.RectTransform.Stretch(-200, -200, -200, -200);
        dim.SceneObject.AddComponent<RVScreenBlocker>();
    }

    /// <summary>
    /// One colour for each kind of event, used for its banner. The play badge serves both gold and
    /// speed but keeps EventGold as its body colour; the shop badge takes EventSkin.
    /// </summary>
    static readonly Color EventGold = new(1f, 0.72f, 0.1f), EventSpeed = new(0.15f, 0.75f, 0.95f), EventSkin = new(0.62f, 0.3f, 0.95f);

    static void BuildTemporaryEvents(Scene scene, SceneObject root, SceneObject listener, InterfaceTree t, InterfaceEvents e, ComebackTree c)
    {
        // The manager on the meta object is preferred and the static instance is the fallback.
        // With neither, no badge, banner or binding is made.
        var manager = MetaObject.Current?.GetComponent<TemporaryEventsManager>() ?? TemporaryEventsManager.Instance;
        if (manager is null) return;
        var canvas = Canvas(scene, root, "CANVAS TEMPORARY EVENTS", 26);

        // The badges: on the play area (gold, speed) and beside the shop's button (the free skin).
        var play = EventBadge(canvas, "Play Event Badge", Bottom, new Vector2(330, 470), EventGold, out var playDock, out var playTimer);
        // The gold and speed icons lie on the same spot of the badge. The handler receives both,
        // so it can show the one that matches the running event.
        var gold = Ui.Image(playDock, "Gold", "CoinUI", White, new Vector2(0f, 0.5f), new Vector2(46, 0), new Vector2(70, 70));
        var speed = Ui.Image(playDock, "Speed", "Run", White, new Vector2(0f, 0.5f), new Vector2(46, 0), new Vector2(70, 70));
        var playBadge = play.SceneObject.AddComponent<PlayButtonTemporaryEventsHandler>();
        playBadge.TriggeredEvents.AddRange(new[] { TemporaryEventType.GOLD_BONUS, TemporaryEventType.SPEED_BONUS });
        (playBadge.TimerDock, playBadge.Timer, playBadge.GoldIcon, playBadge.SpeedIcon) = (playDock.SceneObject, playTimer, gold.SceneObject, speed.SceneObject);
        var shop = EventBadge(canvas, "Shop Event Badge", new Vector2(0f, 0.5f), new Vector2(370, 190), EventSkin, out var shopDock, out var shopTimer);
        var skinIcon = Ui.Image(shopDock, "Skin", "Mannequin", White, new Vector2(0f, 0.5f), new Vector2(46, 0), new Vector2(64, 76));
        var shopBadge = shop.SceneObject.AddComponent<ShopTemporaryEventsHandler>();
        shopBadge.TriggeredEvents.Add(TemporaryEventType.FREE_SKIN);
        (shopBadge.TimerDock, shopBadge.Timer, shopBadge.SkinIcon) = (shopDock.SceneObject, shopTimer, skinIcon);
        // EventBadge hands its holders back inactive. They are woken only here, once the handlers
        // have their event types, timers and icons, so no handler wakes half filled.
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
        var text = Label(banner, "Text", "GOLD X2!", 72, White, Centre, new Vector2(60, 0), new Vector2(600, 120));
        var bannerIcons = EventIcons(banner, "Icon", new Vector2(-270, 0), 110);
        // The flying icon is a child of the dock and not of the banner, with its own CanvasGroup,
        // so it can travel and fade apart from the banner, whose icon stays in place.
        var fx = EventIcons(dock, "Flying Icon", Vector2.Zero, 130);
        var fxGroup = fx.SceneObject.AddComponent<CanvasGroup>();
        var view = canvas.SceneObject.AddComponent<TemporaryEventsView>();
        view.VisualParentDock = dock.SceneObject;
        view.FXItemSelector = fx;
        view.FXCanvas = fxGroup;
        view.EventText = text;
        // The flight's two goals are the badge holders, not the buttons themselves. The holders
        // stay active while a badge's inner dock is hidden, so there is a position to fly to
        // before the badge appears.
        view.PlayButtonReference = (RectTransform)play.Transform;
        view.ShopButtonReference = (RectTransform)shop.Transform;
        view.Banner = banner;
        view.BannerMask = mask;
        (view.GoldBannerColor, view.SpeedBannerColor, view.SkinBannerColor) = (EventGold, EventSpeed, EventSkin);
        var glaze = new Color(1f, 1f, 1f, 0.25f);
        (view.GoldBannerMaskColor, view.SpeedBannerMaskColor, view.SkinBannerMaskColor) = (glaze, glaze, glaze);
        view.BannerItemSelector = bannerIcons;
        dock.SceneObject.SetActive(false);

        // Holds timed events back while a new item is on screen, by the same null and alive test
        // as the gift window.
        manager.waitWhile = () => t.newItemController is { IsAlive: true, IsVisible: true };
        // The banner, the rewards and the shop learn of an event at once; the badges are left out
        // here and wait for the banner's animation. The cast through int joins two separate enums
        // by number, so their members must keep the same values in both.
        manager.OnTemporaryEventRefresh.Action += (type, first) =>
        {
            if (view.IsAlive) view.OnTemporaryEventRefreshed(type, first);
            if (t.rewards.IsAlive) t.rewards.OnTemporaryEventsRefreshed((Corvane.Internal.TemporaryEventType)(int)type, first);
            Shop.Instance?.OnTemporaryEventTriggered(type, first);
        };
        // Second half of the path: a badge changes only when the view reports that its animation
        // is done, so the badge does not show the event before the icon has arrived.
        view.OnAnimationDone.Action += (type, first) =>
        {
            if (playBadge.IsAlive) playBadge.OnTemporaryEventRefreshed(type, first);
            if (shopBadge.IsAlive) shopBadge.OnTemporaryEventRefreshed(type, first);
        };
        Bind(listener, e.onGameManagerStarted, () => { if (manager.IsAlive) manager.RequestRefresh(); });
        // A reload can fall in the middle of the icon's flight. The manager hears of it first,
        // then the animation is stopped so it does not go on with objects that are about to go.
        Bind(listener, e.onMainSceneWillBeReload, () => { if (manager.IsAlive) manager.OnSceneReloaded(); if (view.IsAlive) view.CancelAnimation(); });
        // The badges are the home screen's: play hides them.
        Bind(listener, e.gameHasStartedEvent, started => canvas.SceneObject.SetActive(!started));
        (c.events, c.eventBanner, c.playBadge, c.shopBadge) = (manager, view, playBadge, shopBadge);
    }

    static RectTransform EventBadge(Component parent, string name, Vector2 anchor, Vector2 pos, Color color, out RectTransform dock, out Text timer)
    {
        var holder = Ui.Rect(parent, name, anchor, pos, new Vector2(230, 96));
        // Inactive from the start, so the caller can add its handler and fill it before anything
        // runs.
        holder.SceneObject.SetActive(false);
        // The visible part is a separate child. The handler on the holder can hide this dock and
        // stay active itself, ready for the next event.
        dock = Ui.Rect(holder, "Timer Dock", Centre, Vector2.Zero, new Vector2(230, 96));
        var pill = Ui.Image(dock, "Pill", "RoundedRect", White, Centre, Vector2.Zero, new Vector2(230, 96));
        pill.RaycastTarget = false;
        // The coloured body is 14 units smaller than the white pill each way, 216 × 82 in 230 ×
        // 96, which leaves a white rim of 7 all round.
        var body = Ui.Image(pill, "Body", "RoundedRect", color, Centre, Vector2.Zero, new Vector2(216, 82));
        body.RaycastTarget = false;
        timer = Label(dock, "Timer", "5:00", 50, White, Centre, new Vector2(36, 0), new Vector2(150, 80));
        return holder;
    }

    /// <summary>
    /// Builds the three event icons stacked on one spot and hands them to a selector, so a caller
    /// can place and move the set as one object whichever event is shown.
    /// </summary>
    static TemporaryEventItemSelector EventIcons(Component parent, string name, Vector2 pos, float size)
    {
        var rect = Ui.Rect(parent, name, Centre, pos, new Vector2(size, size));
        var gold = Ui.Image(rect, "Gold", "CoinUI", White, Centre, Vector2.Zero, new Vector2(size, size));
        var speed = Ui.Image(rect, "Speed", "Run", White, Centre, Vector2.Zero, new Vector2(size, size));
        var skin = Ui.Image(rect, "Skin Dock", "Circle", new Color(1f, 1f, 1f, 0.35f), Centre, Vector2.Zero, new Vector2(size, size));
        // A child of the skin's disc, so switching the disc also switches the figure. It is
        // narrower than the disc: at size 110 it measures 88 × 110.
        var skinIcon = Ui.Image(skin, "Skin", "Mannequin", White, Centre, Vector2.Zero, new Vector2(size * 0.8f, size));
        foreach (var i in new[] { gold, speed, skin, skinIcon }) i.RaycastTarget = false;
        var selector = rect.SceneObject.AddComponent<TemporaryEventItemSelector>();
        (selector.GoldDock, selector.SpeedDock, selector.SkinDock, selector.SkinIcon) = (gold.SceneObject, speed.SceneObject, skin.SceneObject, skinIcon);
        return selector;
    }

    static void BuildQuests(Scene scene, SceneObject root, SceneObject listener, InterfaceTree t, InterfaceEvents e, ComebackTree c)
    {
        var holder = listener.CreateChild("QUESTS");
        // It removes itself at creation while the quests' switch is off; the button then stays hidden.
        var manager = holder.AddComponent<Corvane.Lunder.QuestsManager>();
        // A delegate rather than a number, so the level is looked up whenever the quests ask and a
        // later upgrade counts. An upgrade that is not found gives 0. The manager may already have
        // removed itself by now, which is why the handlers below test IsAlive.
        manager.OfflineEarningsLevel = () => UpgradeAssets.Current.Find(UpgradeAssets.OfflineName)?.Level ?? 0;

        var canvas = Canvas(scene, root, "CANVAS QUESTS", 56);
        var viewRoot = Ui.Fill(canvas, "Quests");
        var group = viewRoot.SceneObject.AddComponent<CanvasGroup>();
        ModalDim(viewRoot, 0.8f);
        var banner = Banner(viewRoot, "QUESTS", Blue, new Vector2(0, -115));
        banner.SceneObject.GetComponent<CanvasGroup>()!.Alpha = 1f;
        var rows = Ui.Rect(viewRoot, "Rows", Top, new Vector2(0, -305), new Vector2(1200, 150));
        var template = QuestRowTemplate();

        // The global quest: its steps, its reward and its claim.
        var global = Ui.Image(viewRoot, "Global Quest", "RoundedRect", new Color(0.12f, 0.1f, 0.3f, 0.95f), Bottom, new Vector2(0, 230), new Vector2(1200, 220));
        global.RaycastTarget = false;
        var globalDesc = Label(global, "Desc", "Complete 5 quests", 48, White, new Vector2(0f, 1f), new Vector2(330, -50), new Vector2(620, 60));
        var steps = Ui.Rect(global, "Steps", new Vector2(0f, 0.5f), new Vector2(330, -30), new Vector2(560, 80));
        // A model star for the steps of the global quest, kept inactive. The view receives it
        // together with its parent and the empty and full star sprites.
        var step = Ui.Image(steps, "Step", "StarEmpty", White, Centre, Vector2.Zero, new Vector2(70, 70));
        step.RaycastTarget = false;
        step.SceneObject.SetActive(false);
        Ui.Image(global, "Coin", "CoinUI", White, Right, new Vector2(-400, 30), new Vector2(70, 70)).RaycastTarget = false;
        var globalReward = Label(global, "Reward", "200", 56, Gold, Right, new Vector2(-280, 30), new Vector2(160, 70));
        // The hint and the claim button below share the place (-200, -55). The view holds both
        // docks, so that one can give way to the other when the global quest can be claimed.
        var globalDefault = Ui.Rect(global, "Default", Right, new Vector2(-200, -55), new Vector2(340, 80));
        Label(globalDefault, "Text", "Claim every quest", 34, new Color(1f, 1f, 1f, 0.7f), Centre, Vector2.Zero, new Vector2(340, 80));
        var globalClaimDock = Ui.Rect(global, "Claim Dock", Right, new Vector2(-200, -55), new Vector2(300, 100));
        var (gcb, _, _, _) = Button(globalClaimDock, "Claim", "CLAIM", Green, Centre, Vector2.Zero, new Vector2(280, 90), 52);
        var (close, _, _, _) = Button(viewRoot, "Close", "<sprite name=\"Close\">", Magenta, Top, new Vector2(560, -115), new Vector2(110, 110), 64);

        var view = canvas.SceneObject.AddComponent<Corvane.Lunder.QuestsView>();
        view.m_Group = group;
        view.QuestsParent = rows;
        view.QuestUIElementTemplate = template;
        view.GlobalQuestDesc = globalDesc;
        view.GlobalQuestReward = globalReward;
        view.GlobalQuestDefaultDock = globalDefault.SceneObject;
        view.GlobalQuestClaimDock = globalClaimDock.SceneObject;
        view.UndoneSprite = SpriteAtlas.Get("StarEmpty");
        view.DoneSprite = SpriteAtlas.Get("Star");
        view.DefaultGlobalQuestToggle = step;
        view.GlobalQuestToggleParent = steps;
        view.CoinParent = rows;
        view.CoinDestination = (RectTransform)t.counter.Transform.GetChild(0);
        gcb.OnClick.AddListener(view.ClaimGlobalReward);
        close.OnClick.AddListener(view.Close);
        // The manager presents a reward through this delegate, so it needs no reference to the
        // view. It is set once the view has its parents and coin destination.
        manager.ShowReward = view.ShowReward;

        // The button, on the right beside the free chest's, with its dot.
        var bcanvas = Canvas(scene, root, "CANVAS QUESTS BUTTON", 24);
        var bholder = Ui.Rect(bcanvas, "Button Quests", Right, new Vector2(-380, -140), new Vector2(200, 220));
        // The one picture of the button that keeps its raycasts; it gives the Button component on
        // the holder its press area, a disc 176 across.
        var ring = Ui.Image(bholder, "Ring", "Circle", White, Centre, new Vector2(0, 24), new Vector2(176, 176));
        var back = Ui.Image(ring, "Back", "Circle", Blue, Centre, Vector2.Zero, new Vector2(158, 158));
        back.RaycastTarget = false;
        Ui.Image(back, "Icon", "Trophy", White, Centre, Vector2.Zero, new Vector2(104, 104)).RaycastTarget = false;
        var tag = Ui.Image(bholder, "Tag", "RoundedRect", Blue, Centre, new Vector2(0, -80), new Vector2(190, 64));
        tag.RaycastTarget = false;
        Label(tag, "Text", "QUESTS", 42, White, Centre, Vector2.Zero, new Vector2(190, 64));
        var dot = Ui.Image(bholder, "Notification", "Circle", new Color(0.95f, 0.2f, 0.25f), Centre, new Vector2(66, 92), new Vector2(50, 50));
        dot.RaycastTarget = false;
        var click = bholder.SceneObject.AddComponent<Button>();
        click.Transition = Transition.Scale;
        var qb = bholder.SceneObject.AddComponent<Corvane.Lunder.QuestsButton>();
        qb.gameHasStarted = FrameworkAssets.Current.gameIsStarted;
        qb.Notification = dot.SceneObject;
        qb.canvas = bcanvas;
        qb.button = click;
        qb.view = view;
        // Hidden until something shows it: the meta buttons when they exist, otherwise the next
        // onGameManagerStarted.
        qb.HideButton();
        click.OnClick.AddListener(qb.DisplayQuests);

        // The event is also raised with false when play ends, and that call is dropped. On a start
        // the manager is told first, then the button goes and an open quests window is closed, so
        // neither stays over the level.
        Bind(listener, e.gameHasStartedEvent, started =>
        {
            if (!started) return;
            if (manager.IsAlive) manager.OnGameStart();
            qb.HideButton();
            if (view.IsVisible) view.Close();
        });
        Bind(listener, e.levelCompletedEvent, (level, win, score) => { if (manager.IsAlive) manager.OnGameEnded(level, win, score); });
        Bind(listener, e.onCollectCoin, () => { if (manager.IsAlive) manager.OnCollectCoin(); });
        // Under the meta buttons' logic when it is there (from level 2, none once play starts).
        if (t.metaButtons is { IsAlive: true } meta) meta._questsButton = qb;
        else Bind(listener, e.onGameManagerStarted, () => { if (qb.IsAlive) qb.ShowButton(); });
        (c.quests, c.questsView, c.questsButton, c.questsButtonClick, c.questsClose, c.globalQuestClaim) = (manager, view, qb, click, close, gcb);
    }

    /// The bar toward the next skin on the success panel's claim box, and the offer of that skin after the fourth win.
    static void BuildSkinProgression(Scene scene, SceneObject root, SceneObject listener, InterfaceTree t, InterfaceEvents e, ComebackTree c)
    {
        var box = t.claim;
        // Without a canvas group on the claim box there is no body to attach to, so neither the
        // bar nor the offer is built, and the claim buttons keep their old parent.
        if (box.canvasGroup is not { } group) return;
        var body = (RectTransform)group.Transform;
        // The claim buttons in one dock, which the fourth win hides.
        var buttons = Ui.Fill(body, "Buttons Dock");
        // Passing false keeps each button's local placement. The dock fills the body, so the same
        // anchors and offsets put the buttons where they were.
        foreach (var b in new Component[] { t.claimButton, t.claimX5Button, t.noThanksButton }) b.Transform.SetParent(buttons.Transform, false);

        var block = Ui.Image(body, "Skin Progression", "RoundedRect", new Color(0.05f, 0.08f, 0.25f, 0.72f), Centre, new Vector2(330, 130), new Vector2(240, 300));
        block.RaycastTarget = false;
        var dock = Ui.Rect(block, "Skin Dock", Centre, new Vector2(0, 40), new Vector2(170, 170));
        var fx = Ui.Image(dock, "FX", "Rays", new Color(1f, 0.9f, 0.4f, 0.8f), Centre, Vector2.Zero, new Vector2(230, 230));
        fx.RaycastTarget = false;
        fx.SceneObject.AddComponent<RotateObjectUnscaled>().rotateAxis = Vector3.UnitZ;
        var skinBack = Ui.Image(dock, "Back", "Circle", new Color(1f, 1f, 1f, 0.18f), Centre, Vector2.Zero, new Vector2(160, 160));
        skinBack.RaycastTarget = false;
        var skin = Ui.Image(dock, "Skin", "Mannequin", White, Centre, Vector2.Zero, new Vector2(120, 150));
        skin.RaycastTarget = false;
        var barBack = Ui.Image(block, "Bar", "RoundedRectSmall", new Color(0f, 0f, 0f, 0.45f), Centre, new Vector2(0, -82), new Vector2(200, 34));
        barBack.RaycastTarget = false;
        // The bar advances by its fill amount from 0 to 1, not by its width. The 188 × 24 fill
        // sits in a 200 × 34 frame, leaving 6 units at the sides and 5 above and below.
        var fill = Ui.Image(barBack, "Fill", "White", Gold, Centre, Vector2.Zero, new Vector2(188, 24));
        (fill.Type, fill.FillMethod, fill.FillAmount, fill.RaycastTarget) = (ImageType.Filled, FillMethod.Horizontal, 0f, false);
        var percent = Label(block, "Percent", "0%", 44, White, Centre, new Vector2(0, -126), new Vector2(220, 52));
        // The view sits on the claim box because the block is its Root, which gets switched off;
        // on the block it would be switched off along with it.
        var view = box.SceneObject.AddComponent<SkinProgressionView>();
        view.Root = block.SceneObject;
        view.ProgressImage = fill;
        view.SkinImages.Add(skin);
        view.Text = percent;
        view.ParentGroup = group;
        view.FX = fx.SceneObject;
        view.ButtonsDock = buttons.SceneObject;
        view.SkinDock = dock;
        block.SceneObject.SetActive(false);

        // Both containers are the same claim box, so whichever one the helper picks, the success
        // panel ends up with the box that carries the bar.
        var helper = t.success.SceneObject.AddComponent<UIPAnelSuccessABTestHelper>();
        (helper.DefaultContainer, helper.ABTestContainer, helper.UIPanelSuccess) = (box, box, t.success);

        // The offer, over the success panel.
        var canvas = Canvas(scene, root, "CANVAS SKIN OFFER", 45);
        var popupRoot = Ui.Fill(canvas, "Skin Offer");
        ModalDim(popupRoot, 0.82f);
        var banner = Banner(popupRoot, "NEW SKIN!", Magenta, new Vector2(0, -90));
        banner.SceneObject.GetComponent<CanvasGroup>()!.Alpha = 1f;
        var skinDock = Ui.Rect(popupRoot, "Skin Dock", Centre, new Vector2(0, 60), new Vector2(520, 520));
        var rays = Ui.Image(skinDock, "Rays", "Rays", new Color(1f, 0.9f, 0.45f, 0.75f), Centre, Vector2.Zero, new Vector2(620, 620));
        rays.RaycastTarget = false;
        var rotation = rays.SceneObject.AddComponent<RotateObject>();
        rotation.rotateAxis = Vector3.UnitZ;
        var disc = Ui.Image(skinDock, "Disc", "Circle", new Color(1f, 1f, 1f, 0.2f), Centre, Vector2.Zero, new Vector2(380, 380));
        disc.RaycastTarget = false;
        var icon = Ui.Image(skinDock, "Skin", "Mannequin", White, Centre, Vector2.Zero, new Vector2(280, 340));
        icon.RaycastTarget = false;
        var (claim, _, _, _) = Button(popupRoot, "Unlock", "<sprite name=\"VideoCamera\"> UNLOCK", Magenta, Bottom, new Vector2(0, 300), new Vector2(520, 140), 64);
        claim.SceneObject.AddComponent<ButtonScaleAnim>();
        var noThanks = NoThanksButton(popupRoot, new Vector2(0, -375), new Vector2(360, 70), 44);
        var popup = canvas.SceneObject.AddComponent<SkinRVUnlockPopup>();
        popup.iconSkinImage = icon;
        popup.Root = popupRoot.SceneObject;
        popup.SkinDock = skinDock.Transform;
        popup.Rotation = rotation;
        popup.NoThanksButton = noThanks.SceneObject;
        // The offer comes at the end of a level, so the popup gets the next-level event itself and
        // can move the game on once the player has answered.
        popup.onClickedNextLevelButton = e.onClickedNextLevelButton;
        popupRoot.SceneObject.SetActive(false);
        claim.OnClick.AddListener(popup.OnClaimClicked);
        noThanks.OnClick.AddListener(popup.OnNoThanksClicked);
        // The bar's view announces that a skin is ready and names it; this link opens the offer
        // with that skin. The view thus knows nothing of the popup.
        view.OnSkinProgressionReadyEvent.Action += s => { if (popup.IsAlive) popup.ShowSkinToBuy(s); };
        // Each level starts without the block: a level that takes no step (a bonus level) shows none.
        Bind(listener, e.onGameManagerStarted, () => { if (view.IsAlive) view.Root?.SetActive(false); });
        (c.progression, c.skinOffer, c.skinOfferClaim, c.skinOfferNoThanks) = (view, popup, claim, noThanks);
    }

    static Corvane.Lunder.QuestUIElement QuestRowTemplate()
    {
        var o = SceneObject.CreateTemplate("QUEST ROW", new RectTransform());
        // Inactive before any child or component is added, so the row's fields are set while it is
        // down and the template is not drawn itself.
        o.SetActive(false);
        var rt = (RectTransform)o.Transform;
        (rt.AnchorMin, rt.AnchorMax, rt.Pivot, rt.SizeDelta) = (Centre, Centre, Centre, new Vector2(1200, 150));
        var back = Ui.Image(rt, "Back", "RoundedRect", new Color(1f, 1f, 1f, 0.95f), Centre, Vector2.Zero, new Vector2(1200, 150));
        back.RaycastTarget = false;
        var desc = Label(back, "Desc", "Win 3 levels", 46, Ink, new Vector2(0f, 0.5f), new Vector2(330, 28), new Vector2(600, 60), outline: false);
        desc.Alignment = TextAnchor.MiddleLeft;
        var barBack = Ui.Image(back, "Progress", "RoundedRectSmall", new Color(0f, 0f, 0f, 0.15f), new Vector2(0f, 0.5f), new Vector2(330, -32), new Vector2(600, 30));
        barBack.RaycastTarget = false;
        // The full length of the bar, 600 units, pivoted on its left edge. The row keeps it beside
        // the filler as the measure of a complete quest.
        var fill = Ui.Rect(barBack, "Fill Parent", new Vector2(0f, 0.5f), new Vector2(0, 0), new Vector2(600, 30), pivot: new Vector2(0f, 0.5f));
        // Starts at width 0, and its pivot moves to the left edge on the next line so that it
        // grows rightwards only. At two thirds of a quest it would be 400 of the parent's 600.
        var filler = Ui.Image(fill, "Fill", "RoundedRectSmall", Green, new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(0, 30));
        filler.RectTransform.Pivot = new Vector2(0f, 0.5f);
        filler.RaycastTarget = false;
        Ui.Image(back, "Coin", "CoinUI", White, Right, new Vector2(-470, 0), new Vector2(70, 70)).RaycastTarget = false;
        var reward = Label(back, "Reward", "30", 52, Gold, Right, new Vector2(-360, 0), new Vector2(140, 70));
        var claimDock = Ui.Rect(back, "Claim Dock", Right, new Vector2(-150, 0), new Vector2(260, 110));
        var (cb, _, _, _) = Button(claimDock, "Claim", "CLAIM", Green, Centre, Vector2.Zero, new Vector2(240, 96), 48);
        // Lies exactly over the claim dock. The row gets both, so SKIP can stand there while the
        // quest runs and CLAIM when it is done.
        var defaultDock = Ui.Rect(back, "Default Dock", Right, new Vector2(-150, 0), new Vector2(260, 110));
        var (sb, _, _, _) = Button(defaultDock, "Skip", "<sprite name=\"VideoCamera\"> SKIP", Magenta, Centre, Vector2.Zero, new Vector2(240, 96), 44);
        var row = o.AddComponent<Corvane.Lunder.QuestUIElement>();
        row.Desc = desc;
        row.RewardQuantity = reward;
        row.ProgressFiller = filler.RectTransform;
        row.ProgressParent = fill;
        row.ClaimDock = claimDock.SceneObject;
        row.DefaultDock = defaultDock.SceneObject;
        (row.claimButton, row.skipButton) = (cb, sb);
        return row;
    }

    static DailyRewardUIGift DailyTileTemplate()
    {
        var o = SceneObject.CreateTemplate("DAY TILE", new RectTransform());
        o.SetActive(false);
        var rt = (RectTransform)o.Transform;
        (rt.AnchorMin, rt.AnchorMax, rt.Pivot, rt.SizeDelta) = (Centre, Centre, Centre, new Vector2(220, 260));
        var outline = Ui.Image(rt, "Outline", "RoundedRect", White, Centre, Vector2.Zero, new Vector2(220, 260));
        outline.RaycastTarget = false;
        // Sized 206 × 246 inside the 220 × 260 outline, so a rim of 7 units shows all round. The
        // tile keeps this inner picture as Back, which lets its colour change while the rim stays
        // white.
        var back = Ui.Image(outline, "Back", "RoundedRect", Blue, Centre, Vector2.Zero, new Vector2(206, 246));
        back.RaycastTarget = false;
        var day = Label(outline, "Day", "Day 1", 40, White, Top, new Vector2(0, -32), new Vector2(210, 50));
        var gift = Ui.Image(outline, "Gift", "Gift", White, Centre, new Vector2(0, 6), new Vector2(130, 130));
        gift.RaycastTarget = false;
        var promise = Label(outline, "Promise", "100", 38, White, Bottom, new Vector2(0, 30), new Vector2(210, 46));
        // Holds what appears when the gift opens: rays, with the coins and the skin on the same
        // centre. The tile gets the two separately, since a day gives one or the other, and the
        // group as a whole stays down until then.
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
        // The closed picture depends on the gift: a present for a common day, a chest for a rare
        // one. A tick replaces either once it is opened.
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
/// home screen opens the gift window; E starts a timed event now (gold, speed, free skin in turn); Q completes the
/// active quests.
public sealed class ComebackDevKeys : Component
{
    /// With --dev, plays the state of one screenshot: daily, event (event-badge a little later, event-skin the free skin),
    /// quests, progression or offer.
    public const string ScriptVariable = "KERFUZZ_COMEBACK";
    /// <summary>
    /// Counts the presses of E. Its remainder by 3 is cast to TemporaryEventType, so successive
    /// presses give the values 0, 1, 2 and then 0 again.
    /// </summary>
    int _nextEvent;

    protected override void OnSceneStart()
    {
        // An unset or empty variable fails the pattern and no script runs.
        if (LaunchOptions.Current.Dev && Environment.GetEnvironmentVariable(ScriptVariable) is { Length: > 0 } script) StartRoutine(Script(script));
    }

    /// <summary>
    /// Waits until the interface tree, an initialized shop and a GameManager all exist, then plays
    /// the named state. A name it does not know, or one whose feature was not built, falls through
    /// the switch and does nothing.
    /// </summary>
    static System.Collections.IEnumerator Script(string name)
    {
        while (InterfaceTree.Current is not { } tree || Shop.Instance is not { IsInitialized: true } || SceneObject.FindObjectOfType<GameManager>() is null) yield return null;
        yield return Wait.RealSeconds(1.5f);
        var t = InterfaceTree.Current!;
        // A new item on screen would hold back the gift window and the timed events through their
        // waitWhile tests, so it is closed first and given a second to leave.
        if (t.newItemController is { IsVisible: true }) { t.newItemView.Close(); yield return Wait.RealSeconds(1f); }
        var c = t.comeback;
        switch (name)
        {
            case "daily" when c.daily is { } m && c.dailyView is { } view:
                // Puts the player at index 2 with a last claim one day old, then opens the window
                // directly instead of waiting for the manager's check at the home screen.
                m.CurrentDailyIndex = 2;
                m.LastCollectDate = MetaClock.Now.AddDays(-1);
                view.ShowNow();
                break;
            case "event":
            case "event-badge":
            case "event-skin":
                // Timed so the screenshot catches the icon on its way to the badge, or the badge counting down.
                while (!NearTheEnd(name == "event" ? 1.3f : 3f)) yield return null;
                // The plain event script starts its event with about 1.3 s of the run left, to
                // catch the icon in flight; the other two start at 3 s, which leaves time for the
                // badge to appear.
                StartEventNow(name == "event-skin" ? TemporaryEventType.FREE_SKIN : TemporaryEventType.GOLD_BONUS);
                break;
            case "quests" when c.quests is { CurrentSave: { } save } q && c.questsView is { } qv:
                // Feeds the quests through their normal trigger, so active quests of these three
                // types move on by 3, 2 and 12. The global count is written straight into the
                // save, and the window opens last so that it shows the new figures.
                q.TriggerEvent(Corvane.Lunder.QuestType.WinXTime, 3);
                q.TriggerEvent(Corvane.Lunder.QuestType.EndXTime, 2);
                q.TriggerEvent(Corvane.Lunder.QuestType.GrabXCoins, 12);
                save.GlobalQuestProgress = 2;
                qv.Open();
                break;
            case "progression":
            case "offer":
                // The win played at the end of this case adds the last step: from 3 it becomes the
                // fourth win, which brings the offer, and from 2 the third, which only moves the
                // bar.
                SkinProgressionManager._progress = name == "offer" ? 3 : 2;
                // The wait at the top of the script already required a GameManager, which is what
                // the null-forgiving mark relies on.
                var gm = SceneObject.FindObjectOfType<GameManager>()!;
                // Goes through the same request as a real start, and the loop below waits for play
                // to be running before the win is forced.
                InterfaceWiring.RequestStart(t);
                while (!gm.gameHasStarted) yield return null;
                yield return Wait.RealSeconds(0.5f);
                // The coins a fight would have paid, so the panel shows its claim.
                RewardManager.ForceCoinsEarned(60);
                gm.DevWin();
                break;
        }
    }

    /// Whether the run's last frame (--frames) comes within that many seconds, at the recent frame rate.
    static bool NearTheEnd(float seconds)
    {
        int frames = LaunchOptions.Current.Frames;
        // Without a frame limit there is no end to wait for, so the answer is yes and the event
        // starts at once.
        if (frames <= 0) return true;
        // The floor of 1/240 s matters when the last frame reports a time of zero: the product
        // below would then be 0 and the end would seem near from the first frame.
        float step = Math.Max(Time.UnscaledDeltaTime, 1f / 240f);
        // With a limit of 600 frames at 1/60 s each, frame 540 leaves 60 frames or 1 s, which
        // passes a limit of 1.3 s; frame 510 leaves 1.5 s and does not.
        return (frames - Time.FrameCount) * step <= seconds;
    }

    /// <summary>
    /// The keys form one chain, so when several go down in the same frame only the first of D, E
    /// and Q acts.
    /// </summary>
    protected override void OnFrame()
    {
        if (!LaunchOptions.Current.Dev) return;
        if (Input.GetKeyDown(Key.D)) MoveDailyClaimBack();
        else if (Input.GetKeyDown(Key.E)) StartEventNow((TemporaryEventType)(_nextEvent++ % 3));
        else if (Input.GetKeyDown(Key.Q)) Corvane.Lunder.QuestsView.Instance?.ValidateQuests();
    }

    public static void StartEventNow(TemporaryEventType type)
    {
        // No manager means the timed events are not running in this scene; the call then does
        // nothing and logs nothing.
        if (TemporaryEventsManager.Instance is not { } m) return;
        m.StartEvent(type);
        Log.Info($"Dev: the timed event {type} starts now.");
    }

    public static void MoveDailyClaimBack()
    {
        if (DailyRewardManager.Instance is not { } m) return;
        // Counts back from the stored date and not from today, so two presses move it two days.
        // Nothing opens yet: the manager looks at the date again when onGameManagerStarted next
        // makes it check.
        m.LastCollectDate = m.LastCollectDate.AddDays(-1);
        Log.Info("Dev: the last daily claim is one day earlier; the next home screen offers the gift.");
    }
}
