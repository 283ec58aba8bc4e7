/*
 * Loads the registered items and packs once, restores their saved records and answers lookups by
 * id or condition. Initialize guards Load, which fills the lists, restores items before packs,
 * hooks the pack events and then announces readiness. Most lookups give null or an empty list
 * until IsInitialized is set, so code that depends on the catalogue should start through
 * RunWhenInitialized.
 */
using Corvane.Engine;

namespace MavrinPackages;

/// The item catalogue: every item and pack under the resources path "Data", with their saved state restored.
public class ItemManager : SingletonMB<ItemManager>
{
    public const string ResourcesPath = "Data";

    public bool initializeOnAwake = true;
    /// Registers the shipped catalogue first when nothing is registered under "Data" yet.
    public bool registerShippedCatalogue = true;

    /// Invoked once, when the catalogue becomes ready.
    public readonly ResponseList onInitializeSuccess = new();

    public bool IsInitialized { get; private set; }
    /// <summary>
    /// True while Load runs, so a nested Initialize call returns at once.
    /// </summary>
    protected bool isInitializing;

    /// <summary>
    /// Relays of the events of the loaded packs, so a listener can subscribe here instead of to
    /// each pack.
    /// </summary>
    public event PackEvent? OnPackCollectSuccessful, OnPackCollectFailed;

    public List<InventoryItem> items = new();
    public List<Pack> packs = new();

    protected override void OnCreated()
    {
        SaveCheckpoint.EnsureHooks();
        if (initializeOnAwake) Initialize();
    }

    public void Initialize()
    {
        if (IsInitialized || isInitializing) return;
        isInitializing = true;
        // The finally clears the guard even when Load throws, so Initialize can be tried again if
        // the catalogue had not become ready.
        try { Load(); }
        finally { isInitializing = false; }
    }

    void Load()
    {
        // Must come before the LoadAll calls, or the lists would miss the shipped entries.
        if (registerShippedCatalogue) DataCatalogue.EnsureRegistered();
        var prefs = BinaryPrefs.Default;
        items = Resources.LoadAll<InventoryItem>(ResourcesPath);
        packs = Resources.LoadAll<Pack>(ResourcesPath);

        if (items.Count == 0) Log.Warning("There is no item in your game ! Please verify that everything is setup correctly");
        else
            foreach (var item in items)
            {
                if (item is null) continue;
                // Without a record of the expected kind, the item keeps its catalogue values.
                var record = prefs.GetClass(item.SaveKey, item.SavedRecordType) as SavedItem;
                if (record is not null) item.LoadFrom(record);
            }

        if (packs.Count == 0) Log.Warning("There is no pack in your game ! Please verify that everything is setup correctly");
        else
            foreach (var pack in packs)
            {
                if (pack is null) continue;
                var record = prefs.GetClass(pack.SaveKey, pack.SavedRecordType) as SavedPack;
                if (record is not null) pack.LoadFrom(record);
                // Removing first keeps a single subscription if Load meets the same pack again;
                // otherwise one collect would be relayed twice.
                pack.onCollectSuccessful -= RelaySuccess;
                pack.onCollectFailed -= RelayFailed;
                pack.onCollectSuccessful += RelaySuccess;
                pack.onCollectFailed += RelayFailed;
                // IsInitialized is still false here, so GetItem returns null to code running
                // inside OnInitialized.
                pack.OnInitialized();
            }

        if (!IsInitialized)
        {
            // Set before the listeners run, so their lookups already work.
            IsInitialized = true;
            onInitializeSuccess.Invoke();
        }
    }

    /// Runs the initialiser of a manager that needs the catalogue: now when it is ready, else once, when it is.
    public void RunWhenInitialized(Action initialize)
    {
        if (IsInitialized) initialize();
        else onInitializeSuccess.AddListener(initialize);
    }

    void RelaySuccess(Pack p) => OnPackCollectSuccessful?.Invoke(p);
    void RelayFailed(Pack p) => OnPackCollectFailed?.Invoke(p);

    /// <summary>
    /// Packs are assets that can outlive this manager; unhooking stops them from calling into it
    /// and keeping it in memory.
    /// </summary>
    protected override void OnDestroySpecific()
    {
        foreach (var pack in packs)
        {
            if (pack is null) continue;
            pack.onCollectSuccessful -= RelaySuccess;
            pack.onCollectFailed -= RelayFailed;
        }
    }

    /// <summary>
    /// Returns the live list at any time, even before loading; the overload with a condition
    /// returns a new list.
    /// </summary>
    public List<InventoryItem> GetItems() => items;
    public List<InventoryItem> GetItems(Predicate<InventoryItem> condition) => IsInitialized ? items.FindAll(condition) : new();
    /// <summary>
    /// Skips null entries, while the overload with a condition hands entries to it unchecked.
    /// </summary>
    public InventoryItem? GetItem(int id) => IsInitialized ? items.Find(i => i is not null && i.id == id) : null;
    public InventoryItem? GetItem(Predicate<InventoryItem> condition) => IsInitialized ? items.Find(condition) : null;
    public List<Pack> GetPacks() => IsInitialized ? packs : new();
    public List<Pack> GetPacks(Predicate<Pack> condition) => IsInitialized ? packs.FindAll(condition) : new();
    public Pack? GetPack(int id) => IsInitialized ? packs.Find(p => p is not null && p.id == id) : null;
    public Pack? GetPack(Predicate<Pack> condition) => IsInitialized ? packs.Find(condition) : null;
}
