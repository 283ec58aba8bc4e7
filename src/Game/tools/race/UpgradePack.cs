using Corvane.Engine;

/// A settings asset holding the successive elements of an upgrade, of any type.
public class UpgradePack<T> : Asset where T : new()
{
    public List<T> elements = new();

    /// Authoring: appends a new element, last.
    public void AddNewOne() => elements.Add(new T());
}
