using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.UI;

namespace MavrinPackages;

/// One page of a category view: a grid of skin cells sized to the pager (bundle pages hold no cells).
public class SubCategoryVisual : Component
{
    public DynamicGridLayoutGroupCanvas? dynamicGridLayoutGroupCanvas;
    /// The cells' parent.
    public RectTransform? content;
    public readonly List<SkinVisual> skinVisuals = new();
    public RectTransform? rectTransform, canvasRectTransform, scrollRectTransform;
    public Shop? shop;

    public SubCategoryData? Data { get; private set; }

    public void Initialize(SubCategoryData data, Transform? parent, Color background)
    {
        Data = data;
        shop ??= Shop.Instance;
        rectTransform ??= Transform as RectTransform;
        data.LoadPayment();
        if (data is not SubCategorySkinData skins) return;
        var template = shop?.shopData?.skinVisualTemplate;
        var group = parent?.SceneObject.GetComponent<CategoryVisual>()?.toggleGroup;
        foreach (var skin in EnabledSkins(skins))
        {
            if (template is null || content is null) break;
            var cell = SceneObject.Instantiate(template, content);
            cell.SceneObject.SetActive(true);
            cell.Initialize(skin, group);
            cell.starImage?.SceneObject.SetActive(false);
            skinVisuals.Add(cell);
        }
    }

    /// The skins a skin page shows: those that exist and are enabled, in catalogue order.
    public static IEnumerable<Skin> EnabledSkins(SubCategorySkinData page)
    {
        foreach (var s in page.skins)
            if (s is not null && s.enabled) yield return s;
    }

    /// Each cell shows the skin it was made for; cells of a coming-soon page take no taps.
    public void UpdateSubCategory(SubCategoryData data)
    {
        if (data is not SubCategorySkinData skins) return;
        int i = 0;
        foreach (var skin in EnabledSkins(skins))
        {
            if (i >= skinVisuals.Count) break;
            skinVisuals[i++].UpdateSkinVisual(skin);
        }
        if (data.payment is PaymentComingSoon)
            foreach (var cell in skinVisuals) cell.EnableInteractivity(false);
    }

    /// The page fills the pager; its grid fits line × column cells in the pager's rectangle.
    public void ResizeComponent(RectTransform? pager, uint line, uint column)
    {
        scrollRectTransform = pager;
        if (rectTransform is not null && pager is not null) rectTransform.SizeDelta = pager.Rect.Size;
        if (dynamicGridLayoutGroupCanvas is null) return;
        dynamicGridLayoutGroupCanvas.line = line;
        dynamicGridLayoutGroupCanvas.column = column;
        dynamicGridLayoutGroupCanvas.containerRectTransform = pager;
        if (dynamicGridLayoutGroupCanvas.gridLayoutGroup is { } grid)
        {
            grid.Constraint = GridConstraint.FixedColumnCount;
            grid.ConstraintCount = (int)Math.Max(1u, column);
        }
        dynamicGridLayoutGroupCanvas.Recompute();
    }

    public void ResizeContent()
    {
        if (content is not null) LayoutGroup.ForceRebuild();
    }

    /// The purchase highlight: the skin's cell a little bigger, the others at rest.
    public void SelectSkin(Skin? skin)
    {
        foreach (var cell in skinVisuals)
        {
            bool on = skin is not null && cell.id == skin.id;
            cell.Transform.LocalScale = on ? new Vector3(SkinVisual.CellScale, SkinVisual.CellScale, 1f) : Vector3.One;
            if (cell.highlight is { } h && h.ActiveSelf != on) h.SetActive(on);
        }
    }

    public SkinVisual? GetSkinVisual(Skin skin) => skinVisuals.Find(c => c.id == skin.id);
}
