using Corvane.Engine;
using Corvane.Engine.UI;

namespace Corvane.Internal.TestApp;

/// The colour overrides. Every override is an optional colour: present replaces the level's colour, absent leaves
/// the level's own (its palette's). What reaches the level on a refresh is the text of each group's field under the
/// group's switches, so a handler's own argument lasts only until the refresh it starts.
public sealed partial class CreativeTestCanvas
{
    public static readonly Color GreenScreenColor = new(0f, 1f, 0f, 1f);
    public const string GreenScreenText = "00ff00";

    public Color? topColor, bottomColor, topColorSaved, bottomColorSaved, playerColor, opponentColor,
        bgColor, groundColor, wallColor, itemColor, fogColor;
    /// The nine hex colour fields; their texts are what a refresh re-reads.
    public InputField? topColorText, bottomColorText, playerColorText, opponentColorText, bgColorText, groundColorText,
        wallColorText, itemColorText, fogColorText;
    /// The gradient's inputs (the top and bottom hex fields).
    public InputField? topColorField, bottomColorField;
    public bool hideFog;
    /// On: the fog is hidden.
    public Toggle? toggleFog;
    public Toggle? overrideGradientColorsToggle, overrideBackgroundColorsToggle, overridePlayerColorsToggle;
    public Button? buttonGreenScreen;

    void BindColorControls()
    {
        Bind(topColorText, ChangeTopColor);
        Bind(bottomColorText, ChangeBottomColor);
        Bind(playerColorText, ChangePlayerColor);
        Bind(opponentColorText, ChangeOpponentColor);
        Bind(bgColorText, ChangeBGColor);
        Bind(groundColorText, ChangeGroundColor);
        Bind(wallColorText, ChangeWallColor);
        Bind(itemColorText, ChangeItemColor);
        Bind(fogColorText, ChangeFogColor);
        toggleFog?.OnValueChanged.AddListener(HideFog);
        overrideGradientColorsToggle?.OnValueChanged.AddListener(OverrideGradientColors);
        overrideBackgroundColorsToggle?.OnValueChanged.AddListener(OverrideBackgroundColors);
        overridePlayerColorsToggle?.OnValueChanged.AddListener(OverridePlayerColors);
        buttonGreenScreen?.OnClick.AddListener(GreenScreen);
    }

    static void Bind(InputField? field, Action<string> handler)
    {
        if (field is null) return;
        // The swatch first, so it shows the text the panel is about to read.
        if (field.GetComponent<CreativeInputColor>() is { } swatch) field.OnValueChanged.AddListener(swatch.UpdateColor);
        field.OnValueChanged.AddListener(handler);
    }

    static bool IsOn(Toggle? t) => t is not null && t.IsOn;

    /// Absent for an empty text and for one that is not a colour (such a field is outlined red by its swatch);
    /// otherwise the colour, "#" or not.
    public static Color? GetColorFromString(string? color) =>
        !string.IsNullOrEmpty(color) && HexColor.TryParse(color, out var c) ? c : null;

    static Color? Read(InputField? field) => GetColorFromString(field?.Text);

    public void ChangePlayerColor(string text) { playerColor = GetColorFromString(text); UpdateColors(); }
    public void ChangeOpponentColor(string text) { opponentColor = GetColorFromString(text); UpdateColors(); }
    public void ChangeBGColor(string text) { bgColor = GetColorFromString(text); UpdateColors(); }
    public void ChangeGroundColor(string text) { groundColor = GetColorFromString(text); UpdateColors(); }
    public void ChangeWallColor(string text) { wallColor = GetColorFromString(text); UpdateColors(); }
    public void ChangeItemColor(string text) { itemColor = GetColorFromString(text); UpdateColors(); }
    public void ChangeFogColor(string text) { fogColor = GetColorFromString(text); UpdateColors(); }

    /// Only while the gradient override is on; a text that reads as nothing keeps the last colour.
    public void ChangeTopColor(string text)
    {
        if (!IsOn(overrideGradientColorsToggle)) return;
        if (GetColorFromString(text) is { } c) topColor = topColorSaved = c;
        UpdateColors();
    }

    public void ChangeBottomColor(string text)
    {
        if (!IsOn(overrideGradientColorsToggle)) return;
        if (GetColorFromString(text) is { } c) bottomColor = bottomColorSaved = c;
        UpdateColors();
    }

    /// The refresh: re-read the fields, then send gradient, decor and fog, and fighters to the scene side. The
    /// gradient goes out only under its override switch; otherwise absent, which gives the level its own.
    public void UpdateColors()
    {
        GetAllColorsFromUI();
        CheckCreativeTest();
        if (Side is not { } side) return;
        bool gradient = IsOn(overrideGradientColorsToggle);
        side.ChangeGradientColors(gradient ? topColor : null, gradient ? bottomColor : null);
        side.ChangeBackgroundColors(bgColor, groundColor, wallColor, itemColor, fogColor, IsOn(toggleFog));
        side.ChangePlayerColors(playerColor, opponentColor);
    }

    /// Each colour group from its fields, or absent, by its switches. The gradient's two colours are re-read under
    /// the gradient switch and never become absent here.
    public void GetAllColorsFromUI()
    {
        var gv = Tuning;
        bool decor = IsOn(overrideBackgroundColorsToggle);
        if (IsOn(overrideGradientColorsToggle))
        {
            fogColor = Read(fogColorText);
            if (Read(topColorText) is { } t) topColor = topColorSaved = t;
            if (Read(bottomColorText) is { } b) bottomColor = bottomColorSaved = b;
        }
        else fogColor = null;
        bool background = decor && gv.changeColorBackground.value;
        bgColor = background ? Read(bgColorText) : null;
        groundColor = background ? Read(groundColorText) : null;
        wallColor = background ? Read(wallColorText) : null;
        itemColor = decor && gv.changeColorItem.value ? Read(itemColorText) : null;
        bool fighters = IsOn(overridePlayerColorsToggle) && gv.changeColorPlayer.value;
        playerColor = fighters ? Read(playerColorText) : null;
        opponentColor = fighters ? Read(opponentColorText) : null;
    }

    /// The colour set-up at every show: missing gradient colours come from the level, the gradient fields show them,
    /// then a refresh sends everything.
    public void Init()
    {
        CheckCreativeTest();
        var side = Side;
        if (topColor is null && side is not null) topColor = topColorSaved = side.GetTopGradientColor();
        if (bottomColor is null && side is not null) bottomColor = bottomColorSaved = side.GetBottomGradientColor();
        side?.ChangeBackGroundGradient(topColor, bottomColor);
        if (topColor is { } t) SetFieldText(topColorField, HexColor.Format(t));
        if (bottomColor is { } b) SetFieldText(bottomColorField, HexColor.Format(b));
        UpdateColors();
    }

    /// Writes a field without its listeners; its swatch is brought along.
    static void SetFieldText(InputField? field, string text)
    {
        if (field is null) return;
        field.SetTextWithoutNotify(text);
        field.GetComponent<CreativeInputColor>()?.UpdateColor(text);
    }

    /// A green backdrop with the level's background objects removed, for keying. The gradient override switch is
    /// turned on with it, so later refreshes keep the green; the fog choice stays as it is.
    public void GreenScreen()
    {
        CheckCreativeTest();
        if (Side is { } side)
        {
            SetFieldText(topColorText, GreenScreenText);
            SetFieldText(bottomColorText, GreenScreenText);
            topColor = bottomColor = GreenScreenColor;
            SetFieldText(topColorField, GreenScreenText);
            SetFieldText(bottomColorField, GreenScreenText);
            overrideGradientColorsToggle?.SetIsOnWithoutNotify(true);
            side.ChangeBackGroundGradient(topColor, bottomColor);
        }
        HideFog(hideFog);
        removeBackgrounds?.SetIsOnWithoutNotify(true);
        RemoveBackgrounds(true);
    }

    /// Hides or shows the height fog with the stored colours; without a scene side nothing changes.
    public void HideFog(bool hide)
    {
        CheckCreativeTest();
        if (Side is not { } side) return;
        hideFog = hide;
        side.ChangeBackgroundColors(bgColor, groundColor, wallColor, itemColor, fogColor, hide);
    }

    public void RemoveBackgrounds(bool remove)
    {
        Tuning.removeBackground.value = remove;
        UpdateColors();
    }

    public void OverrideGradientColors(bool change)
    {
        if (change) { UpdateColors(); return; }
        if (Side is not { } side) return;
        side.ChangeGradientColors(null, null);
        if (IsOn(overrideBackgroundColorsToggle) && Tuning.changeColorBackground.value)
            side.ChangeBackgroundColors(bgColor, groundColor, wallColor, itemColor, null, IsOn(toggleFog));
        else side.ChangeBackgroundColors(null, null, null, null, null, IsOn(toggleFog));
    }

    public void OverrideBackgroundColors(bool change)
    {
        if (!Tuning.changeColorBackground.value) return;
        if (change) { UpdateColors(); return; }
        Side?.ChangeBackgroundColors(null, null, null, null, fogColor, hideFog);
    }

    public void OverridePlayerColors(bool change)
    {
        if (!Tuning.changeColorPlayer.value) return;
        if (change) { UpdateColors(); return; }
        Side?.ChangePlayerColors(null, null);
    }
}
