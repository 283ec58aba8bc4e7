using System.Text.Json.Serialization;
using Corvane.Engine;

namespace MavrinPackages;

/// A reward whose content is one random locked skin of chosen skin pages, rolled again as soon as that skin is
/// collected from anywhere; when every listed page is complete it gives its fallback reward's content instead.
public class RewardSubcategories : Reward
{
    /// The reward given when no listed page has a locked skin; the catalogue sets it from <see cref="fallbackReward"/>.
    [JsonIgnore] public Reward? fallbackRewardForced;
    /// The fallback reward's id, as the catalogue file names it.
    public int fallbackReward = int.MinValue;
    /// Ids of the skin pages whose locked skins may be offered.
    public List<int> subCategoriesSkin = new();
    /// The id of the fallback last used.
    [JsonIgnore] public int fallbackRewardId = int.MinValue;
    [JsonIgnore] public Shop? shop;
    [JsonIgnore] public ItemManager? itemManager;

    public void ForceResetId()
    {
        ForceResetid();
        packName = Name;
    }

    public override void OnInitialized() => UpdateContent();

    /// Keeps an offer that is still locked; otherwise offers a random locked skin of the listed pages, or the
    /// fallback's content. Waits for the shop when it is not ready yet.
    public void UpdateContent()
    {
        if (!EngineObject.Alive(itemManager)) itemManager = ItemManager.Instance;
        if (!EngineObject.Alive(shop)) shop = Shop.Instance;
        if (shop is null) return;
        shop.onInitializeSuccess.RemoveListener(UpdateContent);
        if (!shop.IsInitialized)
        {
            shop.onInitializeSuccess.AddListener(UpdateContent);
            return;
        }

        int first = contents.Count > 0 ? contents[0].id : int.MinValue;
        if (itemManager?.GetItem(first) is Skin offered && !offered.isCollected)
        {
            Watch(offered);
            return;
        }

        contents.Clear();
        foreach (var page in Resources.LoadAll<SubCategorySkinData>(ItemManager.ResourcesPath))
        {
            if (!subCategoriesSkin.Contains(page.id) || shop.GetSkin(page) is not { } skin) continue;
            Watch(skin);
            image = skin.image;
            color = skin.color;
            packName = skin.itemName;
            contents.Add(new PackContent(skin.id, 1));
            return;
        }

        // Without a fallback there is nothing to give: the content stays empty rather than pointing at nothing.
        if (fallbackRewardForced is null)
        {
            Log.Warning($"{this}: no locked skin left to offer and no fallback reward; it gives nothing.");
            return;
        }
        fallbackRewardId = fallbackRewardForced.id;
        var fallback = itemManager?.GetPack(fallbackRewardId) ?? fallbackRewardForced;
        image = fallback.image;
        color = fallback.color;
        packName = fallback.packName;
        contents.AddRange(fallback.contents);
    }

    void Watch(Skin skin)
    {
        skin.onSkinPurchasedSuccessfully -= OnSkinCollected;
        skin.onSkinPurchasedSuccessfully += OnSkinCollected;
    }

    void OnSkinCollected(Skin skin)
    {
        skin.onSkinPurchasedSuccessfully -= OnSkinCollected;
        UpdateContent();
    }
}
