using Corvane.Engine;
using Corvane.Engine.UI;

namespace MavrinPackages;

/// A one-shot countdown of <see cref="delay"/> seconds on a <see cref="Timer"/>, ticking on every step.
public class Delay : Component
{
    public bool atStart = true;
    /// Kept for the scene data; the timer ticks on every step.
    public float tickPeriod;
    public float delay;
    public Timer? timer;
    protected bool isInitialized;

    public event TimeEvent? DelayTicked, DelayEnded;

    protected override void OnSceneStart()
    {
        if (atStart) StartCountdown();
    }

    public virtual void Initialize()
    {
        if (isInitialized) return;
        isInitialized = true;
        timer = new Timer { duration = delay, tickRate = 0f, loop = false };
        timer.Ticked += Tick;
        timer.Stopped += EndOfCountdown;
    }

    public virtual void StartCountdown()
    {
        Initialize();
        timer!.Start(0f);
    }

    public virtual void ResetCountdown()
    {
        Initialize();
        timer!.ForceStop();
    }

    public virtual void Tick(Timer t) => DelayTicked?.Invoke(t);

    public virtual void EndOfCountdown(Timer t) => DelayEnded?.Invoke(t);

    protected override void OnDestroyed() => timer?.Dispose();
}

/// A delay shown by the fill of every image under it.
public class DelayBar : Delay
{
    public readonly List<Image> images = new();
    public bool isInversed;

    public override void Initialize()
    {
        if (isInitialized) return;
        images.Clear();
        foreach (var i in GetComponentsInChildren<Image>()) if (i.Enabled) images.Add(i);
        foreach (var i in images) i.Enabled = false;
        base.Initialize();
    }

    public override void StartCountdown()
    {
        base.StartCountdown();
        foreach (var i in images) i.Enabled = delay > 0;
    }

    public override void Tick(Timer t)
    {
        float fill = isInversed ? 1f - t.PastNormalized : t.PastNormalized;
        foreach (var i in images) i.FillAmount = fill;
        base.Tick(t);
    }
}

/// A delay that runs a response bound in the scene when it ends.
public class DelayEvent : Delay
{
    public Action? endResponse;

    public override void EndOfCountdown(Timer t)
    {
        endResponse?.Invoke();
        base.EndOfCountdown(t);
    }
}

/// A delay that switches objects on (or off) when it ends.
public class DelayObjectActivation : Delay
{
    public bool toActive = true;
    public readonly List<SceneObject> objects = new();

    public override void Initialize()
    {
        if (isInitialized) return;
        foreach (var o in objects) if (EngineObject.Alive(o)) o.SetActive(!toActive);
        base.Initialize();
    }

    public override void EndOfCountdown(Timer t)
    {
        foreach (var o in objects) if (EngineObject.Alive(o)) o.SetActive(toActive);
        base.EndOfCountdown(t);
    }
}
