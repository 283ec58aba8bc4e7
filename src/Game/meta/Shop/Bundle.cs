using System.Text.Json.Serialization;
using Corvane.Engine;

namespace MavrinPackages;

/// A pack sold on a bundle page, in a limited stock; its sales count is saved under its id.
public class Bundle : Pack
{
    /// The bundle's payment; the catalogue sets it from <see cref="paymentId"/>, or to its page's payment.
    [JsonIgnore] public Payment? payment;
    /// The payment's id, as the catalogue file names it.
    public string paymentId = "";
    [JsonIgnore] public int currentAmount;
    [Range(0, 1e9)] public int maxAmount = 1;

    [JsonIgnore] public int AmountAvailable => maxAmount - currentAmount;

    [JsonIgnore] public override Type SavedRecordType => typeof(SavedBundle);

    public override void Reset()
    {
        base.Reset();
        payment = null;
        currentAmount = 0;
        maxAmount = 1;
    }

    public override void LoadFrom(SavedPack record)
    {
        if (record is SavedBundle b) currentAmount = b.currentAmount;
    }

    /// One sale: refused while the payment is unavailable or the stock is out; otherwise the price is paid, the
    /// contents handed out and the sale counted and saved (one saved step, with the collect around it).
    protected override bool OnCollect()
    {
        if (payment is null || !payment.IsAvailable || AmountAvailable <= 0)
        {
            Log.Warning("Couldn't buy the pack " + Name);
            return false;
        }
        if (payment is PaymentCurrency pc && !pc.Purchase())
        {
            Log.Warning("Couldn't buy the pack " + Name);
            return false;
        }
        CollectContents();
        currentAmount++;
        BinaryPrefs.Default.SetClass(SaveKey, new SavedBundle(SaveKey, currentAmount));
        SaveCheckpoint.RequestSoon();
        return true;
    }
}

/// Marks the cell template of a bundle on a bundle page.
public sealed class BundleVisual : Component { }
