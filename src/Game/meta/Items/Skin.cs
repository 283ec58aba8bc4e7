using Corvane.Engine;

namespace MavrinPackages;

/// A fighter look the player can collect and wear. Its state is saved as a <see cref="SavedSkin"/> under its id.
public class Skin : InventoryItem
{
    public bool enabled = true;
    public bool unlockAtStart;
    public double price;
    public bool isCollected;
    public bool isUsed;

    public override void Initialize(ItemServer server)
    {
        if (server is not SkinServer s) return;
        base.Initialize(server);
        enabled = s.enabled;
        unlockAtStart = s.unlockAtStart;
        price = s.price;
    }

    public override void LoadFrom(SavedItem record)
    {
        if (record is not SavedSkin s) return;
        isCollected = s.isCollected;
        isUsed = s.isUsed;
    }

    public override void Collect(int amount)
    {
        isCollected = true;
        Save();
    }

    public void Save()
    {
        BinaryPrefs.Default.SetClass(SaveKey, new SavedSkin { id = id, isCollected = isCollected, isUsed = isUsed });
        SaveCheckpoint.RequestSoon();
    }
}
