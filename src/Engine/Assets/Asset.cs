namespace Corvane.Engine;

/// Named data that lives for the whole run and is shared by reference: settings, shared values,
/// event channels. Declared in code; tunable values come from JSON (see <see cref="JsonValues"/>).
public abstract class Asset
{
    public string Name { get; set; } = "";

    public override string ToString() => $"{GetType().Name} '{Name}'";
}
