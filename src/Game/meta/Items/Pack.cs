using Corvane.Engine;

namespace MavrinPackages;

public delegate void PackEvent(Pack pack);

/// A bundle of item amounts handed out together.
public class Pack : Asset
{
    public int id = int.MinValue;
    public string itemName = "";
    public string image = "";
    public Color color = Color.White;
    public int[] contentIds = Array.Empty<int>();
    [Range(0, 1e9)] public int[] contentAmounts = Array.Empty<int>();

    public event PackEvent? onCollectSuccessful, onCollectFailed;

    public string SaveKey => id.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public virtual void LoadFrom(SavedPack record) { }

    /// Called by the catalogue once it has loaded every item.
    public virtual void OnInitialized() { }

    /// Hands every content to its item; fails, handing out nothing, when an item is missing or the lists disagree.
    public virtual bool Collect()
    {
        var items = ItemManager.Instance;
        var found = new List<InventoryItem>();
        bool ok = items is { IsInitialized: true } && contentIds.Length == contentAmounts.Length;
        if (ok)
        {
            foreach (var cid in contentIds)
            {
                var item = items!.GetItem(cid);
                if (item is null) { ok = false; Log.Error($"Pack '{itemName}': no item with id {cid}."); break; }
                found.Add(item);
            }
        }
        if (!ok)
        {
            onCollectFailed?.Invoke(this);
            return false;
        }
        for (int i = 0; i < found.Count; i++) found[i].Collect(contentAmounts[i]);
        onCollectSuccessful?.Invoke(this);
        return true;
    }
}
