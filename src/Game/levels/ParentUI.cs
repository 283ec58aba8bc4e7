using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Rendering;
using Corvane.Engine.UI;
using Corvane.Internal;
using Corvane.Internal.UI;

namespace Corvane.Kerfuzz;

/// The over-head object of a fighter: it keeps the direction arrow for the player's fighter and the off-screen
/// marker for the others, and it is the point above the head that the crown and the identity label hang from.
/// Once a frame the labels of all fighters are laid out on screen so they neither cover one another nor the HUD.
public sealed class ParentUI : CvComponent
{
    /// Height of the over-head point above the head, per unit of body scale (where the crown sits).
    public const float AboveHead = 0.72f;
    /// Height of a label's bottom above the over-head point, per unit of body scale.
    public const float LabelHeight = 0.75f;

    public GlobalBool? Hide_UI_IO;
    public bool isPlayer;
    public UIiORadar? radar;
    public HealthIO? health;
    public UIArrowPlayer? arrowPlayer;
    /// The identity label's target: the over-head point raised above the crown and by the layout's lift.
    public Transform? labelAnchor;

    RagdollController? _fighter;
    Vector3 _lift;
    /// The over-head objects of this run and the frame their labels were last laid out in.
    sealed class Run : EngineModule
    {
        public readonly List<ParentUI> live = new();
        public int laidOutFrame = -1;
    }

    static Run State => EngineRuntime.Current.GetModule<Run>();
    static readonly List<OverheadLayout.Box> s_boxes = new(), s_obstacles = new();
    static readonly List<ParentUI> s_labelled = new();

    /// The fighter this object hangs over.
    public RagdollController? Fighter => _fighter;

    protected override void OnCreated()
    {
        _fighter = GetComponentInParent<RagdollController>(true);
        isPlayer = GetComponentInParent<PlayerThrower>(true) is not null;
        if (isPlayer)
        {
            if (radar is not null && Alive(radar))
            {
                if (radar._container is { } c && Alive(c)) Destroy(c.SceneObject);
                Destroy(radar.SceneObject);
            }
            radar = null;
            arrowPlayer?.SceneObject.SetActive(true);
        }
        else
        {
            radar?.SceneObject.SetActive(true);
            if (arrowPlayer is not null && Alive(arrowPlayer)) Destroy(arrowPlayer.SceneObject);
            arrowPlayer = null;
        }
    }

    protected override void OnActivated() => State.live.Add(this);
    protected override void OnDeactivated() => State.live.Remove(this);

    /// Shows or hides every over-head marker (the arrow and the off-screen markers).
    public void Show(bool shown)
    {
        if (arrowPlayer is not null && Alive(arrowPlayer)) arrowPlayer.SceneObject.SetActive(shown);
        if (radar is not null && Alive(radar) && _fighter is { isDead: false })
        {
            radar.SceneObject.SetActive(shown);
            // The pointer sits on the radar canvas, outside this object: it would stay on screen, frozen.
            if (radar._container is { } c && Alive(c)) c.SceneObject.SetActive(shown);
        }
    }

    protected override void OnFrame()
    {
        Follow();
        var run = State;
        if (run.laidOutFrame == Time.FrameCount) return;
        run.laidOutFrame = Time.FrameCount;
        LayOutLabels();
    }

    /// The point above the head, scaled with the body.
    public Vector3 OverHead
    {
        get
        {
            if (_fighter is not { } f) return Transform.Position;
            var head = f.HeadOrRoot;
            return head.Transform.Position + Vector3.UnitY * AboveHead * MathF.Max(1f, f.currentBodyScale);
        }
    }

    void Follow()
    {
        if (_fighter is null || !Alive(_fighter)) return;
        Transform.Position = OverHead;
        if (labelAnchor is not null) labelAnchor.Position = LabelBase + _lift;
    }

    Vector3 LabelBase => Transform.Position + Vector3.UnitY * LabelHeight * MathF.Max(1f, _fighter?.currentBodyScale ?? 1f);

    /// Pushes labels apart on screen (the lower one stays, the upper one rises) and out of the HUD (the health
    /// grid, the level title); a label that cannot be placed clear is hidden for the frame.
    static void LayOutLabels()
    {
        var cam = Camera.Main;
        s_boxes.Clear();
        s_labelled.Clear();
        if (cam is null || Screen.Height <= 0) return;
        foreach (var p in State.live)
        {
            if (!Alive(p) || p.labelAnchor is null || p._fighter is not { } f || !Alive(f) || f.isDead) continue;
            if (f.flagAndNickname is not { } label || !Alive(label) || !label.isSpawned) continue;
            p._lift = Vector3.Zero;
            var basePoint = p.LabelBase;
            if (cam.WorldToScreenPoint(basePoint).Z <= 0f) continue;
            s_boxes.Add(ScreenBox(cam, label, basePoint - label.Transform.Position));
            s_labelled.Add(p);
        }
        if (s_labelled.Count == 0) return;
        CollectObstacles();
        var placed = OverheadLayout.Solve(s_boxes, s_obstacles);
        for (int i = 0; i < s_labelled.Count; i++)
        {
            var p = s_labelled[i];
            var r = placed[i];
            float perUnit = PixelsPerUnit(cam, p.LabelBase);
            float drop = s_boxes[i].Y - r.Y;
            // Pushed down out of the HUD past its own head, a label would sit on its fighter: hide it instead.
            bool hidden = r.Hidden || (perUnit > 0f && drop > AboveHead * perUnit);
            p._lift = hidden || perUnit <= 0f ? Vector3.Zero : cam.Transform.Up * (-drop / perUnit);
            if (p.labelAnchor is not null) p.labelAnchor.Position = p.LabelBase + p._lift;
            if (p._fighter?.flagAndNickname?.GetComponent<Canvas>() is { } canvas) canvas.Enabled = !hidden;
        }
    }

    static readonly Vector3[] s_labelCorners = new Vector3[4];

    /// The label's box on screen (pixels, y up) where it stands when moved by the offset: its projected corners,
    /// narrowed to the flag and the name, which sit centred in a wider canvas.
    static OverheadLayout.Box ScreenBox(Camera cam, FlagAndNicknameInGame label, Vector3 offset)
    {
        var rt = (RectTransform)label.Transform;
        rt.GetWorldCorners(s_labelCorners);
        float minX = float.MaxValue, maxX = float.MinValue, minY = float.MaxValue, maxY = float.MinValue;
        foreach (var c in s_labelCorners)
        {
            var p = cam.WorldToScreenPoint(c + offset);
            // Screen pixels run down; the layout and the HUD's canvas rectangles run up.
            float y = Screen.Height - p.Y;
            minX = MathF.Min(minX, p.X); maxX = MathF.Max(maxX, p.X);
            minY = MathF.Min(minY, y); maxY = MathF.Max(maxY, y);
        }
        float frac = 1f;
        if (label.nicknameLabel is { } text && rt.SizeDelta.X > 0)
            frac = Math.Clamp((text.PreferredSize.X + text.FontSize * FlagWidthPerFontSize + 12f) / rt.SizeDelta.X, 0.2f, 1f);
        return new OverheadLayout.Box((minX + maxX) / 2, minY, (maxX - minX) * frac, maxY - minY);
    }

    /// The inline flag's width for a label's font size.
    const float FlagWidthPerFontSize = 1.6f;

    static float PixelsPerUnit(Camera cam, Vector3 at)
    {
        var a = cam.WorldToScreenPoint(at);
        var b = cam.WorldToScreenPoint(at + cam.Transform.Up);
        return MathF.Abs(b.Y - a.Y);
    }

    /// The HUD's screen rectangles (pixels, y up) that labels keep out of.
    static void CollectObstacles()
    {
        s_obstacles.Clear();
        if (GameManager.instance?.canvasEnergy is { } energy && Alive(energy) && energy.canvas is { Enabled: true } && energy.grid is { } grid)
        {
            // The bars in use, not the whole grid area.
            OverheadLayout.Box? bars = null;
            foreach (var child in grid.Children)
            {
                if (!child.SceneObject.ActiveInHierarchy || child is not RectTransform rt) continue;
                var r = WorldRect(rt);
                bars = bars is { } u ? OverheadLayout.Union(u, r) : r;
            }
            AddObstacle(bars);
        }
        if (InterfaceTree.Current is { } tree)
        {
            if (Alive(tree.bar) && tree.bar.textLevel is { } title && title.SceneObject.ActiveInHierarchy) AddObstacle(WorldRect(title.RectTransform));
            if (Alive(tree.strip) && tree.strip.textCurrentLevel is { } strip && strip.SceneObject.ActiveInHierarchy) AddObstacle(WorldRect(strip.RectTransform));
            // The strip toward the bonus level stays up through the opponent search.
            if (Alive(tree.strip) && tree.strip.containerBar is RectTransform cells && cells.SceneObject.ActiveInHierarchy) AddObstacle(WorldRect(cells));
            // The play-time widgets at the top: the race track while it shows, the bar of the run's type while it is open.
            if (Alive(tree.race) && tree.race.Transform.Parent is RectTransform track && track.GetComponent<CanvasGroup>() is { Alpha: > 0f }) AddObstacle(WorldRect(track));
            if (tree.inGame.currentUiProgression is { containerBar: { } bar } widget && Alive(widget) && bar.SceneObject.ActiveInHierarchy && bar.LocalScale.X > 0.01f)
                AddObstacle(WorldRect(bar));
        }
    }

    static void AddObstacle(OverheadLayout.Box? box)
    {
        if (box is { } b && b.W > 0 && b.H > 0) s_obstacles.Add(b);
    }

    static readonly Vector3[] s_corners = new Vector3[4];

    /// A screen canvas element's rectangle in pixels (its world units).
    public static OverheadLayout.Box WorldRect(RectTransform rt)
    {
        rt.GetWorldCorners(s_corners);
        float minX = MathF.Min(s_corners[0].X, s_corners[2].X), maxX = MathF.Max(s_corners[0].X, s_corners[2].X);
        float minY = MathF.Min(s_corners[0].Y, s_corners[2].Y), maxY = MathF.Max(s_corners[0].Y, s_corners[2].Y);
        return new OverheadLayout.Box((minX + maxX) / 2, minY, maxX - minX, maxY - minY);
    }

    protected override void OnDestroyed() => State.live.Remove(this);
}

/// Places labels on screen without overlaps: boxes are given by their bottom centre (pixels, y up) and size.
public static class OverheadLayout
{
    public const float Gap = 4f;
    public const int Passes = 6;

    public readonly record struct Box(float X, float Y, float W, float H, bool Hidden = false)
    {
        public float Left => X - W / 2;
        public float Right => X + W / 2;
        public float Top => Y + H;
        public bool Overlaps(in Box o) => Left < o.Right && o.Left < Right && Y < o.Top && o.Y < Top;
    }

    public static Box Union(Box a, Box b)
    {
        float left = MathF.Min(a.Left, b.Left), right = MathF.Max(a.Right, b.Right);
        float bottom = MathF.Min(a.Y, b.Y), top = MathF.Max(a.Top, b.Top);
        return new Box((left + right) / 2, bottom, right - left, top - bottom);
    }

    static readonly List<Box> s_result = new();
    static readonly List<int> s_order = new();

    /// The boxes moved up clear of each other (lower boxes keep their place) and down below the obstacles they
    /// cross; a box still crossing an obstacle or another box after a few passes is hidden. The returned list is
    /// reused by the next call.
    public static IReadOnlyList<Box> Solve(IReadOnlyList<Box> boxes, IReadOnlyList<Box> obstacles)
    {
        s_result.Clear();
        s_order.Clear();
        for (int i = 0; i < boxes.Count; i++) { s_result.Add(boxes[i]); s_order.Add(i); }
        s_order.Sort((a, b) => boxes[a].Y != boxes[b].Y ? boxes[a].Y.CompareTo(boxes[b].Y) : a.CompareTo(b));
        for (int pass = 0; pass < Passes; pass++)
        {
            bool moved = false;
            for (int k = 0; k < s_order.Count; k++)
            {
                int i = s_order[k];
                var b = s_result[i];
                foreach (var o in obstacles)
                    if (b.Overlaps(o)) { b = b with { Y = o.Y - b.H - Gap }; moved = true; }
                for (int m = 0; m < k; m++)
                {
                    var other = s_result[s_order[m]];
                    if (!b.Overlaps(other)) continue;
                    var up = b with { Y = other.Top + Gap };
                    // Rising into the HUD is no way out: go below the other label instead.
                    bool blocked = false;
                    foreach (var o in obstacles) if (up.Overlaps(o)) { blocked = true; break; }
                    b = blocked ? b with { Y = other.Y - b.H - Gap } : up;
                    moved = true;
                }
                s_result[i] = b;
            }
            if (!moved) break;
        }
        for (int k = 0; k < s_order.Count; k++)
        {
            int i = s_order[k];
            var b = s_result[i];
            bool clash = false;
            foreach (var o in obstacles) if (b.Overlaps(o)) { clash = true; break; }
            for (int m = 0; m < k && !clash; m++) if (b.Overlaps(s_result[s_order[m]])) clash = true;
            if (clash) s_result[i] = b with { Hidden = true };
        }
        return s_result;
    }
}
