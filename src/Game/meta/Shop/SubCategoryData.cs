using Corvane.Engine;

namespace MavrinPackages;

/// One page of a shop category; every element of the page is paid through the page's payment.
public abstract class SubCategoryData : Asset
{
    public int id = Guid.NewGuid().GetHashCode();
    public string title = "";
    public Payment? payment;
    /// Rows and columns of this page; 0 takes the shop's.
    public uint line, column;
    /// The view of the page (the shop screen's own when the catalogue sets none).
    public SubCategoryVisual? template;

    public uint Lines(ShopData shop) => line != 0 ? line : shop.line;
    public uint Columns(ShopData shop) => column != 0 ? column : shop.column;

    public virtual void Reset()
    {
        id = Guid.NewGuid().GetHashCode();
        title = Name;
        line = column = 0;
    }

    public abstract void DoOnAllItems(Action<InventoryItem> action);

    /// Makes the page's view under its category view.
    public SubCategoryVisual? AddSubCategory(Transform parent, Color background)
    {
        if (template is null) return null;
        var view = SceneObject.Instantiate(template, parent);
        view.SceneObject.Name = Name;
        view.SceneObject.SetActive(true);
        view.Initialize(this, parent, background);
        return view;
    }

    /// Restores the payment's saved state (a currency payment's purchase count) before its price is shown.
    public void LoadPayment()
    {
        if (payment is null || string.IsNullOrEmpty(payment.id)) return;
        if (BinaryPrefs.Default.GetClass(payment.id, payment.SavedRecordType) is SavedPayment saved) payment.LoadFrom(saved);
    }
}

/// A page of skins, in grid order.
public class SubCategorySkinData : SubCategoryData
{
    public List<Skin> skins = new();
    public SkinManager? skinManager;

    public override void DoOnAllItems(Action<InventoryItem> action)
    {
        if (action is null) return;
        foreach (var s in skins) if (s is not null) action(s);
    }
}

/// A page of bundles.
public class SubCategoryBundleData : SubCategoryData
{
    public List<Bundle> bundles = new();
    public ItemManager? itemManager;

    /// The items inside the bundles (never the bundles).
    public override void DoOnAllItems(Action<InventoryItem> action)
    {
        if (action is null) return;
        var items = itemManager ?? ItemManager.Instance;
        foreach (var b in bundles)
        {
            if (b is null) continue;
            foreach (var entry in b.contents)
                if (items?.GetItem(entry.id) is { } item) action(item);
        }
    }
}
