using System.Text.Json.Serialization;
using Corvane.Engine;
using Corvane.Internal;

namespace MavrinPackages;

public delegate void SkinEvent(Skin skin);

/// A fighter look the player can collect and wear. Its state is saved as a <see cref="SavedSkin"/> under its id.
public class Skin : InventoryItem
{
    public const string UnlockedEvent = "Skin_Unlocked";

    public bool enabled = true;
    public bool unlockAtStart;
    [Range(0, 1e15)] public double price;
    /// The saved flags as stored; <see cref="IsCollected"/> and <see cref="IsUsed"/> change them with their events.
    public bool isCollected;
    public bool isUsed;

    /// Raised whenever the skin is set collected (also again), and when it is put in use.
    public event SkinEvent? onSkinPurchasedSuccessfully, onSkinSelected;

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

    /// The name and colour of the skin's own named colour (none: empty and white).
    public string _name => PlayerColor?._name ?? "";
    public Color _color => PlayerColor?._color ?? Color.White;
    /// The look's name: <see cref="model"/>, else the item's name.
    public string ModelName => !string.IsNullOrEmpty(model) ? model : !string.IsNullOrEmpty(itemName) ? itemName : Name;

    /// The primitive look the fighters and previews are built from.
    public string GetSkinModel() => ModelName;
    [JsonIgnore] public string previewModel => GetSkinModel();

    /// Owned. Setting it true announces the purchase (also when already owned); every set is saved.
    [JsonIgnore]
    public bool IsCollected
    {
        get => isCollected;
        set
        {
            isCollected = value;
            if (value) onSkinPurchasedSuccessfully?.Invoke(this);
            Save();
        }
    }

    /// Worn by the player. Putting it in use re-dresses the player's fighter at once and announces the selection;
    /// it does not take any other skin off (the shop does). Setting the value it has changes nothing.
    [JsonIgnore]
    public bool IsUsed
    {
        get => isUsed;
        set
        {
            if (isUsed == value) return;
            isUsed = value;
            if (value)
            {
                if (Corvane.Kerfuzz.GameManager.instance is { IsAlive: true } gm) gm.UpdatePlayerSkin(this);
                onSkinSelected?.Invoke(this);
            }
            Save();
        }
    }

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

    /// Owns the skin (the amount does not matter); the first time, the unlock is reported.
    public override void Collect(int amount)
    {
        if (!isCollected) ReportUnlocked();
        IsCollected = true;
    }

    internal void ReportUnlocked() =>
        CvAnalytics.TrackCustomEvent(UnlockedEvent, new Dictionary<string, object?> { ["name"] = itemName }, "custom");

    public void Save()
    {
        BinaryPrefs.Default.SetClass(SaveKey, new SavedSkin { id = id, isCollected = isCollected, isUsed = isUsed });
        SaveCheckpoint.RequestSoon();
    }
}
