using Corvane.Engine;
using Corvane.Engine.UI;
using Corvane.Internal;

namespace MavrinPackages;

/// The home screen's shop button: opens the shop on its category (the free skin of the free-skin event put on first),
/// reports the opening, and shows a dot while the coins can buy the next skin of a currency page.
public class ShopButton : Component, IMetaMenuButton
{
    public const string ModuleOpenEvent = "Module_Open", VideoTriggerEvent = "rv_trigger";

    public CurrentLevel? currentLevel;
    public GlobalBool? gameHasStarted;
    public Text? text;
    public CategoryData? category;
    /// The dot.
    public SceneObject? Notification;
    public Canvas? canvas;
    /// What lets the button take taps (the toolkit's group over the button).
    public CanvasGroup? graphicRaycaster;
    public Shop? shop;
    public bool initialized;

    protected override void OnCreated()
    {
        shop = Shop.Instance;
        if (text is not null && category is not null) text.Value = category.Name;
        initialized = true;
    }

    protected override void OnActivated() => RefreshNotification();

    public void DisplayShop()
    {
        shop ??= Shop.Instance;
        if (shop is not null)
        {
            int games = UpgradeButton.GameCount;
            CvAnalytics.TrackCustomEvent(ModuleOpenEvent, new Dictionary<string, object?> { ["game_count"] = games, ["module_Type"] = "Shop" }, "custom");
            ReportTrigger(RVButton.Placement, games);
            if (shop.HasSkinToUnlock(typeof(PaymentRV))) ReportTrigger(RVOnlyButton.Placement, games);
            var cat = category ?? shop.shopData?.MainCategory;
            if (shop.FreeSkin is { } free && cat is not null && shop.currentlyUsedSkins.TryGetValue(cat, out var used) && used != free)
            {
                used.IsUsed = false;
                shop.UseSkin(free);
                shop.UpdateShop();
            }
            shop.ShowCategory(cat);
        }
        Notification?.SetActive(false);
    }

    static void ReportTrigger(string type, int games) =>
        CvAnalytics.TrackCustomEvent(VideoTriggerEvent, new Dictionary<string, object?>
        {
            ["rv_type"] = type, ["rv_loaded"] = MavrinSdk.IsRewardedVideoAvailable, ["game_count"] = games,
        }, "");

    /// The dot shows while the first currency skin page that still has a locked skin can be paid at its next price.
    public void RefreshNotification()
    {
        shop ??= Shop.Instance;
        if (shop is not { IsInitialized: true } || Notification is null) return;
        Notification.SetActive(CanBuySomething(shop));
    }

    public static bool CanBuySomething(Shop shop)
    {
        if (shop.shopData is not { } data) return false;
        foreach (var c in data.categories)
        {
            if (c is null) continue;
            foreach (var page in c.SkinPages)
                if (page.payment is PaymentCurrency pc && page.skins.Exists(s => s is not null && !s.isCollected))
                {
                    var wallet = CurrencyManager.Instance?.MainCurrency;
                    return wallet is not null && pc.GetPrice(pc.NumberOfPurchaseDone) <= wallet.currentAmount;
                }
        }
        return false;
    }

    public void ShowButton()
    {
        if (ABTestHandler.instance is { NO_SHOP: true } || gameHasStarted is { value: true } || (currentLevel ?? CurrentLevel.instance)?.currentLevel <= 1)
        {
            HideButton();
            return;
        }
        DOEnableCanvas();
        RefreshNotification();
    }

    public void HideButton() => SetCanvas(false);

    public void DOEnableCanvas() => SetCanvas(true);

    void SetCanvas(bool on)
    {
        if (canvas is not null) canvas.Enabled = on;
        if (graphicRaycaster is not null)
        {
            graphicRaycaster.BlocksRaycasts = on;
            graphicRaycaster.Interactable = on;
        }
    }

    /// Whether the button shows now (its canvas on).
    public bool IsShown => canvas is { Enabled: true };
}
