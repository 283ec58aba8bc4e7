using System.Collections;
using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.UI;
using Corvane.Internal;
using MavrinPackages.Tool.MavrinTuneHelper;

namespace MavrinPackages;

/// The skin shop on screen: one category view per shop category, its pages flipped by the pager, the tabs and the
/// page dots; the skin in use turning in a 3-D preview; and under the pages the payment area of the page shown
/// (price and buy button with the video bonus, the chest-room or coming-soon message, or the video-only button).
/// The shop builds it once and keeps it in step; the purchase flow drives its highlight and input.
public class ShopView : MetaScopeView<ShopView>
{
    public const string OutlineDotSprite = "Sprites/Ring", CircleDotSprite = "Sprites/Circle";
    public const float DotSize = 30f;
    /// How big a replaced preview model starts, and how far into the fade its pop begins.
    public const float ReplacedPreviewStart = 0.8f, ReplacedPreviewDelay = 0.8f;

    /// The object whose camera draws the 3-D preview (on while the screen shows).
    public SceneObject? shopCamera;
    public ScrollRectSwipe? scrollRect;
    public Transform? subCategoryDotZoneParent;
    public SceneObject? header;
    public SceneObject? paymentArea, chestRoomArea, comingSoonArea, RVArea;
    public PaymentPicker? paymentPicker;
    public RVButton? rvButton;
    public RVOnlyButton? rvOnlyButton;
    /// The preview that turns the model (its stage is the 3-D holder).
    public UiModelPreview? previewPlaceholder3D;
    public Image? preview2D;
    /// The name of the skin shown, under the preview.
    public Text? previewName;
    public Corvane.Internal.UIConfettis? confetti;
    public RectTransform? CoinDest, CointParent;
    public CvGameEvent? OnShopClosed;
    public Image? backgroundImage, categoryBackgroundImage, bannerBackgroundImage, topBarImage;
    public List<Image> categoryButtonImages = new(), lineImages = new();
    public GameplaySkinsBanner? gameplaySkinsBanner;
    /// The templates a catalogue without its own takes: the cell, the category view and the page.
    public SkinVisual? skinVisualTemplate;
    public CategoryVisual? categoryTemplate;
    public SubCategoryVisual? subCategoryTemplate;
    /// Builds the preview model of a skin (the game's primitive figure unless a scene sets another).
    public Func<Skin, Scene?, SceneObject?> buildPreviewModel = (skin, scene) => Corvane.Kerfuzz.SkinFigure.Build(skin, scene);

    public readonly List<CategoryVisual> categories = new();
    public Text? chestRoomText, comingSoonText, titleText;
    public Payment? payment;
    public Canvas? canvas;
    public CanvasGroup? canvasGroup;
    public SceneObject? previewInstance;
    public Shop? shop;
    public float previewInstanceLocalScale = 1f;

    public override string ModuleName => "Shop";

    bool _built, _holdReveal, _heldPreview;
    ShopData? _heldRefresh;
    Skin? _heldSkin, _previewSkin;
    Routine? _pop;

    // The screen of this run, also while its canvas is switched off (the lookup of live singletons skips it then).
    static ShopView? _current;
    static ShopView() => EngineRuntime.Resetting += () => _current = null;

    /// The shop screen of this run, if one was made.
    public static ShopView? Current => EngineObject.Alive(_current) ? _current : Instance;

    public bool IsBuilt => _built;

    public override void Init()
    {
        base.Init();
        _current = this;
        OnTransitionFinished += () => { if (!m_Visible) SetCanvasActive(false); };
        OnShow += Shown;
        OnHide += FirstHide;
        OnHide += Hidden;
        shop ??= Shop.Instance;
        if (shop is not null) shop.OnSkinAcquired += OnSkinAquired;
    }

    protected override void OnDestroySpecific()
    {
        if (shop is not null) shop.OnSkinAcquired -= OnSkinAquired;
        if (_current == this) _current = null;
    }

    void SetCanvasActive(bool active)
    {
        var o = canvas?.SceneObject;
        if (o is not null && o.IsAlive && o.ActiveSelf != active) o.SetActive(active);
    }

    void Shown()
    {
        shopCamera?.SetActive(true);
        SetCanvasActive(m_Visible);
        StartPop(0f, true);
    }

    void FirstHide()
    {
        SetCanvasActive(m_Visible);
        OnHide -= FirstHide;
    }

    void Hidden()
    {
        shopCamera?.SetActive(false);
        if (SceneObject.ActiveInHierarchy) StartPop(0f, false);
        OnShopClosed?.Raise();
    }

    // ------------------------------------------------------------------ building

    public void CreateVisualShop(ShopData? data)
    {
        categories.Clear();
        chestRoomText = chestRoomArea?.GetComponentInChildren<Text>(true);
        comingSoonText = comingSoonArea?.GetComponentInChildren<Text>(true);
        titleText = header?.GetComponentInChildren<Text>(true);
        canvas ??= SceneObject.GetComponentInParent<Canvas>();
        canvasGroup ??= SceneObject.GetComponent<CanvasGroup>() ?? m_Group;
        shop ??= Shop.Instance;
        if (data is null) return;
        data.skinVisualTemplate ??= skinVisualTemplate;
        rvOnlyButton?.UpdateValue();
        rvButton?.UpdateValue(data.RVBonusCurrency, ABTestHandler.instance is not null ? data.ABTestRVBonusValue : data.RVBonusValue);
        if (paymentPicker?.buttonPicker is { } buy)
        {
            buy.OnClick.RemoveListener(RequestPurchase);
            buy.OnClick.AddListener(RequestPurchase);
        }
        foreach (var category in data.categories)
        {
            if (category is null) continue;
            category.categoryTemplate ??= categoryTemplate;
            foreach (var page in category.subCategories)
                if (page is not null) page.template ??= subCategoryTemplate;
            if (category.AddShopCategory(scrollRect, subCategoryDotZoneParent) is { } view)
            {
                view.shopView = this;
                categories.Add(view);
            }
        }
        _built = true;
        RoutineHost.RunRoutine(SizePages(data));
    }

    IEnumerator SizePages(ShopData data)
    {
        yield return Wait.EndOfFrame;
        SizePagesNow(data);
    }

    /// Sizes every page of every category to the pager (also at once, for the first frames of a test or a lab).
    public void SizePagesNow(ShopData data)
    {
        for (int i = 0; i < categories.Count && i < data.categories.Count; i++)
            if (categories[i].IsAlive && data.categories[i] is { } c) categories[i].ResizeSubCategories(data, c);
    }

    // ------------------------------------------------------------------ opening

    public void ShowCategory(CategoryData? category)
    {
        if (category is null || !_built) return;
        bool wasVisible = m_Visible;
        if (!m_Visible) Show(nameof(ShopView));
        foreach (var view in categories)
        {
            if (view.Name != category.Name)
            {
                view.Hide();
                continue;
            }
            view.Show();
            // Opening, the screen's rules apply: a skin worn but not owned comes off.
            view.UpdateCategory(category);
        }
        // Already open, the preview follows the category; opening, it shows the skin in use unless it already does
        // (the skin worn may have been settled after the shop got ready).
        var used = UsedSkin(category);
        if (wasVisible || used != _previewSkin) UpdateSkinPreview(used);
        int start = 0, index = 0;
        foreach (var page in category.subCategories)
        {
            if (page is null || !HasCells(page)) continue;
            if (page is SubCategorySkinData skins && skins.skins.Exists(s => s is not null && s.isUsed)) { start = index; break; }
            index++;
        }
        ApplyColors(category.colorsData);
        if (shop?.shopData is { } data) SizePagesNow(data);
        scrollRect?.ChangePage(start, true);
    }

    /// The category's skin in use: the shop's selection while still in use, else the first skin in use on its pages.
    Skin? UsedSkin(CategoryData category)
    {
        if (shop is not null && shop.currentlyUsedSkins.TryGetValue(category, out var selected) && selected.isUsed) return selected;
        foreach (var page in category.SkinPages)
            if (page.skins.Find(s => s is not null && s.isUsed) is { } used) return used;
        return null;
    }

    static bool HasCells(SubCategoryData page) => page switch
    {
        SubCategorySkinData s => s.skins.Exists(k => k is not null),
        SubCategoryBundleData b => b.bundles.Exists(k => k is not null),
        _ => false,
    };

    void ApplyColors(CategoryColorsData? colours)
    {
        if (colours is null) return;
        if (backgroundImage is not null) backgroundImage.Color = colours.backgroundColor;
        if (bannerBackgroundImage is not null) bannerBackgroundImage.Color = colours.bannerBackgroundColor;
        if (categoryBackgroundImage is not null) categoryBackgroundImage.Color = colours.categoryBackgroundColor;
        if (topBarImage is not null) topBarImage.Color = colours.topBarColor;
        foreach (var i in categoryButtonImages) if (i is not null) i.Color = colours.topBarColor;
        foreach (var i in lineImages) if (i is not null) i.Color = colours.slotBackgroundColor;
    }

    // ------------------------------------------------------------------ refreshing

    /// While a purchase is being revealed, the cells and the preview keep what they showed before it: the bought skin
    /// is already owned and worn, and shows when the highlight settles on it.
    public void HoldReveal(bool hold)
    {
        if (_holdReveal == hold) return;
        _holdReveal = hold;
        if (hold) return;
        if (_heldRefresh is { } data) UpdateShopView(data);
        if (_heldPreview) UpdateSkinPreview(_heldSkin);
        (_heldRefresh, _heldPreview, _heldSkin) = (null, false, null);
    }

    public bool IsHoldingReveal => _holdReveal;

    public void UpdateShopView(ShopData? data)
    {
        if (data is null) return;
        if (_holdReveal)
        {
            _heldRefresh = data;
            return;
        }
        for (int i = 0; i < categories.Count && i < data.categories.Count; i++)
            if (data.categories[i] is { } c) categories[i].UpdateCategory(c, m_Visible);
    }

    public void UpdatePayment() => DisplayPayment(payment);

    public void DisplayPayment(Payment? shown)
    {
        if (shown is null) return;
        payment = shown;
        switch (shown)
        {
            case PaymentCurrency:
                ShowArea(paymentArea);
                paymentPicker?.Display(shown);
                rvButton?.UpdateInteractivity();
                break;
            case PaymentChestRoom room:
                ShowArea(chestRoomArea);
                if (chestRoomText is not null) chestRoomText.Value = CvLocalizationManager.Translate(room.message);
                break;
            case PaymentComingSoon soon:
                ShowArea(comingSoonArea);
                if (comingSoonText is not null) comingSoonText.Value = soon.message;
                break;
            case PaymentRV:
                ShowArea(RVArea);
                rvOnlyButton?.UpdateInteractivity();
                break;
        }
    }

    void ShowArea(SceneObject? shown)
    {
        foreach (var area in new[] { paymentArea, chestRoomArea, comingSoonArea, RVArea })
            if (area is not null && area.ActiveSelf != (area == shown)) area.SetActive(area == shown);
    }

    public void UpdateSubCategoryTitle()
    {
        if (titleText is not null && shop?.GetCurrentSubCategoryData() is { } page) titleText.Value = page.title;
    }

    public int GetCurrentCategoryIndex() => categories.FindIndex(c => c.IsAlive && c.SceneObject.ActiveSelf);

    public int GetCurrentSubCategoryIndex() => scrollRect?.CurrentPage ?? 0;

    // ------------------------------------------------------------------ the preview

    public void UpdateSkinPreview(Skin? skin)
    {
        if (_holdReveal)
        {
            (_heldPreview, _heldSkin) = (true, skin);
            return;
        }
        float start = 0f, elapsed = 0f;
        if (previewInstance is { IsAlive: true } old)
        {
            previewPlaceholder3D?.Clear();
            if (old.IsAlive) Destroy(old);
            start = ReplacedPreviewStart;
            elapsed = m_FadeInDuration * ReplacedPreviewDelay;
        }
        previewInstance = null;
        _previewSkin = skin;
        if (skin is null)
        {
            previewPlaceholder3D?.SceneObject.SetActive(false);
            preview2D?.SceneObject.SetActive(false);
            return;
        }
        gameplaySkinsBanner?.Display(false);
        if (previewName is not null) previewName.Value = CvLocalizationManager.Translate(skin.itemName).ToUpperInvariant();
        if (!string.IsNullOrEmpty(skin.GetSkinModel()) && previewPlaceholder3D is not null && buildPreviewModel(skin, previewPlaceholder3D.SceneObject.Scene) is { } model)
        {
            previewPlaceholder3D.SceneObject.SetActive(true);
            preview2D?.SceneObject.SetActive(false);
            previewPlaceholder3D.Show(model);
            previewInstance = model;
            previewInstanceLocalScale = model.Transform.LocalScale.X;
            model.Transform.LocalScale = new Vector3(start * previewInstanceLocalScale);
            if (SceneObject.ActiveInHierarchy) StartPop(elapsed, true, start);
        }
        else if (preview2D is not null)
        {
            previewPlaceholder3D?.SceneObject.SetActive(false);
            preview2D.SceneObject.SetActive(true);
            preview2D.Sprite = ItemSprites.Of(skin);
            preview2D.Color = Color.White;
        }
    }

    void StartPop(float elapsed, bool grow, float? from = null)
    {
        if (_pop is { IsRunning: true }) StopRoutine(_pop);
        _pop = null;
        if (previewInstance is not { IsAlive: true } model) return;
        float start = from ?? model.Transform.LocalScale.X / MathF.Max(previewInstanceLocalScale, 1e-6f);
        if (grow && from is null) start = 0f;
        _pop = StartRoutine(Pop(model.Transform, start * previewInstanceLocalScale, grow ? previewInstanceLocalScale : 0f, elapsed, grow ? m_FadeInDuration : m_FadeOutDuration));
    }

    /// Eases the model's scale in with the square of the time, from where it stands now.
    IEnumerator Pop(Transform model, float from, float to, float elapsed, float duration)
    {
        var target = new Vector3(to);
        if (!model.SceneObject.IsAlive || Vector3.DistanceSquared(model.LocalScale, target) < 1e-10f) yield break;
        elapsed = Math.Clamp(elapsed, 0f, duration);
        while (elapsed < duration && model.SceneObject.IsAlive)
        {
            float t = duration > 0 ? MathF.Min(elapsed / duration * (elapsed / duration), 1f) : 1f;
            model.LocalScale = new Vector3(from + (to - from) * t);
            yield return Wait.Frame;
            elapsed += Time.UnscaledDeltaTime;
        }
        if (model.SceneObject.IsAlive) model.LocalScale = target;
        _pop = null;
    }

    /// The preview model's scale now, as a share of its full size (for the tests and the lab).
    public float PreviewScale => previewInstance is { IsAlive: true } m ? m.Transform.LocalScale.X / MathF.Max(previewInstanceLocalScale, 1e-6f) : 0f;

    // ------------------------------------------------------------------ the purchase animation

    CategoryVisual? ActiveCategory() => categories.Find(c => c.IsAlive && c.SceneObject.ActiveInHierarchy) ?? categories.Find(c => c.IsAlive && c.SceneObject.ActiveSelf);

    public void SelectSkin(Skin? skin)
    {
        ActiveCategory()?.SelectSkin(skin);
        HapticHelper.LightImpact();
    }

    public void SelectToggle(Skin skin)
    {
        foreach (var c in categories)
            if (c.IsAlive && c.SceneObject.ActiveSelf && c.SelectToggle(skin)) return;
    }

    public void EnableInteractivity(bool enable)
    {
        if (canvasGroup is not null) canvasGroup.Interactable = enable;
        if (scrollRect is not null) scrollRect.m_Interactable = enable;
    }

    public void RequestPurchase() => (shop ?? Shop.Instance)?.RequestPurchase();

    /// The shop's skin-acquired notification: a strong haptic and confetti; nothing to wait for.
    public Task? OnSkinAquired()
    {
        HapticHelper.Failure();
        if (confetti is not null)
        {
            confetti.Hide();
            confetti.Show();
        }
        return null;
    }
}
