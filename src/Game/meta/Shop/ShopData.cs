using Corvane.Engine;

namespace MavrinPackages;

/// The skin shop's catalogue: categories in display order, each a list of pages; the first category is the main
/// skin category. Nothing in the running game edits it.
public class ShopData : Asset
{
    public int id = Guid.NewGuid().GetHashCode();
    /// The cell of one skin on a page grid (the shop screen's own when the catalogue sets none).
    public SkinVisual? skinVisualTemplate;
    /// The cell template of one bundle on a bundle page; nothing reads it.
    public BundleVisual? bundleVisualTemplate;
    /// Sprite name of an item's placeholder, its tint and an item's background; nothing reads them.
    public string placeholderSpriteItem = "";
    public Color placeholderSpriteColor = new(0.5f, 0.5f, 0.5f, 1f);
    public Color itemBackgroundColor = Color.White;
    /// Rows and columns of a page grid.
    public uint line = 2, column = 3;
    /// What the shop's video bonus button gives: an amount of a currency (the coin wallet unless the data says).
    public Currency? RVBonusCurrency;
    public double RVBonusValue = 150;
    /// The amount used instead of <see cref="RVBonusValue"/> whenever the feature switches exist.
    public double ABTestRVBonusValue;
    public List<CategoryData> categories = new();

    /// The main skin category, if any.
    public CategoryData? MainCategory => categories is { Count: > 0 } ? categories[0] : null;

    public void DoOnAllItems(Action<InventoryItem>? action)
    {
        if (action is null) return;
        foreach (var c in categories) c?.DoOnAllItems(action);
    }
}

/// The shop screen's colours while a category shows.
public class CategoryColorsData : Asset
{
    public Color backgroundColor, slotBackgroundColor, bannerBackgroundColor, categoryBackgroundColor, topBarColor;
}

/// One category of the shop: its title, colours and pages.
public class CategoryData : Asset
{
    public int id = Guid.NewGuid().GetHashCode();
    public string title = "";
    public CategoryColorsData? colorsData;
    public Color backgroundColor = Color.White;
    /// The view of the category (the shop screen's own when the catalogue sets none).
    public CategoryVisual? categoryTemplate;
    public List<SubCategoryData> subCategories = new();

    /// Makes the category's view under the pager, named after the category, with its pages and dots.
    public CategoryVisual? AddShopCategory(ScrollRectSwipe? scrollView, Transform? dotsParent)
    {
        if (categoryTemplate is null || scrollView is null) return null;
        var parent = scrollView.Viewport ?? (Corvane.Engine.UI.RectTransform)scrollView.Transform;
        var view = SceneObject.Instantiate(categoryTemplate, parent);
        view.SceneObject.Name = Name;
        view.SceneObject.SetActive(true);
        view.Initialize(this, dotsParent, scrollView);
        return view;
    }

    public void DoOnAllItems(Action<InventoryItem>? action)
    {
        if (action is null) return;
        foreach (var page in subCategories) page?.DoOnAllItems(action);
    }

    /// The skin pages of the category, in page order.
    public IEnumerable<SubCategorySkinData> SkinPages => subCategories.OfType<SubCategorySkinData>();
}
