using System.Numerics;

namespace Corvane.Engine.UI;

public enum ScrollbarDirection { BottomToTop, LeftToRight }

/// When a scroll view shows its bar: always, or only while the content is larger than the view on that axis.
public enum ScrollbarVisibility { Permanent, AutoHide }

/// A track with a handle whose length is <see cref="Size"/> of the track and whose place is <see cref="Value"/>
/// (0 at the bottom or left end, 1 at the top or right). Pressing or dragging on it moves the handle's middle to the
/// pointer. A scroll view keeps it in step with its content.
public sealed class Scrollbar : Selectable, IDragHandler, IInitializePotentialDragHandler
{
    float _value, _size = 0.2f;
    public RectTransform? HandleRect;
    public ScrollbarDirection Direction = ScrollbarDirection.BottomToTop;
    public UiEvent<float> OnValueChanged { get; } = new();

    public Scrollbar() => Transition = Transition.None;

    public float Value { get => _value; set => Set(value, true); }

    /// The handle's share of the track, 0..1.
    public float Size
    {
        get => _size;
        set { _size = float.IsFinite(value) ? System.Math.Clamp(value, 0f, 1f) : 1f; UpdateVisuals(); }
    }

    public void SetValueWithoutNotify(float v) => Set(v, false);

    void Set(float v, bool notify)
    {
        v = float.IsFinite(v) ? System.Math.Clamp(v, 0f, 1f) : 0f;
        bool changed = v != _value;
        _value = v;
        UpdateVisuals();
        if (changed && notify) OnValueChanged.Invoke(v);
    }

    public void UpdateVisuals()
    {
        if (HandleRect is null) return;
        float from = (1 - _size) * _value, to = from + _size;
        var (min, max) = Direction == ScrollbarDirection.BottomToTop
            ? (new Vector2(0, from), new Vector2(1, to))
            : (new Vector2(from, 0), new Vector2(to, 1));
        if (HandleRect.AnchorMin != min || HandleRect.AnchorMax != max)
            HandleRect.Set(min, max, new Vector2(0.5f), Vector2.Zero, Vector2.Zero);
    }

    protected internal override void OnActivated() => UpdateVisuals();

    public override void OnPointerDown(PointerEventData e) { base.OnPointerDown(e); Track(e); }
    public void OnInitializePotentialDrag(PointerEventData e) { }
    public void OnDrag(PointerEventData e) => Track(e);

    void Track(PointerEventData e)
    {
        if (!IsInteractable() || Transform is not RectTransform rt || _size >= 1f) return;
        if (!UiModule.ScreenToLocal(rt, e.Position, out var local)) return;
        var r = rt.Rect;
        float along = Direction == ScrollbarDirection.BottomToTop
            ? (local.Y - r.Y) / MathF.Max(r.Height, 1e-3f)
            : (local.X - r.X) / MathF.Max(r.Width, 1e-3f);
        Value = (along - _size / 2) / (1 - _size);
    }
}
