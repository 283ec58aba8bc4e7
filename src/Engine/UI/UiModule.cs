using System.Numerics;

namespace Corvane.Engine.UI;

/// One graphic as the frame draws it, with the group state and clipping that apply to it.
public struct DrawItem
{
    public Graphic Graphic;
    public float Alpha;
    public bool Interactable;
    public bool BlocksRaycasts;
    public bool HasClip;
    /// Screen pixels, y up.
    public Rect Clip;
}

/// A canvas that sorts on its own (a root canvas or a nested one that overrides sorting) and its graphics in drawing order.
public sealed class DrawUnit
{
    public Canvas Canvas = null!;
    public int SortingOrder;
    internal int ModeRank, Sequence;
    internal float Depth;
    public readonly List<DrawItem> Items = new();
    internal float InheritedAlpha;
    internal bool InheritedInteractable, InheritedBlocks, InheritedHasClip;
    internal Rect InheritedClip;
}

/// Per-runtime state of the interface: canvases, layouts, the drawing order, and the pointer's event state.
public sealed class UiModule : EngineModule
{
    public static UiModule Current => EngineRuntime.Current.GetModule<UiModule>();

    /// After the input module (−100), so the pointer state is this frame's.
    public override int Order => -50;

    internal readonly List<Canvas> Canvases = new();
    internal readonly List<LayoutGroup> Layouts = new();
    internal readonly List<ContentSizeFitter> Fitters = new();
    readonly List<DrawUnit> _units = new();
    readonly List<DrawUnit> _unitPool = new();
    int _registrations;
    internal readonly HashSet<string> ReportedSprites = new(StringComparer.Ordinal);
    internal readonly HashSet<object> ReportedCanvases = new(ReferenceEqualityComparer.Instance);
    internal readonly HashSet<object> ReportedGraphics = new(ReferenceEqualityComparer.Instance);
    internal readonly EventSystem Events = new();

    /// Canvases in drawing order after the last refresh: world, then screen-camera, then overlay; by sorting order within each.
    public IReadOnlyList<DrawUnit> Units => _units;

    /// "Sprites/" + name resolves through the atlas for as long as this runtime lives.
    public UiModule() => Resources.RegisterProvider("Sprites", name => SpriteAtlas.Get(name));

    internal void Register(Canvas c)
    {
        if (Canvases.Contains(c)) return;
        c.RegistrationIndex = _registrations++;
        Canvases.Add(c);
    }

    internal void Unregister(Canvas c) => Canvases.Remove(c);

    public override void PollInput()
    {
        Refresh();
        Events.Process(this);
    }

    public override void AfterLateFrame()
    {
        GlyphCache.TrimIfOverfull();
        Refresh();
    }

    /// Fits canvases to the screen, brings rectangles up to date, runs layouts that changed and rebuilds the drawing order.
    public void Refresh()
    {
        foreach (var c in Canvases)
            if (c.IsRootCanvas && c.Transform is RectTransform) c.FitScreen();
        foreach (var c in Canvases)
            if (c.IsRootCanvas && c.Transform is RectTransform rt) rt.SyncTree();
        LayoutGroup.RunLayouts(this);
        BuildUnits();
    }

    void BuildUnits()
    {
        foreach (var u in _units) { u.Items.Clear(); _unitPool.Add(u); }
        _units.Clear();
        foreach (var c in Canvases)
        {
            if (!c.IsRootCanvas || !c.Enabled) continue;
            if (c.Transform is not RectTransform)
            {
                if (ReportedCanvases.Add(c)) Log.Error($"Canvas '{c.Name}' is on an object without a RectTransform; it is not drawn.");
                continue;
            }
            var u = NewUnit(c);
            u.InheritedAlpha = 1; u.InheritedInteractable = true; u.InheritedBlocks = true; u.InheritedHasClip = false;
        }
        // Units found while walking (nested canvases that override sorting) are appended and walked in turn.
        for (int i = 0; i < _units.Count; i++)
        {
            var u = _units[i];
            Visit(u.Canvas.Transform, u, u.InheritedAlpha, u.InheritedInteractable, u.InheritedBlocks, u.InheritedHasClip, u.InheritedClip, true);
        }
        foreach (var u in _units)
            u.Depth = u.ModeRank == 0 ? (u.Canvas.RootCanvas.Projection ?? CameraProjection.Main).WorldToScreen(u.Canvas.Transform.Position).Z : 0;
        _units.Sort(static (a, b) =>
        {
            int c = a.ModeRank.CompareTo(b.ModeRank);
            if (c != 0) return c;
            c = a.SortingOrder.CompareTo(b.SortingOrder);
            if (c != 0) return c;
            // World canvases of one order: the farther one first, so a near health bar covers a far one.
            c = b.Depth.CompareTo(a.Depth);
            return c != 0 ? c : a.Sequence.CompareTo(b.Sequence);
        });
    }

    DrawUnit NewUnit(Canvas c)
    {
        DrawUnit u;
        if (_unitPool.Count > 0) { u = _unitPool[^1]; _unitPool.RemoveAt(_unitPool.Count - 1); }
        else u = new DrawUnit();
        u.Canvas = c;
        u.SortingOrder = c.EffectiveSortingOrder;
        u.ModeRank = c.RootCanvas.RenderMode switch { RenderMode.WorldSpace => 0, RenderMode.ScreenSpaceCamera => 1, _ => 2 };
        u.Sequence = _units.Count;
        _units.Add(u);
        return u;
    }

    void Visit(Transform t, DrawUnit u, float alpha, bool inter, bool blocks, bool hasClip, Rect clip, bool unitRoot)
    {
        var so = t.SceneObject;
        if (!so.ActiveInHierarchy) return;
        Graphic? graphic = null;
        foreach (var comp in so.Components)
        {
            switch (comp)
            {
                case Canvas nested when !unitRoot:
                    if (!nested.Enabled) return;
                    if (nested.OverrideSorting)
                    {
                        var nu = NewUnit(nested);
                        nu.InheritedAlpha = alpha; nu.InheritedInteractable = inter; nu.InheritedBlocks = blocks;
                        nu.InheritedHasClip = hasClip; nu.InheritedClip = clip;
                        return;
                    }
                    break;
                case CanvasGroup g when g.Enabled:
                    if (g.IgnoreParentGroups) { alpha = g.Alpha; inter = g.Interactable; blocks = g.BlocksRaycasts; }
                    else { alpha *= g.Alpha; inter &= g.Interactable; blocks &= g.BlocksRaycasts; }
                    break;
                case Graphic gr when gr.Enabled && graphic is null:
                    graphic = gr;
                    break;
            }
        }
        if (graphic is not null && t is RectTransform)
            u.Items.Add(new DrawItem { Graphic = graphic, Alpha = alpha, Interactable = inter, BlocksRaycasts = blocks, HasClip = hasClip, Clip = clip });
        if (so.GetComponent<Mask>() is { Enabled: true } mask && t is RectTransform mrt)
        {
            var r = ScreenBounds(u.Canvas, mrt);
            clip = hasClip ? clip.Intersect(r) : r;
            hasClip = true;
            if (!mask.ShowMaskGraphic && graphic is not null) u.Items.RemoveAt(u.Items.Count - 1);
        }
        foreach (var c in t.ChildList) Visit(c, u, alpha, inter, blocks, hasClip, clip, false);
    }

    /// The screen rectangle (pixels, y up) that bounds a rect transform as drawn.
    public static Rect ScreenBounds(Canvas canvas, RectTransform rt)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        rt.GetWorldCorners(corners);
        Vector2 min = new(float.MaxValue), max = new(float.MinValue);
        foreach (var w in corners)
        {
            var s = canvas.ToScreen(w);
            var p = new Vector2(s.X, s.Y);
            min = Vector2.Min(min, p); max = Vector2.Max(max, p);
        }
        return Rect.MinMax(min, max);
    }

    /// The top-most graphic under a screen point (pixels, y up) that takes presses, or null.
    public Graphic? Raycast(Vector2 screen, List<Graphic>? allHits = null)
    {
        for (int ui = _units.Count - 1; ui >= 0; ui--)
        {
            var u = _units[ui];
            if (u.Canvas.RootCanvas.RenderMode == RenderMode.WorldSpace) continue;
            for (int i = u.Items.Count - 1; i >= 0; i--)
            {
                ref readonly var it = ref System.Runtime.InteropServices.CollectionsMarshal.AsSpan(u.Items)[i];
                var g = it.Graphic;
                // Groups that do not block, or are not interactable, let the press through to what lies below.
                if (!g.RaycastTarget || !it.BlocksRaycasts || !it.Interactable) continue;
                if (it.HasClip && !it.Clip.Contains(screen)) continue;
                if (!ScreenToLocal(g.RectTransform, screen, out var local) || !g.HitTest(local)) continue;
                if (allHits is null) return g;
                allHits.Add(g);
            }
        }
        return allHits is { Count: > 0 } ? allHits[0] : null;
    }

    /// Solves the element's plane for the local point under a screen point (screen canvases, orthographic).
    public static bool ScreenToLocal(RectTransform rt, Vector2 screen, out Vector2 local)
    {
        var m = rt.LocalToWorld;
        float a = m.M11, b = m.M21, c = m.M12, d = m.M22;
        float det = a * d - b * c;
        if (MathF.Abs(det) < 1e-9f) { local = default; return false; }
        float px = screen.X - m.M41, py = screen.Y - m.M42;
        local = new Vector2((d * px - b * py) / det, (a * py - c * px) / det);
        return true;
    }
}
