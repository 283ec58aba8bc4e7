using System.Text.Json.Serialization;
using Corvane.Engine;

namespace MavrinPackages;

public delegate void PackEvent(Pack pack);

/// One entry of a pack: an amount of the catalogue item with that id.
public struct PackContent
{
    public int id;
    [Range(0, 1e9)] public int amount;

    public PackContent(int id, int amount) { this.id = id; this.amount = amount; }

    public override readonly string ToString() => $"{amount} × {id}";
}

/// Amounts of catalogue items handed out together. Its id, in decimal, is the key of its saved state (if any).
public abstract class Pack : Asset
{
    public int id = int.MinValue;
    public string packName = "";
    public List<PackContent> contents = new();
    /// Sprite name under "Sprites/".
    public string image = "";
    public Color color = Color.White;

    public event PackEvent? onCollectSuccessful, onCollectFailed;

    public string SaveKey => id.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// The record kind this pack saves; the catalogue asks for exactly it, so another kind under the key is caught.
    [JsonIgnore] public virtual Type SavedRecordType => typeof(SavedPack);

    /// Editing-tool reset: a new identifier, the asset's name, no contents, no image, white.
    public virtual void Reset()
    {
        ForceResetid();
        packName = Name;
        contents = new();
        image = "";
        color = Color.White;
    }

    public void ForceResetid() => id = Guid.NewGuid().GetHashCode();

    /// Copies a remote record (no code fills those yet): the contents only when both lists pair up.
    public virtual void Initialize(PackServer server)
    {
        if (server is null) return;
        id = server.id;
        packName = server.itemName;
        if (server.contentIds.Length > 0 && server.contentIds.Length == server.contentAmounts.Length)
            contents = server.contentIds.Select((cid, i) => new PackContent(cid, server.contentAmounts[i])).ToList();
        image = server.image;
        if (Color.TryParseHex(server.color, out var c)) color = c;
    }

    /// Called once by the catalogue after it loaded every item.
    public virtual void OnInitialized() { }

    /// Hands the contents out; true when the pack was collected.
    protected abstract bool OnCollect();

    public abstract void LoadFrom(SavedPack record);

    /// Collects the pack: whatever it changes (coins, skins, its own count) reaches the disk as one saved step,
    /// then the result is announced.
    public bool Collect()
    {
        bool collected = false;
        SaveTransaction.Run(() => collected = OnCollect());
        if (collected) onCollectSuccessful?.Invoke(this);
        else onCollectFailed?.Invoke(this);
        return collected;
    }

    /// Gives every content entry to its item (in order); ids that name no item are skipped.
    protected void CollectContents()
    {
        var items = ItemManager.Instance;
        // A copy: collecting a skin can make a pack roll its next offer into this very list.
        foreach (var entry in contents.ToArray())
        {
            var item = items?.GetItem(entry.id);
            if (item is null) continue;
            item.Collect(entry.amount);
        }
    }

    public override string ToString() => $"{GetType().Name} '{(packName.Length > 0 ? packName : Name)}' ({id})";
}
