using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Animation;
using Corvane.Engine.Tweening;
using Corvane.Engine.UI;
using TweenEase = Corvane.Engine.Tweening.Ease;

namespace MavrinPackages.Tech.Buttons;

/// A named group of buttons shown and hidden together.
[Serializable]
public sealed class State
{
    public string name = "";
    public List<ButtonHandler?> buttonHandlers = new();

    public void Show() => SetActive(true);
    public void Hide() => SetActive(false);

    void SetActive(bool on)
    {
        foreach (var b in buttonHandlers)
            if (EngineObject.Alive(b)) b!.SceneObject.SetActive(on);
    }
}

/// Groups buttons into named states and shows one state at a time.
public class ButtonHub : Component
{
    public List<State> states = new();
    public State? curState;

    /// Shows the first state of that name (hiding the shown one, also when it is that same state); an unknown name
    /// changes nothing.
    public void Show(string stateName)
    {
        if (states.Count == 0) return;
        var found = states.Find(s => s.name == stateName);
        if (found is null) return;
        curState?.Hide();
        curState = found;
        found.Show();
    }

    public void Hide()
    {
        if (states.Count == 0) return;
        curState?.Hide();
        curState = null;
    }

    public void ShowRandom()
    {
        if (states.Count > 0) Show(states.GetRandomValue()!.name);
    }

    /// The buttons of the shown state (a new empty list when none is shown).
    public List<ButtonHandler?> GetCurrentStateButtons() => curState?.buttonHandlers ?? new List<ButtonHandler?>();
}

/// The kit's press animation: pressing plays "Pressed" on its clip player (and stops the shine), releasing plays
/// "Released" and lets the idle pulse loop again when <see cref="loop"/> is on.
public class ButtonAnimation : Component
{
    public const string LoopBool = "Loop", PressedTrigger = "Pressed", ReleasedTrigger = "Released";

    public ButtonHandler? buttonHandler;
    public ClipPlayer? animator;
    public Shine? shine;
    public bool loop = true;
    bool _subscribed;

    protected override void OnSceneStart()
    {
        if (buttonHandler is not null)
        {
            buttonHandler.OnDown += Pressed;
            buttonHandler.OnUp += Released;
            _subscribed = true;
        }
        animator?.SetBool(LoopBool, loop);
    }

    public void Pressed()
    {
        animator?.SetBool(LoopBool, false);
        animator?.SetTrigger(PressedTrigger);
        shine?.Animated(false);
    }

    public void Released()
    {
        animator?.SetTrigger(ReleasedTrigger);
        animator?.SetBool(LoopBool, loop);
        shine?.Animated(true);
    }

    protected override void OnDestroyed()
    {
        if (!_subscribed || buttonHandler is null) return;
        buttonHandler.OnDown -= Pressed;
        buttonHandler.OnUp -= Released;
    }

    /// The button clips on a clip player for <paramref name="target"/>: "Idle" still, "Pulse" breathing while "Loop"
    /// is set, "Pressed" squashed, "Released" springing back, then pulsing or still again.
    public static ClipPlayer InstallClips(SceneObject on, Transform target)
    {
        var p = on.AddComponent<ClipPlayer>();
        p.IgnoreTimeScale = true;
        p.AddBool(LoopBool);
        p.AddClip("Idle", 0.5f, loop: true, seq => seq.Append(target.TweenScale(1f, 0.15f)));
        p.AddClip("Pulse", 1.2f, loop: true, seq => seq
            .Append(target.TweenScale(1.06f, 0.6f).SetEase(TweenEase.InOutSine))
            .Append(target.TweenScale(1f, 0.6f).SetEase(TweenEase.InOutSine)));
        p.AddClip("Pressed", 0.1f, build: seq => seq.Append(target.TweenScale(0.9f, 0.1f)));
        p.AddClip("Released", 0.25f, build: seq => seq.Append(target.TweenScale(1f, 0.25f).SetEase(TweenEase.OutBack)));
        p.PlayOnTrigger(PressedTrigger, "Pressed");
        p.PlayOnTrigger(ReleasedTrigger, "Released");
        p.AddTransition("Idle", "Pulse", -1f, AnimatorCondition.IsSet(LoopBool));
        p.AddTransition("Pulse", "Idle", -1f, AnimatorCondition.IsNotSet(LoopBool));
        p.Then("Released", "Pulse", AnimatorCondition.IsSet(LoopBool));
        p.Then("Released", "Idle", AnimatorCondition.IsNotSet(LoopBool));
        return p;
    }
}

/// A light sweeping across its button, from just past the left edge to just past the right one, again and again.
public class Shine : Component
{
    public bool animated = true;
    public float timeOfTravel = 1f;
    public float currentTime, normalizedValue;
    public RectTransform? mainRectTransform;
    public Vector3 startPosition, endPosition;

    RectTransform? Own => Transform as RectTransform;

    protected override void OnSceneStart()
    {
        var p = Transform.LocalPosition;
        float w1 = mainRectTransform?.Rect.Width ?? 0f, w2 = Own?.Rect.Width ?? 0f;
        startPosition = new Vector3(p.X - (w1 / 2 + w2 / 2), p.Y, p.Z);
        endPosition = new Vector3(p.X + w1 / 2 + w2 / 2, p.Y, p.Z);
        Transform.LocalPosition = startPosition;
    }

    protected override void OnFrame()
    {
        if (!animated) return;
        Sweep(Time.DeltaTime);
    }

    protected void Sweep(float dt)
    {
        if (currentTime > timeOfTravel)
        {
            currentTime = 0f;
            Transform.LocalPosition = startPosition;
            return;
        }
        currentTime += dt;
        normalizedValue = timeOfTravel > 0 ? currentTime / timeOfTravel : 1f;
        Transform.LocalPosition = Vector3.Lerp(startPosition, endPosition, Math.Clamp(normalizedValue, 0f, 1f));
    }

    public virtual void Animated(bool on)
    {
        animated = on;
        Transform.LocalPosition = startPosition;
        currentTime = 0f;
    }
}

/// The shine's sweep as a press effect; it keeps its time when switched. Nothing in the game uses it.
public class ButtonPressed : Shine
{
    public float delayBetweenLoop;

    protected override void OnSceneStart()
    {
        base.OnSceneStart();
        Log.Debug($"ButtonPressed: width {mainRectTransform?.Rect.Width ?? 0f}");
    }

    public override void Animated(bool on)
    {
        animated = on;
        Transform.LocalPosition = startPosition;
    }
}
