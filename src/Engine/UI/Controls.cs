/*
 * Turns pointer and keyboard input into control state and listener calls. The event system calls
 * the pointer handlers; each press or click is checked against IsInteractable, then changes the
 * control's own value. Toggle, Slider and InputField pass every value change through a private
 * Set, which stores the value, refreshes the visuals and invokes the UiEvent last, so listeners
 * see the finished state. Toggle and ToggleGroup call each other: a toggle going on makes its
 * group switch the others off. Selectable re-applies its look on press, release and changes of
 * interactability, while a focused InputField reads the keyboard once a frame.
 */
using System.Numerics;
using Corvane.Engine.Input;

namespace Corvane.Engine.UI;

/// An ordered list of listeners: invoked in the order they were added; removing during an invoke is safe.
/// A cloned control gets its own empty list, so listeners added to a copy never reach the original.
[Serializable]
public sealed class UiEvent : IListenerList
{
    readonly List<Action> _listeners = new();
    public int ListenerCount => _listeners.Count;
    public void AddListener(Action a) { ArgumentNullException.ThrowIfNull(a); _listeners.Add(a); }
    /// <summary>
    /// Removes the first match only, so a listener added twice needs two removals.
    /// </summary>
    public void RemoveListener(Action a) => _listeners.Remove(a);
    public void RemoveAllListeners() => _listeners.Clear();

    /// <summary>
    /// Runs over a copy: a listener removed during the call still runs this round, and one added
    /// first runs on the next. An exception is logged and the remaining listeners still run, unless
    /// the runtime is set to rethrow.
    /// </summary>
    public void Invoke()
    {
        if (_listeners.Count == 0) return;
        foreach (var a in _listeners.ToArray())
        {
            try { a(); }
            catch (Exception e) { if (EngineRuntime.Current.RethrowHookExceptions) throw; Log.Exception(e, "Interface event listener"); }
        }
    }
}

/// <summary>
/// The same rules as the plain UiEvent, with one value handed to each listener.
/// </summary>
[Serializable]
public sealed class UiEvent<T> : IListenerList
{
    readonly List<Action<T>> _listeners = new();
    public int ListenerCount => _listeners.Count;
    public void AddListener(Action<T> a) { ArgumentNullException.ThrowIfNull(a); _listeners.Add(a); }
    public void RemoveListener(Action<T> a) => _listeners.Remove(a);
    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke(T value)
    {
        if (_listeners.Count == 0) return;
        foreach (var a in _listeners.ToArray())
        {
            try { a(value); }
            catch (Exception e) { if (EngineRuntime.Current.RethrowHookExceptions) throw; Log.Exception(e, "Interface event listener"); }
        }
    }
}

public enum Transition { None, ColorTint, Scale }

/// Base of pressable controls: interactable flag (combined with the canvas groups above), pressed look.
public abstract class Selectable : Component, IPointerDownHandler, IPointerUpHandler
{
    public bool Interactable = true;
    public Transition Transition = Transition.ColorTint;
    /// The graphic tinted by the colour transition (the object's own graphic when null).
    public Graphic? TargetGraphic;
    public Color NormalColor = Color.White;
    public Color PressedColor = new(0.78f, 0.78f, 0.78f);
    public Color DisabledColor = new(0.78f, 0.78f, 0.78f, 0.5f);
    public float PressedScale = 0.92f;

    protected bool IsPressed { get; private set; }
    /// <summary>
    /// The scale before any press, captured the first time the Scale transition is applied; null
    /// until then.
    /// </summary>
    Vector3? _baseScale;
    bool _lastInteractable = true;
    bool _appliedOnce;

    /// Interactable itself and under groups that are all interactable.
    public bool IsInteractable() => Interactable && IsActiveAndEnabled && CanvasGroup.StateAt(SceneObject).Interactable;

    public virtual void OnPointerDown(PointerEventData e)
    {
        if (!IsInteractable()) return;
        IsPressed = true;
        ApplyLook();
    }

    /// <summary>
    /// Has no interactable check, so a control disabled while held still drops its pressed state.
    /// </summary>
    public virtual void OnPointerUp(PointerEventData e)
    {
        IsPressed = false;
        ApplyLook();
    }

    protected internal override void OnDeactivated()
    {
        // No pointer release is guaranteed to reach an inactive object, so the press ends here and
        // the unpressed scale is put back directly.
        IsPressed = false;
        if (_baseScale is { } s) Transform.LocalScale = s;
    }

    protected internal override void OnLateFrame()
    {
        // Polled because a canvas group above can change the result without calling this control.
        // The look is applied again only when the answer flips, plus once at the start.
        bool inter = IsInteractable();
        if (inter != _lastInteractable || !_appliedOnce) { _lastInteractable = inter; ApplyLook(); }
    }

    protected void ApplyLook()
    {
        _appliedOnce = true;
        bool inter = IsInteractable();
        switch (Transition)
        {
            case Transition.ColorTint:
                var g = TargetGraphic ?? GetComponent<Graphic>();
                if (g is not null)
                {
                    // Tints start from the remembered colour, not the current one, or repeated
                    // presses would darken it: a channel of 0.5 goes to 0.39 when pressed and back
                    // to 0.5 on release.
                    _tintBase ??= g.Color;
                    // Disabled wins over pressed.
                    g.Color = _tintBase.Value * (!inter ? DisabledColor : IsPressed ? PressedColor : NormalColor);
                }
                break;
            case Transition.Scale:
                _baseScale ??= Transform.LocalScale;
                // Scaled from the base for the same reason: a base of 1 gives 0.92 however often
                // it is pressed.
                Transform.LocalScale = IsPressed && inter ? _baseScale.Value * PressedScale : _baseScale.Value;
                break;
        }
    }

    /// <summary>
    /// The graphic's colour before tinting; null means the next tint captures it afresh.
    /// </summary>
    Color? _tintBase;

    /// Forget the remembered base colour (call after changing the target graphic's colour yourself).
    public void RefreshBaseColor() { _tintBase = null; ApplyLook(); }
}

/// Clicked when pressed and released on the same button.
public class Button : Selectable, IPointerClickHandler
{
    public UiEvent OnClick { get; } = new();

    public virtual void OnPointerClick(PointerEventData e)
    {
        // Checked again because the button may have been disabled between the press and the
        // release.
        if (!IsInteractable()) return;
        OnClick.Invoke();
    }
}

/// An on/off switch; notifies only on a real change.
public class Toggle : Selectable, IPointerClickHandler
{
    bool _isOn;
    ToggleGroup? _group;
    /// Shown while on (a tick).
    public Graphic? Graphic;
    public UiEvent<bool> OnValueChanged { get; } = new();

    public ToggleGroup? Group
    {
        get => _group;
        set
        {
            // Leaves the old group before joining the new one. A toggle that is already on then
            // switches off the others in the new group.
            _group?.Unregister(this);
            _group = value;
            _group?.Register(this);
            if (_isOn) _group?.NotifyOn(this);
        }
    }

    public bool IsOn
    {
        get => _isOn;
        set => Set(value, true);
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    /// <summary>
    /// Order matters: the state is stored first, then the group turns the others off, then this
    /// toggle notifies. With A on and B clicked, A reports false before B reports true.
    /// </summary>
    void Set(bool value, bool notify)
    {
        if (_isOn == value) { UpdateGraphic(); return; }
        // Refuses to switch off the last toggle that is on when the group requires one. Silent
        // sets and changes made by the group itself (Releasing) pass.
        if (!value && _group is { AllowSwitchOff: false } g && g.IsOnlyOn(this) && notify && !_group.Releasing) return;
        _isOn = value;
        UpdateGraphic();
        if (value) _group?.NotifyOn(this);
        if (notify) OnValueChanged.Invoke(value);
    }

    void UpdateGraphic()
    {
        if (Graphic is not null && Graphic.SceneObject.ActiveSelf != _isOn) Graphic.SceneObject.SetActive(_isOn);
    }

    /// <summary>
    /// Also covers a Graphic assigned after the value was set.
    /// </summary>
    protected internal override void OnActivated() => UpdateGraphic();

    public void OnPointerClick(PointerEventData e)
    {
        if (!IsInteractable()) return;
        // Goes through the property, so the group's refusal applies to clicks too.
        IsOn = !_isOn;
    }
}

/// Keeps at most one toggle on (exactly one unless switching off is allowed).
public sealed class ToggleGroup : Component
{
    public bool AllowSwitchOff;
    readonly List<Toggle> _toggles = new();
    /// <summary>
    /// True while the group itself switches toggles off; Toggle.Set reads it to skip its refusal.
    /// </summary>
    internal bool Releasing;
    public IReadOnlyList<Toggle> Toggles => _toggles;

    internal void Register(Toggle t) { if (!_toggles.Contains(t)) _toggles.Add(t); }
    internal void Unregister(Toggle t) => _toggles.Remove(t);

    /// <summary>
    /// Looks only at the other toggles; the caller already knows that t is on.
    /// </summary>
    internal bool IsOnlyOn(Toggle t)
    {
        foreach (var o in _toggles) if (o != t && o.IsOn) return false;
        return true;
    }

    internal void NotifyOn(Toggle on)
    {
        Releasing = true;
        try
        {
            // Iterates over a copy because each switch-off invokes listeners, which may move
            // toggles between groups.
            foreach (var t in _toggles.ToArray())
                if (t != on && t.IsOn) t.IsOn = false;
        }
        finally { Releasing = false; }
    }

    /// <summary>
    /// The first one on in registration order, or null when none is.
    /// </summary>
    public Toggle? ActiveToggle
    {
        get { foreach (var t in _toggles) if (t.IsOn) return t; return null; }
    }

    public void SetAllTogglesOff(bool notify = true)
    {
        // Lets the last toggle go off even when AllowSwitchOff is false.
        Releasing = true;
        try { foreach (var t in _toggles) { if (notify) t.IsOn = false; else t.SetIsOnWithoutNotify(false); } }
        finally { Releasing = false; }
    }
}

/// A value from 0 to 1 set by dragging along the track; moves its fill and handle.
public sealed class Slider : Selectable, IDragHandler, IInitializePotentialDragHandler
{
    float _value;
    public RectTransform? FillRect;
    public RectTransform? HandleRect;
    public float MinValue, MaxValue = 1;
    public bool WholeNumbers;
    public UiEvent<float> OnValueChanged { get; } = new();

    public Slider() => Transition = Transition.None;

    public float Value { get => _value; set => Set(value, true); }
    public float NormalizedValue
    {
        // An empty or reversed range reads as 0 instead of dividing by zero.
        get => MaxValue > MinValue ? (_value - MinValue) / (MaxValue - MinValue) : 0;
        set => Value = MinValue + (MaxValue - MinValue) * value;
    }

    public void SetValueWithoutNotify(float v) => Set(v, false);

    /// <summary>
    /// Clamps, then rounds; MathF.Round takes halves to the even number, so 2.5 becomes 2 and 3.5
    /// becomes 4. MinValue must not exceed MaxValue, or Clamp throws.
    /// </summary>
    void Set(float v, bool notify)
    {
        v = System.Math.Clamp(v, MinValue, MaxValue);
        if (WholeNumbers) v = MathF.Round(v);
        bool changed = v != _value;
        _value = v;
        // Runs even for an unchanged value, since the range or the rects may have changed.
        UpdateVisuals();
        if (changed && notify) OnValueChanged.Invoke(v);
    }

    /// <summary>
    /// Moves anchors only: a value of 2.5 in a range of 0 to 10 stretches the fill over the left
    /// quarter and puts the handle's anchors at 0.25.
    /// </summary>
    public void UpdateVisuals()
    {
        float t = NormalizedValue;
        if (FillRect is not null) { FillRect.AnchorMin = Vector2.Zero; FillRect.AnchorMax = new Vector2(t, 1); }
        if (HandleRect is not null) { HandleRect.AnchorMin = new Vector2(t, 0); HandleRect.AnchorMax = new Vector2(t, 1); }
    }

    protected internal override void OnActivated() => UpdateVisuals();

    /// <summary>
    /// Tracking at once makes the value jump to the pressed point, before any drag begins.
    /// </summary>
    public override void OnPointerDown(PointerEventData e) { base.OnPointerDown(e); Track(e); }
    public void OnInitializePotentialDrag(PointerEventData e) { }
    public void OnDrag(PointerEventData e) => Track(e);

    void Track(PointerEventData e)
    {
        if (!IsInteractable() || Transform is not RectTransform rt) return;
        if (!UiModule.ScreenToLocal(rt, e.Position, out var local)) return;
        var r = rt.Rect;
        // Measured from the rect's left edge, so the pivot does not matter: with the edge at -100
        // and a width of 200, local x 50 gives 0.75. Dragging past an end holds 0 or 1.
        NormalizedValue = System.Math.Clamp((local.X - r.X) / MathF.Max(r.Width, 1e-3f), 0, 1);
    }
}

/// One line of editable text: focus by click, type, Backspace deletes, Enter or a click elsewhere ends editing.
public sealed class InputField : Selectable, IPointerClickHandler
{
    string _text = "";
    public Text? TextComponent;
    public Graphic? Placeholder;
    /// <summary>
    /// Counted in UTF-16 units; zero or less means no limit.
    /// </summary>
    public int CharacterLimit;
    public UiEvent<string> OnValueChanged { get; } = new();
    public UiEvent<string> OnEndEdit { get; } = new();
    public bool IsFocused { get; private set; }

    public InputField() => Transition = Transition.None;

    public string Text { get => _text; set => Set(value, true); }
    public void SetTextWithoutNotify(string value) => Set(value, false);

    void Set(string value, bool notify)
    {
        value ??= "";
        // Line breaks go before the limit is applied, so they use up none of it.
        value = value.Replace("\n", "").Replace("\r", "");
        if (CharacterLimit > 0 && value.Length > CharacterLimit) value = value[..CharacterLimit];
        bool changed = value != _text;
        _text = value;
        Show();
        if (changed && notify) OnValueChanged.Invoke(value);
    }

    /// <summary>
    /// Focuses without checking interactability; only the click path does that.
    /// </summary>
    public void ActivateInputField() { IsFocused = true; Show(); }

    public void DeactivateInputField()
    {
        if (!IsFocused) return;
        // Cleared before the event, so a listener calling this again returns at once and OnEndEdit
        // fires once per focus.
        IsFocused = false;
        Show();
        OnEndEdit.Invoke(_text);
    }

    public void OnPointerClick(PointerEventData e)
    {
        if (IsInteractable()) ActivateInputField();
    }

    protected internal override void OnFrame()
    {
        if (!IsFocused) return;
        // A press on any child of this field finds the field itself and keeps the focus.
        if (Input.Input.GetPointerDown() && EventSystem.Find<InputField>(EventSystem.Hovered?.SceneObject) != SceneObject)
        {
            DeactivateInputField();
            return;
        }
        var typed = Input.Input.TypedThisFrame;
        // Edits gather in a local, so OnValueChanged fires at most once here per frame. Typing "c"
        // together with Backspace leaves the text unchanged and raises nothing.
        string t = _text;
        foreach (var ch in typed)
            if (!char.IsControl(ch)) t += ch;
        if (Input.Input.GetKeyDown(Key.Backspace) && t.Length > 0) t = t[..^1];
        if (t != _text) Text = t;
        // Handled after the typed characters, so OnEndEdit includes those of the same frame.
        // Otherwise Show runs each frame to keep the caret blinking.
        if (Input.Input.GetKeyDown(Key.Enter)) DeactivateInputField();
        else Show();
    }

    void Show()
    {
        if (TextComponent is not null)
        {
            // Shown for half a second, hidden for the next, in unscaled time so the time scale
            // does not affect it.
            bool caret = IsFocused && ((int)(Time.UnscaledTime * 2) & 1) == 0;
            // Keeps typed markup visible as plain characters.
            TextComponent.RichText = false;
            TextComponent.Value = caret ? _text + "|" : _text;
        }
        if (Placeholder is not null)
        {
            bool show = _text.Length == 0 && !IsFocused;
            if (Placeholder.SceneObject.ActiveSelf != show) Placeholder.SceneObject.SetActive(show);
        }
    }
}
