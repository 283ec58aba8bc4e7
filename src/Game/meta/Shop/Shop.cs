using System.Collections;
using Corvane.Engine;
using Corvane.Internal;

namespace MavrinPackages;

/// Asks the listener for the skin-acquired animation; the task ends with it (none: nothing to wait for).
public delegate Task? RewardAnimationEvent();

/// The one skin shop of the run, over the shop catalogue: the selected skin of each category, purchase requests,
/// the shop screen kept in step, the free skin of the free-skin event, the "Skin_Used" report at each level end,
/// and the skin questions of the rest of the game (opponents' skins, chest-room and locked skins, collected count).
public class Shop : SingletonMB<Shop>
{
    public const string SkinUsedEvent = "Skin_Used";
    /// Game time between building and being ready, as the screen settles.
    public const float InitializationDelay = 1f;

    public delegate void ItemPaymentEvent(SubCategoryData page, Payment? payment);

    /// The catalogue; the shipped one under "Data" when the scene set none.
    public ShopData? shopData;
    /// The selected skin of each category that has one; the player wears the main category's.
    public Dictionary<CategoryData, Skin> currentlyUsedSkins = new();
    public readonly ResponseList onInitializeSuccess = new();
    public bool IsInitialized { get; private set; }

    public event ItemPaymentEvent? OnPurchaseRequested;
    public event RewardAnimationEvent? OnSkinAcquired;

    public ShopView? shopView;
    public ItemManager? itemManager;
    public SkinManager? skinManager;
    public CurrencyManager? currencyManager;
    public ShopPurchaseHelper? shopPurchaseHelper;

    Skin? freeSkin;
    public Skin? FreeSkin => freeSkin;

    // The run's first shop; a second one destroys itself.
    static Shop? _first;
    bool _duplicate, _subscribed;

    static Shop() => EngineRuntime.Resetting += () => _first = null;

    /// The run's shop (never a second one that is on its way out).
    public static new Shop? Instance => EngineObject.Alive(_first) && _first!.SceneObject.ActiveInHierarchy ? _first : SingletonMB<Shop>.Instance is { _duplicate: false } s ? s : null;

    protected override void OnCreated()
    {
        if (EngineObject.Alive(_first) && _first != this)
        {
            _duplicate = true;
            Log.Warning($"Shop: there is already a shop on '{_first!.Name}'; the one on '{Name}' destroys itself.");
            Enabled = false;
            Destroy(this);
            return;
        }
        _first = this;
        SaveCheckpoint.EnsureHooks();
        SceneObject.KeepAcrossLoads();
    }

    protected override void OnSceneStart()
    {
        if (_duplicate) return;
        itemManager = ItemManager.Instance;
        if (itemManager is null)
        {
            Log.Error("Shop: there is no ItemManager in the scene; the shop stays closed.");
            return;
        }
        itemManager.RunWhenInitialized(Initialize);
    }

    void Initialize()
    {
        itemManager?.onInitializeSuccess.RemoveListener(Initialize);
        shopData ??= Resources.LoadAll<ShopData>(ItemManager.ResourcesPath).FirstOrDefault();
        if (shopData is null) Log.Error("Shop: no shop catalogue under \"Data\"; every skin question gets its empty answer.");
        shopView = ShopView.Instance;
        skinManager = SkinManager.Instance;
        currencyManager = CurrencyManager.Instance;
        shopPurchaseHelper = ShopPurchaseHelper.Instance;
        // The start skins are owned before the screen's rules look at what is owned and worn.
        skinManager?.EnsureInitialized();
        // Purchase counts come back before anything shows or asks a price.
        foreach (var page in Pages()) page.LoadPayment();
        shopView?.CreateVisualShop(shopData);
        currentlyUsedSkins = InitSelectedSkins();
        StartRoutine(DelayedInitialization());
    }

    IEnumerator DelayedInitialization()
    {
        yield return Wait.Seconds(InitializationDelay);
        UpdateShop();
        Subscribe();
        if (IsInitialized) yield break;
        Log.Info("ShopManager initialization finished successfully");
        IsInitialized = true;
        onInitializeSuccess.Invoke();
        Hide();
        UpdateSkinPreview(FirstSelected());
    }

    void Subscribe()
    {
        Unsubscribe();
        if (skinManager is not null)
        {
            skinManager.OnSkinPurchasedSuccessfully += OnPurchaseSuccessful;
            skinManager.OnSkinSelected += OnSkinSelected;
        }
        if (currencyManager is not null) currencyManager.OnCurrencyChanged += OnCurrencyChanged;
        if (shopPurchaseHelper is not null) shopPurchaseHelper.OnSkinAcquired += OnSkinAcquiredInvoker;
        _subscribed = true;
    }

    void Unsubscribe()
    {
        if (!_subscribed) return;
        if (skinManager is not null)
        {
            skinManager.OnSkinPurchasedSuccessfully -= OnPurchaseSuccessful;
            skinManager.OnSkinSelected -= OnSkinSelected;
        }
        if (currencyManager is not null) currencyManager.OnCurrencyChanged -= OnCurrencyChanged;
        if (shopPurchaseHelper is not null) shopPurchaseHelper.OnSkinAcquired -= OnSkinAcquiredInvoker;
        _subscribed = false;
    }

    protected override void OnDestroySpecific()
    {
        Unsubscribe();
        if (_first == this) _first = null;
    }

    /// Every category gets an id, every page too; the first used skin of each category's skin pages is its selection.
    Dictionary<CategoryData, Skin> InitSelectedSkins()
    {
        var map = new Dictionary<CategoryData, Skin>();
        if (shopData is null) return map;
        foreach (var category in shopData.categories)
        {
            if (category is null) continue;
            if (category.id == 0) category.id = Guid.NewGuid().GetHashCode();
            foreach (var page in category.subCategories)
            {
                if (page is null) continue;
                if (page.id == 0) page.id = Guid.NewGuid().GetHashCode();
                if (page is SubCategorySkinData skins && !map.ContainsKey(category) && skins.skins.Find(s => s is not null && s.isUsed) is { } used)
                    map[category] = used;
            }
        }
        return map;
    }

    Skin? FirstSelected()
    {
        if (shopData is null) return null;
        foreach (var c in shopData.categories)
            if (c is not null && currentlyUsedSkins.TryGetValue(c, out var s)) return s;
        return null;
    }

    void UpdateSelectedSkins(Skin skin)
    {
        if (shopData is null) return;
        foreach (var c in shopData.categories)
            if (c is not null && c.SkinPages.Any(p => p.skins.Contains(skin))) currentlyUsedSkins[c] = skin;
    }

    // ------------------------------------------------------------------ the screen

    public void UpdateShop() => shopView?.UpdateShopView(shopData);
    public void UpdatePayment() => shopView?.UpdatePayment();
    public void UpdateSkinPreview(Skin? skin) => shopView?.UpdateSkinPreview(skin);

    public void ShowCategory(CategoryData? category)
    {
        category ??= shopData?.MainCategory;
        shopView?.ShowCategory(category);
    }

    public void Show() => ShowCategory(shopData?.MainCategory);
    public void Hide() => shopView?.Hide();

    void OnPurchaseSuccessful(Skin skin)
    {
        UpdateShop();
        shopView?.UpdatePayment();
    }

    void OnSkinSelected(Skin skin)
    {
        UpdateShop();
        UpdateSelectedSkins(skin);
        shopView?.UpdateSkinPreview(skin);
    }

    void OnCurrencyChanged(Currency currency) => shopView?.UpdatePayment();

    /// The task to wait for after a skin is acquired (the last listener's), none without a listener.
    public Task? OnSkinAcquiredInvoker() => OnSkinAcquired?.Invoke();

    // ------------------------------------------------------------------ purchases and selection

    /// Asks the purchase flow to buy on the page the screen shows, with that page's payment.
    public void RequestPurchase()
    {
        if (GetCurrentSubCategoryData() is { } page) OnPurchaseRequested?.Invoke(page, page.payment);
    }

    public SubCategoryData? GetCurrentSubCategoryData()
    {
        var categories = shopData?.categories;
        int c = shopView?.GetCurrentCategoryIndex() ?? 0, p = shopView?.GetCurrentSubCategoryIndex() ?? 0;
        if (categories is null || c < 0 || c >= categories.Count || categories[c] is not { } category) return null;
        return p >= 0 && p < category.subCategories.Count ? category.subCategories[p] : null;
    }

    /// The index of the first page of the shown category where currency can still buy something; −1 when none.
    public int GetNextSubCategoryIndexWithCurrencyPurchasableElements()
    {
        var categories = shopData?.categories;
        int c = shopView?.GetCurrentCategoryIndex() ?? 0;
        if (categories is null || c < 0 || c >= categories.Count || categories[c] is not { } category) return -1;
        var kept = category.subCategories.Where(p => p?.payment?.GetType() == typeof(PaymentCurrency)).ToList();
        for (int i = kept.Count - 1; i >= 0; i--)
        {
            bool something = kept[i] switch
            {
                SubCategorySkinData s => s.skins.Any(k => k is not null && !k.isCollected),
                SubCategoryBundleData b => b.bundles.Any(x => x is not null && x.AmountAvailable > 0),
                _ => true,
            };
            if (!something) kept.RemoveAt(i);
        }
        return kept.Count == 0 ? -1 : category.subCategories.IndexOf(kept[0]);
    }

    /// Puts the skin in use and takes every other skin off, in one saved step; the player's fighter is re-dressed
    /// at once. Which skins may be worn is the caller's choice (an owned one, the free skin, a developer's pick).
    public void UseSkin(Skin? skin)
    {
        if (skin is null) return;
        SaveTransaction.Run(() =>
        {
            foreach (var other in AllSkins())
                if (other != skin && other.isUsed) other.IsUsed = false;
            skin.IsUsed = true;
            UpdateSelectedSkins(skin);
        });
    }

    /// The skin the player wears: the main category's selection while it is still in use, else the first skin of
    /// the main category in use, else none.
    public Skin? GetUsedSkin()
    {
        if (shopData?.MainCategory is not { } main) return null;
        if (currentlyUsedSkins.TryGetValue(main, out var selected) && selected.isUsed) return selected;
        currentlyUsedSkins.Remove(main);
        foreach (var page in main.SkinPages)
            if (page.skins.Find(s => s is not null && s.isUsed) is { } used)
                return currentlyUsedSkins[main] = used;
        return null;
    }

    /// Locks every bought skin again (the creative-test panel's LOCK SKINS): skins unlocked from the start stay, each
    /// locked skin's currency page counts one purchase fewer (never below 0), all in one saved step. When the worn skin
    /// was locked, the first skin still owned in the main category is put in use.
    public void UnBuyEverySkins(bool confirm)
    {
        if (confirm && shopData is not null)
        {
            SaveTransaction.Run(() =>
            {
                shopData.DoOnAllItems(UnBuy);
                if (GetUsedSkin() is null && MainCategorySkins().FirstOrDefault(s => s.isCollected) is { } owned) UseSkin(owned);
            });
            Log.Info("Shop: every bought skin is locked again");
        }
        UpdateShop();
        shopView?.UpdatePayment();
    }

    void UnBuy(InventoryItem item)
    {
        if (item is not Skin { isCollected: true, unlockAtStart: false } skin) return;
        if (skinManager is not null) skinManager.LoseSkin(skin);
        else
        {
            skin.isCollected = false;
            skin.Save();
            skin.IsUsed = false;
        }
        if (GetSubCategoryDataSkin(skin)?.payment is PaymentCurrency { NumberOfPurchaseDone: > 0 } pc) pc.NumberOfPurchaseDone -= 1;
    }

    // ------------------------------------------------------------------ queries

    /// The skins of the main category's skin pages that are collected (1 without a main category).
    public int SkinCollected()
    {
        if (shopData?.MainCategory is not { } main) return 1;
        int n = 0;
        foreach (var page in main.SkinPages) n += page.skins.Count(s => s is not null && s.isCollected);
        return n;
    }

    /// A random locked skin of the page; the last category listing the page decides. None when all are collected.
    public Skin? GetSkin(SubCategorySkinData? page)
    {
        if (page is null || shopData is null) return null;
        Skin? result = null;
        foreach (var c in shopData.categories)
        {
            if (c is null || !c.subCategories.Contains(page)) continue;
            var locked = page.skins.Where(s => s is not null && !s.isCollected).ToList();
            if (locked.Count > 0) result = locked.GetRandomValue();
        }
        return result;
    }

    public CategoryData? GetCategoryDataBySkin(Skin skin) =>
        shopData?.categories.FirstOrDefault(c => c is not null && c.SkinPages.Any(p => p.skins.Contains(skin)));

    public SubCategorySkinData? GetSubCategoryDataSkin(Skin skin)
    {
        if (shopData is null) return null;
        foreach (var c in shopData.categories)
            if (c?.SkinPages.FirstOrDefault(p => p.skins.Contains(skin)) is { } page) return page;
        return null;
    }

    public List<T> GetSubCategoriesOfType<T>(CategoryData category) where T : SubCategoryData =>
        shopData is not null && shopData.categories.Contains(category) ? category.subCategories.OfType<T>().ToList() : new();

    /// The locked skins of the main category, in catalogue order; with a payment kind, only on pages paid exactly that way.
    public List<Skin> GetSkinsToUnlockInCategory(Type? paymentKind = null)
    {
        var list = new List<Skin>();
        if (shopData?.MainCategory is not { } main) return list;
        foreach (var page in main.subCategories)
        {
            if (paymentKind is not null && page?.payment?.GetType() != paymentKind) continue;
            if (page is not SubCategorySkinData skins) continue;
            list.AddRange(skins.skins.Where(s => s is not null && !s.isCollected));
        }
        return list;
    }

    public bool HasSkinToUnlock(Type? paymentKind = null) => GetSkinsToUnlockInCategory(paymentKind).Count > 0;

    public Skin? GetRandomSkinToUnlockForEvent(Type? paymentKind = null) =>
        GetSkinsToUnlockInCategory(paymentKind) is { Count: > 0 } locked ? locked.GetRandomValue() : null;

    /// A random entry of [none, every skin of the main category]: "none" is as likely as any skin.
    public Skin? GetRandomSkin()
    {
        if (shopData?.MainCategory is not { } main) return null;
        var pool = new List<Skin?> { null };
        foreach (var page in main.SkinPages) pool.AddRange(page.skins.Where(s => s is not null));
        return pool.GetRandomValue();
    }

    /// Skins for the opponents: every locked chest-room skin while more than two are locked, whatever the count;
    /// otherwise count entries in a row, from a random start, of the ring [none, every skin of the last category].
    /// None without a catalogue or categories.
    public List<Skin?>? GetRandomSkins(int count)
    {
        if (shopData is not { categories.Count: > 0 }) return null;
        var chest = GetSkinsToUnlockInCategory(typeof(PaymentChestRoom));
        if (chest.Count > 2) return chest.Cast<Skin?>().ToList();
        var last = shopData.categories.LastOrDefault(c => c is not null);
        if (last is null) return null;
        var pool = new List<Skin?> { null };
        foreach (var page in last.SkinPages) pool.AddRange(page.skins.Where(s => s is not null));
        var result = new List<Skin?>();
        if (count <= 0) return result;
        int start = CvRandom.RandomRange(0, pool.Count);
        for (int i = 0; i < count; i++) result.Add(SUtil.Get(pool, start + i));
        return result;
    }

    /// How many skins of the chest-room pages are collected; available: the skin count of the last such page.
    public int ChestRoomSkinsUnlocked(out int available)
    {
        available = 0;
        int unlocked = 0;
        foreach (var page in Pages())
        {
            if (page is not SubCategorySkinData skins || page.payment is not PaymentChestRoom) continue;
            available = skins.skins.Count;
            unlocked += skins.skins.Count(s => s is not null && s.isCollected);
        }
        return unlocked;
    }

    IEnumerable<SubCategoryData> Pages()
    {
        if (shopData is null) yield break;
        foreach (var c in shopData.categories)
            if (c is not null)
                foreach (var p in c.subCategories)
                    if (p is not null) yield return p;
    }

    IEnumerable<Skin> MainCategorySkins() =>
        shopData?.MainCategory?.SkinPages.SelectMany(p => p.skins).Where(s => s is not null) ?? Enumerable.Empty<Skin>();

    IEnumerable<Skin> AllSkins() =>
        (skinManager?.GetSkins() is { Count: > 0 } managed ? managed : Pages().OfType<SubCategorySkinData>().SelectMany(p => p.skins))
        .Where(s => s is not null).Distinct();

    // ------------------------------------------------------------------ the free skin

    /// Lends a random locked skin of the main category (kept until cleared), or clears it.
    public void SetSkinTestable(bool enable)
    {
        if (enable)
        {
            if (freeSkin is not null) return;
            freeSkin = GetRandomSkinToUnlockForEvent();
            UpdateShop();
        }
        else if (freeSkin is not null)
        {
            freeSkin = null;
            UpdateShop();
        }
    }

    public void OnTemporaryEventTriggered(TemporaryEventType type, bool firstShow) =>
        Instance?.SetSkinTestable(type == TemporaryEventType.FREE_SKIN);

    // ------------------------------------------------------------------ level end

    /// Reports the skin the player wore in the level that ended, won or lost.
    public void OnLevelEnded(int level, bool win, int score)
    {
        if (GetUsedSkin() is not { } skin) return;
        CvAnalytics.TrackCustomEvent(SkinUsedEvent, new Dictionary<string, object?> { ["name"] = skin.itemName }, "custom");
    }
}
