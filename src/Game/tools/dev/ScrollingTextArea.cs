using System.Globalization;
using System.Numerics;
using System.Text;
using Corvane.Engine;
using Corvane.Engine.UI;

/// An on-screen log console along the bottom of the screen: a dark panel with a scroll view (its vertical bar always
/// shown, the horizontal one when a line is wider than the view) holding one label with every entry, each stamped
/// with the UTC time. Laid out every frame from the screen size; a new entry scrolls to the bottom.
public sealed class ScrollingTextArea : Component
{
    /// The console keeps this many lines; older ones drop off the top.
    public const int MaxLines = 500;
    public const int FontSize = 28;
    public static readonly Color BackgroundColor = new(0f, 0f, 0f, 0.7f);

    /// Scroll offset of the view in pixels, x right and y down from the top of the text.
    public Vector2 scrollPosition;
    public string text = "";
    /// The panel's height, and its gaps to the side edges and to the bottom edge, in pixels.
    public int height = 300;
    public int xPadding = 20;
    public int yPadding = 20;
    /// The panel's 1 × 1 background, the label that shows the text and the panel drawn with the background.
    public UiTexture? consoleBackgroundTexture;
    public Text? consoleTextStyle;
    public RawImage? consoleBackgroundStyle;
    /// The clock the stamps are read from (UTC).
    public Func<DateTime> utcNow = () => DateTime.UtcNow;

    [NonSerialized] ScrollRect? _scroll;
    [NonSerialized] RectTransform? _viewport, _content;
    [NonSerialized] Scrollbar? _vertical, _horizontal;
    [NonSerialized] bool _toBottom, _textChanged;
    [NonSerialized] int _lines;

    public int LineCount => text.Length == 0 ? 0 : _lines;

    /// Adds an entry: on a new line when <paramref name="newline"/> (and the console is not empty), otherwise at the
    /// end of the last line; either way after a "[HH:mm:ss] " stamp.
    public void Append(string append, bool newline)
    {
        var sb = new StringBuilder(text.Length + (append?.Length ?? 0) + 12).Append(text);
        if (newline && text.Length > 0) sb.Append('\n');
        sb.Append('[').Append(utcNow().ToString("HH:mm:ss", CultureInfo.InvariantCulture)).Append("] ").Append(append);
        text = sb.ToString();
        _lines = CountLines(text);
        if (_lines > MaxLines) Trim();
        scrollPosition = new Vector2(0, float.PositiveInfinity);
        _toBottom = _textChanged = true;
    }

    // Drops whole lines from the top until MaxLines are left.
    void Trim()
    {
        int drop = _lines - MaxLines, at = 0;
        for (int i = 0; i < drop; i++) at = text.IndexOf('\n', at) + 1;
        text = text[at..];
        _lines = MaxLines;
    }

    static int CountLines(string s)
    {
        int n = 1;
        foreach (char c in s) if (c == '\n') n++;
        return n;
    }

    protected override void OnSceneStart()
    {
        consoleBackgroundTexture = new UiTexture("Console background", 1, 1);
        // Premultiplied: black at 70 % opacity.
        consoleBackgroundTexture.Pixels![3] = (byte)MathF.Round(BackgroundColor.A * 255);
        consoleBackgroundTexture.MarkChanged();
        Build();
        _lines = text.Length == 0 ? 0 : CountLines(text);
        _textChanged = true;
        LateLayout();
    }

    void Build()
    {
        var canvasObject = SceneObject.CreateChild("Console canvas", new RectTransform());
        var canvas = canvasObject.AddComponent<Canvas>();
        canvas.SortingOrder = 900;
        var panel = Rect(canvas, "Panel");
        consoleBackgroundStyle = panel.SceneObject.AddComponent<RawImage>();
        consoleBackgroundStyle.Texture = consoleBackgroundTexture;
        _scroll = panel.SceneObject.AddComponent<ScrollRect>();
        _scroll.MovementType = MovementType.Clamped;
        _scroll.VerticalScrollbarVisibility = ScrollbarVisibility.Permanent;
        _scroll.HorizontalScrollbarVisibility = ScrollbarVisibility.AutoHide;

        _viewport = Rect(panel, "Viewport");
        _viewport.SceneObject.AddComponent<Mask>().ShowMaskGraphic = false;
        _content = Rect(_viewport, "Content");
        _content.Set(new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), Vector2.Zero, Vector2.One);
        var label = Rect(_content, "Text");
        label.Stretch();
        consoleTextStyle = label.SceneObject.AddComponent<Text>();
        consoleTextStyle.FontSize = FontSize;
        consoleTextStyle.Color = Color.White;
        consoleTextStyle.RichText = true;
        consoleTextStyle.Wrap = false;
        consoleTextStyle.Alignment = TextAnchor.UpperLeft;
        consoleTextStyle.RaycastTarget = false;
        _scroll.Viewport = _viewport;
        _scroll.Content = _content;
        _vertical = Bar(panel, "Scrollbar Vertical", ScrollbarDirection.BottomToTop);
        _horizontal = Bar(panel, "Scrollbar Horizontal", ScrollbarDirection.LeftToRight);
        _scroll.VerticalScrollbar = _vertical;
        _scroll.HorizontalScrollbar = _horizontal;
    }

    static RectTransform Rect(Component parent, string name)
    {
        var o = parent.SceneObject.CreateChild(name, new RectTransform());
        return (RectTransform)o.Transform;
    }

    static Scrollbar Bar(Component parent, string name, ScrollbarDirection direction)
    {
        var track = Rect(parent, name);
        var back = track.SceneObject.AddComponent<Image>();
        back.Color = new Color(1f, 1f, 1f, 0.12f);
        var bar = track.SceneObject.AddComponent<Scrollbar>();
        bar.Direction = direction;
        var handle = Rect(track, "Handle");
        var look = handle.SceneObject.AddComponent<Image>();
        look.Sprite = SpriteAtlas.Get("RoundedRectSmall");
        look.Type = ImageType.Sliced;
        look.Color = new Color(0.78f, 0.8f, 0.86f, 0.85f);
        look.RaycastTarget = false;
        bar.HandleRect = handle;
        return bar;
    }

    protected override void OnLateFrame() => LateLayout();

    /// Places the panel, the view and the bars from the screen size, sizes the content to the text, and keeps the
    /// scroll position in step with the view.
    void LateLayout()
    {
        if (_scroll is null || _viewport is null || _content is null || consoleTextStyle is null || _vertical is null || _horizontal is null) return;
        if (_textChanged) { consoleTextStyle.Value = text; _textChanged = false; }
        float w = Screen.Width, h = Screen.Height;
        var panel = (RectTransform)_scroll.Transform;
        var panelSize = new Vector2(MathF.Max(1, w - 2 * xPadding), MathF.Max(1, height));
        panel.Set(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(xPadding, yPadding), panelSize);

        float barWidth = 0.05f * w, barHeight = 0.035f * w;
        var textSize = consoleTextStyle.Layout.Size;
        bool wide = textSize.X > panelSize.X - barWidth;
        float viewH = panelSize.Y - (wide ? barHeight : 0);
        _viewport.Set(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(0, wide ? barHeight : 0), new Vector2(panelSize.X - barWidth, viewH));
        var contentSize = Vector2.Max(textSize, new Vector2(panelSize.X - barWidth, viewH));
        if (_content.SizeDelta != contentSize) _content.SizeDelta = contentSize;
        ((RectTransform)_vertical.Transform).Set(new Vector2(1, 0), new Vector2(1, 0), new Vector2(1, 0), new Vector2(0, wide ? barHeight : 0), new Vector2(barWidth, viewH));
        ((RectTransform)_horizontal.Transform).Set(Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(panelSize.X - barWidth, barHeight));

        var max = Vector2.Max(Vector2.Zero, contentSize - new Vector2(panelSize.X - barWidth, viewH));
        if (_toBottom)
        {
            // An entry asked for the bottom (its y is infinite); the view starts there.
            scrollPosition = Vector2.Clamp(new Vector2(scrollPosition.X, float.IsPositiveInfinity(scrollPosition.Y) ? max.Y : scrollPosition.Y), Vector2.Zero, max);
            _content.AnchoredPosition = new Vector2(-scrollPosition.X, scrollPosition.Y);
            _scroll.StopMovement();
            _toBottom = false;
        }
        else
        {
            var at = _content.AnchoredPosition;
            scrollPosition = Vector2.Clamp(new Vector2(-at.X, at.Y), Vector2.Zero, max);
        }
        _scroll.UpdateScrollbars();
    }
}
