using Corvane.Engine;
using Corvane.Engine.UI;
using Corvane.Internal;

namespace MavrinPackages.Tech.Buttons;

public delegate void ButtonEvent();

/// The meta features' button wrapper: a completed tap, a press and a release of its toolkit button, each raised only
/// while that button is interactable.
public class ButtonHandler : Component, IPointerClickHandler, IPointerDownHandler, IPointerUpHandler
{
    /// The toolkit button (the one on this object when none is set).
    public Button? button;

    public event ButtonEvent? OnClicked, OnDown, OnUp;

    protected override void OnCreated() => button ??= GetComponent<Button>();

    /// The toolkit button exists and takes presses now (itself and the groups above it).
    public bool IsInteractable => button is not null && button.IsInteractable();

    public virtual void OnTouchClick()
    {
        if (IsInteractable) OnClicked?.Invoke();
    }

    public virtual void OnTouchDown()
    {
        if (!IsInteractable) return;
        OnDown?.Invoke();
        HapticHelper.MediumImpact();
    }

    public virtual void OnTouchUp()
    {
        if (IsInteractable) OnUp?.Invoke();
    }

    void IPointerClickHandler.OnPointerClick(PointerEventData e) => OnTouchClick();
    void IPointerDownHandler.OnPointerDown(PointerEventData e) => OnTouchDown();
    void IPointerUpHandler.OnPointerUp(PointerEventData e) => OnTouchUp();
}

/// The plain button of the kit.
public class ButtonStandard : ButtonHandler { }

/// A button with a countdown that starts while it is shown.
public class ButtonDelayed : ButtonStandard
{
    public Delay? delay;

    protected override void OnActivated()
    {
        if (delay is not null && delay.delay > 0) delay.StartCountdown();
    }

    protected override void OnDeactivated() => delay?.ResetCountdown();
}

/// Logs each click of its button while it is active (a sample of the kit).
public sealed class ButtonStandardDemo : Component
{
    public ButtonStandard? buttonStandard;

    protected override void OnActivated()
    {
        if (buttonStandard is not null) buttonStandard.OnClicked += Pressed;
    }

    protected override void OnDeactivated()
    {
        if (buttonStandard is not null) buttonStandard.OnClicked -= Pressed;
    }

    static void Pressed() => Log.Info("Button Standard has been pressed");
}

/// Kept with the kit; the haptic kinds themselves are the framework's.
public static class HapticTypes { }
