using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.UI;
using Corvane.Internal;

namespace Corvane.Kerfuzz;

/// What the player sees of the boot loading page: a bright backdrop with the game's logo from the first
/// frame on, and, on the page's own object (shown once the SDK is up), a rounded bar that follows the page's
/// <see cref="UILoadingPage.fillAmount"/>, a star riding the bar's tip and a rotating tip line. The fill
/// logic stays in <see cref="UILoadingPage"/>; this component, on the page's persistent root, only reads it.
/// The page removing its root at the scene change after the full bar takes the picture with it.
public sealed class LoadingPageView : Component
{
    /// Above the game's interface, below the sponsor cards.
    public const int SortingOrder = 30000;
    public static readonly Vector2 ReferenceResolution = new(1920, 1080);
    public const float BarWidth = 1000, BarHeight = 64, BarInset = 9;

    public const string Title = "KERFUZZ";
    public static readonly string[] Tips =
    {
        "Tip: drag anywhere to steer your fighter",
        "Tip: knock your rivals out of the arena to win",
        "Tip: grab the items lying around, they hit hard",
        "Tip: coins buy upgrades and new skins",
        "Tip: three keys open the chest room",
    };
    public const float TipSeconds = 3.5f;

    static readonly string[] PercentTexts = Enumerable.Range(0, 101).Select(i => i + "%").ToArray();
    static readonly string[] LoadingTexts = { "LOADING", "LOADING.", "LOADING..", "LOADING..." };

    public UILoadingPage? Page;
    public Canvas? Canvas;
    public Image? Background;
    public Gradient? BackgroundShade;
    public RectTransform? Fill, Star, Rays, Logo;
    public Text? Percent, Tip, Loading;
    readonly List<RectTransform> _letters = new();
    readonly List<(RectTransform Rt, float Speed, float Phase, float BaseX)> _bubbles = new();

    /// The fill the bar shows, 0..1 (equal to the page's after each frame's late hook).
    public float ShownFill { get; private set; }
    public int TipIndex { get; private set; }

    Color _shadedFrom = new(-1, -1, -1, -1);
    int _percent = -1, _dots = -1;
    float _tipClock;

    /// Turns the boot scene's page object into the full-screen loading page: the page's root object (a
    /// rectangle, persistent) becomes the canvas with the backdrop, the page's object holds the bar.
    public static LoadingPageView Dress(UILoadingPage page)
    {
        var pageObject = page.SceneObject;
        var root = pageObject.Parent ?? pageObject;
        var canvas = root.GetComponent<Canvas>() ?? root.AddComponent<Canvas>();
        canvas.SortingOrder = SortingOrder;
        var scaler = root.GetComponent<CanvasScaler>() ?? root.AddComponent<CanvasScaler>();
        scaler.ReferenceResolution = ReferenceResolution;
        scaler.MatchWidthOrHeight = 0.5f;
        if (pageObject.Transform is RectTransform prt) prt.Stretch();

        var view = root.AddComponent<LoadingPageView>();
        view.Page = page;
        view.Canvas = canvas;
        var backdrop = Ui.Fill(canvas, "Backdrop");
        backdrop.SetAsFirstSibling();
        view.Build(backdrop, pageObject.GetComponent<RectTransform>() ?? canvas.RectTransform);
        return view;
    }

    void Build(RectTransform backdrop, RectTransform page)
    {
        var group = page.SceneObject.GetComponent<CanvasGroup>() ?? page.SceneObject.AddComponent<CanvasGroup>();
        group.Alpha = 1; group.Interactable = true; group.BlocksRaycasts = true;
        Component hostC = backdrop;

        // Background: the page's colour, lightened towards the top; it also catches every press.
        var bg = Ui.Fill(hostC, "Background");
        Background = bg.SceneObject.AddComponent<Image>();
        Background.Sprite = SpriteAtlas.Get("White");
        BackgroundShade = bg.SceneObject.AddComponent<Gradient>();
        ApplyBackground();

        // Soft bubbles drifting up, and slow rays behind the logo.
        float[] xs = { 0.08f, 0.22f, 0.37f, 0.55f, 0.68f, 0.83f, 0.94f, 0.47f };
        float[] sizes = { 220, 120, 300, 90, 180, 260, 140, 70 };
        for (int i = 0; i < xs.Length; i++)
        {
            var b = Ui.Image(hostC, "Bubble", "Circle", Color.White.WithAlpha(0.07f + 0.03f * (i % 3)), new Vector2(xs[i], 0), Vector2.Zero, new Vector2(sizes[i]));
            b.RaycastTarget = false;
            _bubbles.Add((b.RectTransform, 40 + 25 * (i % 4), i * 0.37f, 0));
        }
        var rays = Ui.Image(hostC, "Rays", "Rays", Color.White.WithAlpha(0.16f), new Vector2(0.5f, 0.62f), Vector2.Zero, new Vector2(1300));
        rays.RaycastTarget = false;
        Rays = rays.RectTransform;

        // The logo, letter by letter so each can bounce on its own beat.
        Logo = Ui.Rect(hostC, "Logo", new Vector2(0.5f, 0.62f), Vector2.Zero, new Vector2(1400, 300));
        var font = Fonts.Default;
        const float size = 230;
        float spacing = 6, total = -spacing;
        foreach (char ch in Title) total += font.Advance(ch, size) + spacing;
        float x = -total / 2;
        for (int i = 0; i < Title.Length; i++)
        {
            float adv = font.Advance(Title[i], size);
            var letter = Ui.Label(Logo, "Letter " + Title[i], Title[i].ToString(), size, Color.White,
                new Vector2(0.5f), new Vector2(x + adv / 2, 0), new Vector2(adv + 40, 300));
            var shade = letter.SceneObject.AddComponent<Gradient>();
            shade.Top = Color.FromBytes(255, 246, 160);
            shade.Bottom = Color.FromBytes(255, 150, 40);
            var edge = letter.SceneObject.AddComponent<Outline>();
            edge.EffectColor = Color.FromBytes(70, 30, 120, 255);
            edge.EffectDistance = new Vector2(7, -7);
            letter.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, (i % 2 == 0 ? 4f : -4f) * Math3D.Deg2Rad);
            _letters.Add(letter.RectTransform);
            x += adv + spacing;
        }
        if (Page != null && Page.LOGO == null)
        {
            var studio = Ui.Label(hostC, "LOGO", "a Corvane game", 40, Color.White.WithAlpha(0.85f), new Vector2(0.5f, 0.62f), new Vector2(0, -190), new Vector2(800, 60));
            Page.LOGO = studio.SceneObject;
            studio.SceneObject.SetActive(Page.useLogo != null && Page.useLogo.value);
        }

        hostC = page;
        // The bar: a dark rounded track, a bright rounded fill with a gloss, the percentage on top.
        var track = Ui.Image(hostC, "Bar", "RoundedRect", Color.FromBytes(20, 10, 70, 110), new Vector2(0.5f, 0.27f), Vector2.Zero, new Vector2(BarWidth, BarHeight));
        track.RaycastTarget = false;
        var fill = Ui.Image(track, "Fill", "RoundedRect", Color.White, new Vector2(0, 0.5f), new Vector2(BarInset, 0), new Vector2(0, BarHeight - 2 * BarInset));
        fill.RectTransform.Pivot = new Vector2(0, 0.5f);
        fill.RaycastTarget = false;
        var fillShade = fill.SceneObject.AddComponent<Gradient>();
        fillShade.Top = Color.FromBytes(255, 236, 90);
        fillShade.Bottom = Color.FromBytes(255, 140, 30);
        var gloss = Ui.Image(fill, "Gloss", "RoundedRectSmall", Color.White.WithAlpha(0.35f), new Vector2(0, 1), Vector2.Zero, Vector2.Zero);
        gloss.RectTransform.Set(new Vector2(0, 0.55f), new Vector2(1, 0.92f), new Vector2(0.5f), Vector2.Zero, new Vector2(-16, 0));
        gloss.RaycastTarget = false;
        Fill = fill.RectTransform;
        Percent = Ui.Label(track, "Percent", "0%", 44, Color.White, new Vector2(1, 1), new Vector2(-10, 40), new Vector2(300, 60), TextAnchor.MiddleRight);
        Percent.RectTransform.Pivot = new Vector2(1, 0.5f);
        Shadow(Percent, 3);
        Loading = Ui.Label(track, "Loading", LoadingTexts[0], 44, Color.White, new Vector2(0, 1), new Vector2(10, 40), new Vector2(500, 60), TextAnchor.MiddleLeft);
        Loading.RectTransform.Pivot = new Vector2(0, 0.5f);
        Shadow(Loading, 3);

        // A star that rides the tip of the fill, turning and bobbing.
        var star = Ui.Image(track, "Star", "Star", Color.White, new Vector2(0, 0.5f), Vector2.Zero, new Vector2(120, 120));
        star.RaycastTarget = false;
        Star = star.RectTransform;

        Tip = Ui.Label(hostC, "Tip", Tips[0], 42, Color.White.WithAlpha(0.95f), new Vector2(0.5f, 0.165f), Vector2.Zero, new Vector2(1600, 70));
        Shadow(Tip, 2);
        Refresh();
    }

    static void Shadow(Text t, float d)
    {
        var o = t.SceneObject.AddComponent<Outline>();
        o.EffectColor = new Color(0.1f, 0.05f, 0.3f, 0.45f);
        o.EffectDistance = new Vector2(d, -d);
    }

    void ApplyBackground()
    {
        if (Page == null || BackgroundShade == null) return;
        var c = Page.background;
        if (c == _shadedFrom) return;
        _shadedFrom = c;
        // A bright, soft version of the page colour: sky at the top, the colour itself lower down.
        BackgroundShade.Top = Color.Lerp(c, Color.FromBytes(150, 225, 255), 0.6f).WithAlpha(1);
        BackgroundShade.Bottom = Color.Lerp(c, Color.FromBytes(120, 90, 255), 0.35f).WithAlpha(1);
    }

    protected override void OnLateFrame()
    {
        // The page hides itself once the held scene shows after the full bar; the backdrop hides with it
        // that same frame rather than at the removal at the frame's end.
        if (Page != null && Page.IsFull && !Page.SceneObject.ActiveInHierarchy && Canvas != null) Canvas.Enabled = false;
        float dt = Time.UnscaledDeltaTime;
        _tipClock += dt;
        if (_tipClock >= TipSeconds)
        {
            _tipClock -= TipSeconds;
            TipIndex = (TipIndex + 1) % Tips.Length;
            if (Tip != null) Tip.Value = Tips[TipIndex];
        }
        Refresh();
    }

    void Refresh()
    {
        ApplyBackground();
        float fill = Page?.fillAmount ?? 0f;
        ShownFill = fill;
        float inner = BarWidth - 2 * BarInset;
        float w = fill * inner;
        if (Fill != null)
        {
            // The rounded ends need the fill's full height; below that the fill only fades in.
            float h = BarHeight - 2 * BarInset;
            Fill.SizeDelta = new Vector2(MathF.Max(w, h), h);
            var img = Fill.SceneObject.GetComponent<Image>();
            if (img != null) img.Color = Color.White.WithAlpha(Math.Clamp(w / h, 0, 1));
        }
        int percent = (int)MathF.Floor(fill * 100f + 0.0001f);
        if (percent != _percent && Percent != null) { _percent = percent; Percent.Value = PercentTexts[Math.Clamp(percent, 0, 100)]; }

        float t = Time.UnscaledTime;
        int dots = (int)(t / 0.4f) % LoadingTexts.Length;
        if (dots != _dots && Loading != null) { _dots = dots; Loading.Value = LoadingTexts[dots]; }
        if (Star != null)
        {
            Star.AnchoredPosition = new Vector2(BarInset + w, 4 + MathF.Abs(MathF.Sin(t * 3.2f)) * 16);
            Star.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -t * 140f * Math3D.Deg2Rad);
            float s = 1f + 0.08f * MathF.Sin(t * 6.4f);
            Star.LocalScale = new Vector3(s, s, 1);
        }
        if (Rays != null) Rays.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, t * 12f * Math3D.Deg2Rad);
        for (int i = 0; i < _letters.Count; i++)
        {
            var l = _letters[i];
            var p = l.AnchoredPosition;
            l.AnchoredPosition = new Vector2(p.X, 14f * MathF.Sin(t * 3f - i * 0.55f));
        }
        float height = Canvas?.RectTransform.Size.Y ?? ReferenceResolution.Y;
        foreach (var (rt, speed, phase, _) in _bubbles)
        {
            float span = height + rt.Size.Y;
            float y = ((t + phase * 10f) * speed) % span - rt.Size.Y / 2;
            rt.AnchoredPosition = new Vector2(30f * MathF.Sin(t * 0.6f + phase * 5f), y);
        }
    }

    protected override void OnFrame()
    {
        // With the page switched off its object goes at once: the backdrop goes with it.
        if (Page is not null && !EngineObject.Alive(Page)) { Page = null; Destroy(SceneObject); }
    }
}
