using System.Collections;
using Corvane.Engine;
using Corvane.Internal;
using MavrinPackages.Tool.MavrinTuneHelper;
using AnalyticsPackEvent = MavrinPackages.Tool.MavrinTuneHelper.PackEvent;

namespace MavrinPackages;

/// Turns the shop's purchase request into a purchase. On a skin page the player never picks: one random locked skin
/// of the page is bought, and a highlight runs over the page's skins, slower and slower, before it settles on it.
/// The purchase itself (price paid, skin collected and put in use) is one saved step at the request, so a quit during
/// the highlight keeps both or neither; the highlight only reveals the skin. On a bundle page one random bundle in
/// stock is sold through the bundle's own checks. A page with nothing left turns the screen to a page that has.
public class ShopPurchaseHelper : AnalyticsSingletonMB<ShopPurchaseHelper>, IMetaCollectorAnalytics
{
    public const string CantBuyMessage = "can't buy item";
    public const string ModuleName = "Shop";
    public const string TransactionEvent = "Transaction";

    public Shop? shop;
    public SkinManager? skinManager;
    public ShopView? shopView;
    /// Base number of highlights before the bought skin, and its relative spread.
    public int numberOfRandomIteration = 25;
    public float coeffRandomIteration = 0.1f;
    /// Milliseconds: the time scale of the highlight steps, and the longest wait for the skin-acquired animation.
    public int selectionMaxDelay = 1500;
    public int lastFocusDuration = 2000;

    public event RewardAnimationEvent? OnSkinAcquired;
    public event AnalyticsPackEvent? packCollected;
    public event ItemCollectEvent? itemCollected;

    bool _animating;
    Routine? _animation;

    /// Whether a purchase animation runs (requests meanwhile are ignored).
    public bool IsAnimating => _animating;
    /// The skins highlighted by the last animation, in order (the bought skin last).
    public IReadOnlyList<Skin> LastHighlights => _highlights;
    /// The waits of the last animation, in milliseconds.
    public IReadOnlyList<int> LastWaits => _waits;
    readonly List<Skin> _highlights = new();
    readonly List<int> _waits = new();

    protected override void OnCreated() => Init();

    public void Init()
    {
        shop ??= Shop.Instance;
        skinManager ??= SkinManager.Instance;
        shopView ??= ShopView.Current;
        if (shop is not null)
        {
            shop.OnPurchaseRequested -= OnPurchaseRequested;
            shop.OnPurchaseRequested += OnPurchaseRequested;
        }
    }

    protected override void OnDestroySpecific()
    {
        if (shop is not null) shop.OnPurchaseRequested -= OnPurchaseRequested;
    }

    protected override void OnDeactivated()
    {
        base.OnDeactivated();
        // A stopped animation gives the screen back.
        if (_animating) EndAnimation();
    }

    ShopView? View => shopView ??= ShopView.Current;

    // ------------------------------------------------------------------ the request

    public void OnPurchaseRequested(SubCategoryData? page, Payment? payment)
    {
        if (page is null) return;
        if (_animating)
        {
            Log.Info("Shop: a purchase is still being revealed; the request is ignored.");
            return;
        }
        List<Skin>? skins = null;
        List<Bundle>? bundles = null;
        if (page is SubCategorySkinData skinPage) skins = skinPage.skins.FindAll(s => s is not null && !s.isCollected && s.enabled);
        else if (page is SubCategoryBundleData bundlePage) bundles = bundlePage.bundles.FindAll(b => b is not null && b.AmountAvailable > 0);
        else return;
        if (skins is { Count: > 0 }) BuySkin(skins, payment);
        else if (bundles is { Count: > 0 }) BuyBundle(bundles, payment);
        else
        {
            int next = shop?.GetNextSubCategoryIndexWithCurrencyPurchasableElements() ?? -1;
            View?.scrollRect?.ChangePage(next == -1 ? int.MaxValue : next, false);
        }
    }

    void BuySkin(List<Skin> candidates, Payment? payment)
    {
        if (payment is null || !payment.IsAvailable)
        {
            Log.Info(CantBuyMessage);
            return;
        }
        var skin = candidates.GetRandowOrFirst();
        string? source = payment switch
        {
            PaymentCurrency => "CurrencyShop",
            PaymentRV => "RVShop",
            _ => null,
        };
        // Counted before the new skin joins it.
        int balance = shop?.SkinCollected() ?? 1;
        // The screen keeps showing what it showed until the highlight settles on the skin.
        View?.HoldReveal(true);
        bool paid = true;
        bool saved = SaveTransaction.Run(() =>
        {
            if (payment is PaymentCurrency pc)
            {
                int price = (int)pc.Price;
                if (!pc.Purchase())
                {
                    paid = false;
                    return;
                }
                ReportItem(pc.currency?.id ?? 0, 0, pc.currency?.Name ?? "", -price);
            }
            (skinManager ?? SkinManager.Instance)?.CollectSkin(skin);
            if (shop is not null) shop.UseSkin(skin);
            else skin.IsUsed = true;
        });
        if (!paid)
        {
            View?.HoldReveal(false);
            Log.Info(CantBuyMessage);
            return;
        }
        if (!saved) Log.Warning("Shop: the purchase of " + skin.Name + " could not be saved at once; it is saved at the next checkpoint.");
        if (source is not null)
            CvAnalytics.TrackCustomEvent(TransactionEvent, new Dictionary<string, object?>
            {
                ["game_count"] = UpgradeButton.GameCount,
                ["type"] = "Skin",
                ["source"] = source,
                ["balance"] = balance.ToString(System.Globalization.CultureInfo.InvariantCulture),
            }, "custom");
        ReportItem(skin.id, 0, skin.Name, 1);
        _animation = StartRoutine(SelectionAnimation(candidates, skin));
    }

    void ReportItem(int id, int packId, string name, int amount) => itemCollected?.Invoke(id, packId, name, amount, ModuleName);

    void BuyBundle(List<Bundle> candidates, Payment? payment)
    {
        if (payment is null || !payment.IsAvailable)
        {
            Log.Info(CantBuyMessage);
            return;
        }
        var bundle = candidates.GetRandowOrFirst();
        // The bundle's own sale checks its stock and payment, pays, hands out and counts, in one saved step.
        var given = bundle.contents.ToArray();
        if (!bundle.Collect()) return;
        packCollected?.Invoke(bundle.id, bundle.Name, ModuleName);
        foreach (var entry in given)
            if (ItemManager.Instance?.GetItem(entry.id) is { } item) ReportItem(item.id, bundle.id, item.Name, entry.amount);
    }

    // ------------------------------------------------------------------ the reveal

    /// The highlight queue: with two candidates or more, 21 to 26 random ones (by default), each other than the one
    /// before, then the bought skin; with one, only the bought skin.
    public List<Skin> HighlightQueue(List<Skin> candidates, Skin bought)
    {
        var queue = new List<Skin>();
        if (candidates.Count >= 2)
        {
            float low = (1 - coeffRandomIteration) * numberOfRandomIteration, high = (1 + coeffRandomIteration) * numberOfRandomIteration;
            int count = (int)CvRandom.RandomRange(low, high) - 1;
            Skin? previous = null;
            for (int i = 0; i < count; i++)
            {
                Skin next;
                do next = candidates[CvRandom.RandomRange(0, candidates.Count)];
                while (next == previous);
                queue.Add(next);
                previous = next;
            }
        }
        queue.Add(bought);
        return queue;
    }

    IEnumerator SelectionAnimation(List<Skin> candidates, Skin skin)
    {
        _animating = true;
        _highlights.Clear();
        _waits.Clear();
        var view = View;
        shop?.UpdatePayment();
        view?.EnableInteractivity(false);
        try
        {
            var queue = new Queue<Skin>(HighlightQueue(candidates, skin));
            while (queue.Count > 0)
            {
                var next = queue.Dequeue();
                _highlights.Add(next);
                view?.SelectSkin(next);
                int wait = selectionMaxDelay / (queue.Count + 1);
                _waits.Add(wait);
                yield return Wait.RealSeconds(wait / 1000f);
            }
            view?.HoldReveal(false);
            view?.SelectToggle(skin);
            // The skin-acquired animation, for at most the longest focus; without a listener, the longest focus.
            float limit = lastFocusDuration / 1000f, started = Time.RealtimeSinceStartup;
            if (OnSkinAcquired is not { } listeners) yield return Wait.RealSeconds(limit);
            else if (listeners.Invoke() is { } task)
                yield return Wait.Until(() => task.IsCompleted || Time.RealtimeSinceStartup - started >= limit);
        }
        finally
        {
            EndAnimation();
        }
    }

    void EndAnimation()
    {
        _animating = false;
        _animation = null;
        var view = View;
        view?.HoldReveal(false);
        view?.SelectSkin(null);
        view?.EnableInteractivity(true);
    }

    /// The task to wait for after a skin is collected: the shop's forwarder's (none: nothing to wait for); without a
    /// subscriber, the longest focus.
    public Task? OnSkinAcquiredInvoker()
    {
        if (OnSkinAcquired is { } listeners) return listeners.Invoke();
        return Task.Delay(lastFocusDuration);
    }
}

static class PurchaseLists
{
    /// A uniformly random entry (the list is never empty here).
    public static T GetRandowOrFirst<T>(this List<T> list) where T : class => list.GetRandomValue() ?? list[0];
}
