/*
 * Gathers the game's currencies in one list, relays their events to a single set of manager
 * events, and offers balance changes by main currency, by reference or by id. At scene start it
 * waits for the item manager; initialization then fills an empty list from the catalogue, hooks
 * the relays and settles each currency's starting balance. The balances themselves live in the
 * currencies: the methods here find the target and pass the call on. Destruction unhooks the
 * relays again.
 */
using Corvane.Engine;

namespace MavrinPackages;

/// Owns the currencies; element 0 is the main currency, the coin wallet.
public class CurrencyManager : SingletonMB<CurrencyManager>
{
    /// Scene data; when left empty, the catalogue's currencies in load order (the coin currency first).
    public List<Currency> currencies = new();
    public ItemManager? itemManager;
    /// <summary>
    /// Turns true only at the end of Initialize, after the relays and starting balances are done;
    /// without an ItemManager it stays false.
    /// </summary>
    public bool IsInitialized { get; private set; }

    public event CurrencyEvent? OnCurrencyAdded, OnCurrencyRemovedSuccess, OnCurrencyRemovedFailed, OnCurrencyChanged;

    /// <summary>
    /// Null while the list is empty, so the main-currency methods below do nothing, or return
    /// false, before the list is filled.
    /// </summary>
    public Currency? MainCurrency => currencies is { Count: > 0 } ? currencies[0] : null;

    protected override void OnCreated() => SaveCheckpoint.EnsureHooks();

    protected override void OnSceneStart()
    {
        itemManager = ItemManager.Instance;
        if (itemManager is null)
        {
            Log.Error("CurrencyManager: there is no ItemManager in the scene; the currencies stay unloaded.");
            return;
        }
        itemManager.RunWhenInitialized(Initialize);
    }

    void Initialize()
    {
        // Taken off the success event so that a later raise does not run the whole setup again.
        itemManager?.onInitializeSuccess.RemoveListener(Initialize);
        if (currencies.Count == 0 && itemManager is not null)
            foreach (var item in itemManager.GetItems()) if (item is Currency c) currencies.Add(c);
        foreach (var c in currencies)
        {
            if (c is null) continue;
            // Removing a handler that is not attached does nothing, so this keeps one relay per
            // event even if a currency is listed twice or Initialize runs again.
            Unsubscribe(c);
            c.OnCurrencyAdded += RelayAdded;
            c.OnCurrencyRemovedSuccess += RelayRemovedSuccess;
            c.OnCurrencyRemovedFailed += RelayRemovedFailed;
            c.OnCurrencyChanged += RelayChanged;
            // Comes after the relays are attached, so events raised while the balance is set reach
            // this manager's listeners.
            GrantStartingBalance(c);
        }
        IsInitialized = true;
    }

    /// The starting balance is granted on the first launch only, once: when no balance was ever saved and no launch
    /// was counted before this one. A saved balance that was lost (a damaged file, a record of another kind) is
    /// reported and never replaced by the default, which would pass a reset for a gift.
    static void GrantStartingBalance(Currency c)
    {
        var prefs = BinaryPrefs.Default;
        if (prefs.TryGetValue(c.SaveKey, out var saved) && saved is SavedCurrency) return;
        if (prefs.EverSaved(c.SaveKey))
        {
            Log.Error($"CurrencyManager: the saved balance of {c.itemName} (key '{c.SaveKey}') was lost; no starting balance is granted, this is not a first launch.");
            return;
        }
        // A count of 1 goes on to the grant, a count of 2 stops here; with no TimeManager the
        // check is passed over and the grant goes ahead.
        if (TimeManager.Instance is { } time && time.SessionCount > 1)
        {
            Log.Warning($"CurrencyManager: {c.itemName} (key '{c.SaveKey}') has no saved balance on launch {time.SessionCount}; no starting balance is granted.");
            return;
        }
        c.SetValue(c.defaultAmount);
    }

    protected override void OnDestroySpecific()
    {
        // A currency that outlives this manager would otherwise keep it referenced and go on
        // calling its relays.
        foreach (var c in currencies) if (c is not null) Unsubscribe(c);
    }

    void Unsubscribe(Currency c)
    {
        c.OnCurrencyAdded -= RelayAdded;
        c.OnCurrencyRemovedSuccess -= RelayRemovedSuccess;
        c.OnCurrencyRemovedFailed -= RelayRemovedFailed;
        c.OnCurrencyChanged -= RelayChanged;
    }

    /// <summary>
    /// The relays are named methods, not lambdas, because -= must be given the same method that +=
    /// attached.
    /// </summary>
    void RelayAdded(Currency c) => OnCurrencyAdded?.Invoke(c);
    void RelayRemovedSuccess(Currency c) => OnCurrencyRemovedSuccess?.Invoke(c);
    void RelayRemovedFailed(Currency c) => OnCurrencyRemovedFailed?.Invoke(c);
    void RelayChanged(Currency c) => OnCurrencyChanged?.Invoke(c);

    // ---- main currency ----
    public void AddToMainCurrency(double value) => MainCurrency?.Add(value, true);
    /// <summary>
    /// Widening keeps the float's rounding: 0.1f arrives as about 0.1000000015.
    /// </summary>
    public void AddToMainCurrency(float value) => AddToMainCurrency((double)value);
    public bool RemoveFromMainCurrency(double value) => MainCurrency?.Remove(value, true) ?? false;
    public bool RemoveFromMainCurrency(float value) => RemoveFromMainCurrency((double)value);
    public void SetMainCurrency(double value) => MainCurrency?.SetValue(value);
    public void SetMainCurrency(float value) => SetMainCurrency((double)value);
    public void ResetMainCurrency() => MainCurrency?.SetValue(0);

    // ---- by currency ----
    bool Listed(Currency? c) => c is not null && currencies.Count > 0 && currencies.Contains(c);

    /// <summary>
    /// A currency outside the list is ignored without a log entry.
    /// </summary>
    public void AddToCurrency(double value, Currency currency) { if (Listed(currency)) currency.Add(value, true); }
    public bool RemoveFromCurrency(double value, Currency currency) => Listed(currency) && currency.Remove(value, true);
    public void SetCurrency(double value, Currency currency) { if (Listed(currency)) currency.SetValue(value); }
    public void ResetCurrency(Currency? currency) => currency?.SetValue(0);

    // ---- by id ----
    Currency? ById(int id) => id == int.MinValue || currencies.Count == 0 ? null : currencies.Find(c => c is not null && c.id == id);

    /// <summary>
    /// An unknown id, or int.MinValue, finds nothing and changes nothing; if two currencies share
    /// an id, the first in the list is used.
    /// </summary>
    public void AddToCurrency(double value, int currencyId) => ById(currencyId)?.Add(value, true);
    public bool RemoveFromCurrency(double value, int currencyId) => ById(currencyId)?.Remove(value, true) ?? false;
    public void SetCurrency(double value, int currencyId) => ById(currencyId)?.SetValue(value);
    public void ResetCurrency(int currencyId) => ById(currencyId)?.SetValue(0);

    /// <summary>
    /// Sets zero, not the currency's defaultAmount, and skips empty list entries.
    /// </summary>
    public void ResetAllCurrencies()
    {
        foreach (var c in currencies) c?.SetValue(0);
    }
}
