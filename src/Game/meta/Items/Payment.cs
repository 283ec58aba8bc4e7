using System.Text.Json.Serialization;
using Corvane.Engine;
using Corvane.Internal;

namespace MavrinPackages;

/// How a shop entry is paid for. Its id, a GUID text, is the key of its saved state.
public abstract class Payment : Asset
{
    public string id = "";

    /// Whether the entry can be paid for now.
    [JsonIgnore] public bool IsAvailable => IsPaymentAvailable();

    public abstract bool IsPaymentAvailable();

    /// Editing-tool reset: a new id.
    public virtual void Reset() => id = Guid.NewGuid().ToString();

    /// The record kind this payment saves, read back under its id.
    [JsonIgnore] public virtual Type SavedRecordType => typeof(SavedPayment);

    public abstract void LoadFrom(SavedPayment record);

    public override string ToString() => $"{GetType().Name} '{Name}' ({id})";
}

/// An entry obtained in the chest room, not bought.
public class PaymentChestRoom : Payment
{
    public string message = "Collect in Chest Room";
    [Range(0, 1e9)] public double requirement = 3;

    public override bool IsPaymentAvailable() => true;

    public override void Reset()
    {
        base.Reset();
        message = "Collect in Chest Room";
        requirement = 3;
    }

    public override void LoadFrom(SavedPayment record) { }
}

/// An entry announced but not on sale yet.
public class PaymentComingSoon : Payment
{
    public string message = "Coming Soon";

    public override bool IsPaymentAvailable() => true;

    public override void Reset()
    {
        base.Reset();
        message = CvLocalizationManager.Translate("Coming Soon");
    }

    public override void LoadFrom(SavedPayment record) { }
}
