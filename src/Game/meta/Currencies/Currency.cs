using Corvane.Engine;

namespace MavrinPackages;

public delegate void CurrencyEvent(Currency currency);

/// A balance of whole units, capped at <see cref="maxAmount"/>, saved and announced on every notified change.
public class Currency : InventoryItem
{
    public bool enabled = true;
    [Range(0, 1e15)] public double defaultAmount;
    [Range(0, double.MaxValue)] public double maxAmount = double.MaxValue;
    /// The balance; the add and remove operations keep it whole.
    [Range(0, double.MaxValue)] public double currentAmount;

    public event CurrencyEvent? OnCurrencyAdded, OnCurrencyRemovedSuccess, OnCurrencyRemovedFailed, OnCurrencyChanged;

    /// Handlers on the four events, all together (the run's census counts them).
    public int SubscriberCount => (OnCurrencyAdded?.GetInvocationList().Length ?? 0) + (OnCurrencyRemovedSuccess?.GetInvocationList().Length ?? 0)
                                  + (OnCurrencyRemovedFailed?.GetInvocationList().Length ?? 0) + (OnCurrencyChanged?.GetInvocationList().Length ?? 0);

    public override void Reset()
    {
        base.Reset();
        currentAmount = 0;
        defaultAmount = 0;
        maxAmount = double.MaxValue;
    }

    /// Adds the whole part of value (a negative value removes its magnitude).
    public void Add(double value, bool fireCallbacks = true)
    {
        if (double.IsNaN(value)) { Log.Error($"Currency '{itemName}': cannot add NaN."); return; }
        if (value < 0) { Remove(-value, fireCallbacks); return; }
        double whole = Math.Truncate(value);
        currentAmount = Math.Min(currentAmount + whole, maxAmount);
        if (!fireCallbacks) return;
        OnCurrencyAdded?.Invoke(this);
        NotifyChange();
    }

    /// Removes the whole part of value when the balance covers it; true on success.
    public bool Remove(double value, bool fireCallbacks = true)
    {
        double whole = Math.Truncate(value);
        // A negative or NaN amount would add through the back door: refused as a failed removal.
        bool ok = whole >= 0 && currentAmount >= whole;
        if (ok) currentAmount -= whole;
        if (!fireCallbacks) return ok;
        if (ok)
        {
            OnCurrencyRemovedSuccess?.Invoke(this);
            NotifyChange();
        }
        else OnCurrencyRemovedFailed?.Invoke(this);
        return ok;
    }

    public void SetValue(double value)
    {
        if (double.IsNaN(value)) { Log.Error($"Currency '{itemName}': cannot set NaN."); return; }
        currentAmount = Math.Clamp(value, 0d, maxAmount);
        NotifyChange();
    }

    public void ResetValue() => SetValue(0);

    public override void Collect(int amount) => Add(amount, true);

    public bool IsAmountAvailable(double amount) => amount <= currentAmount;

    public string GetDisplayedValue() => currentAmount.ToShortString();

    public override Type SavedRecordType => typeof(SavedCurrency);

    public override void LoadFrom(SavedItem record)
    {
        if (record is SavedCurrency c) SetValue(c.value);
    }

    public override void Initialize(ItemServer server)
    {
        if (server is not CurrencyServer c) return;
        base.Initialize(server);
        enabled = c.enabled;
        defaultAmount = c.defaultAmount;
        maxAmount = c.maxAmount;
    }

    /// Announces the change, then records it; the record reaches the disk at the checkpoint asked for here.
    void NotifyChange()
    {
        OnCurrencyChanged?.Invoke(this);
        BinaryPrefs.Default.SetClass(SaveKey, new SavedCurrency { id = id, value = currentAmount });
        SaveCheckpoint.RequestSoon();
    }
}
