using System.Collections;
using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.UI;

namespace MavrinPackages;

public delegate void PageEvent(int page);

/// A horizontal pager over a scroll view: the content's children are pages of equal width; a drag ends on the
/// nearer page, or one page on in the direction of a flick (never more than one from where the drag began), and the
/// content glides there. A drag across the axis it pages goes to the views above, so a vertically scrolling page can
/// sit inside the pager, and a pager can sit inside a vertical list.
public class ScrollRectSwipe : ScrollRect
{
    /// Beyond this distance the glide closes a share of the gap per frame; nearer it snaps; within the last it ends.
    const float GlideSnapDistance = 5f, GlideEndDistance = 0.05f;

    /// The current drag belongs to the views above.
    public bool routeToParent;
    /// The content position in page units when the drag began (only x is used).
    public Vector2 currentItemPositionIndex;
    /// The samples of the current drag: content position and game time.
    public readonly Queue<(Vector2 Position, float Time)> previousTimePositions = new();
    /// The swipe views nested below this one, found on first use.
    public List<ScrollRectSwipe> m_ScrollRectSwipeChilds = new();
    public bool m_Interactable = true;
    /// Flick paging on.
    public bool m_Swipe = true;
    /// How many inertia steps the flick test simulates (1 + 479 × this).
    public float m_AccuracyRatio = 0.1f;
    public int m_QueueSize = 10;
    /// A page change scrolls the nested vertical views of the other pages back to their tops.
    public bool m_ResetVerticalScrollOnSwipe = true;

    public int CurrentPage { get; private set; }
    public event PageEvent? OnPageChanged;

    bool _ignoringDrag;
    Routine? _glide;
    Vector2 _glideTarget;
    // The flick test's scratch: the drained samples of one drag, kept between drags.
    readonly List<(Vector2 Position, float Time)> _samples = new();

    public ScrollRectSwipe() => MovementType = MovementType.Elastic;

    int PageCount => Content?.Transform.ChildCount ?? 0;

    /// The width of one page: the content's width over its children.
    public float PageWidth => Content is null || PageCount == 0 ? 0f : Content.SizeDelta.X / PageCount;
    float PageHeight => Content is null || PageCount == 0 ? 0f : Content.SizeDelta.Y / PageCount;

    /// The content position in page units: 0 on the first page, −1 on the second, and so on.
    public Vector2 PagePosition(Vector2 contentPosition)
    {
        float w = PageWidth, h = PageHeight;
        return new Vector2(w > 0 ? contentPosition.X / w : 0f, h > 0 ? contentPosition.Y / h : 0f);
    }

    // ------------------------------------------------------------------ pages

    /// Goes to a page (clamped to the pages there are), at once or by gliding, and announces it.
    public void ChangePage(int page, bool instant)
    {
        if (!Horizontal || Content is null)
        {
            OnPageChanged?.Invoke(page);
            return;
        }
        int n = PageCount;
        page = n == 0 ? 0 : Math.Clamp(page, 0, n - 1);
        var target = new Vector2(-PageWidth * page, Content.AnchoredPosition.Y);
        CurrentPage = page;
        StopGlide();
        if (instant)
        {
            Content.AnchoredPosition = target;
            StopMovement();
            ResetVerticalScroll(target);
        }
        else
        {
            _glideTarget = target;
            _glide = StartRoutine(Glide());
        }
        OnPageChanged?.Invoke(page);
    }

    void StopGlide()
    {
        if (_glide is { IsRunning: true }) StopRoutine(_glide);
        _glide = null;
    }

    IEnumerator Glide()
    {
        while (Content is not null)
        {
            // The view's own inertia and spring never pull against the glide.
            StopMovement();
            var pos = Content.AnchoredPosition;
            float d = Vector2.Distance(pos, _glideTarget);
            if (d <= GlideEndDistance)
            {
                ResetVerticalScroll(_glideTarget);
                break;
            }
            Content.AnchoredPosition = d < GlideSnapDistance ? _glideTarget : pos + (_glideTarget - pos) * Math.Clamp(DecelerationRate, 0f, 1f);
            yield return Wait.Frame;
        }
        _glide = null;
    }

    /// Scrolls every nested vertical view of the other pages back to its top after a real page change.
    void ResetVerticalScroll(Vector2 target)
    {
        if (!m_ResetVerticalScrollOnSwipe) return;
        float page = PagePosition(target).X;
        if (page == currentItemPositionIndex.X) return;
        if (m_ScrollRectSwipeChilds.Count == 0)
            foreach (var child in SceneObject.GetComponentsInChildren<ScrollRectSwipe>(true))
                if (child != this) m_ScrollRectSwipeChilds.Add(child);
        int current = (int)MathF.Abs(page);
        for (int i = 0; i < m_ScrollRectSwipeChilds.Count; i++)
            if (i != current && m_ScrollRectSwipeChilds[i] is { IsAlive: true } nested) nested.VerticalNormalizedPosition = 1f;
    }

    // ------------------------------------------------------------------ drags

    public override void OnInitializePotentialDrag(PointerEventData e)
    {
        ToAncestors<IInitializePotentialDragHandler>(h => h.OnInitializePotentialDrag(e));
        base.OnInitializePotentialDrag(e);
    }

    public override void OnBeginDrag(PointerEventData e)
    {
        _ignoringDrag = !m_Interactable;
        if (_ignoringDrag) return;
        // The frame's movement decides whose drag it is; a begin without one uses the way from the press.
        var d = e.Delta != Vector2.Zero ? e.Delta : e.Position - e.PressPosition;
        routeToParent = (!Horizontal && MathF.Abs(d.X) > MathF.Abs(d.Y)) || (!Vertical && MathF.Abs(d.X) < MathF.Abs(d.Y));
        if (routeToParent) ToAncestors<IBeginDragHandler>(h => h.OnBeginDrag(e));
        else
        {
            StopGlide();
            base.OnBeginDrag(e);
        }
        if (!m_Swipe || Content is null) return;
        currentItemPositionIndex = PagePosition(Content.AnchoredPosition);
        previousTimePositions.Clear();
    }

    public override void OnDrag(PointerEventData e)
    {
        if (_ignoringDrag) return;
        if (routeToParent) ToAncestors<IDragHandler>(h => h.OnDrag(e));
        else base.OnDrag(e);
        if (!m_Swipe || Content is null) return;
        if (previousTimePositions.Count >= Math.Max(1, m_QueueSize)) previousTimePositions.Dequeue();
        previousTimePositions.Enqueue((Content.AnchoredPosition, Time.Now));
    }

    public override void OnEndDrag(PointerEventData e)
    {
        if (_ignoringDrag)
        {
            _ignoringDrag = false;
            return;
        }
        if (routeToParent) ToAncestors<IEndDragHandler>(h => h.OnEndDrag(e));
        else base.OnEndDrag(e);
        routeToParent = false;
        if (m_Swipe) FlickTest();
    }

    /// Turns the drag's last samples into a page: the nearer one, or one on in the drag's direction when the simulated
    /// inertia would carry the content further than a page; never more than one page from where the drag began.
    void FlickTest()
    {
        _samples.Clear();
        while (previousTimePositions.Count > 0) _samples.Add(previousTimePositions.Dequeue());
        if (_samples.Count == 0 || !Horizontal || Content is null) return;
        var (first, last) = (_samples[0], _samples[^1]);
        float dx = last.Position.X - first.Position.X, dt = last.Time - first.Time;
        float speedSum = 0f;
        for (int i = 1; i < _samples.Count; i++)
        {
            float step = _samples[i].Time - _samples[i - 1].Time;
            // Two samples of one frame say nothing about speed.
            if (step == 0f) continue;
            speedSum += (_samples[i].Position.X - _samples[i - 1].Position.X) / step;
        }
        int next = FlickPage(speedSum, dx, dt, PagePosition(Content.AnchoredPosition).X, currentItemPositionIndex.X,
            PageWidth, PageCount, DecelerationRate, m_AccuracyRatio);
        ChangePage(next, false);
    }

    /// The page a drag ends on (0, 1, …), from the summed sample speeds, the drag's way and time, the content's page
    /// position now and when the drag began (0, −1, …), as a pure function.
    public static int FlickPage(float speedSum, float dx, float dt, float pagePositionNow, float pagePositionAtBegin,
        float pageWidth, int pageCount, float decelerationRate, float accuracyRatio)
    {
        float r = MathF.Pow(decelerationRate, dt);
        float v = MathF.Abs(speedSum) * r;
        if (v < 1f || float.IsNaN(v)) v = 0f;
        float p0 = MathF.Round(pagePositionNow, MidpointRounding.ToEven);
        float distance = v * dt;
        float steps = 1f + 479f * accuracyRatio;
        for (int i = 0; i < steps && v > 1f; i++)
        {
            v *= r;
            if (v < 1f) v = 0f;
            distance += v * dt;
        }
        if (distance > pageWidth) p0 += dx > 0 ? 1 : -1;
        float s = pagePositionAtBegin;
        float lower = MathF.Max(MathF.Round(s, MidpointRounding.ToEven) - 1, 1 - pageCount);
        float upper = MathF.Min(MathF.Round(s + 1, MidpointRounding.ToEven), 0);
        p0 = MathF.Min(MathF.Max(p0, lower), upper);
        return (int)-p0;
    }

    /// Calls the handler of every component that offers it on every ancestor, from the nearest up to the root.
    void ToAncestors<T>(Action<T> call) where T : class
    {
        for (var o = SceneObject.Parent; o is not null; o = o.Parent)
            foreach (var c in o.AllComponents)
                if (c is T h && c.IsActiveAndEnabled) call(h);
    }
}
