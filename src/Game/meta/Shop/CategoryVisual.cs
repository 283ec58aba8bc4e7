using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.UI;
using Corvane.Internal;

namespace MavrinPackages;

/// One shop category on screen: its pages side by side as the pager's content, a row of page dots, and the toggle
/// group that holds every cell of the category (at most one skin of the category in use).
public class CategoryVisual : Component
{
    public bool enableSubCategoryDots = true;
    /// The template of a dot row.
    public SceneObject? subCategoryDotTemplate;
    public Sprite? outlineSprite, circleSprite;
    public ShopView? shopView;
    public readonly List<Image> subCategoryDotImages = new();
    /// The payment of each page, in page order (parallel to the pages).
    public readonly List<Payment?> payments = new();
    public readonly List<SubCategoryVisual> subCategoryVisuals = new();
    public SceneObject? subCategoryDotZone;
    public ScrollRectSwipe? scrollRect;
    public ToggleGroup? toggleGroup;
    public LayoutGroup? layoutGroup;

    public CategoryData? Data { get; private set; }
    bool _listening;

    public void Initialize(CategoryData category, Transform? dotsParent, ScrollRectSwipe? pager)
    {
        Data = category;
        scrollRect = pager;
        shopView ??= ShopView.Current;
        toggleGroup ??= SceneObject.GetComponent<ToggleGroup>() ?? SceneObject.AddComponent<ToggleGroup>();
        layoutGroup ??= SceneObject.GetComponent<LayoutGroup>();
        foreach (var page in category.subCategories)
        {
            if (page is null || IsEmpty(page)) continue;
            if (page.AddSubCategory(Transform, category.backgroundColor) is not { } view) continue;
            subCategoryVisuals.Add(view);
            payments.Add(page.payment);
        }
        if (pager is not null) pager.Content = (RectTransform)Transform;
        UpdateToggleGroup(category);
        InitDots(dotsParent);
    }

    static bool IsEmpty(SubCategoryData page) => page switch
    {
        SubCategorySkinData s => !s.skins.Exists(k => k is not null),
        SubCategoryBundleData b => !b.bundles.Exists(k => k is not null),
        _ => true,
    };

    void InitDots(Transform? dotsParent)
    {
        if (dotsParent is not null && subCategoryDotTemplate is not null)
        {
            subCategoryDotZone = SceneObject.Instantiate(subCategoryDotTemplate, dotsParent);
            subCategoryDotZone.Name = Name + " Dots";
            subCategoryDotZone.SetActive(enableSubCategoryDots);
        }
        if (subCategoryVisuals.Count > 0 && scrollRect is not null && !_listening)
        {
            _listening = true;
            scrollRect.OnPageChanged += OnPageChanged;
        }
        if (subCategoryVisuals.Count >= 2 && subCategoryDotZone is not null)
        {
            outlineSprite ??= Resources.Load<Sprite>(ShopView.OutlineDotSprite);
            circleSprite ??= Resources.Load<Sprite>(ShopView.CircleDotSprite);
            if (!enableSubCategoryDots) return;
            for (int i = 0; i < subCategoryVisuals.Count; i++)
            {
                var dot = subCategoryDotZone.CreateChild("dot " + i, new RectTransform());
                ((RectTransform)dot.Transform).SizeDelta = new Vector2(ShopView.DotSize, ShopView.DotSize);
                dot.Transform.LocalScale = Vector3.One;
                var image = dot.AddComponent<Image>();
                image.RaycastTarget = false;
                image.Sprite = i == 0 ? circleSprite : outlineSprite;
                subCategoryDotImages.Add(image);
            }
        }
        else if (scrollRect is not null) scrollRect.MovementType = MovementType.Clamped;
    }

    protected override void OnDestroyed()
    {
        if (_listening && scrollRect is not null) scrollRect.OnPageChanged -= OnPageChanged;
    }

    public void Show()
    {
        SceneObject.SetActive(true);
        if (enableSubCategoryDots) subCategoryDotZone?.SetActive(true);
        if (scrollRect is not null) scrollRect.Content = (RectTransform)Transform;
        if (layoutGroup is not null)
        {
            layoutGroup.Enabled = false;
            layoutGroup.Enabled = true;
        }
        LayoutGroup.ForceRebuild();
    }

    public void Hide()
    {
        SceneObject.SetActive(false);
        subCategoryDotZone?.SetActive(false);
    }

    /// The toggle-group rule, then every page's cells. A hidden screen only follows what is worn: it takes nothing off
    /// (a developer's pick of a skin not owned stays on until the shop opens).
    public void UpdateCategory(CategoryData category, bool takeOffUnowned = true)
    {
        UpdateToggleGroup(category, takeOffUnowned);
        int i = 0;
        foreach (var page in category.subCategories)
        {
            if (page is null || IsEmpty(page)) continue;
            if (i < subCategoryVisuals.Count) subCategoryVisuals[i].UpdateSubCategory(page);
            i++;
        }
    }

    /// A skin in use that is neither owned nor the free skin comes off, and an owned skin goes on in its place; the
    /// cells may all be off only while nothing of the category is owned or free.
    public void UpdateToggleGroup(CategoryData category, bool takeOffUnowned = true)
    {
        var shop = Shop.Instance;
        var free = shop?.FreeSkin;
        bool anyUsable = false;
        var skinPages = category.SkinPages.ToList();
        foreach (var page in skinPages)
            foreach (var skin in page.skins)
            {
                if (skin is null) continue;
                if (skin.isCollected || skin == free) anyUsable = true;
                if (!takeOffUnowned || !skin.isUsed || skin.isCollected || skin == free) continue;
                skin.IsUsed = false;
                var replacement = page.skins.Find(s => s is not null && s.isCollected)
                    ?? skinPages.SelectMany(p => p.skins).FirstOrDefault(s => s is not null && s.isCollected);
                if (replacement is null) continue;
                if (shop is not null) shop.UseSkin(replacement);
                else replacement.IsUsed = true;
            }
        if (toggleGroup is not null) toggleGroup.AllowSwitchOff = !anyUsable;
    }

    /// Sizes every page to the pager and its grid to the page's rows and columns.
    public void ResizeSubCategories(ShopData data, CategoryData category)
    {
        var pager = scrollRect?.Transform as RectTransform;
        int i = 0;
        foreach (var page in category.subCategories)
        {
            if (page is null || IsEmpty(page)) continue;
            if (i < subCategoryVisuals.Count)
            {
                subCategoryVisuals[i].ResizeComponent(pager, page.Lines(data), page.Columns(data));
                subCategoryVisuals[i].ResizeContent();
            }
            i++;
        }
    }

    SubCategoryVisual? CurrentPage() =>
        scrollRect is not null && scrollRect.CurrentPage >= 0 && scrollRect.CurrentPage < subCategoryVisuals.Count ? subCategoryVisuals[scrollRect.CurrentPage] : null;

    public void SelectSkin(Skin? skin) => CurrentPage()?.SelectSkin(skin);

    /// Turns the skin's cell on in the first page that holds it.
    public bool SelectToggle(Skin skin)
    {
        foreach (var page in subCategoryVisuals)
            if (page.GetSkinVisual(skin) is { skinSelection: { } toggle })
            {
                toggle.IsOn = true;
                return true;
            }
        return false;
    }

    public void OnPageChanged(int page)
    {
        if (!SceneObject.ActiveInHierarchy) return;
        if (enableSubCategoryDots)
            for (int i = 0; i < subCategoryDotImages.Count; i++)
                subCategoryDotImages[i].Sprite = i == page ? circleSprite : outlineSprite;
        ShopCategoryScrolling.Instance?.OnPageChanged(page, false);
        var view = shopView ?? ShopView.Current;
        if (page >= 0 && page < payments.Count && view is not null)
        {
            view.DisplayPayment(payments[page]);
            view.UpdateSubCategoryTitle();
        }
        HapticHelper.LightImpact();
    }
}
