using System.Collections;
using Corvane.Engine;
using Corvane.Engine.Tweening;

namespace Corvane.Internal;

/// Runs routines strictly one after another on an owner component.
public sealed class RoutineQueue
{
    readonly Component _owner;
    readonly Queue<IEnumerator> _actions = new();
    Routine? _loop;

    public RoutineQueue(Component owner)
    {
        ArgumentNullException.ThrowIfNull(owner);
        _owner = owner;
    }

    public void EnqueueAction(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        _actions.Enqueue(routine);
        // A loop stopped by its owner's deactivation leaves a dead handle behind: start afresh then too.
        if (_loop is null || !_loop.IsRunning) StartLoop();
    }

    public void StartLoop()
    {
        var r = _owner.IsAlive && _owner.SceneObject.ActiveInHierarchy ? _owner.StartRoutine(Process()) : null;
        _loop = r is { IsRunning: true } ? r : null;
    }

    public void StopLoop()
    {
        if (_loop is { IsRunning: true }) _owner.StopRoutine(_loop);
        _loop = null;
    }

    public int Count() => _actions.Count;

    public bool IsLooping => _loop is { IsRunning: true };

    IEnumerator Process()
    {
        while (_actions.Count > 0)
            // Nested rather than started apart, so the next routine starts in the frame the previous one ends.
            yield return _actions.Dequeue();
        _loop = null;
    }
}

/// Keeps the tweens still running and drops finished ones, one per frame, so its count tells how many are left.
public sealed class TweenQueue
{
    readonly Component _owner;
    readonly List<(Tween Tween, TweenHandle Handle)> _tweens = new();
    Routine? _loop;

    public TweenQueue(Component owner)
    {
        ArgumentNullException.ThrowIfNull(owner);
        _owner = owner;
    }

    public void EnqueueAction(Tween tween)
    {
        ArgumentNullException.ThrowIfNull(tween);
        _tweens.Add((tween, tween));
        if (_loop is null || !_loop.IsRunning) StartLoop();
    }

    public void DequeueAction(Tween tween)
    {
        int i = _tweens.FindIndex(e => ReferenceEquals(e.Tween, tween));
        if (i >= 0) _tweens.RemoveAt(i);
    }

    public void StartLoop()
    {
        var r = _owner.IsAlive && _owner.SceneObject.ActiveInHierarchy ? _owner.StartRoutine(Process()) : null;
        _loop = r is { IsRunning: true } ? r : null;
    }

    public void StopLoop()
    {
        if (_loop is { IsRunning: true }) _owner.StopRoutine(_loop);
        _loop = null;
    }

    public int Count() => _tweens.Count;

    public bool IsLooping => _loop is { IsRunning: true };

    // Tweens are pooled: one that has been killed or recycled counts as finished too.
    static bool Finished((Tween Tween, TweenHandle Handle) e) => !e.Handle.IsActive || e.Tween.IsComplete;

    IEnumerator Process()
    {
        while (_tweens.Count > 0)
        {
            for (int i = 0; i < _tweens.Count; i++)
                if (Finished(_tweens[i])) { _tweens.RemoveAt(i); break; }
            yield return Wait.Frame;
        }
        _loop = null;
    }
}

/// Shared waits of real time, made once, for routines that yield them again and again.
public static class WaitForSecondsRealTimeUtil
{
    public static bool isInit;
    public static WaitSeconds? waitRealTimeHalfSec;
    public static WaitSeconds? waitRealTimeOneSec;

    public static void INIT()
    {
        if (isInit) return;
        isInit = true;
        waitRealTimeHalfSec = new WaitSeconds(0.5f, realTime: true);
        waitRealTimeOneSec = new WaitSeconds(1f, realTime: true);
    }
}
