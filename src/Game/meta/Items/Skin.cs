using Corvane.Engine;

namespace MavrinPackages;

/// A fighter look the player can collect and wear. Its state is saved as a <see cref="SavedSkin"/> under its id.
public class Skin : InventoryItem
{
    public bool enabled = true;
    public bool unlockAtStart;
    [Range(0, 1e15)] public double price;
    public bool isCollected;
    public bool isUsed;

    // ---- the look the fighters build from this skin
    /// Name of the primitive look; empty means the look named like the item.
    public string model = "";
    public bool hideFace, hideHands;
    /// Local position and Euler degrees of the face; a zero position keeps the model's own placement.
    public System.Numerics.Vector3 facePosition, faceRotation;
    /// The fighter's colour goes onto the skin's body materials.
    public bool changeSkinColor = true;
    public List<int> skinMaterialIndexes = new();
    public Corvane.Kerfuzz.PlayerColor? PlayerColor;
    public bool usePlayerColorForHands, usePlayerColorForHead;
    public bool skinForShop;

    /// The colour of the skin's own named colour (white without one).
    public Color _color => PlayerColor?._color ?? Color.White;
    /// The look's name: <see cref="model"/>, else the item's name.
    public string ModelName => !string.IsNullOrEmpty(model) ? model : !string.IsNullOrEmpty(itemName) ? itemName : Name;

    public override void Initialize(ItemServer server)
    {
        if (server is not SkinServer s) return;
        base.Initialize(server);
        enabled = s.enabled;
        unlockAtStart = s.unlockAtStart;
        price = s.price;
    }

    public override Type SavedRecordType => typeof(SavedSkin);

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
