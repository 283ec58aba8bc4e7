using System.Diagnostics;

namespace Corvane.Engine;

/// Where the engine reads "now" from. The window uses the real clock; the headless host a manual one.
public interface IClock
{
    /// Seconds since an arbitrary origin.
    double Now { get; }
}

public sealed class RealClock : IClock
{
    readonly Stopwatch _watch = Stopwatch.StartNew();
    public double Now => _watch.Elapsed.TotalSeconds;
}

/// A clock that only moves when told to: tests and fast headless runs are exact.
public sealed class ManualClock : IClock
{
    public double Now { get; private set; }
    public void Advance(double seconds)
    {
        if (seconds < 0) throw new ArgumentException("A clock cannot go backwards.", nameof(seconds));
        Now += seconds;
    }
}

internal sealed class TimeState
{
    public double StartNow, LastNow;
    public float DeltaTime, UnscaledDeltaTime;
    public double Time, UnscaledTime, FixedTime, LevelLoadTime;
    public float TimeScale = 1f;
    public float FixedDeltaTime = 1f / 60f;
    public float MaximumDeltaTime = 1f / 3f;
    public int TargetFrameRate = 60;
    public int FrameCount;
    public bool InPhysicsStep;
    public double Accumulator;
}

/// The engine's clock values, as game code reads them.
public static class Time
{
    static TimeState S => EngineRuntime.Current.TimeState;

    /// Scaled frame time, capped by <see cref="MaximumDeltaTime"/>; inside a physics step it is the fixed step.
    public static float DeltaTime => S.InPhysicsStep ? S.FixedDeltaTime : S.DeltaTime;
    public static float UnscaledDeltaTime => S.InPhysicsStep ? S.FixedDeltaTime : S.UnscaledDeltaTime;
    public static float FixedDeltaTime
    {
        get => S.FixedDeltaTime;
        set
        {
            if (!(value > 0)) throw new ArgumentException("The fixed step must be positive.", nameof(value));
            S.FixedDeltaTime = value;
        }
    }
    public static float MaximumDeltaTime
    {
        get => S.MaximumDeltaTime;
        set => S.MaximumDeltaTime = value > 0 ? value : throw new ArgumentException("Must be positive.", nameof(value));
    }
    public static float TimeScale
    {
        get => S.TimeScale;
        set => S.TimeScale = value >= 0 && float.IsFinite(value) ? value : throw new ArgumentException("The time scale must be ≥ 0.", nameof(value));
    }
    /// Scaled seconds since start (inside a physics step: the physics clock).
    public static float Now => (float)(S.InPhysicsStep ? S.FixedTime : S.Time);
    public static double NowAsDouble => S.InPhysicsStep ? S.FixedTime : S.Time;
    public static float FixedTime => (float)S.FixedTime;
    public static float UnscaledTime => (float)S.UnscaledTime;
    /// Real seconds since the runtime started, read from the engine's clock (so the headless host controls it).
    public static float RealtimeSinceStartup => (float)(EngineRuntime.Current.Clock.Now - S.StartNow);
    public static double RealtimeSinceStartupAsDouble => EngineRuntime.Current.Clock.Now - S.StartNow;
    public static float TimeSinceLevelLoad => (float)(S.Time - S.LevelLoadTime);
    public static int FrameCount => S.FrameCount;
    public static bool InPhysicsStep => S.InPhysicsStep;
    /// The frame rate the window loop aims for (a value ≤ 0 means as fast as possible).
    public static int TargetFrameRate { get => S.TargetFrameRate; set => S.TargetFrameRate = value; }
}
