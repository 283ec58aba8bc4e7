using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Input;
using Corvane.Engine.UI;
using Corvane.Internal;
using MavrinPackages;
using MavrinPackages.Tech.RVModules;

using static Corvane.Internal.EventBindings;

namespace Corvane.Kerfuzz;

/// Handles on the features that bring the player back: the daily gift, the timed events, the quests and the skin
/// progression of the success panel.
public sealed class ComebackTree
{
    public DailyRewardManager? daily;
    public DailyRewardView? dailyView;
    public Button? dailyClaim;
    public CvGameEvent onDailyRewardReady = new() { Name = "OnDailyRewardReadyEvent" };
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
/// home screen opens the gift window.
public sealed class ComebackDevKeys : Component
{
    protected override void OnFrame()
    {
        if (!LaunchOptions.Current.Dev) return;
        if (Input.GetKeyDown(Key.D)) MoveDailyClaimBack();
    }

    public static void MoveDailyClaimBack()
    {
        if (DailyRewardManager.Instance is not { } m) return;
        m.LastCollectDate = m.LastCollectDate.AddDays(-1);
        Log.Info("Dev: the last daily claim is one day earlier; the next home screen offers the gift.");
    }
}
