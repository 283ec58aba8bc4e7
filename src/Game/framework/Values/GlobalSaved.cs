/*
 * Exposes settings as assets whose values live in the key-value store instead of in the object.
 * Each access goes to the store under a key made from a prefix per type and the asset's name, so
 * assets of one type with equal names share a value, and renaming one makes it look under another
 * key. The lists are encoded and decoded by SavedArrays.
 */
using Corvane.Engine.Storage;

namespace Corvane.Internal;

/// A flag kept in the key-value store (1 true, 0 false); only the integer 1 reads as true.
public class GlobalSavedBool : IGlobalValueSO
{
    public bool defaultValue = true;
    public string NAME => "GlobalPlayerPrefsBool_" + Name;

    public bool value
    {
        get => KeyValueStore.Default.GetInt(NAME, defaultValue ? 1 : 0) == 1;
        set => KeyValueStore.Default.SetInt(NAME, value ? 1 : 0);
    }

    /// <summary>
    /// Writes nothing to the store: the default only matters while no value is saved under the key.
    /// </summary>
    public void ChangeDefaultValue(bool b) => defaultValue = b;
    public override string ToString() => value.ToString();
}

public class GlobalSavedInt : IGlobalValueSO
{
    public int defaultValue;
    public string NAME => "GlobalPlayerPrefsInt_" + Name;

    public int value
    {
        get => KeyValueStore.Default.GetInt(NAME, defaultValue);
        set => KeyValueStore.Default.SetInt(NAME, value);
    }

    public void SetDefaultValue(int v) => defaultValue = v;
    public override string ToString() => value.ToString(System.Globalization.CultureInfo.InvariantCulture);
}

public class GlobalSavedFloat : IGlobalValueSO
{
    public string NAME => "GlobalPlayerPrefsFloat_" + Name;

    public float value
    {
        get => KeyValueStore.Default.GetFloat(NAME, 0f);
        set => KeyValueStore.Default.SetFloat(NAME, value);
    }

    public override string ToString() => value.ToString(System.Globalization.CultureInfo.InvariantCulture);
}

public class GlobalSavedListInt : IGlobalValueSO
{
    public string NAME => "GlobalPlayerPrefsLIST<INT>_" + Name;

    public List<int> Value
    {
        // Decodes a new list on each read, so adding to it saves nothing; assign the changed list
        // back. Null is saved as an empty list.
        get => SavedArrays.GetIntArray(KeyValueStore.Default, NAME).ToList();
        set => SavedArrays.SetIntArray(KeyValueStore.Default, NAME, value ?? new List<int>());
    }
}

public class GlobalSavedListString : IGlobalValueSO
{
    public string NAME => "GlobalPlayerPrefsLIST<STRING>_" + Name;

    public List<string> Value
    {
        get => SavedArrays.GetStringArray(KeyValueStore.Default, NAME).ToList();
        // Entries must be non-null and at most 255 characters, otherwise SavedArrays logs an error
        // and the earlier list stays stored.
        set => SavedArrays.SetStringArray(KeyValueStore.Default, NAME, value ?? new List<string>());
    }

    public string[] _Value => SavedArrays.GetStringArray(KeyValueStore.Default, NAME);
}
