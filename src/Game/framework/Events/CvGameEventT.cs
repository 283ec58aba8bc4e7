/*
 * Carries typed events from raisers to scene responses through delegates held on assets, for one
 * to three arguments. A listener adds ActionCalled to its asset's delegate when activated and
 * takes it off when deactivated. Raise then goes through ActionCalled into the listener's
 * CvAction, which calls the bound methods.
 */
using Corvane.Engine;

namespace Corvane.Internal;

/// Delegate-based event asset: subscribers are called in subscription order.
public class CvGameEventT<T> : Asset
{
    public System.Action<T>? Action;
    /// <summary>
    /// Does nothing without subscribers. Delegates are immutable, so a change made during a raise
    /// counts from the next one.
    /// </summary>
    public void Raise(T value) => Action?.Invoke(value);
}

public class CvGameEventT0T1<T0, T1> : Asset
{
    public System.Action<T0, T1>? Action;
    public void Raise(T0 a, T1 b) => Action?.Invoke(a, b);
}

public class CvGameEventT0T1T2<T0, T1, T2> : Asset
{
    public System.Action<T0, T1, T2>? Action;
    public void Raise(T0 a, T1 b, T2 c) => Action?.Invoke(a, b, c);
}

/// Subscribes <see cref="ActionCalled"/> to its event while active.
public class CvGameEventListenerT<T, EventT, ActionT> : ICvGameEventListener
    where EventT : CvGameEventT<T>
    where ActionT : CvAction<T>, new()
{
    public EventT? gameEvent;
    /// <summary>
    /// The new() constraint lets the listener create its own response, so an event with nothing
    /// bound simply calls nothing.
    /// </summary>
    public ActionT Action = new();

    public void ActionCalled(T a) => Action.Invoke(a);

    protected override void OnActivated() { if (gameEvent != null) gameEvent.Action += ActionCalled; }
    /// <summary>
    /// Must reach the same asset that OnActivated used, so gameEvent should not be swapped while
    /// the listener is active.
    /// </summary>
    protected override void OnDeactivated() { if (gameEvent != null) gameEvent.Action -= ActionCalled; }
}

public class CvGameEventListenerT0T1<T0, T1, EventT, ActionT> : ICvGameEventListener
    where EventT : CvGameEventT0T1<T0, T1>
    where ActionT : CvAction<T0, T1>, new()
{
    public EventT? gameEvent;
    public ActionT Action = new();

    public void ActionCalled(T0 a, T1 b) => Action.Invoke(a, b);

    protected override void OnActivated() { if (gameEvent != null) gameEvent.Action += ActionCalled; }
    protected override void OnDeactivated() { if (gameEvent != null) gameEvent.Action -= ActionCalled; }
}

public class CvGameEventListenerT0T1T2<T0, T1, T2, EventT, ActionT> : ICvGameEventListener
    where EventT : CvGameEventT0T1T2<T0, T1, T2>
    where ActionT : CvAction<T0, T1, T2>, new()
{
    public EventT? gameEvent;
    public ActionT Action = new();

    public void ActionCalled(T0 a, T1 b, T2 c) => Action.Invoke(a, b, c);

    protected override void OnActivated() { if (gameEvent != null) gameEvent.Action += ActionCalled; }
    /// <summary>
    /// Without this the asset's delegate would keep calling, and holding on to, an inactive
    /// listener.
    /// </summary>
    protected override void OnDeactivated() { if (gameEvent != null) gameEvent.Action -= ActionCalled; }
}
