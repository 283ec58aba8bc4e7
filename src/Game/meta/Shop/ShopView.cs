namespace MavrinPackages;

/// The shop screen the shop keeps in step. The screen itself is not built yet: every call is accepted and does
/// nothing, and the screen's page is always the first page of the first category.
public class ShopView : SingletonMB<ShopView>
{
    public virtual void CreateVisualShop(ShopData? data) { }
    public virtual void UpdateShopView(ShopData? data) { }
    public virtual void UpdatePayment() { }
    public virtual void UpdateSkinPreview(Skin? skin) { }
    public virtual void ShowCategory(CategoryData? category) { }
    public virtual void Hide() { }
    public virtual int GetCurrentCategoryIndex() => 0;
    public virtual int GetCurrentSubCategoryIndex() => 0;
}
