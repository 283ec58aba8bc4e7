namespace MavrinPackages;

/// A record kept in the save store. Each concrete record type carries a fixed tag (<see cref="SaveTagAttribute"/>)
/// and writes its fields in a fixed order, base fields first; a reader is never told a type by the file itself.
public interface ISavedRecord
{
    void Write(SaveWriter writer);
    void Read(SaveReader reader);
}

/// The tag of a saved record kind in the save format. Tags are forever: never reuse or renumber one.
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class SaveTagAttribute(byte tag) : Attribute
{
    public byte Tag { get; } = tag;
}

[SaveTag(16)]
public class SavedItem : ISavedRecord
{
    public int id;

    public virtual void Write(SaveWriter w) => w.Int(id);
    public virtual void Read(SaveReader r) => id = r.Int();
}

[SaveTag(17)]
public class SavedCurrency : SavedItem
{
    public double value;

    public override void Write(SaveWriter w) { base.Write(w); w.Double(value); }
    public override void Read(SaveReader r) { base.Read(r); value = r.Double(); }
}

[SaveTag(18)]
public class SavedSkin : SavedItem
{
    public bool isCollected;
    public bool isUsed;

    public override void Write(SaveWriter w) { base.Write(w); w.Bool(isCollected); w.Bool(isUsed); }
    public override void Read(SaveReader r) { base.Read(r); isCollected = r.Bool(); isUsed = r.Bool(); }
}

[SaveTag(19)]
public class SavedPack : ISavedRecord
{
    public string id = "";

    public virtual void Write(SaveWriter w) => w.String(id);
    public virtual void Read(SaveReader r) => id = r.String() ?? "";
}

[SaveTag(20)]
public class SavedPayment : ISavedRecord
{
    public string id = "";

    public virtual void Write(SaveWriter w) => w.String(id);
    public virtual void Read(SaveReader r) => id = r.String() ?? "";
}

[SaveTag(21)]
public class SavedPaymentCurrency : SavedPayment
{
    public int numberOfPurchaseDone;

    public override void Write(SaveWriter w) { base.Write(w); w.Int(numberOfPurchaseDone); }
    public override void Read(SaveReader r) { base.Read(r); numberOfPurchaseDone = r.Int(); }
}

/// A bundle's sales count, under the bundle's id in decimal.
[SaveTag(22)]
public class SavedBundle : SavedPack
{
    public int currentAmount;

    public SavedBundle() { }
    public SavedBundle(string id, int currentAmount) { this.id = id; this.currentAmount = currentAmount; }

    public override void Write(SaveWriter w) { base.Write(w); w.Int(currentAmount); }
    public override void Read(SaveReader r) { base.Read(r); currentAmount = r.Int(); }
}
