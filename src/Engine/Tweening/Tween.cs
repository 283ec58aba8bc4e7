namespace Corvane.Engine.Tweening;

/// A running animation: value tweens, paths, effects, sequences and delayed calls all share this
/// timing. A tween plays its delay once, then its loops; when the last loop ends it completes and is
/// killed. Killed tweens go back to their runner's pool and are reused, so a reference kept past the
/// tween's end may later point at another tween: keep a <see cref="TweenHandle"/> instead.
public abstract class Tween
{
    internal TweenRunner? Runner;
    internal Sequence? Parent;
    internal int Version;
    internal int PoolIndex = -1;
    internal bool Recyclable = true;

    internal float DelaySeconds;
    internal float DurationSeconds;
    internal int LoopCount = 1;
    internal LoopType LoopKind;
    internal Ease EaseKind = Ease.OutQuad;
    internal float Overshoot = Eases.DefaultOvershoot;
    internal float Amplitude = Eases.DefaultAmplitude;
    internal float Period = Eases.DefaultPeriod;
    internal EaseCurve? Curve;
    internal Func<float, float>? CustomEase;
    internal UpdateType UpdateKind;
    internal bool Relative;
    float _timeScale = 1f;

    internal Action? StartCallback, UpdateCallback, StepCallback, CompleteCallback, KillCallback;

    internal bool Alive;
    internal bool Started;
    internal bool Completed;
    internal bool Paused;
    internal bool DelayDone;
    internal float DelayElapsed;
    /// Seconds played after the delay, across loops.
    internal double Position;

    /// What the tween animates (a transform, a canvas group…); <c>Tweens.Kill(target)</c> matches it.
    public object? Target { get; internal set; }
    public object? Id { get; internal set; }
    /// Length of one loop in seconds.
    public float Duration => DurationSeconds;
    public float Delay => DelaySeconds;
    /// Loop count; -1 loops forever.
    public int Loops => LoopCount;
    public LoopType LoopType => LoopKind;
    public UpdateType UpdateType => UpdateKind;
    public Ease Ease => EaseKind;
    public bool IsRelative => Relative;
    /// Seconds played after the delay, across loops.
    public float Elapsed => (float)Position;
    public int CompletedLoops => LoopsDoneAt(Position);
    /// Multiplies the time this tween receives; it can itself be tweened (see <c>TweenTimeScale</c>).
    public float TimeScale { get => _timeScale; set => _timeScale = value; }
    /// True from creation until the tween is killed (completion kills it).
    public bool IsActive => Alive;
    public bool IsComplete => Completed;
    public bool IsPaused => Paused;
    public bool IsPlaying => Alive && Started && !Paused && !Completed;
    /// Nested tweens are driven by their sequence and ignore kill, complete and pause requests.
    public bool IsNested => Parent != null;
    /// Delay excluded; infinite for endless loops.
    public double FullDuration =>
        LoopCount < 0 ? double.PositiveInfinity : (double)MathF.Max(0f, DurationSeconds) * LoopCount;

    /// Stops the tween where it is (no completion callback) or, with <paramref name="complete"/>,
    /// jumps to its end first and runs completion once. The kill callback runs in both cases.
    public void Kill(bool complete = false) => Runner?.Kill(this, complete);

    /// Jumps to the end, runs the completion callback (unless told not to) and kills the tween.
    /// An endlessly looping tween completes at the end of its current loop.
    public void Complete(bool withCallbacks = true) => Runner?.Complete(this, withCallbacks);

    public void Pause() { if (Parent == null) Paused = true; }
    public void Play() { if (Parent == null) Paused = false; }

    /// Advances a root tween by one update's share of time.
    internal void Advance(float dt)
    {
        if (Paused) return;
        dt *= MathF.Max(0f, _timeScale);
        if (!DelayDone)
        {
            DelayElapsed += dt;
            if (DelayElapsed < DelaySeconds) return;
            dt = DelayElapsed - DelaySeconds;
            DelayDone = true;
        }
        GotoPosition(Position + dt, true);
    }

    /// Plays to its end (or to the end of the current loop when endless) and marks it complete.
    internal void CompleteNow(bool callbacks)
    {
        if (Completed) return;
        DelayDone = true;
        if (LoopCount >= 0 || DurationSeconds <= 0f)
        {
            GotoPosition(FullDuration, callbacks);
            return;
        }
        int loop = LoopsDoneAt(Position);
        GotoPosition((loop + 1.0) * DurationSeconds, callbacks);
        if (!Alive) return;
        // Landing on the boundary shows the next loop's start; an endless tween ends on this loop's end.
        ShowLoopEnd(loop);
        if (!Completed) Finish(callbacks);
    }

    /// Renders the state at <paramref name="position"/> (seconds after the delay). Runs the start
    /// callback on first use and the step/complete callbacks for every loop end crossed going forward.
    internal virtual void GotoPosition(double position, bool callbacks)
    {
        if (!Started && !Begin(callbacks)) return;

        double d = DurationSeconds;
        if (d <= 0f)
        {
            // Instantaneous: every loop happens at once, and the final loop's end state is what stays.
            int loops = LoopCount < 0 ? 1 : LoopCount;
            int last = loops - 1;
            bool rev = LoopKind == LoopType.Yoyo && (last & 1) == 1;
            Position = 0;
            Apply(last, EaseAt(rev ? 0f : 1f), rev);
            if (callbacks)
            {
                UpdateCallback?.Invoke();
                for (int i = 0; i < loops && Alive; i++) StepCallback?.Invoke();
            }
            if (Alive && !Completed) Finish(callbacks);
            return;
        }

        double full = FullDuration;
        if (position < 0) position = 0;
        if (position > full) position = full;
        int before = LoopsDoneAt(Position);
        Position = position;
        LoopAt(position, out int loop, out double inLoop);
        bool reversed = LoopKind == LoopType.Yoyo && (loop & 1) == 1;
        float u = (float)(inLoop / d);
        Apply(loop, EaseAt(reversed ? 1f - u : u), reversed);

        bool atEnd = position >= full;
        if (!callbacks)
        {
            Completed = atEnd;
            return;
        }
        UpdateCallback?.Invoke();
        int after = LoopsDoneAt(position);
        for (int i = before; i < after && Alive; i++) StepCallback?.Invoke();
        if (!atEnd) Completed = false;
        else if (Alive && !Completed) Finish(true);
    }

    /// Shows the state before the tween's first frame (a sequence rewinding over an instantaneous tween).
    internal virtual void RenderStart()
    {
        if (!Started) return;
        Position = 0;
        Completed = false;
        Apply(0, EaseAt(0f), false);
    }

    /// First use: capture start values and run the start callback. False when the callback killed it.
    protected bool Begin(bool callbacks)
    {
        Started = true;
        OnStartup();
        if (callbacks) StartCallback?.Invoke();
        return Alive;
    }

    protected void Finish(bool callbacks)
    {
        Completed = true;
        if (!callbacks) return;
        OnReachedEnd();
        if (Alive) CompleteCallback?.Invoke();
    }

    /// Captures what the tween starts from, when it first plays (after its delay).
    protected virtual void OnStartup() { }

    /// Writes the value for loop <paramref name="loop"/> at eased progress <paramref name="eased"/>;
    /// <paramref name="reversed"/> is true on the backward half of a yoyo.
    internal virtual void Apply(int loop, float eased, bool reversed) { }

    internal virtual void ShowLoopEnd(int loop)
    {
        bool rev = LoopKind == LoopType.Yoyo && (loop & 1) == 1;
        Apply(loop, EaseAt(rev ? 0f : 1f), rev);
    }

    /// Runs just before the completion callback (delayed calls fire their action here).
    internal virtual void OnReachedEnd() { }

    internal float EaseAt(float u)
    {
        if (CustomEase != null) return CustomEase(u);
        if (Curve != null) return Curve.EvaluateNormalized(u);
        return Eases.Evaluate(EaseKind, u, Overshoot, Amplitude, Period);
    }

    internal int LoopsDoneAt(double position)
    {
        double d = DurationSeconds;
        if (d <= 0f) return Completed ? Math.Max(1, LoopCount) : 0;
        if (LoopCount > 0 && position >= d * LoopCount) return LoopCount;
        return (int)Math.Floor(position / d);
    }

    internal void LoopAt(double position, out int loop, out double inLoop)
    {
        double d = DurationSeconds;
        if (LoopCount > 0 && position >= d * LoopCount) { loop = LoopCount - 1; inLoop = d; return; }
        loop = (int)Math.Floor(position / d);
        inLoop = position - loop * d;
        if (inLoop < 0) inLoop = 0;
    }

    /// Back to a blank state for the pool; bumps the version so stale handles stop matching.
    internal virtual void Reset()
    {
        Version++;
        Parent = null;
        Recyclable = true;
        DelaySeconds = 0;
        DurationSeconds = 0;
        LoopCount = 1;
        LoopKind = LoopType.Restart;
        EaseKind = Ease.OutQuad;
        Overshoot = Eases.DefaultOvershoot;
        Amplitude = Eases.DefaultAmplitude;
        Period = Eases.DefaultPeriod;
        Curve = null;
        CustomEase = null;
        UpdateKind = UpdateType.Normal;
        Relative = false;
        _timeScale = 1f;
        StartCallback = UpdateCallback = StepCallback = CompleteCallback = KillCallback = null;
        Alive = Started = Completed = Paused = DelayDone = false;
        DelayElapsed = 0;
        Position = 0;
        Target = null;
        Id = null;
    }
}
