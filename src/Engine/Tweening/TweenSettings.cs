namespace Corvane.Engine.Tweening;

/// Chainable settings. They keep the tween's own type so chains read
/// <c>t.TweenMove(p, 1).SetEase(Ease.OutBack).SetDelay(0.2f).OnComplete(Done)</c>.
public static class TweenSettings
{
    public static T SetEase<T>(this T t, Ease ease) where T : Tween
    {
        t.EaseKind = ease;
        t.Curve = null;
        t.CustomEase = null;
        t.Overshoot = Eases.DefaultOvershoot;
        t.Amplitude = Eases.DefaultAmplitude;
        t.Period = Eases.DefaultPeriod;
        return t;
    }

    /// Back eases: how far past the end they swing (default 1.70158).
    public static T SetEase<T>(this T t, Ease ease, float overshoot) where T : Tween
    {
        t.SetEase(ease);
        t.Overshoot = overshoot;
        return t;
    }

    /// Elastic eases: amplitude (at least 1 to have an effect) and period (0 for the classic one).
    public static T SetEase<T>(this T t, Ease ease, float amplitude, float period) where T : Tween
    {
        t.SetEase(ease);
        t.Amplitude = amplitude;
        t.Period = period;
        return t;
    }

    public static T SetEase<T>(this T t, EaseCurve curve) where T : Tween
    {
        ArgumentNullException.ThrowIfNull(curve);
        t.SetEase(Ease.Linear);
        t.Curve = curve;
        return t;
    }

    /// Any function of progress 0..1 (should map 0 to 0 and 1 to 1).
    public static T SetEase<T>(this T t, Func<float, float> ease) where T : Tween
    {
        ArgumentNullException.ThrowIfNull(ease);
        t.SetEase(Ease.Linear);
        t.CustomEase = ease;
        return t;
    }

    /// Seconds to wait before the first loop; played once, not per loop.
    public static T SetDelay<T>(this T t, float seconds) where T : Tween
    {
        CheckNotNested(t);
        if (!t.Started) t.DelaySeconds = MathF.Max(0f, seconds);
        return t;
    }

    /// <paramref name="loops"/>: how many times to play; -1 (any negative) loops forever, 0 means once.
    public static T SetLoops<T>(this T t, int loops, LoopType loopType = LoopType.Restart) where T : Tween
    {
        CheckNotNested(t);
        t.LoopCount = loops < 0 ? -1 : Math.Max(1, loops);
        t.LoopKind = loopType;
        return t;
    }

    // A sequence lays its timeline out from each tween's delay, length and loops as they were when added.
    static void CheckNotNested(Tween t)
    {
        if (t.Parent != null) throw new ArgumentException("Set a tween's delay and loops before adding it to a sequence.");
    }

    /// The end value is taken as a change from the start value.
    public static T SetRelative<T>(this T t, bool relative = true) where T : Tween
    {
        if (!t.Started) t.Relative = relative;
        return t;
    }

    public static T SetUpdate<T>(this T t, UpdateType update) where T : Tween
    {
        t.UpdateKind = update;
        return t;
    }

    /// True plays on real time, unaffected by the time scale.
    public static T SetUpdate<T>(this T t, bool ignoreTimeScale) where T : Tween
    {
        t.UpdateKind = ignoreTimeScale ? UpdateType.Unscaled : UpdateType.Normal;
        return t;
    }

    public static T SetTimeScale<T>(this T t, float timeScale) where T : Tween
    {
        t.TimeScale = timeScale;
        return t;
    }

    public static T SetTarget<T>(this T t, object? target) where T : Tween
    {
        t.Target = target;
        return t;
    }

    public static T SetId<T>(this T t, object? id) where T : Tween
    {
        t.Id = id;
        return t;
    }

    /// False keeps the tween object out of the pool once it dies (for code that must keep references).
    public static T SetRecyclable<T>(this T t, bool recyclable) where T : Tween
    {
        t.Recyclable = recyclable;
        return t;
    }

    /// Runs once, when the tween first plays (after its delay).
    public static T OnStart<T>(this T t, Action? callback) where T : Tween { t.StartCallback = callback; return t; }

    /// Runs after every value update.
    public static T OnUpdate<T>(this T t, Action? callback) where T : Tween { t.UpdateCallback = callback; return t; }

    /// Runs at the end of every loop (including the last).
    public static T OnStepComplete<T>(this T t, Action? callback) where T : Tween { t.StepCallback = callback; return t; }

    /// Runs once when the last loop ends, or when the tween is completed or killed with completion.
    public static T OnComplete<T>(this T t, Action? callback) where T : Tween { t.CompleteCallback = callback; return t; }

    /// Runs once when the tween dies, however it ends.
    public static T OnKill<T>(this T t, Action? callback) where T : Tween { t.KillCallback = callback; return t; }

    /// Tweens this tween's own time scale (slow motion on one animation).
    public static Tweener<float> TweenTimeScale(this Tween t, float endValue, float duration)
    {
        var runner = t.Runner ?? throw new ArgumentException("The tween has no runner.", nameof(t));
        return runner.To(t, static o => ((Tween)o).TimeScale, static (o, v) => ((Tween)o).TimeScale = v, endValue, duration);
    }
}
