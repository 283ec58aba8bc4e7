using System.Text.Json.Serialization;
using Corvane.Engine;

namespace MavrinPackages;

/// Something the player can own outside the fights; its id, in decimal, is its save key.
public abstract class InventoryItem : Asset
{
    [Range(0, 100)] public float iconScale = 1.7f;
    /// Sprite names under "Sprites/" (the sprites themselves are made at start-up).
    public string questionMark = "QuestionMark";
    public string image = "";
    public int id = int.MinValue;
    public string itemName = "";
    public Color color = Color.White;

    /// The item's icon, when a sprite of that name exists.
    [JsonIgnore] public object? icon;

    /// The save key of this item.
    public string SaveKey => id.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// Editing-tool reset: a new identifier, the asset's name, no icon, white.
    public virtual void Reset()
    {
        id = Guid.NewGuid().GetHashCode();
        itemName = Name;
        icon = null;
        color = Color.White;
    }

    public void ForceResetId()
    {
        id = Guid.NewGuid().GetHashCode();
        questionMark = "QuestionMark";
    }

    /// Copies a remote catalogue record (no code fills those yet).
    public virtual void Initialize(ItemServer server)
    {
        if (server is null) return;
        id = server.id;
        itemName = server.itemName;
        image = server.image;
        icon = Resources.Load<object>("Sprites/" + server.image);
        if (Color.TryParseHex(server.color, out var c)) color = c;
    }

    /// The record kind this item saves; the catalogue asks for exactly it, so another kind under the key is caught.
    public virtual Type SavedRecordType => typeof(SavedItem);

    public abstract void LoadFrom(SavedItem record);
    public abstract void Collect(int amount);
}

public class ItemServer
{
    public int id = int.MinValue;
    public string itemName = "";
    public string image = "";
    public string color = "";
}

public class CurrencyServer : ItemServer
{
    public bool enabled;
    public double defaultAmount;
    public double maxAmount = double.MaxValue;
}

public class SkinServer : ItemServer
{
    public bool enabled = true;
    public bool unlockAtStart;
    public double price;
}

public class PackServer
{
    public int id = int.MinValue;
    public string itemName = "";
    public int[] contentIds = Array.Empty<int>();
    public int[] contentAmounts = Array.Empty<int>();
    public string image = "";
    public string color = "";
}

public class RewardServer : PackServer { }
