using Corvane.Engine;

namespace MavrinPackages;

/// The enabled skins of the catalogue, in catalogue order, once the catalogue is ready: grants the skins unlocked
/// from the start, relays the skins' purchase and selection events, and offers lookups, collect-all and lose-all.
/// Which skin is worn and which skins opponents wear is the shop's.
public class SkinManager : SingletonMB<SkinManager>
{
    public List<Skin> skins = new();
    public ItemManager? itemManager;
    public bool isInitialized;

    public event SkinEvent? OnSkinPurchasedSuccessfully, OnSkinSelected;

    protected override void OnSceneStart()
    {
        itemManager = ItemManager.Instance;
        if (itemManager is null)
        {
            Log.Error("SkinManager: there is no ItemManager in the scene; the skins stay unloaded.");
            return;
        }
        itemManager.RunWhenInitialized(Initialize);
    }

    /// Lists the skins and grants the start skins now when the catalogue is ready (the shop asks before it builds its
    /// screen, whose rules need the start skins owned); later calls do nothing.
    public void EnsureInitialized()
    {
        itemManager ??= ItemManager.Instance;
        if (itemManager is { IsInitialized: true }) Initialize();
    }

    void Initialize()
    {
        itemManager?.onInitializeSuccess.RemoveListener(Initialize);
        if (isInitialized || itemManager is null) return;
        skins = itemManager.GetItems().OfType<Skin>().Where(s => s.enabled).ToList();
        // The grants of a first launch land in one saved step.
        SaveTransaction.Run(() =>
        {
            foreach (var skin in skins)
            {
                skin.onSkinPurchasedSuccessfully -= RelayPurchased;
                skin.onSkinSelected -= RelaySelected;
                skin.onSkinPurchasedSuccessfully += RelayPurchased;
                skin.onSkinSelected += RelaySelected;
                if (skin.unlockAtStart && !skin.isCollected) CollectSkin(skin);
            }
        });
        isInitialized = true;
    }

    void RelayPurchased(Skin s) => OnSkinPurchasedSuccessfully?.Invoke(s);
    void RelaySelected(Skin s) => OnSkinSelected?.Invoke(s);

    protected override void OnDestroySpecific()
    {
        foreach (var skin in skins)
        {
            skin.onSkinPurchasedSuccessfully -= RelayPurchased;
            skin.onSkinSelected -= RelaySelected;
        }
    }

    /// Owns the skin; a first unlock is reported.
    public void CollectSkin(Skin? skin) => skin?.Collect(1);

    public List<Skin> GetSkins() => skins;

    public List<Skin> GetSkins(Predicate<Skin> condition) => Ready() ? skins.FindAll(condition) : new();

    public Skin? GetSkin(int id) => Ready() ? skins.Find(s => s.id == id) : null;

    public Skin? GetSkin(Predicate<Skin> condition) => Ready() ? skins.Find(condition) : null;

    bool Ready()
    {
        if (itemManager is not { IsInitialized: true }) itemManager = ItemManager.Instance;
        if (itemManager is not { IsInitialized: true }) return false;
        if (!isInitialized) Initialize();
        return true;
    }

    /// Owns every skin of the list (the creative-test panel's UNLOCK SKINS), in one saved step.
    public void CollectAllSkins()
    {
        Ready();
        SaveTransaction.Run(() => DoOnAllSkins(CollectSkin));
        Log.Info($"SkinManager: every skin is collected ({skins.Count})");
    }

    public void DoOnAllSkins(Action<Skin> action)
    {
        if (action is null) return;
        foreach (var skin in skins) action(skin);
    }

    /// No longer owned, and not worn.
    public void LoseSkin(Skin? skin)
    {
        if (skin is null || !skin.isCollected) return;
        skin.isCollected = false;
        skin.Save();
        skin.IsUsed = false;
    }

    public void LoseAllSkins(bool areYouSure)
    {
        if (!areYouSure) return;
        SaveTransaction.Run(() => DoOnAllSkins(LoseSkin));
    }
}
