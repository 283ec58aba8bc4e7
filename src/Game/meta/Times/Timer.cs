using Corvane.Engine;

namespace MavrinPackages;

public delegate void TimeEvent(Timer timer);

/// A duration with an optional tick and loop, advanced by <see cref="TimeManager"/> on the physics step.
public class Timer : IDisposable
{
    public float duration;
    /// Seconds between ticks; 0 ticks on every step.
    public float tickRate;
    public bool loop;
    /// A tag for the creator; the manager never reads it.
    public int context;

    protected float startTime;
    protected float past;
    public int tickCount;
    public int loopCount;
    bool isRunning;

    public event TimeEvent? Started, Ticked, Paused, Resumed, Looped, Stopped;

    public float StartTime => startTime;
    public float Past => past;
    public float Duration => duration;
    public float PastNormalized => duration > 0 ? Math.Clamp(past / duration, 0f, 1f) : 1f;
    public float Left => duration - past;
    public float LeftNormalized => 1f - PastNormalized;
    public bool IsOver => past >= duration;

    /// Setting a different value pauses or resumes (the timer stays listed).
    public bool IsRunning
    {
        get => isRunning;
        set
        {
            if (isRunning == value) return;
            isRunning = value;
            if (value) Resumed?.Invoke(this);
            else Paused?.Invoke(this);
        }
    }

    /// Starts from zero; a duration above 0 replaces the current one. Restarting a running timer is safe: it stays listed once.
    public void Start(float newDuration = 0f)
    {
        if (isRunning) ForceStop();
        var manager = TimeManager.Instance;
        if (manager is null)
        {
            Log.Error("Timer.Start: there is no TimeManager in the scene; the timer does not run.");
            return;
        }
        if (newDuration > 0) duration = newDuration;
        startTime = Time.RealtimeSinceStartup;
        past = 0f;
        // Counted from this start: kept counts would hold back the ticks and loops of a restarted timer.
        tickCount = 0;
        loopCount = 0;
        isRunning = true;
        manager.AddTimer(this);
        Started?.Invoke(this);
    }

    public void Stop()
    {
        ForceStop();
        Stopped?.Invoke(this);
    }

    /// Stops without an event.
    public void ForceStop()
    {
        isRunning = false;
        TimeManager.Instance?.RemoveTimer(this);
    }

    /// Stops running without an event; the timer stays listed.
    public void Reset() => isRunning = false;

    public void Unbind()
    {
        Started = Ticked = Paused = Resumed = Looped = Stopped = null;
    }

    /// Stops, leaves the manager's list and drops every subscriber.
    public void Dispose()
    {
        ForceStop();
        Unbind();
        GC.SuppressFinalize(this);
    }

    /// One physics step of the given length.
    public void Update(float step)
    {
        if (!isRunning) return;
        past += step;
        if (tickRate <= 0f || (int)(past / tickRate) > tickCount)
        {
            tickCount++;
            Ticked?.Invoke(this);
        }
        if (past < duration) return;
        if (!loop)
        {
            Stop();
            return;
        }
        if (duration > 0f && (int)(past / duration) > loopCount)
        {
            loopCount++;
            Looped?.Invoke(this);
        }
    }
}
