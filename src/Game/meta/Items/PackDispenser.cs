using MavrinPackages.Tool.MavrinTuneHelper;
using AnalyticsPackEvent = MavrinPackages.Tool.MavrinTuneHelper.PackEvent;

namespace MavrinPackages;

/// Hands packs out for one module and reports what it gave (and what was spent) to the meta analytics.
public class PackDispenser : AnalyticsComponent, IMetaCollectorAnalytics
{
    /// The module the hand-outs are reported for.
    public string moduleName = "";

    public event AnalyticsPackEvent? packCollected;
    public event ItemCollectEvent? itemCollected;

    /// Collects the pack (one saved step); on success reports the pack, then each item it gave.
    public bool HandOut(Pack? pack)
    {
        if (pack is null) return false;
        // Taken before: a reward page rolls its next offer as soon as the offered skin is collected.
        var given = pack.contents.ToArray();
        if (!pack.Collect()) return false;
        packCollected?.Invoke(pack.id, pack.Name, moduleName);
        foreach (var entry in given)
            if (ItemManager.Instance?.GetItem(entry.id) is { } item) ReportItem(item, pack.id, entry.amount);
        return true;
    }

    /// Reports an item given (positive amount) or spent (negative) outside a pack (pack id 0).
    public void ReportItem(InventoryItem item, int packId, int amount) =>
        itemCollected?.Invoke(item.id, packId, item.Name, amount, moduleName);
}
