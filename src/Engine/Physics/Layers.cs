namespace Corvane.Engine;

/// Names of the 32 object layers. Names are per run (a runtime reset restores the built-in ones).
public static class Layers
{
    public const int Default = 0;
    public const int IgnoreRaycast = 2;

    public static string LayerToName(int layer) =>
        layer is >= 0 and < 32 ? LayerNames.Current.Names[layer] : "";

    /// The layer with the given name, or -1.
    public static int NameToLayer(string name)
    {
        var names = LayerNames.Current.Names;
        for (int i = 0; i < 32; i++)
            if (names[i].Length > 0 && string.Equals(names[i], name, StringComparison.Ordinal)) return i;
        return -1;
    }

    public static void SetName(int layer, string name)
    {
        if (layer is < 0 or >= 32) throw new ArgumentException("Layers are 0–31.", nameof(layer));
        LayerNames.Current.Names[layer] = name ?? "";
    }
}

internal sealed class LayerNames : EngineModule
{
    public static LayerNames Current => EngineRuntime.Current.GetModule<LayerNames>();
    public readonly string[] Names = CreateDefaults();

    static string[] CreateDefaults()
    {
        var n = new string[32];
        Array.Fill(n, "");
        n[0] = "Default"; n[1] = "TransparentFX"; n[2] = "Ignore Raycast"; n[4] = "Water"; n[5] = "UI";
        return n;
    }
}

/// A set of layers as a bit mask (bit n = layer n).
public readonly record struct LayerMask(int Value)
{
    public const int Everything = -1;
    public const int Nothing = 0;
    /// Every layer but "Ignore Raycast": what queries use when no mask is given.
    public const int DefaultRaycastLayers = ~(1 << Layers.IgnoreRaycast);

    public static implicit operator int(LayerMask m) => m.Value;
    public static implicit operator LayerMask(int v) => new(v);

    public bool Contains(int layer) => layer is >= 0 and < 32 && (Value & (1 << layer)) != 0;

    /// The mask of the named layers; unknown names are logged and skipped.
    public static int GetMask(params string[] layerNames)
    {
        int m = 0;
        foreach (var n in layerNames)
        {
            int l = Layers.NameToLayer(n);
            if (l < 0) { Log.Warning($"LayerMask: no layer named '{n}'."); continue; }
            m |= 1 << l;
        }
        return m;
    }
}
