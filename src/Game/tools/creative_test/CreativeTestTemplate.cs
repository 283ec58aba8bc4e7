/*
 * Assembles the creative-test panel as a template that CreativeTestWiring registers as a resource
 * in developer mode. Build makes the root canvas and the panel background, then hands the
 * background to one builder per section. Those builders place controls at fixed coordinates and
 * store them in the fields of CreativeTestCanvas, or of CreativeTestCamera for the sliders.
 * Positions count right and down from the panel's top-left corner, and no section measures
 * another, so enlarging one means moving its neighbours by hand. The booster glow and the
 * editor-flag row are templates of their own, which components on the panel refer to.
 */
using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.UI;
using Corvane.Kerfuzz;

namespace Corvane.Internal.TestApp;

/// The creative-test panel's template, written in code: a column on the right of a 1920×1080 canvas with the colour
/// fields and their swatches, the camera sliders, the switches, the level picker, the commands, the editor-flag list
/// and the booster demo. Controls are only placed here; the panel binds them when a copy is made.
public static class CreativeTestTemplate
{
    /// <summary>
    /// Used both as the root's size and as the scaler's reference, so the fixed coordinates below
    /// are in these units. CreativeTestWiring has a separate constant with the same numbers for the
    /// tracking-dot canvas, which does not follow a change made here.
    /// </summary>
    public static readonly Vector2 Reference = new(1920, 1080);
    /// <summary>
    /// CreativeTestWiring adds 100 to this for the canvas of the tracking dot, giving 600, so that
    /// the dot ranks above the panel.
    /// </summary>
    public const int SortingOrder = 500;
    /// <summary>
    /// The two columns fill the width: 24 to 424 and 456 to 856, with 32 between them and 24 left
    /// at each side of the 880. The sections take their x from Left or Right, and the row widths
    /// are worked out to end at the column's edge.
    /// </summary>
    public const float PanelWidth = 880, PanelHeight = 960, Column = 400, Left = 24, Right = 456;

    static readonly Color PanelBack = new(0.05f, 0.06f, 0.11f, 0.9f);
    static readonly Color Heading = new(1f, 0.8f, 0.25f, 1f);
    /// <summary>
    /// Chips are not the only users: ChipOff also colours the slider tracks and the editor-flag
    /// button, and ChipOn the slider fills.
    /// </summary>
    static readonly Color ChipOff = new(0.19f, 0.21f, 0.31f, 1f);
    static readonly Color ChipOn = new(0.13f, 0.68f, 0.55f, 1f);
    static readonly Color FieldBack = new(0.1f, 0.11f, 0.18f, 1f);
    static readonly Color Muted = new(0.6f, 0.63f, 0.74f, 1f);
    static readonly Color Blue = new(0.22f, 0.45f, 0.95f, 1f);
    static readonly Color Magenta = new(0.9f, 0.22f, 0.6f, 1f);
    static readonly Color Green = new(0.2f, 0.72f, 0.38f, 1f);
    static readonly Color Red = new(0.86f, 0.27f, 0.32f, 1f);
    static readonly Color Orange = new(0.97f, 0.55f, 0.16f, 1f);
    static readonly Color White = new(1f, 1f, 1f, 1f);
    /// <summary>
    /// Anchors are fractions of the parent with y pointing up, so the top-left corner is (0, 1) and
    /// offsets downwards are negative.
    /// </summary>
    static readonly Vector2 Centre = new(0.5f), TopLeft = new(0f, 1f);

    public static SceneObject Build(GlobalVariables tuning, CurrentLevel currentLevel, CvGameEvent gameManagerStarted)
    {
        // The key is the one RegisterResources stores the result under. It loads that key first
        // and calls Build only when nothing is found, so a second registration does not build a
        // second panel.
        var root = SceneObject.CreateTemplate(ButtonEventHandler.Key, new RectTransform());
        ((RectTransform)root.Transform).SizeDelta = Reference;
        var canvas = root.AddComponent<Canvas>();
        canvas.SortingOrder = SortingOrder;
        var scaler = root.AddComponent<CanvasScaler>();
        scaler.ReferenceResolution = Reference;
        scaler.MatchWidthOrHeight = 0.5f;

        // Top right, clear of the sponsor strip along the bottom.
        var back = Ui.Image(canvas, "Creative Test Panel", "RoundedRect", PanelBack, new Vector2(1f, 1f), new Vector2(-PanelWidth / 2 - 16, -PanelHeight / 2 - 16), new Vector2(PanelWidth, PanelHeight));
        var o = back.SceneObject;
        o.AddComponent<CanvasGroup>();
        var p = o.AddComponent<CreativeTestCanvas>();
        p.globalVariables = tuning;
        p._currentLevel = currentLevel;
        p.onGameManagerStarted = gameManagerStarted;

        Label(back, "Title", "CREATIVE TEST", 40, White, 24, 16, 600, 58);
        p.buttonClose = IconButton(back, "Close", "Close", Red, PanelWidth - 70, 18, 52, 52);

        // The order of these calls sets the order of the children under the panel, not their
        // positions, as each section has its own coordinates. BuildCamera gets no panel component
        // because its sliders belong to a component it adds itself.
        BuildColours(back, p);
        BuildCamera(back);
        BuildBooster(back, p);
        BuildSwitches(back, p);
        BuildLevelAndCommands(back, p);
        BuildEditorFlags(back, p);
        return root;
    }

    // ------------------------------------------------------------------ pieces

    /// A rectangle placed by its top-left corner inside a parent anchored at the parent's top-left.
    static RectTransform At(Component parent, string name, float x, float y, float w, float h) =>
        Ui.Rect(parent, name, TopLeft, new Vector2(x + w / 2, -y - h / 2), new Vector2(w, h));

    /// <summary>
    /// Turns a top-left corner and a size into a centred rectangle through At: the title at (24,
    /// 16), sized 600 × 58, gets its centre at (324, -45). Raycasts are off, so a label lying over
    /// a control does not take its taps, and with wrapping off a long text stays on one line.
    /// </summary>
    static Text Label(Component parent, string name, string text, float size, Color color, float x, float y, float w, float h,
        TextAnchor align = TextAnchor.MiddleLeft)
    {
        var t = At(parent, name, x, y, w, h).SceneObject.AddComponent<Text>();
        (t.Value, t.FontSize, t.Color, t.Alignment, t.RaycastTarget, t.Wrap) = (text, size, color, align, false, false);
        return t;
    }

    /// <summary>
    /// The heading's text is also its object's name. Controls usually start 36 below y, just clear
    /// of the 34-high heading, for example 80 and then 116.
    /// </summary>
    static void Section(Component parent, string text, float x, float y) => Label(parent, text, text, 26, Heading, x, y, Column, 34);

    static Button TextButton(Component parent, string label, Color color, float x, float y, float w, float h, float font = 22)
    {
        var b = Ui.Button(parent, label, label, color, TopLeft, new Vector2(x + w / 2, -y - h / 2), new Vector2(w, h), font);
        // A Text must exist below the button at this point; without one, this line would fail on a
        // null reference.
        b.GetComponentInChildren<Text>()!.Wrap = false;
        return b;
    }

    static Button IconButton(Component parent, string name, string icon, Color color, float x, float y, float w, float h)
    {
        var b = Ui.Button(parent, name, "", color, TopLeft, new Vector2(x + w / 2, -y - h / 2), new Vector2(w, h));
        // The icon takes 62% of each side, so a 56 × 48 button gets one of about 34.7 × 29.8. It
        // must not catch raycasts, or it would stand between the pointer and the button. It is
        // added last, and BuildLevelAndCommands relies on its child index.
        Ui.Image(b, "Icon", icon, White, Centre, Vector2.Zero, new Vector2(w, h) * 0.62f).RaycastTarget = false;
        return b;
    }

    /// A switch drawn as a chip: dark when off, teal when on.
    static Toggle Chip(Component parent, string label, float x, float y, float w, float h, float font = 20)
    {
        var bg = Ui.Image(parent, label, "RoundedRectSmall", ChipOff, TopLeft, new Vector2(x + w / 2, -y - h / 2), new Vector2(w, h));
        // The teal image has the full size of the dark one, so it hides it completely while the
        // toggle shows it. The label is created after it to stay readable in both states.
        var on = Ui.Image(bg, "On", "RoundedRectSmall", ChipOn, Centre, Vector2.Zero, new Vector2(w, h));
        on.RaycastTarget = false;
        var text = Ui.Label(bg, "Label", label, font, White, Centre, Vector2.Zero, new Vector2(w - 8, h));
        text.Wrap = false;
        var t = bg.SceneObject.AddComponent<Toggle>();
        t.Transition = Transition.Scale;
        t.Graphic = on;
        // Starts the chip off without raising the change event.
        t.SetIsOnWithoutNotify(false);
        return t;
    }

    /// A hex colour field: a border (red while the text is not a colour), the field, and its swatch.
    static InputField ColourField(Component parent, string label, float y)
    {
        // The row fills the column: caption from 24 to 144, border from 150 to 346, swatch slot
        // from 356 to 424. The + 98 and + 34 further down are half widths, which turn left edges
        // into centres.
        Label(parent, label, label, 22, Muted, Left, y, 120, 40);
        var border = Ui.Image(parent, label + " Border", "RoundedRectSmall", new Color(1f, 1f, 1f, 0.22f), TopLeft, new Vector2(150 + 98, -y - 20), new Vector2(196, 40));
        border.RaycastTarget = false;
        // Shares the border's centre but is 6 smaller each way, so 3 units of border show on every
        // side and its tint can be seen.
        var field = Ui.Image(parent, label + " Field", "RoundedRectSmall", FieldBack, TopLeft, new Vector2(150 + 98, -y - 20), new Vector2(190, 34));
        var input = field.SceneObject.AddComponent<InputField>();
        // Leaves room for "#RRGGBBAA", which at 9 characters is the longest form HexColor reads
        // with a single "#".
        input.CharacterLimit = 10;
        input.TextComponent = Ui.Label(field, "Text", "", 24, White, Centre, new Vector2(4, 0), new Vector2(170, 36), TextAnchor.MiddleLeft);
        input.TextComponent.Wrap = false;
        var placeholder = Ui.Label(field, "Placeholder", "palette", 22, new Color(0.45f, 0.48f, 0.6f, 1f), Centre, new Vector2(4, 0), new Vector2(170, 36), TextAnchor.MiddleLeft);
        placeholder.Wrap = false;
        input.Placeholder = placeholder;
        var slot = Ui.Image(parent, label + " Slot", "RoundedRectSmall", new Color(0f, 0f, 0f, 0.45f), TopLeft, new Vector2(356 + 34, -y - 20), new Vector2(68, 40));
        slot.RaycastTarget = false;
        // Starts fully transparent, so the dark slot shows until a colour is set.
        var swatch = Ui.Image(slot, "Swatch", "RoundedRectSmall", Color.Clear, Centre, Vector2.Zero, new Vector2(60, 32));
        swatch.RaycastTarget = false;
        // The field named currentColor receives the input's text object, not a colour value. The
        // border's tint is read here, while it is still the normal one, so the component knows it
        // apart from the red.
        var c = field.SceneObject.AddComponent<CreativeInputColor>();
        (c.backgroundImage, c.currentColor, c.fieldBorder, c.borderColor) = (swatch, input.TextComponent, border, border.Color);
        return input;
    }

    static Slider SliderRow(Component parent, string label, float y)
    {
        Label(parent, label, label, 22, Muted, Left, y, 90, 40);
        var track = Ui.Image(parent, label + " Slider", "RoundedRectSmall", ChipOff, TopLeft, new Vector2(114 + 155, -y - 20), new Vector2(310, 20));
        var fill = Ui.Image(track, "Fill", "RoundedRectSmall", ChipOn, Centre, Vector2.Zero, Vector2.Zero);
        fill.RaycastTarget = false;
        var handle = Ui.Image(track, "Handle", "Circle", White, Centre, Vector2.Zero, new Vector2(34, 14));
        handle.RaycastTarget = false;
        var s = track.SceneObject.AddComponent<Slider>();
        (s.FillRect, s.HandleRect) = (fill.RectTransform, handle.RectTransform);
        s.FillRect.SizeDelta = Vector2.Zero;
        s.SetValueWithoutNotify(0.5f);
        return s;
    }

    // ------------------------------------------------------------------ the left column

    static void BuildColours(Component back, CreativeTestCanvas p)
    {
        Section(back, "COLOURS", Left, 80);
        // Three chips and two gaps of 12 make up the column: (400 - 24) / 3 is about 125.3 each.
        const float w = (Column - 2 * 12) / 3;
        p.overrideGradientColorsToggle = Chip(back, "GRADIENT", Left, 116, w, 40);
        p.overrideBackgroundColorsToggle = Chip(back, "DECOR", Left + w + 12, 116, w, 40);
        p.overridePlayerColorsToggle = Chip(back, "FIGHTERS", Left + 2 * (w + 12), 116, w, 40);
        float y = 166;
        // Each call places a field and moves the shared y down by 48, so the order of the calls is
        // the order on screen. Nine rows take y from 166 to 598, and the buttons below end at 644,
        // 12 above the CAMERA heading. A tenth row would push them into it.
        InputField Row(string name) { var f = ColourField(back, name, y); y += 48; return f; }
        // Two fields of the panel refer to the same input here, and again for BOTTOM; the other
        // rows fill only one.
        p.topColorText = p.topColorField = Row("TOP");
        p.bottomColorText = p.bottomColorField = Row("BOTTOM");
        p.fogColorText = Row("FOG");
        // RunScript reaches this field with "decor=" and a value, while the bare word "decor"
        // switches on the DECOR chip above.
        p.bgColorText = Row("DECOR");
        p.groundColorText = Row("GROUND");
        p.wallColorText = Row("WALLS");
        p.itemColorText = Row("ITEMS");
        p.playerColorText = Row("PLAYER");
        p.opponentColorText = Row("OPPONENTS");
        p.buttonGreenScreen = TextButton(back, "GREEN SCREEN", Green, Left, y + 2, 168, 44, 20);
        p.toggleFog = Chip(back, "NO FOG", Left + 178, y + 2, 100, 44);
        p.removeBackgrounds = Chip(back, "NO BACKDROP", Left + 288, y + 2, 112, 44, 17);
    }

    static void BuildCamera(Component back)
    {
        Section(back, "CAMERA", Left, 656);
        // This rectangle only carries the camera component. The sliders are children of the panel,
        // not of it.
        var cam = At(back, "Camera", 0, 0, PanelWidth, PanelHeight).SceneObject.AddComponent<CreativeTestCamera>();
        cam.cameraZoomSlider = SliderRow(back, "ZOOM", 692);
        cam.cameraRotXSlider = SliderRow(back, "TILT", 734);
        cam.cameraRotYSlider = SliderRow(back, "TURN", 776);
        cam.cameraFOVSlider = SliderRow(back, "FOV", 818);
    }

    /// The booster demo: a pulsing button on its own canvas, with a glow effect from a pool, and three small buttons.
    static void BuildBooster(Component back, CreativeTestCanvas p)
    {
        // The heading's rectangle is a whole column wide and so runs beneath the demo and its
        // three buttons, which is harmless only because Label turns raycasts off.
        Section(back, "BOOSTER", Left, 892);
        var holder = At(back, "Booster Canvas", Left + 116, 872, 112, 80);
        var canvas = holder.SceneObject.AddComponent<Canvas>();
        var pill = Ui.Image(canvas, "Booster", "RoundedRect", Orange, Centre, Vector2.Zero, new Vector2(104, 48));
        pill.RaycastTarget = false;
        Ui.Label(pill, "Label", "BOOST", 22, White, Centre, Vector2.Zero, new Vector2(100, 44)).SceneObject.AddComponent<Outline>().EffectColor = new Color(0, 0, 0, 0.35f);
        // The component sits on the holder and is told to hide only the pill, so the object that
        // carries it is not the one being hidden.
        var booster = holder.SceneObject.AddComponent<BoosterButton>();
        (booster.canvas, booster.objectToHide, booster.boosterAtStartFX) = (canvas, pill.RectTransform, BoosterGlow());
        p.booster = booster;
        p.buttonBoosterShow = TextButton(back, "SHOW", Blue, Left + 236, 892, 52, 38, 15);
        p.buttonBoosterHide = TextButton(back, "HIDE", Blue, Left + 292, 892, 52, 38, 15);
        p.buttonBoosterFx = TextButton(back, "FX", Magenta, Left + 348, 892, 52, 38, 15);
    }

    /// A soft ring behind the booster while it is shown.
    static TimedFXPoolObject BoosterGlow()
    {
        // Not a child of the panel: the booster keeps it as the template of its effect. At 150 ×
        // 150 it reaches beyond the 104 × 48 pill on all sides.
        var o = SceneObject.CreateTemplate("BOOSTER GLOW", new RectTransform());
        ((RectTransform)o.Transform).SizeDelta = new Vector2(150, 150);
        var ring = o.AddComponent<Image>();
        ring.Sprite = SpriteAtlas.Get("Ring");
        ring.Color = new Color(1f, 0.85f, 0.35f, 0.85f);
        ring.RaycastTarget = false;
        return o.AddComponent<TimedFXPoolObject>();
    }

    // ------------------------------------------------------------------ the right column

    static void BuildSwitches(Component back, CreativeTestCanvas p)
    {
        Section(back, "SWITCHES", Right, 80);
        const float w = (Column - 14) / 2, h = 40;
        int i = 0;
        Toggle Next(string label, float font = 20)
        {
            // Fills two columns row by row: i = 5 gives column 1 and row 2, so x = 456 + 207 = 663
            // and y = 116 + 96 = 212. The 16 switches end at 492; a seventeenth would start at 500
            // and run into the LEVEL heading at 506.
            var t = Chip(back, label, Right + (i % 2) * (w + 14), 116 + (i / 2) * 48, w, h, font);
            i++;
            return t;
        }
        p.changeColorBackground = Next("DECOR COLOURS");
        p.changeItemsColors = Next("ITEM COLOURS");
        p.changePlayersColors = Next("FIGHTER COLOURS");
        p.toggleMultipleColorsForOpponents = Next("MANY COLOURS");
        p.hideArrows = Next("HIDE MARKERS");
        p.hideBlood = Next("HIDE BLOOD");
        p.hideOpponentsFace = Next("HIDE FOE FACES");
        p.hidePlayerFace = Next("HIDE MY FACE");
        p.hideDamageText = Next("HIDE DAMAGE");
        p.keepTextures = Next("KEEP TEXTURES");
        p.toggleAttackPlayer = Next("ALL ATTACK ME");
        p.toggleInfiniteBullet = Next("INFINITE AMMO");
        p.toggleKillOpponentOneTouch = Next("ONE-HIT KILLS");
        p.toggleMultiplePlayerCanGrabItem = Next("SHARED GRABS");
        p.toggleNoCoins = Next("NO COINS");
        p.toggleThumbTracking = Next("TRACKING DOT");
    }

    static void BuildLevelAndCommands(Component back, CreativeTestCanvas p)
    {
        Section(back, "LEVEL", Right, 506);
        p.buttonPreviousLevel = IconButton(back, "Previous Level", "Arrow", Blue, Right, 542, 56, 48);
        // Half a turn about its centre makes the shared arrow point the other way without moving
        // it. Index 1 must be the icon that IconButton added, so a change to the button's children
        // would turn the wrong object or fail.
        p.buttonPreviousLevel.Transform.GetChild(1).LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI);
        p.textLevel = Label(back, "Level", "LEVEL 1", 28, White, Right + 62, 542, 150, 48, TextAnchor.MiddleCenter);
        p.buttonNextLevel = IconButton(back, "Next Level", "Arrow", Blue, Right + 218, 542, 56, 48);
        p.buttonApplyLevel = TextButton(back, "APPLY", Green, Right + 286, 542, 114, 48);

        Section(back, "COMMANDS", Right, 604);
        const float w = (Column - 14) / 2, h = 46;
        p.buttonUnlockSkins = TextButton(back, "UNLOCK SKINS", Blue, Right, 640, w, h);
        p.buttonLockSkins = TextButton(back, "LOCK SKINS", Blue, Right + w + 14, 640, w, h);
        p.buttonAdd1Hour = TextButton(back, "+1 HOUR", Blue, Right, 694, w, h);
        p.buttonAllABTests = TextButton(back, "ALL A/B TESTS", Magenta, Right + w + 14, 694, w, h);
        p.buttonHideUI = TextButton(back, "HIDE UI", Blue, Right, 748, w, h);
        p.buttonReset = TextButton(back, "RESET", Red, Right + w + 14, 748, w, h);
    }

    /// The editor-flag list: a button that folds out a column of rows beside the panel.
    static void BuildEditorFlags(Component back, CreativeTestCanvas p)
    {
        Section(back, "EDITOR FLAGS", Right, 812);
        // This button also carries the list's manager, added below. The script word "flags" finds
        // that manager by searching down from the panel, so it has to stay somewhere beneath it.
        var button = TextButton(back, "SHOW OR HIDE THE LIST", ChipOff, Right, 848, Column, 46);
        // Beside the panel, growing down from its top edge with its rows.
        var listRect = Ui.Rect(back, "Editor Flags", TopLeft, new Vector2(-232, -560), new Vector2(444, 100), new Vector2(0.5f, 1f));
        var list = listRect.SceneObject.AddComponent<Image>();
        (list.Sprite, list.Color, list.Type) = (SpriteAtlas.Get("RoundedRect"), PanelBack, ImageType.Sliced);
        var layout = list.SceneObject.AddComponent<VerticalLayoutGroup>();
        (layout.Spacing, layout.Padding, layout.ChildAlignment) = (6, new Padding(10), TextAnchor.UpperCenter);
        // The height of 100 given above is only a start, as the fitter replaces it with what the
        // rows need. Five rows of 44 with gaps of 6 and padding of 10 come to 264.
        list.SceneObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        var manager = button.SceneObject.AddComponent<ButtonSOCreativeTestAppManager>();
        (manager.buttonSoTemplate, manager.container, manager.button) = (EditorFlagRow(), list.RectTransform, button);
    }

    /// <summary>
    /// Makes the template the manager receives for its rows, with an empty name and the tick off.
    /// The row component holds the toggle and the label, so whoever fills a row needs no search by
    /// name.
    /// </summary>
    static ButtonSOCreativeTestApp EditorFlagRow()
    {
        var o = SceneObject.CreateTemplate("EDITOR FLAG ROW", new RectTransform());
        var rt = (RectTransform)o.Transform;
        // The width is the list's 444 less its padding of 10 on both sides, so the two must change
        // together.
        rt.SizeDelta = new Vector2(424, 44);
        var bg = o.AddComponent<Image>();
        (bg.Sprite, bg.Color, bg.Type) = (SpriteAtlas.Get("RoundedRectSmall"), new Color(0.78f, 0.8f, 0.88f, 1f), ImageType.Sliced);
        o.AddComponent<Button>().Transition = Transition.Scale;
        var box = Ui.Image(bg, "Switch", "RoundedRectSmall", FieldBack, new Vector2(0f, 0.5f), new Vector2(26, 0), new Vector2(34, 34));
        var tick = Ui.Image(box, "Tick", "Tick", new Color(0.3f, 1f, 0.45f, 1f), Centre, Vector2.Zero, new Vector2(30, 30));
        tick.RaycastTarget = false;
        var toggle = box.SceneObject.AddComponent<Toggle>();
        toggle.Graphic = tick;
        toggle.SetIsOnWithoutNotify(false);
        // Runs from 54 to 414, which clears the switch ending at 43 and leaves 10 at the right
        // edge of the row.
        var name = Ui.Label(bg, "Name", "", 16, White, new Vector2(0f, 0.5f), new Vector2(54 + 180, 0), new Vector2(360, 40), TextAnchor.MiddleLeft);
        name.Wrap = false;
        // White text on the pale row would hardly show without this dark outline.
        name.SceneObject.AddComponent<Outline>().EffectColor = new Color(0.05f, 0.05f, 0.1f, 0.8f);
        var row = o.AddComponent<ButtonSOCreativeTestApp>();
        (row.toggle, row.nameLabel) = (toggle, name);
        return row;
    }
}
