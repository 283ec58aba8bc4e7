using Corvane.Engine;
using Corvane.Engine.UI;

namespace Corvane.Internal.TestApp;

/// A colour swatch beside a hex colour field. The swatch shows what the text reads as (transparent when it reads
/// as nothing); a text that is not a colour also outlines the field red, since the panel then ignores it.
public sealed class CreativeInputColor : Component
{
    public static readonly Color Invalid = new(1f, 0.18f, 0.2f, 1f);

    public Image? backgroundImage;
    /// The colour text shown at start.
    public Text? currentColor;
    /// The field's border, red while its text is not a colour.
    public Image? fieldBorder;
    public Color borderColor = new(1f, 1f, 1f, 0.25f);

    protected override void OnSceneStart()
    {
        if (currentColor is { Value.Length: > 0 } t) UpdateColor(t.Value);
    }

    public void UpdateColor(string color)
    {
        if (backgroundImage is not null) backgroundImage.Color = GetColorFromString(color);
        if (fieldBorder is not null) fieldBorder.Color = IsUnreadable(color) ? Invalid : borderColor;
    }

    /// Transparent black for an empty text or one that is not a colour.
    public static Color GetColorFromString(string? color) => HexColor.TryParse(color, out var c) ? c : Color.Clear;

    public static bool IsUnreadable(string? color) => !string.IsNullOrEmpty(color) && !HexColor.TryParse(color, out _);
}
