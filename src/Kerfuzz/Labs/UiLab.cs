/*
 * Builds one dev scene that exercises the interface toolkit against a small 3-D backdrop. Build
 * does the setup in a single pass: camera and cubes first, then a 1920 by 1080 screen canvas
 * filled from top bar to right-hand column, and last the two pieces tied to the cubes. After that,
 * endless tweens and listeners drive the widgets, while four small private components do the
 * per-frame work. Mover places the cubes in OnFrame; Follow and EdgeMarker read those positions in
 * OnLateFrame, so they see where the cubes are in the same frame.
 */
using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Rendering;
using Corvane.Engine.Tweening;
using Corvane.Engine.UI;

namespace Corvane.Kerfuzz.App.Labs;

/// The interface toolkit on one screen: fades, fills, rich text, 3-D rotation, layouts, scroll view, toggles,
/// a world-space bar, an edge marker and CJK nicknames. Works with the mouse.
public static class UiLab
{
    static readonly Color Panel = Color.FromBytes(40, 36, 82, 235), PanelLight = Color.FromBytes(70, 62, 130),
        Orange = Color.FromBytes(255, 140, 40), Pink = Color.FromBytes(255, 82, 130), Teal = Color.FromBytes(30, 200, 170),
        Sky = Color.FromBytes(60, 160, 255), Lime = Color.FromBytes(130, 210, 60), Cream = Color.FromBytes(255, 246, 228);

    /// <summary>
    /// Anchor points as fractions of the parent, with y = 1 at the top. That is why offsets from
    /// the top edge have a negative y, and offsets from the right edge a negative x.
    /// </summary>
    static readonly Vector2 TopLeft = new(0, 1), Top = new(0.5f, 1), TopRight = new(1, 1), Centre = new(0.5f);

    [DevScene("ui-lab")]
    public static void Build(Scene scene)
    {
        var camObj = scene.Create("Main Camera", tag: "MainCamera");
        camObj.Transform.Position = new Vector3(0, 6f, -10);
        camObj.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 11f * Math3D.Deg2Rad);
        var cam = camObj.AddComponent<Camera>();
        cam.BackgroundColor = Color.FromBytes(120, 200, 255);

        var ground = scene.Create("Ground");
        ground.AddComponent<MeshRenderer>().Set(Primitives.Box(new Vector3(60, 0.4f, 60)), Color.FromBytes(255, 214, 140));
        // The box is 0.4 thick, so its upper face is at -0.7 + 0.2 = -0.5, level with the
        // underside of an unrotated unit cube at height 0.
        ground.Transform.Position = new Vector3(0, -0.7f, 27);

        var cube = scene.Create("Cube");
        cube.AddComponent<MeshRenderer>().Set(Primitives.Box(Vector3.One), Pink);
        // The position depends on absolute time alone, so it does not build up error from frame to
        // frame. The cube sweeps 3 units to either side and 0.8 in depth.
        cube.AddComponent<Mover>().Path = t => new Vector3(MathF.Sin(t * 0.9f) * 3f, 0, MathF.Cos(t * 0.5f) * 0.8f);

        var hidden = scene.Create("Off-screen cube");
        hidden.AddComponent<MeshRenderer>().Set(Primitives.Box(Vector3.One), Sky);
        // Held at height -9, well under the ground, and swung 9 units to either side, so the edge
        // marker has a target whose direction keeps changing.
        hidden.AddComponent<Mover>().Path = t => new Vector3(MathF.Sin(t * 0.35f) * 9f, -9, 0);

        var canvas = Ui.Canvas(scene, "Canvas", new Vector2(1920, 1080), 0.5f);

        // ---- top bar ----
        var title = Ui.Label(canvas, "Title", "<b>UI LAB</b>  <size=30><color=#FFFFFFB0>toolkit tour</color></size>", 64, Color.White,
            TopLeft, new Vector2(60, -70), new Vector2(900, 100), TextAnchor.MiddleLeft);
        // Puts the pivot on the left edge so that the offset of 60 is where the text box begins.
        // With a centred pivot the 900-wide box would begin at 60 - 450 = -390.
        title.Transform.AsRect().Pivot = new Vector2(0, 0.5f);
        Shadow(title);
        var pill = Ui.Image(canvas, "Coins", "RoundedRect", Panel, TopRight, new Vector2(-200, -70), new Vector2(300, 96));
        Shadow(Ui.Label(pill, "Amount", "<sprite name=\"CoinUI\">123", 56, Color.White, Centre, Vector2.Zero, new Vector2(280, 90)));

        // ---- left: a fading panel, then a column folding by its spacing ----
        var card = Ui.Image(canvas, "Fading panel", "RoundedRect", Cream, TopLeft, new Vector2(270, -300), new Vector2(420, 260));
        // The group sits on the card, so one tween fades the card with its heading, body and
        // stars; none of them needs a tween of its own.
        var fade = card.SceneObject.AddComponent<CanvasGroup>();
        fade.Alpha = 1;
        fade.TweenFade(0.1f, 1.6f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
        Ui.Label(card, "Heading", "Fading panel", 44, PanelLight, Top, new Vector2(0, -50), new Vector2(380, 60));
        Ui.Label(card, "Body", "Alpha multiplies down the tree", 25, Color.FromBytes(110, 100, 150), Top, new Vector2(0, -110), new Vector2(380, 40));
        string[] stars = { "Star", "Star", "StarHalf", "StarEmpty" };
        for (int i = 0; i < stars.Length; i++)
            Ui.Image(card, "Star", stars[i], Color.White, Top, new Vector2(-105 + i * 70, -190), new Vector2(64, 64));

        // The height has to hold the open column: four buttons of 100 and three gaps of 16 make
        // 448, within 470. Fully folded, each button shows 20 units of the one it overlaps and the
        // stack is 160 high.
        var column = Ui.Rect(canvas, "Folding column", TopLeft, new Vector2(270, -700), new Vector2(420, 470));
        var vlg = column.SceneObject.AddComponent<VerticalLayoutGroup>();
        vlg.ChildAlignment = TextAnchor.UpperCenter;
        vlg.Spacing = 16;
        // The column folds into a stack and opens again: spacing from 16 down to −80, overlapping.
        vlg.TweenSpacing(-80, 1.4f).SetEase(Ease.InOutCubic).SetDelay(0.5f).SetLoops(-1, LoopType.Yoyo);
        var colours = new[] { Orange, Teal, Sky, Pink };
        var names = new[] { "PLAY", "SHOP", "SKINS", "SETTINGS" };
        var icons = new[] { "Play", "Cart", "Crown", "Gear" };
        for (int i = 0; i < names.Length; i++)
        {
            // The zero position is only a placeholder, as the layout group on the column places
            // its children.
            var b = Ui.Button(column, names[i], names[i], colours[i], Centre, Vector2.Zero, new Vector2(380, 100), 44);
            Ui.Image(b, "Icon", icons[i], Color.White, new Vector2(0, 0.5f), new Vector2(56, 0), new Vector2(56, 56));
            b.SceneObject.SetActive(true);
        }
        column.GetChild(0).SetAsLastSibling(); // sibling order is layout order: PLAY moves to the bottom

        // ---- centre: fills, rich text, a coin spinning in 3-D, click-through ----
        var barBack = Ui.Image(canvas, "Bar", "RoundedRectSmall", Panel, Top, new Vector2(0, -200), new Vector2(640, 56));
        // 616 by 32 inside 640 by 56 leaves an even border of 12 on each side.
        var bar = Ui.Image(barBack, "Fill", null, Lime, Centre, Vector2.Zero, new Vector2(616, 32));
        bar.Type = ImageType.Filled; bar.FillMethod = FillMethod.Horizontal;
        var barText = Ui.Label(barBack, "Percent", "", 30, Color.White, Centre, Vector2.Zero, new Vector2(600, 50));
        Shadow(barText);
        // Set before the tween is created, because the tween is given only its end value and runs
        // from the current one.
        bar.FillAmount = 0;
        bar.TweenFillAmount(1, 3f).SetEase(Ease.InOutQuad).SetLoops(-1, LoopType.Yoyo);
        bar.SceneObject.AddComponent<Percent>().Set(bar, barText);

        var ringBack = Ui.Image(canvas, "Radial back", "Circle", Panel, Top, new Vector2(-160, -400), new Vector2(230, 230));
        var radial = Ui.Image(ringBack, "Radial", "Circle", Orange, Centre, Vector2.Zero, new Vector2(200, 200));
        radial.Type = ImageType.Filled; radial.FillMethod = FillMethod.Radial360; radial.FillOrigin = FillOrigin.RadialTop;
        // Drawn over the orange disc in the panel colour, which turns the pie into a ring (200 -
        // 140) / 2 = 30 units thick. It also carries the percentage label.
        var hole = Ui.Image(ringBack, "Hole", "Circle", Panel, Centre, Vector2.Zero, new Vector2(140, 140));
        var radialText = Ui.Label(hole, "Percent", "", 40, Color.White, Centre, Vector2.Zero, new Vector2(140, 60));
        radial.FillAmount = 0;
        // Restart snaps from full back to empty every 4 seconds, unlike the bar above, which runs
        // backwards.
        radial.TweenFillAmount(1, 4f).SetEase(Ease.Linear).SetLoops(-1, LoopType.Restart);
        radial.SceneObject.AddComponent<Percent>().Set(radial, radialText);

        var coin = Ui.Image(canvas, "Spinning coin", "CoinUI", Color.White, Top, new Vector2(160, -400), new Vector2(210, 210));
        // 360 degrees is the same orientation as 0, so the mode that goes the full angle is needed
        // for the coin to turn at all. Linear easing keeps the speed even across the loop seam.
        coin.Transform.TweenLocalRotate(new Vector3(0, 360, 0), 2.6f, RotateMode.FastBeyond360).SetEase(Ease.Linear).SetLoops(-1, LoopType.Restart);
        Shadow(Ui.Label(canvas, "Spin caption", "rotates about y", 26, Color.White, Top, new Vector2(160, -508), new Vector2(300, 36)));

        var behind = Ui.Button(canvas, "Behind", "Tapped 0", Teal, Top, new Vector2(0, -600), new Vector2(420, 110), 44);
        // Captured by the click listener, so the count lives on after Build returns. It is raised
        // before it is printed, so the first tap shows 1.
        int taps = 0;
        var behindLabel = behind.GetComponentInChildren<Text>()!;
        behind.OnClick.AddListener(() => behindLabel.Value = $"Tapped {++taps}");
        // Created after the button and centred on the same spot, so it lies on top of it. Only the
        // group's BlocksRaycasts setting lets a tap reach the button underneath.
        var ghostGroupObj = Ui.Rect(canvas, "Ghost group", Top, new Vector2(0, -600), new Vector2(460, 130));
        var ghostGroup = ghostGroupObj.SceneObject.AddComponent<CanvasGroup>();
        ghostGroup.BlocksRaycasts = false;
        ghostGroup.Alpha = 0.55f;
        var ghost = Ui.Image(ghostGroupObj, "Ghost button", "Outline", Color.White, Centre, Vector2.Zero, new Vector2(460, 130));
        var ghostButton = ghost.SceneObject.AddComponent<Button>();
        // A check on the group setting: this line in the log means the ghost took a click that
        // should have passed through.
        ghostButton.OnClick.AddListener(() => Log.Info("The ghost button was clicked (it should never be)."));
        Shadow(Ui.Label(canvas, "Ghost caption", "the ghost button is in a non-blocking group: taps fall through", 24, Color.White, Top, new Vector2(0, -700), new Vector2(800, 36)));

        // ---- right: scroll view, toggle group, slider, input field ----
        var view = Ui.Image(canvas, "Scroll view", "RoundedRect", Panel, TopRight, new Vector2(-270, -380), new Vector2(440, 460));
        var scroll = view.SceneObject.AddComponent<ScrollRect>();
        scroll.Horizontal = false;
        // An inset of 12 on each side leaves 440 - 24 = 416, the width given to the content below.
        // Change the inset and the content width together.
        var viewport = Ui.Fill(view, "Viewport", 12);
        // This image gives the mask its rounded shape; ShowMaskGraphic then keeps the shape itself
        // from being drawn.
        viewport.SceneObject.AddComponent<Image>().Sprite = SpriteAtlas.Get("RoundedRectSmall");
        viewport.SceneObject.GetComponent<Image>()!.Type = ImageType.Sliced;
        viewport.SceneObject.AddComponent<Mask>().ShowMaskGraphic = false;
        // Anchor and pivot are both at the top, so the list grows downwards from the viewport's
        // upper edge.
        var content = Ui.Rect(viewport, "Content", new Vector2(0.5f, 1), Vector2.Zero, new Vector2(416, 100), new Vector2(0.5f, 1));
        var list = content.SceneObject.AddComponent<VerticalLayoutGroup>();
        list.Spacing = 8; list.ControlChildCrossSize = true;
        // Replaces the starting height of 100 with what the rows need: 20 rows of 72 and 19 gaps
        // of 8 make 1592, far taller than the viewport, so there is something to scroll.
        content.SceneObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        scroll.Content = content; scroll.Viewport = viewport;
        var players = new (string Flag, string Name)[]
        {
            ("jp", "さくら"), ("cn", "小龙"), ("kr", "민준"), ("us", "Maverick"), ("fr", "Chloé"), ("de", "Jonas"), ("br", "Rafa"),
            ("in", "Aarav"), ("it", "Giulia"), ("es", "Lucía"), ("ca", "Maple"), ("mx", "Diego"), ("uk", "Olly"), ("au", "Kylie"),
            ("ru", "Mishka"), ("ch", "Heidi"), ("eu", "Euro Fan"), ("se", "Astrid"), ("tr", "Deniz"), ("kr", "서연"),
        };
        for (int i = 0; i < players.Length; i++)
        {
            var row = Ui.Image(content, "Row", "RoundedRectSmall", i % 2 == 0 ? PanelLight : Color.FromBytes(84, 74, 150), Centre, Vector2.Zero, new Vector2(400, 72));
            Ui.Image(row, "Flag", "flag-" + players[i].Flag, Color.White, new Vector2(0, 0.5f), new Vector2(52, 0), new Vector2(66, 44));
            Ui.Label(row, "Name", players[i].Name, 32, Color.White, new Vector2(0, 0.5f), new Vector2(230, 0), new Vector2(240, 60), TextAnchor.MiddleLeft);
            // Scores fall from 20 * 37 = 740 to 37. The 20 is the number of players written out,
            // so a longer list would reach zero and then go negative.
            Ui.Label(row, "Score", $"<sprite name=\"Trophy\">{(20 - i) * 37}", 28, Color.FromBytes(255, 220, 120), new Vector2(1, 0.5f), new Vector2(-70, 0), new Vector2(130, 60), TextAnchor.MiddleRight);
        }

        // Three toggles of 140 and two gaps of 10 fill the 440 width exactly.
        var toggles = Ui.Rect(canvas, "Toggles", TopRight, new Vector2(-270, -680), new Vector2(440, 80));
        var tg = toggles.SceneObject.AddComponent<ToggleGroup>();
        var hlg = toggles.SceneObject.AddComponent<HorizontalLayoutGroup>();
        hlg.Spacing = 10; hlg.ChildAlignment = TextAnchor.MiddleCenter;
        string[] modes = { "EASY", "NORMAL", "HARD" };
        for (int i = 0; i < modes.Length; i++)
        {
            var bg = Ui.Image(toggles, modes[i], "RoundedRectSmall", Color.FromBytes(200, 196, 230), Centre, Vector2.Zero, new Vector2(140, 72));
            var on = Ui.Image(bg, "On", "RoundedRectSmall", Orange, Centre, Vector2.Zero, new Vector2(140, 72));
            // The highlight covers the whole background, so it is left out of hit testing and the
            // pointer lands on the object that holds the Toggle.
            on.RaycastTarget = false;
            Ui.Label(bg, "Label", modes[i], 28, Color.White, Centre, Vector2.Zero, new Vector2(140, 60)).Color = Color.White;
            var t = bg.SceneObject.AddComponent<Toggle>();
            t.Transition = Transition.Scale;
            t.Graphic = on;
            t.Group = tg;
            // Starts with NORMAL chosen, without raising a change event. The graphic and group are
            // assigned first so that the initial state can apply to them.
            t.SetIsOnWithoutNotify(i == 1);
        }

        var track = Ui.Image(canvas, "Slider", "RoundedRectSmall", Panel, TopRight, new Vector2(-270, -775), new Vector2(400, 30));
        var fill = Ui.Image(track, "Fill", "RoundedRectSmall", Sky, Centre, Vector2.Zero, Vector2.Zero);
        // Fill and handle are both taken out of hit testing, so presses anywhere on the slider
        // reach the track, which owns the Slider component.
        fill.RaycastTarget = false;
        var handle = Ui.Image(track, "Handle", "Circle", Color.White, Centre, Vector2.Zero, new Vector2(56, 0));
        handle.RectTransform.SizeDelta = new Vector2(56, 26);
        handle.RaycastTarget = false;
        var slider = track.SceneObject.AddComponent<Slider>();
        slider.FillRect = fill.RectTransform; slider.HandleRect = handle.RectTransform;
        slider.FillRect.SizeDelta = Vector2.Zero;
        // Set last, once both rects are attached, so that the slider has them to move to the 60
        // percent position.
        slider.Value = 0.6f;

        var field = Ui.Image(canvas, "Nickname", "RoundedRectSmall", Color.White, TopRight, new Vector2(-270, -865), new Vector2(440, 80));
        var input = field.SceneObject.AddComponent<InputField>();
        input.TextComponent = Ui.Label(field, "Text", "", 34, PanelLight, Centre, Vector2.Zero, new Vector2(400, 70), TextAnchor.MiddleLeft);
        // Same rectangle, size and alignment as the text, so the hint sits exactly where typed
        // letters will appear.
        input.Placeholder = Ui.Label(field, "Placeholder", "Type a nickname…", 34, Color.FromBytes(170, 165, 200), Centre, Vector2.Zero, new Vector2(400, 70), TextAnchor.MiddleLeft);
        input.CharacterLimit = 16;

        // ---- world space: a bar over the moving cube; a marker at the screen edge for the hidden one ----
        var worldObj = new SceneObject("Cube bar", new RectTransform(), scene);
        var worldCanvas = worldObj.AddComponent<Canvas>();
        worldCanvas.RenderMode = RenderMode.WorldSpace;
        var wrt = worldObj.Transform.AsRect();
        wrt.SizeDelta = new Vector2(180, 70);
        // One canvas unit becomes a hundredth of a world unit, so the 180 by 70 canvas measures
        // 1.8 by 0.7 in the scene.
        wrt.LocalScale = new Vector3(0.01f);
        worldObj.AddComponent<Follow>().Target = cube.Transform;
        var wBack = Ui.Image(worldCanvas, "Back", "RoundedRectSmall", Panel, new Vector2(0.5f, 0), new Vector2(0, 14), new Vector2(170, 26));
        var wFill = Ui.Image(wBack, "Fill", null, Pink, Centre, Vector2.Zero, new Vector2(160, 16));
        wFill.Type = ImageType.Filled;
        wFill.FillAmount = 1;
        wFill.TweenFillAmount(0.15f, 2.5f).SetEase(Ease.OutBounce).SetLoops(-1, LoopType.Yoyo);
        Shadow(Ui.Label(worldCanvas, "Name", "<sprite name=\"flag-jp\"> ハル", 28, Color.White, new Vector2(0.5f, 1), new Vector2(0, -16), new Vector2(180, 36)));

        // Anchored at the lower left corner because EdgeMarker writes its position as a distance
        // from the screen's origin.
        var marker = Ui.Image(canvas, "Edge marker", "Circle", Color.White, new Vector2(0, 0), Vector2.Zero, new Vector2(76, 76));
        var arrow = Ui.Image(marker, "Arrow", "Arrow", Sky, Centre, Vector2.Zero, new Vector2(60, 60));
        marker.RaycastTarget = false;
        var em = marker.SceneObject.AddComponent<EdgeMarker>();
        em.Target = hidden.Transform; em.Arrow = arrow.RectTransform; em.Canvas = canvas;
    }

    /// <summary>
    /// A hard cast: it throws InvalidCastException on an object whose transform is not a
    /// RectTransform, so use it on interface objects only.
    /// </summary>
    static RectTransform AsRect(this Transform t) => (RectTransform)t;

    static void Shadow(Text t)
    {
        var o = t.SceneObject.AddComponent<Outline>();
        o.EffectColor = new Color(0.1f, 0.05f, 0.3f, 0.45f);
        o.EffectDistance = new Vector2(2, -2);
    }

    /// <summary>
    /// Makes a new material on each call, so recolouring one object's material leaves the others
    /// alone.
    /// </summary>
    static void Set(this MeshRenderer r, Mesh mesh, Color c) { r.Mesh = mesh; r.SharedMaterial = new Material(c); }

    /// <summary>
    /// Moves its object along Path, a function from the current time to a world position, and spins
    /// it at a steady 0.8 radians a second in yaw and 0.3 in pitch.
    /// </summary>
    sealed class Mover : Component
    {
        public Func<float, Vector3> Path = _ => Vector3.Zero;
        protected override void OnFrame()
        {
            Transform.Position = Path(Time.Now);
            Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(Time.Now * 0.8f, Time.Now * 0.3f, 0);
        }
    }

    sealed class Percent : Component
    {
        Image? _image; Text? _label;
        public void Set(Image image, Text label) { _image = image; _label = label; }
        /// <summary>
        /// Turns the 0 to 1 fill into a whole number, so 0.376 reads "38%". Until Set has been
        /// called there is no label and nothing happens.
        /// </summary>
        protected override void OnLateFrame() => _label?.SetText("{0:0}%", (_image?.FillAmount ?? 0) * 100);
    }

    sealed class Follow : Component
    {
        public Transform? Target;
        protected override void OnLateFrame()
        {
            if (Target is null) return;
            // Only the position is copied, so the bar stays upright while the cube spins. The late
            // frame matters: the cube moves in OnFrame, and reading it earlier could leave the bar
            // a frame behind.
            Transform.Position = Target.Position + new Vector3(0, 1.05f, 0);
        }
    }

    /// <summary>
    /// Keeps its object at the target's place on screen, held 56 pixels inside the edges, and turns
    /// the arrow towards the target. It needs an Image on the same object for the tint.
    /// </summary>
    sealed class EdgeMarker : Component
    {
        public Transform? Target;
        public RectTransform? Arrow;
        public Canvas? Canvas;
        const float Margin = 56;

        protected override void OnLateFrame()
        {
            if (Target is null || Arrow is null || Canvas is null) return;
            var s = CameraProjection.Main.WorldToScreen(Target.Position);
            float w = Screen.Width, h = Screen.Height;
            var p = new Vector2(s.X, s.Y);
            if (s.Z < 0) p = new Vector2(w - p.X, h - p.Y); // behind the camera: mirror so the arrow still points the right way
            // Demanding a positive depth keeps a mirrored point from counting as visible, even
            // when it falls inside the window.
            bool onScreen = s.Z > 0 && p.X >= 0 && p.X <= w && p.Y >= 0 && p.Y <= h;
            var centre = new Vector2(w / 2, h / 2);
            // On a 1920 by 1080 screen, a target at (960, -300) is held at (960, 56).
            var clamped = Vector2.Clamp(p, new Vector2(Margin), new Vector2(w - Margin, h - Margin));
            var rt = (RectTransform)Transform;
            float k = Canvas.ScaleFactor;
            // Clamping is done in screen pixels, while anchored positions are in canvas units,
            // hence the division by the scale factor.
            rt.AnchoredPosition = clamped / k;
            var dir = p - clamped;
            // When clamping moved nothing there is no direction left, so the arrow points away
            // from the screen centre instead. The clamped example gives (0, -356), straight down;
            // a target at (960, 300) gives (0, -240), also down.
            if (dir.LengthSquared() < 1) dir = p - centre;
            // Angle 0 is along positive x, so the arrow picture has to point right when unrotated.
            // A target exactly at the centre also gives 0.
            Arrow.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.Atan2(dir.Y, dir.X));
            var img = GetComponent<Image>()!;
            // Fades the disc to 35 percent while the target is in view. The arrow is a separate
            // image and keeps its own colour.
            img.Color = onScreen ? new Color(1, 1, 1, 0.35f) : Color.White;
        }
    }
}
