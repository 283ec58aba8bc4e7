using System.Numerics;

namespace Corvane.Engine.Rendering;

/// Surface look shared by every renderer that uses it. Properties are named as the lit shader names them;
/// a material knows the shader's whole property list (so <see cref="HasProperty"/> answers for them) plus anything set on it.
public sealed class Material
{
    /// The properties of the lit shader, with their defaults.
    public static IReadOnlyCollection<string> LitProperties => Defaults.Keys;

    static readonly Dictionary<string, object> Defaults = new(StringComparer.Ordinal)
    {
        ["_Color"] = Color.White,
        ["_BaseColor"] = Color.White,
        ["_SpecColor"] = new Color(0.2f, 0.2f, 0.2f),
        ["_EmissionColor"] = Color.Black,
        ["_OutlineColor"] = new Color(0.12f, 0.1f, 0.16f),
        ["_OutlineWidth"] = 0f,
        ["_OccludedColor"] = Color.Clear,
        ["_HeightFogColor"] = Color.Clear,
        ["_HeightFogStart"] = 0f,
        ["_HeightFogEnd"] = 0f,
        ["_Glossiness"] = 0.3f,
        ["_MainTex"] = NoTexture.Instance,
        ["_Overlay"] = NoTexture.Instance,
    };

    /// Stands for "no texture set" in the property table.
    sealed class NoTexture { public static readonly NoTexture Instance = new(); }

    readonly Dictionary<string, object> _props = new(StringComparer.Ordinal);
    readonly Dictionary<string, (Vector2 Scale, Vector2 Offset)> _st = new(StringComparer.Ordinal);
    readonly HashSet<string> _keywords = new(StringComparer.Ordinal);

    public string Name { get; set; } = "Material";
    /// Lower draws first: 2000 opaque, 2450 cut-out, 3000 transparent (blended, no depth write).
    public int RenderQueue { get; set; } = 2000;
    /// Bumped on every change; backends may cache per version.
    public int Version { get; private set; }

    public Material() { }
    public Material(Color color) { Color = color; }

    public Color Color { get => GetColor("_Color"); set => SetColor("_Color", value); }
    public Texture? MainTexture { get => GetTexture("_MainTex"); set => SetTexture("_MainTex", value); }

    public bool HasProperty(string name) => Defaults.ContainsKey(name) || _props.ContainsKey(name);

    public void SetColor(string name, Color c) { _props[name] = c; Version++; }
    public void SetFloat(string name, float f) { _props[name] = f; Version++; }
    public void SetTexture(string name, Texture? t) { _props[name] = (object?)t ?? NoTexture.Instance; Version++; }

    public Color GetColor(string name) => Lookup(name) is Color c ? c : Color.Black;
    public float GetFloat(string name) => Lookup(name) is float f ? f : 0f;
    public Texture? GetTexture(string name) => Lookup(name) as Texture;

    public void SetTextureScale(string name, Vector2 scale) { _st[name] = (scale, GetTextureOffset(name)); Version++; }
    public void SetTextureOffset(string name, Vector2 offset) { _st[name] = (GetTextureScale(name), offset); Version++; }
    public Vector2 GetTextureScale(string name) => _st.TryGetValue(name, out var s) ? s.Scale : Vector2.One;
    public Vector2 GetTextureOffset(string name) => _st.TryGetValue(name, out var s) ? s.Offset : Vector2.Zero;

    /// "_EMISSION" turns on "_EmissionColor".
    public void EnableKeyword(string keyword) { if (_keywords.Add(keyword)) Version++; }
    public void DisableKeyword(string keyword) { if (_keywords.Remove(keyword)) Version++; }
    public bool IsKeywordEnabled(string keyword) => _keywords.Contains(keyword);

    object? Lookup(string name) => _props.TryGetValue(name, out var v) ? v : Defaults.GetValueOrDefault(name);

    /// A new material with every property, texture transform and keyword of this one; it is shared with nobody.
    public Material Clone()
    {
        var m = new Material { Name = Name, RenderQueue = RenderQueue };
        foreach (var (k, v) in _props) m._props[k] = v;
        foreach (var (k, v) in _st) m._st[k] = v;
        foreach (var k in _keywords) m._keywords.Add(k);
        return m;
    }

    public override string ToString() => Name;
}

/// Per-renderer overrides of material properties, so one shared material can show many colours.
public sealed class MaterialPropertyBlock
{
    readonly Dictionary<string, object> _values = new(StringComparer.Ordinal);

    public bool IsEmpty => _values.Count == 0;
    public int Version { get; private set; }

    public void SetColor(string name, Color c) { _values[name] = c; Version++; }
    public void SetFloat(string name, float f) { _values[name] = f; Version++; }
    public void SetTexture(string name, Texture t) { _values[name] = t; Version++; }
    public void Clear() { _values.Clear(); Version++; }

    public bool TryGetColor(string name, out Color c) { if (_values.TryGetValue(name, out var v) && v is Color x) { c = x; return true; } c = default; return false; }
    public bool TryGetFloat(string name, out float f) { if (_values.TryGetValue(name, out var v) && v is float x) { f = x; return true; } f = 0; return false; }
    public bool TryGetTexture(string name, out Texture? t) { if (_values.TryGetValue(name, out var v) && v is Texture x) { t = x; return true; } t = null; return false; }

    public void CopyFrom(MaterialPropertyBlock other)
    {
        _values.Clear();
        foreach (var (k, v) in other._values) _values[k] = v;
        Version++;
    }
}
