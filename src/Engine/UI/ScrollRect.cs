/*
 * Scrolls by moving Content's anchored position. Drag and wheel handlers set the position at once,
 * while OnLateFrame glides or springs the content when no drag is on, measures velocity during a
 * drag, raises OnValueChanged and updates the bars. Limits rest on ContentBounds, which measures
 * the content in the viewport's space, and on CalculateOffset, which turns that into the shift
 * needed to cover the view again. Bars call back through the normalized position setters.
 */
using System.Numerics;

namespace Corvane.Engine.UI;

public enum MovementType { Unrestricted, Elastic, Clamped }

/// A scroll view: drag the content inside the viewport, with inertia after release and an elastic or clamped edge.
/// A drag across the only axis it scrolls is handed to the scroll view above it (a horizontal strip in a vertical list).
/// Open to extension: a subclass (a pager) overrides the drag handlers and calls these for the plain behaviour.
public class ScrollRect : Component, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    public RectTransform? Content;
    public RectTransform? Viewport;
    public bool Horizontal = true, Vertical = true;
    public MovementType MovementType = MovementType.Elastic;
    /// Seconds the content takes to spring back from beyond an edge.
    public float Elasticity = 0.1f;
    public bool Inertia = true;
    /// Fraction of the velocity kept after one second.
    public float DecelerationRate = 0.135f;
    public float ScrollSensitivity = 30f;
    /// <summary>
    /// Units per second of the anchored position. It is measured while dragging and used up by
    /// OnLateFrame after release.
    /// </summary>
    public Vector2 Velocity;
    /// <summary>
    /// Raised from OnLateFrame, so several moves within one frame give one call.
    /// </summary>
    public UiEvent<Vector2> OnValueChanged { get; } = new();
    /// Bars kept in step with the content: their handles show how much of it is in view and where; dragging them
    /// scrolls.
    public Scrollbar? VerticalScrollbar, HorizontalScrollbar;
    public ScrollbarVisibility VerticalScrollbarVisibility = ScrollbarVisibility.Permanent;
    public ScrollbarVisibility HorizontalScrollbarVisibility = ScrollbarVisibility.Permanent;

    /// <summary>
    /// The bars now listened to; a difference from the public fields makes UpdateScrollbars rebind.
    /// </summary>
    [NonSerialized] Scrollbar? _boundV, _boundH;
    /// <summary>
    /// Kept so that the same delegate that was added can be removed again.
    /// </summary>
    [NonSerialized] Action<float>? _onV, _onH;

    bool _dragging;
    Vector2 _pointerStart, _contentStart, _prevPosition;
    /// <summary>
    /// False until a frame has recorded a position, so that no velocity or change event comes from
    /// a stale one.
    /// </summary>
    bool _hasPrev;

    public bool IsDragging => _dragging;
    RectTransform ViewRect => Viewport ?? (RectTransform)Transform;

    public void StopMovement() => Velocity = Vector2.Zero;

    (Vector2 Min, Vector2 Max) ContentBounds()
    {
        var view = ViewRect;
        Span<Vector3> c = stackalloc Vector3[4];
        // Going through world corners makes the bounds right for scaled or rotated content too.
        // Content must not be null here, so callers test it first.
        Content!.GetWorldCorners(c);
        var toView = view.WorldToLocal;
        Vector2 min = new(float.MaxValue), max = new(float.MinValue);
        foreach (var w in c)
        {
            var p = Vector3.Transform(w, toView);
            min = Vector2.Min(min, new Vector2(p.X, p.Y));
            max = Vector2.Max(max, new Vector2(p.X, p.Y));
        }
        // Content smaller than the view behaves as if it filled the view, pinned by its pivot.
        var viewSize = view.Rect.Size;
        var size = max - min;
        var pivot = Content.Pivot;
        if (size.X < viewSize.X) { float ex = viewSize.X - size.X; min.X -= ex * pivot.X; max.X += ex * (1 - pivot.X); }
        // Content 100 high in a view of 300 with pivot Y 1 has its lower bound pushed down by 200,
        // so it rests against the top.
        if (size.Y < viewSize.Y) { float ey = viewSize.Y - size.Y; min.Y -= ey * pivot.Y; max.Y += ey * (1 - pivot.Y); }
        return (min, max);
    }

    /// <summary>
    /// Returns the shift that, added to a move by delta, would leave no gap at an edge; zero means
    /// the move is within limits.
    /// </summary>
    Vector2 CalculateOffset(Vector2 delta)
    {
        if (MovementType == MovementType.Unrestricted || Content is null) return Vector2.Zero;
        var (min, max) = ContentBounds();
        min += delta; max += delta;
        var v = ViewRect.Rect;
        var off = Vector2.Zero;
        if (Horizontal)
        {
            // With the view from 0 to 100 and the content's left edge at 15, the shift is -15. One
            // test per side is enough because the bounds are at least as large as the view, so
            // gaps cannot open on both sides.
            if (min.X > v.X) off.X = v.X - min.X;
            else if (max.X < v.XMax) off.X = v.XMax - max.X;
        }
        if (Vertical)
        {
            if (min.Y > v.Y) off.Y = v.Y - min.Y;
            else if (max.Y < v.YMax) off.Y = v.YMax - max.Y;
        }
        return off;
    }

    /// <summary>
    /// Resistance past an edge that grows with distance and stays below the view size: a pull of
    /// 100 in a view of 100 shows about 35.
    /// </summary>
    static float RubberDelta(float over, float viewSize) =>
        (1 - 1 / (MathF.Abs(over) * 0.55f / viewSize + 1)) * viewSize * MathF.Sign(over);

    /// <summary>
    /// A locked axis keeps its current value, so callers can compute both axes freely.
    /// </summary>
    void SetContentPosition(Vector2 p)
    {
        var cur = Content!.AnchoredPosition;
        if (!Horizontal) p.X = cur.X;
        if (!Vertical) p.Y = cur.Y;
        if (p != cur) Content.AnchoredPosition = p;
    }

    /// <summary>
    /// The search starts at the parent, so the view does not find itself.
    /// </summary>
    ScrollRect? ParentScroll => Transform.Parent?.SceneObject.GetComponentInParent<ScrollRect>();

    public virtual void OnInitializePotentialDrag(PointerEventData e) => Velocity = Vector2.Zero;

    public virtual void OnBeginDrag(PointerEventData e)
    {
        if (Content is null) return;
        // Measured from the press point, so the whole movement so far decides the direction. In a
        // vertical list (30, 5) counts as across.
        var d = e.Position - e.PressPosition;
        bool across = (!Horizontal && MathF.Abs(d.X) > MathF.Abs(d.Y)) || (!Vertical && MathF.Abs(d.Y) > MathF.Abs(d.X));
        if (across && !e.Used && ParentScroll is { } parent)
        {
            // Retargets the drag to the outer view's object. Used is still unset at this point, so
            // the outer view may pass the drag further up in turn.
            e.PointerDrag = parent.SceneObject;
            parent.OnInitializePotentialDrag(e);
            parent.OnBeginDrag(e);
            return;
        }
        e.Used = true;
        // Starting from the press point includes the distance covered before the drag was
        // recognised, which keeps the content under the pointer.
        if (!UiModule.ScreenToLocal(ViewRect, e.PressPosition, out _pointerStart)) return;
        _contentStart = Content.AnchoredPosition;
        _dragging = true;
    }

    public virtual void OnDrag(PointerEventData e)
    {
        if (!_dragging || Content is null) return;
        if (!UiModule.ScreenToLocal(ViewRect, e.Position, out var local)) return;
        // Computed from the start of the drag instead of summed per event, so returning the
        // pointer to its start returns the content too.
        var pos = _contentStart + (local - _pointerStart);
        var offset = CalculateOffset(pos - Content.AnchoredPosition);
        // This puts the content exactly at the edge, where a clamped view stays. An elastic one is
        // then let out again by the damped distance.
        pos += offset;
        if (MovementType == MovementType.Elastic)
        {
            var vs = ViewRect.Rect.Size;
            if (offset.X != 0) pos.X -= RubberDelta(offset.X, vs.X);
            if (offset.Y != 0) pos.Y -= RubberDelta(offset.Y, vs.Y);
        }
        SetContentPosition(pos);
    }

    /// <summary>
    /// Velocity is left as it is, so that OnLateFrame can carry on the movement.
    /// </summary>
    public virtual void OnEndDrag(PointerEventData e) => _dragging = false;

    public void OnScroll(PointerEventData e)
    {
        if (Content is null) return;
        // With y up, a positive ScrollDelta lowers the content and shows what lies above. A view
        // that scrolls only sideways uses the wheel for X instead.
        var delta = new Vector2(0, -e.ScrollDelta);
        if (!Vertical && Horizontal) delta = new Vector2(e.ScrollDelta, 0);
        var pos = Content.AnchoredPosition + delta * ScrollSensitivity;
        // An elastic view may be pushed past its edge here; OnLateFrame then springs it back.
        if (MovementType == MovementType.Clamped) pos += CalculateOffset(pos - Content.AnchoredPosition);
        SetContentPosition(pos);
    }

    protected internal override void OnDeactivated() { _dragging = false; Velocity = Vector2.Zero; _hasPrev = false; }

    protected internal override void OnLateFrame()
    {
        if (Content is null) return;
        // Unscaled time keeps scrolling alive when game time is slowed or stopped. A zero step has
        // to leave early because the velocity below divides by it.
        float dt = Time.UnscaledDeltaTime;
        if (dt <= 0) return;
        var before = Content.AnchoredPosition;
        var offset = CalculateOffset(Vector2.Zero);
        if (!_dragging && (offset != Vector2.Zero || Velocity != Vector2.Zero))
        {
            var pos = before;
            for (int axis = 0; axis < 2; axis++)
            {
                float off = axis == 0 ? offset.X : offset.Y;
                float v = axis == 0 ? Velocity.X : Velocity.Y;
                float p = axis == 0 ? pos.X : pos.Y;
                // The axes are handled separately: one can spring back from an edge while the
                // other still glides.
                if (MovementType == MovementType.Elastic && off != 0)
                {
                    p = SmoothDamp(p, p + off, ref v, Elasticity, dt);
                    if (MathF.Abs(v) < 1) v = 0;
                }
                else if (Inertia)
                {
                    // The power makes the slowdown independent of frame rate: at 0.135, a speed of
                    // 1000 is about 367 after half a second. Below 1 unit per second it stops.
                    v *= MathF.Pow(DecelerationRate, dt);
                    if (MathF.Abs(v) < 1) v = 0;
                    p += v * dt;
                }
                else v = 0;
                if (axis == 0) { Velocity.X = v; pos.X = p; } else { Velocity.Y = v; pos.Y = p; }
            }
            if (MovementType == MovementType.Clamped) pos += CalculateOffset(pos - before);
            SetContentPosition(pos);
        }
        var now = Content.AnchoredPosition;
        if (_dragging && Inertia && _hasPrev)
        {
            var fresh = (now - _prevPosition) / dt;
            // Blends towards the newest speed, by a fifth at a step of 0.02, so one uneven frame
            // does not decide the throw. The cap prevents overshoot on steps longer than 0.1.
            Velocity = Vector2.Lerp(Velocity, fresh, System.Math.Min(1, dt * 10));
        }
        if (!Horizontal) Velocity.X = 0;
        if (!Vertical) Velocity.Y = 0;
        // Compares with the last frame, so moves made by other code are reported too. If a
        // listener moves the content, that shows up as a change in the next frame.
        if (_hasPrev && now != _prevPosition) OnValueChanged.Invoke(NormalizedPosition);
        _prevPosition = now;
        _hasPrev = true;
        UpdateScrollbars();
    }

    /// Sizes and places the bars from the content, shows or hides them as their visibility says, and listens to them.
    public void UpdateScrollbars()
    {
        if (Content is null) return;
        if (_boundV != VerticalScrollbar) Rebind(ref _boundV, VerticalScrollbar, ref _onV, 1);
        if (_boundH != HorizontalScrollbar) Rebind(ref _boundH, HorizontalScrollbar, ref _onH, 0);
        if (VerticalScrollbar is null && HorizontalScrollbar is null) return;
        var (min, max) = ContentBounds();
        var view = ViewRect.Rect;
        Place(VerticalScrollbar, VerticalScrollbarVisibility, view.Height, max.Y - min.Y, 1);
        Place(HorizontalScrollbar, HorizontalScrollbarVisibility, view.Width, max.X - min.X, 0);
    }

    void Place(Scrollbar? bar, ScrollbarVisibility visibility, float viewSize, float contentSize, int axis)
    {
        if (bar is null) return;
        // Half a unit of slack keeps rounding from making a bar appear for content that fits.
        bool overflows = contentSize > viewSize + 0.5f;
        bool show = visibility == ScrollbarVisibility.Permanent || overflows;
        if (bar.SceneObject.ActiveSelf != show) bar.SceneObject.SetActive(show);
        if (!show) return;
        // A view of 300 over content of 1200 gives a handle of a quarter of the bar.
        bar.Size = contentSize > 0 ? viewSize / contentSize : 1f;
        // Set without notifying, since the bar's event would scroll the content in reply.
        bar.SetValueWithoutNotify(overflows ? Normalized(axis) : 0f);
    }

    void Rebind(ref Scrollbar? bound, Scrollbar? bar, ref Action<float>? handler, int axis)
    {
        if (bound is not null && handler is not null) bound.OnValueChanged.RemoveListener(handler);
        bound = bar;
        if (bar is null) return;
        // The delegate is made once per axis and reused for later bars, so a given handler field
        // must go with the same axis on each call.
        handler ??= axis == 1 ? v => VerticalNormalizedPosition = v : v => HorizontalNormalizedPosition = v;
        bar.OnValueChanged.AddListener(handler);
    }

    /// <summary>
    /// A damped spring step that changes position and velocity together. With smoothTime 0.1 and a
    /// step of 0.02, x is 0.4 and a start from rest covers about 6% of the distance.
    /// </summary>
    static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * dt;
        // A cheap approximation of e to the power -x: 0.6703 for x = 0.4.
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * exp;
        float result = target + (change + temp) * exp;
        // True when the step passed the target. The result then snaps to it, and as result is
        // assigned first, the velocity becomes 0.
        if (target - current > 0 == result > target) { result = target; velocity = (result - target) / dt; }
        return result;
    }

    /// 0 at the left/bottom end, 1 at the right/top end, per axis.
    public Vector2 NormalizedPosition
    {
        get => new(Normalized(0), Normalized(1));
        set { SetNormalized(0, value.X); SetNormalized(1, value.Y); }
    }

    public float HorizontalNormalizedPosition { get => Normalized(0); set => SetNormalized(0, value); }
    public float VerticalNormalizedPosition { get => Normalized(1); set => SetNormalized(1, value); }

    float Normalized(int axis)
    {
        if (Content is null) return 0;
        var (min, max) = ContentBounds();
        var v = ViewRect.Rect;
        float cMin = axis == 0 ? min.X : min.Y, cSize = axis == 0 ? max.X - min.X : max.Y - min.Y;
        float vMin = axis == 0 ? v.X : v.Y, vSize = axis == 0 ? v.Width : v.Height;
        // Fitting content has no range to divide by, so the answer is one end or the other.
        if (cSize <= vSize + 1e-3f) return (vMin > cMin) ? 1 : 0;
        // Content from -300 to 100 in a view from 0 to 100 gives 300 / 300 = 1. Content pulled
        // past an edge gives values outside 0..1.
        return (vMin - cMin) / (cSize - vSize);
    }

    /// <summary>
    /// The inverse of Normalized: for content of 400 in a view of 100 starting at 0, value 0.5
    /// wants the near edge at -150. It writes the position directly, without clamping the value,
    /// heeding the axis switches or touching Velocity, so a glide continues unless StopMovement is
    /// called.
    /// </summary>
    void SetNormalized(int axis, float value)
    {
        if (Content is null) return;
        var (min, max) = ContentBounds();
        var v = ViewRect.Rect;
        float cMin = axis == 0 ? min.X : min.Y, cSize = axis == 0 ? max.X - min.X : max.Y - min.Y;
        float vMin = axis == 0 ? v.X : v.Y, vSize = axis == 0 ? v.Width : v.Height;
        float wantMin = vMin - value * (cSize - vSize);
        float delta = wantMin - cMin;
        if (MathF.Abs(delta) < 1e-4f) return;
        var p = Content.AnchoredPosition;
        if (axis == 0) p.X += delta; else p.Y += delta;
        Content.AnchoredPosition = p;
    }
}
