using System.Text.Json.Serialization;
using Corvane.Engine;

namespace MavrinPackages;

/// A price in a currency that rises by the same step with each purchase; the purchase count is saved under the
/// payment's id.
public class PaymentCurrency : Payment
{
    /// The currency that pays; the catalogue sets it from <see cref="currencyId"/>.
    [JsonIgnore] public Currency? currency;
    /// The paying currency's catalogue id, as the catalogue file names it.
    public int currencyId = int.MinValue;
    [Range(0, 1e15)] public double cost;
    [Range(0, 1000)] public float costMultiplier = 1f;
    /// The buying control is disabled while the price is not affordable.
    public bool lockedOnNotPurchasable = true;
    [JsonIgnore] public int numberOfPurchaseDone;

    /// Purchases made so far; setting it saves it.
    [JsonIgnore]
    public int NumberOfPurchaseDone
    {
        get => numberOfPurchaseDone;
        set
        {
            numberOfPurchaseDone = value;
            SaveValues();
        }
    }

    /// The price of the next purchase.
    [JsonIgnore] public double Price => GetPrice(numberOfPurchaseDone);

    /// The price after that many purchases: linear in the count, computed in single precision as shipped prices are.
    public float GetPrice(int purchaseNumber) => ((costMultiplier - 1f) * purchaseNumber + 1f) * (float)cost;

    public override bool IsPaymentAvailable() => currency is not null && currency.currentAmount >= Price;

    /// Takes the price from the currency and counts the purchase, both in one saved step. A purchase the balance
    /// does not cover takes and counts nothing (the currency announces the failed removal). True when paid.
    public bool Purchase()
    {
        if (currency is null)
        {
            Log.Error($"{this}: no currency to pay with.");
            return false;
        }
        bool paid = false;
        SaveTransaction.Run(() =>
        {
            if (!currency.Remove(Price, true)) return;
            paid = true;
            NumberOfPurchaseDone = numberOfPurchaseDone + 1;
        });
        return paid;
    }

    public void SaveValues()
    {
        if (string.IsNullOrEmpty(id)) { Log.Error($"{this} has no id to save its purchases under."); return; }
        BinaryPrefs.Default.SetClass(id, new SavedPaymentCurrency { id = id, numberOfPurchaseDone = numberOfPurchaseDone });
        SaveCheckpoint.RequestSoon();
    }

    [JsonIgnore] public override Type SavedRecordType => typeof(SavedPaymentCurrency);

    public override void LoadFrom(SavedPayment record)
    {
        if (record is SavedPaymentCurrency p) numberOfPurchaseDone = p.numberOfPurchaseDone;
    }

    public override void Reset()
    {
        base.Reset();
        currency = CurrencyManager.Instance?.MainCurrency;
        currencyId = currency?.id ?? int.MinValue;
        cost = 0;
        costMultiplier = 1f;
        lockedOnNotPurchasable = true;
        numberOfPurchaseDone = 0;
    }
}
