/*
 * Runs iterators as routines that pause at yielded values and are resumed in one of three stages:
 * frame, physics step or end of frame. The scheduler's Start steps a new routine at once, up to
 * its first wait; later resume passes ask Ready about the listed routines and step those whose
 * wait is over. A yielded wait instruction copies its terms into the routine through Apply, and a
 * pooled one then goes straight back to its pool. A stopped or ended routine stays in the
 * scheduler's list until a pass ends.
 */
using System.Collections;

namespace Corvane.Engine;

/// A running routine. <see cref="IsRunning"/> turns false when it ends, is stopped, or its owner goes away.
public sealed class Routine
{
    internal static readonly Routine Finished = new() { IsRunning = false };

    /// <summary>
    /// Holds the nested iterators, innermost on top: only the top one is advanced, and its parent
    /// goes on once it is popped.
    /// </summary>
    internal readonly Stack<IEnumerator> Stack = new(2);
    internal Component? Owner;
    internal WaitKind Kind;
    internal int ResumeFrame;
    internal double Until;
    internal Func<bool>? Condition;
    internal bool ConditionWhile;
    internal Routine? Awaited;

    public bool IsRunning { get; internal set; } = true;

    /// <summary>
    /// May be called from inside the routine's own iterator: Step tests IsRunning again after
    /// MoveNext and leaves the cleared stack alone. The scheduler's list is not touched here; a
    /// pass skips the entry and removes it at its end.
    /// </summary>
    public void Stop()
    {
        if (!IsRunning) return;
        IsRunning = false;
        Stack.Clear();
        Condition = null;
        Awaited = null;
        Owner?.OwnedRoutines?.Remove(this);
    }
}

internal enum WaitKind { Frame, Seconds, RealSeconds, Condition, EndOfFrame, PhysicsStep, Routine }

/// What a routine can yield. Every wait returned here is cached or pooled: yielding allocates nothing.
/// Yield the value straight away; a wait kept and yielded twice is only valid when created with <c>new</c>.
public abstract class WaitInstruction
{
    internal bool Pooled;
    internal abstract void Apply(Routine r, EngineRuntime rt);
    internal virtual void Recycle() { }
}

public static class Wait
{
    /// Resume at the next frame (same as yielding null).
    public static readonly WaitInstruction Frame = new WaitFrames(1);
    public static readonly WaitInstruction EndOfFrame = new WaitEndOfFrame();
    public static readonly WaitInstruction PhysicsStep = new WaitPhysicsStep();

    public static WaitInstruction Frames(int n) => n <= 1 ? Frame : WaitFrames.Rent(n);
    /// Scaled game seconds.
    public static WaitInstruction Seconds(float s) => WaitSeconds.Rent(s, false);
    /// Real seconds from the engine clock, independent of the time scale.
    public static WaitInstruction RealSeconds(float s) => WaitSeconds.Rent(s, true);
    public static WaitInstruction Until(Func<bool> condition) => WaitCondition.Rent(condition, false);
    public static WaitInstruction While(Func<bool> condition) => WaitCondition.Rent(condition, true);
}

public sealed class WaitFrames : WaitInstruction
{
    static readonly Stack<WaitFrames> Pool = new();
    int _n;
    public WaitFrames(int n) { _n = System.Math.Max(1, n); }
    internal static WaitFrames Rent(int n)
    {
        var w = Pool.Count > 0 ? Pool.Pop() : new WaitFrames(n) { Pooled = true };
        w._n = n;
        return w;
    }
    /// <summary>
    /// Counts from the frame in which the wait is yielded: 3 frames yielded in frame 10 give
    /// ResumeFrame 13.
    /// </summary>
    internal override void Apply(Routine r, EngineRuntime rt) { r.Kind = WaitKind.Frame; r.ResumeFrame = rt.TimeState.FrameCount + _n; }
    internal override void Recycle() { if (Pooled) Pool.Push(this); }
}

public sealed class WaitSeconds : WaitInstruction
{
    static readonly Stack<WaitSeconds> Pool = new();
    float _s; bool _real;
    public WaitSeconds(float seconds, bool realTime = false) { _s = seconds; _real = realTime; }
    internal static WaitSeconds Rent(float s, bool real)
    {
        var w = Pool.Count > 0 ? Pool.Pop() : new WaitSeconds(s, real) { Pooled = true };
        w._s = s; w._real = real;
        return w;
    }
    /// <summary>
    /// Stores an absolute end time, so a pass only compares and counts nothing down. ResumeFrame
    /// makes even a wait of zero seconds last until the next frame.
    /// </summary>
    internal override void Apply(Routine r, EngineRuntime rt)
    {
        r.Kind = _real ? WaitKind.RealSeconds : WaitKind.Seconds;
        r.ResumeFrame = rt.TimeState.FrameCount + 1;
        r.Until = (_real ? rt.Clock.Now : rt.TimeState.Time) + _s;
    }
    internal override void Recycle() { if (Pooled) Pool.Push(this); }
}

public sealed class WaitCondition : WaitInstruction
{
    static readonly Stack<WaitCondition> Pool = new();
    Func<bool>? _c; bool _while;
    public WaitCondition(Func<bool> condition, bool whileTrue = false) { _c = condition; _while = whileTrue; }
    internal static WaitCondition Rent(Func<bool> c, bool w)
    {
        ArgumentNullException.ThrowIfNull(c);
        var x = Pool.Count > 0 ? Pool.Pop() : new WaitCondition(c, w) { Pooled = true };
        x._c = c; x._while = w;
        return x;
    }
    internal override void Apply(Routine r, EngineRuntime rt)
    {
        r.Kind = WaitKind.Condition; r.Condition = _c; r.ConditionWhile = _while;
        r.ResumeFrame = rt.TimeState.FrameCount + 1;
    }
    /// <summary>
    /// Drops the delegate so that an idle pooled wait does not keep captured objects alive; the
    /// routine has held its own reference since Apply.
    /// </summary>
    internal override void Recycle() { if (Pooled) { _c = null; Pool.Push(this); } }
}

public sealed class WaitEndOfFrame : WaitInstruction
{
    internal override void Apply(Routine r, EngineRuntime rt) { r.Kind = WaitKind.EndOfFrame; r.ResumeFrame = rt.TimeState.FrameCount; }
}

public sealed class WaitPhysicsStep : WaitInstruction
{
    internal override void Apply(Routine r, EngineRuntime rt) { r.Kind = WaitKind.PhysicsStep; r.ResumeFrame = 0; }
}

internal sealed class RoutineScheduler
{
    readonly List<Routine> _running = new();
    /// <summary>
    /// Takes routines started during a pass, so that _running does not grow under the loop.
    /// </summary>
    readonly List<Routine> _added = new();
    bool _iterating;

    public int Count => _running.Count + _added.Count;

    /// <summary>
    /// Runs the iterator up to its first wait before returning, so the returned routine may already
    /// have ended, as with an inactive owner. The owner lists it before the step so that Finish or
    /// Stop can take it off again.
    /// </summary>
    public Routine Start(IEnumerator e, Component? owner)
    {
        var r = new Routine { Owner = owner };
        r.Stack.Push(e);
        if (owner is not null) (owner.OwnedRoutines ??= new List<Routine>()).Add(r);
        Step(r, EngineRuntime.Current);
        if (r.IsRunning) (_iterating ? _added : _running).Add(r);
        return r;
    }

    /// Advances the routine until it yields a wait or ends.
    void Step(Routine r, EngineRuntime rt)
    {
        while (r.IsRunning)
        {
            // Tested before each advance, not while waiting: if the owner is destroyed or inactive
            // when the wait ends, no more of the iterator runs. A routine without an owner skips
            // this test.
            if (r.Owner is { } o && (o.Destroyed || o.OwnerOrNull is not { ActiveInHierarchy: true })) { Finish(r); return; }
            if (r.Stack.Count == 0) { Finish(r); return; }
            var top = r.Stack.Peek();
            bool moved;
            if (rt.RethrowHookExceptions) moved = top.MoveNext();
            else
            {
                try { moved = top.MoveNext(); }
                catch (Exception ex)
                {
                    Log.Exception(ex, $"Routine of {r.Owner?.ToString() ?? "engine"}");
                    Finish(r);
                    return;
                }
            }
            if (!r.IsRunning) return; // stopped from inside
            // The parent iterator is advanced in the same call, so returning from a nested one
            // costs no frame; once the stack is empty, the next turn of the loop finishes the
            // routine.
            if (!moved) { r.Stack.Pop(); continue; }

            switch (top.Current)
            {
                case null:
                    r.Kind = WaitKind.Frame; r.ResumeFrame = rt.TimeState.FrameCount + 1; return;
                case WaitInstruction w:
                    w.Apply(r, rt); w.Recycle(); return;
                case Routine other:
                    if (!other.IsRunning) continue;
                    r.Kind = WaitKind.Routine; r.Awaited = other; return;
                case IEnumerator nested:
                    r.Stack.Push(nested); continue;
                default:
                    r.Kind = WaitKind.Frame; r.ResumeFrame = rt.TimeState.FrameCount + 1; return;
            }
        }
    }

    void Finish(Routine r)
    {
        r.IsRunning = false;
        r.Stack.Clear();
        r.Condition = null;
        r.Awaited = null;
        r.Owner?.OwnedRoutines?.Remove(r);
    }

    /// <summary>
    /// Stage 0 is the frame, 1 the physics step and 2 the end of frame; a wait can end only in its
    /// own stage. The 1e-9 absorbs rounding in time sums: a wait until 2.5 is over at 2.4999999999.
    /// </summary>
    bool Ready(Routine r, EngineRuntime rt, int stage)
    {
        var t = rt.TimeState;
        switch (r.Kind)
        {
            case WaitKind.PhysicsStep: return stage == 1;
            case WaitKind.EndOfFrame: return stage == 2;
            case WaitKind.Frame: return stage == 0 && t.FrameCount >= r.ResumeFrame;
            case WaitKind.Seconds: return stage == 0 && t.FrameCount >= r.ResumeFrame && t.Time >= r.Until - 1e-9;
            case WaitKind.RealSeconds: return stage == 0 && t.FrameCount >= r.ResumeFrame && rt.Clock.Now >= r.Until - 1e-9;
            case WaitKind.Condition:
                if (stage != 0 || t.FrameCount < r.ResumeFrame) return false;
                bool v = r.Condition!();
                return r.ConditionWhile ? !v : v;
            // With no frame test, the waiter goes on in the same pass if the awaited routine ended
            // earlier in it, and otherwise in a later frame pass. Being stopped counts as ending.
            case WaitKind.Routine: return stage == 0 && (r.Awaited is null || !r.Awaited.IsRunning);
        }
        return false;
    }

    public void ResumeFrame(EngineRuntime rt) => Resume(rt, 0);
    public void ResumePhysics(EngineRuntime rt) => Resume(rt, 1);
    public void ResumeEndOfFrame(EngineRuntime rt) => Resume(rt, 2);

    void Resume(EngineRuntime rt, int stage)
    {
        _iterating = true;
        try
        {
            for (int i = 0; i < _running.Count; i++)
            {
                var r = _running[i];
                if (!r.IsRunning) continue;
                bool ready;
                if (rt.RethrowHookExceptions) ready = Ready(r, rt, stage);
                else
                {
                    // The condition is caller code: if it throws, this routine ends and the pass
                    // goes on with the others.
                    try { ready = Ready(r, rt, stage); }
                    catch (Exception e) { Log.Exception(e, "Routine wait condition"); Finish(r); continue; }
                }
                if (ready) Step(r, rt);
            }
        }
        finally
        {
            _iterating = false;
            // Removing entries inside the loop would shift the indices and skip routines, so it
            // waits until here. Routines started meanwhile join afterwards and are first resumed
            // in a later pass.
            _running.RemoveAll(static r => !r.IsRunning);
            if (_added.Count > 0) { _running.AddRange(_added); _added.Clear(); }
        }
    }
}
