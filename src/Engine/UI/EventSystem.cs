using System.Numerics;
using Corvane.Engine.Input;

namespace Corvane.Engine.UI;

/// The pointer as the interface sees it: screen pixels with y up from the bottom-left.
public sealed class PointerEventData
{
    public Vector2 Position;
    public Vector2 Delta;
    public Vector2 PressPosition;
    public float ScrollDelta;
    /// The graphic under the pointer this frame.
    public Graphic? Hovered;
    /// The object that got the press (and will get the release and click).
    public SceneObject? PointerPress;
    /// The object receiving drag events; a handler may hand the drag to another object in its begin-drag.
    public SceneObject? PointerDrag;
    public bool Dragging;
    /// A handler sets this to stop a drag from being handed further.
    public bool Used;
}

public interface IPointerDownHandler { void OnPointerDown(PointerEventData e); }
public interface IPointerUpHandler { void OnPointerUp(PointerEventData e); }
public interface IPointerClickHandler { void OnPointerClick(PointerEventData e); }
/// Called on press for the object that would be dragged (a scroll view stops its inertia here).
public interface IInitializePotentialDragHandler { void OnInitializePotentialDrag(PointerEventData e); }
public interface IBeginDragHandler { void OnBeginDrag(PointerEventData e); }
public interface IDragHandler { void OnDrag(PointerEventData e); }
public interface IEndDragHandler { void OnEndDrag(PointerEventData e); }
public interface IScrollHandler { void OnScroll(PointerEventData e); }

/// Presses, releases, clicks and drags for the top-most graphic under the pointer, by canvas sorting order and then
/// hierarchy order. Runs at the start of each frame, after input is polled.
public sealed class EventSystem
{
    /// Pixels the pointer must travel before a press becomes a drag.
    public static float DragThreshold { get; set; } = 10f;

    readonly PointerEventData _data = new();
    bool _pressStartedOverUi;
    Graphic? _hovered;

    public static EventSystem Current => UiModule.Current.Events;
    public PointerEventData Pointer => _data;

    /// Whether the pointer is over an interface element that takes presses, or a press that began on one is still held:
    /// gameplay input ignores such presses.
    public static bool IsPointerOverUI()
    {
        var es = Current;
        return es._hovered is not null || (es._pressStartedOverUi && Input.Input.GetPointer());
    }

    /// The graphic under the pointer this frame.
    public static Graphic? Hovered => Current._hovered;

    /// Pointer positions from input (y down from the top) to interface screen space (y up).
    public static Vector2 ToUiScreen(Vector2 pointer) => new(pointer.X, Screen.Height - pointer.Y);

    internal void Process(UiModule ui)
    {
        var d = _data;
        var pos = ToUiScreen(Input.Input.PointerPosition);
        d.Delta = pos - d.Position;
        d.Position = pos;
        d.ScrollDelta = Input.Input.ScrollDelta;
        var hit = ui.Raycast(pos);
        _hovered = hit;
        d.Hovered = hit;
        var target = hit?.SceneObject;

        // The frame's presses and releases in the order they happened: a tap inside one frame still clicks.
        var steps = Input.Input.PointerSteps;
        if (steps.ReleaseFirst) Release(d, target);
        if (steps.Press) Press(d, hit, target, pos);
        else if (Input.Input.GetPointer()) Drag(d, pos);
        if (steps.ReleaseAfter) Release(d, target);
        if (steps.PressAgain) Press(d, hit, target, pos);

        if (d.ScrollDelta != 0 && Find<IScrollHandler>(target) is { } scroll)
            Send<IScrollHandler>(scroll, h => h.OnScroll(d));
    }

    void Press(PointerEventData d, Graphic? hit, SceneObject? target, Vector2 pos)
    {
        _pressStartedOverUi = hit is not null;
        d.PressPosition = pos;
        d.Dragging = false;
        d.Used = false;
        var down = Find<IPointerDownHandler>(target);
        var click = Find<IPointerClickHandler>(target);
        d.PointerPress = down ?? click;
        if (down is not null) Send<IPointerDownHandler>(down, h => h.OnPointerDown(d));
        d.PointerDrag = Find<IDragHandler>(target);
        if (d.PointerDrag is not null) Send<IInitializePotentialDragHandler>(d.PointerDrag, h => h.OnInitializePotentialDrag(d));
    }

    void Drag(PointerEventData d, Vector2 pos)
    {
        if (d.PointerDrag is not null && !d.Dragging && Vector2.Distance(pos, d.PressPosition) >= DragThreshold)
        {
            d.Dragging = true;
            Send<IBeginDragHandler>(d.PointerDrag, h => h.OnBeginDrag(d));
            // Dragging something other than what was pressed cancels the press: a scroll view's button does not click.
            if (d.PointerPress is not null && d.PointerDrag != d.PointerPress)
            {
                Send<IPointerUpHandler>(d.PointerPress, h => h.OnPointerUp(d));
                d.PointerPress = null;
            }
        }
        if (d.Dragging && d.PointerDrag is not null && d.Delta != Vector2.Zero)
            Send<IDragHandler>(d.PointerDrag, h => h.OnDrag(d));
    }

    void Release(PointerEventData d, SceneObject? target)
    {
        if (d.PointerPress is { } press)
        {
            Send<IPointerUpHandler>(press, h => h.OnPointerUp(d));
            var click = Find<IPointerClickHandler>(target);
            if (click is not null && click == press) Send<IPointerClickHandler>(press, h => h.OnPointerClick(d));
        }
        if (d.Dragging && d.PointerDrag is not null) Send<IEndDragHandler>(d.PointerDrag, h => h.OnEndDrag(d));
        d.PointerPress = null;
        d.PointerDrag = null;
        d.Dragging = false;
        _pressStartedOverUi = false;
    }

    /// The nearest object at or above this one with an enabled component that handles the event.
    public static SceneObject? Find<T>(SceneObject? start) where T : class
    {
        for (var o = start; o is not null; o = o.Parent)
            foreach (var c in o.Components)
                if (c is T && c.IsActiveAndEnabled) return o;
        return null;
    }

    static void Send<T>(SceneObject o, Action<T> call) where T : class
    {
        if (!o.IsAlive) return;
        foreach (var c in o.AllComponents.ToArray())
            if (c is T h && c.IsActiveAndEnabled)
            {
                try { call(h); }
                catch (Exception e)
                {
                    if (EngineRuntime.Current.RethrowHookExceptions) throw;
                    Log.Exception(e, $"{typeof(T).Name} on {o.Name}");
                }
            }
    }
}
