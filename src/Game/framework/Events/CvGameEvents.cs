/*
 * Connects code that announces something to components that react, through event assets that both
 * sides refer to. A listener component puts itself on its event's list when activated and takes
 * itself off when deactivated. A raise walks that list and calls OnEventRaised, which by default
 * passes the values on to the listener's own action. The pair without arguments is written out,
 * while the pairs for one, two and three values come from generic bases that differ in arity. The
 * list may shrink while a raise is running, so each walk steps through Next.
 */
using System.Numerics;
using Corvane.Engine;

namespace Corvane.Internal;

/// Editor note carried by an event asset; no run-time use.
public sealed class TextDescription
{
    public string _description = "";
}

/// Base of every listener-based event asset. Listeners are kept in registration order and a raise
/// walks them from the last to the first.
/// The count always equals the list: an unregistration that finds nothing changes nothing, so a
/// stray unregister can never hide the newest listeners from later raises.
public abstract class ICvGameEvent<TListener> : Asset, IGameEventCount where TListener : class
{
    /// <summary>
    /// True until the first register or unregister call, which empties the list and turns this off.
    /// Setting it back to true makes the next such call drop the listeners held by then.
    /// </summary>
    public bool firstTime = true;
    public readonly List<TListener> eventListeners = new();
    public TextDescription _textDescription = new();

    /// <summary>
    /// The field initialisers run before this body, so count can already be read, as 0, when the
    /// census receives the event. Constructor bodies of derived classes have not run yet at this
    /// point.
    /// </summary>
    protected ICvGameEvent() => GameCensus.Track(this);

    /// Registered listeners (duplicates counted).
    public int count => eventListeners.Count;

    /// <summary>
    /// Does not look for duplicates: a listener added twice is called twice by a raise and needs
    /// two unregister calls to be gone. The null check comes first, so a null throws before the
    /// list or firstTime is touched.
    /// </summary>
    public void RegisterListener(TListener listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        StartIfFirst();
        eventListeners.Add(listener);
    }

    /// <summary>
    /// Removes one entry, the oldest match. With A, B, A in the list, one call for A leaves B, A,
    /// and the next raise calls A and then B. Null removes nothing but still counts as the first
    /// use.
    /// </summary>
    public void UnregisterListener(TListener listener)
    {
        StartIfFirst();
        if (listener != null) eventListeners.Remove(listener);
    }

    /// <summary>
    /// Has to run before the caller changes the list, since clearing after the Add would lose the
    /// new listener. Raise does not come through here, so raising an event that nobody has
    /// registered with leaves firstTime true.
    /// </summary>
    void StartIfFirst()
    {
        if (!firstTime) return;
        firstTime = false;
        eventListeners.Clear();
    }

    /// Index of the next listener to call below <paramref name="i"/>, or -1. Listeners that leave
    /// during a raise shrink the list; the walk clamps to it rather than reading past its end.
    protected int Next(int i) => Math.Min(i - 1, eventListeners.Count - 1);
}

/// What the run's census reads of an event asset.
public interface IGameEventCount
{
    /// <summary>
    /// Kept outside the generic base because ICvGameEvent is a different type for each listener
    /// type; this interface lets one reader take the count of them all.
    /// </summary>
    int count { get; }
}

/// Base of every listener component.
public abstract class ICvGameEventListener : Component
{
}

/// Receives raises carrying one value.
public interface ICvReceiver<in T> { void OnEventRaised(T a); }
/// <summary>
/// Arity needs its own interface because a C# type parameter list has a fixed length.
/// </summary>
public interface ICvReceiver<in T0, in T1> { void OnEventRaised(T0 a, T1 b); }
public interface ICvReceiver<in T0, in T1, in T2> { void OnEventRaised(T0 a, T1 b, T2 c); }

// ------------------------------------------------------------------ no argument

public class CvGameEvent : ICvGameEvent<CvGameEventListener>
{
    /// <summary>
    /// With no listeners the index starts at -1 and nothing runs. With four, the walk starts at 3;
    /// if that listener makes three entries leave, Next(3) gives min(2, 0) = 0 and the one left is
    /// called. A listener added during the walk goes to the end, above the index, so it waits for
    /// the next raise as long as nothing leaves. An exception from a listener ends the walk.
    /// </summary>
    public void Raise()
    {
        for (int i = count - 1; i >= 0; i = Next(i)) eventListeners[i].OnEventRaised();
    }

    public void Invoke() => Raise();
}

public class CvGameEventListener : ICvGameEventListener
{
    /// <summary>
    /// Read again at deactivation, so change it only while the listener is inactive: otherwise the
    /// unregister goes to the new event and the old one keeps calling this listener. If it is null
    /// at activation, nothing is registered.
    /// </summary>
    public CvGameEvent? soGameEvent;
    public CvAction response = new();

    /// <summary>
    /// An override that does not call the base leaves response silent.
    /// </summary>
    public virtual void OnEventRaised() => response.Invoke();

    protected override void OnActivated() => soGameEvent?.RegisterListener(this);
    protected override void OnDeactivated() => soGameEvent?.UnregisterListener(this);
}

// ------------------------------------------------------------------ typed families

/// An event raised with one value; TListener is its listener component type.
public abstract class CvGameEventOf<TListener, T> : ICvGameEvent<TListener> where TListener : class, ICvReceiver<T>
{
    /// <summary>
    /// The constraint on TListener lets the walk call OnEventRaised(a) without a cast, whatever the
    /// concrete listener is.
    /// </summary>
    public void Raise(T a)
    {
        for (int i = count - 1; i >= 0; i = Next(i)) eventListeners[i].OnEventRaised(a);
    }
}

public abstract class CvGameEventOf<TListener, T0, T1> : ICvGameEvent<TListener> where TListener : class, ICvReceiver<T0, T1>
{
    public void Raise(T0 a, T1 b)
    {
        for (int i = count - 1; i >= 0; i = Next(i)) eventListeners[i].OnEventRaised(a, b);
    }
}

public abstract class CvGameEventOf<TListener, T0, T1, T2> : ICvGameEvent<TListener> where TListener : class, ICvReceiver<T0, T1, T2>
{
    public void Raise(T0 a, T1 b, T2 c)
    {
        for (int i = count - 1; i >= 0; i = Next(i)) eventListeners[i].OnEventRaised(a, b, c);
    }
}

/// A listener that registers with its event while active and forwards raises to its response.
public abstract class CvGameEventListenerOf<TSelf, TEvent, T> : ICvGameEventListener, ICvReceiver<T>
    where TSelf : CvGameEventListenerOf<TSelf, TEvent, T>
    where TEvent : CvGameEventOf<TSelf, T>
{
    /// <summary>
    /// The same rule as for soGameEvent holds: set it before activation, or register by hand as
    /// EventBindings does for a listener that is already active.
    /// </summary>
    public TEvent? gameEvent;
    public CvAction<T> Action = new();

    public virtual void OnEventRaised(T a) => Action.Invoke(a);

    /// <summary>
    /// The cast holds when TSelf is the class itself or one of its bases. UpdateBoolEventListener,
    /// for instance, inherits TSelf as CvGameEventListenerBool and passes. A class naming an
    /// unrelated sibling as TSelf could compile, yet would throw InvalidCastException here.
    /// </summary>
    protected override void OnActivated() => gameEvent?.RegisterListener((TSelf)this);
    protected override void OnDeactivated() => gameEvent?.UnregisterListener((TSelf)this);
}

public abstract class CvGameEventListenerOf<TSelf, TEvent, T0, T1> : ICvGameEventListener, ICvReceiver<T0, T1>
    where TSelf : CvGameEventListenerOf<TSelf, TEvent, T0, T1>
    where TEvent : CvGameEventOf<TSelf, T0, T1>
{
    public TEvent? gameEvent;
    public CvAction<T0, T1> Action = new();

    public virtual void OnEventRaised(T0 a, T1 b) => Action.Invoke(a, b);

    protected override void OnActivated() => gameEvent?.RegisterListener((TSelf)this);
    protected override void OnDeactivated() => gameEvent?.UnregisterListener((TSelf)this);
}

/// <summary>
/// TSelf and TEvent refer to each other, so the compiler rejects an event whose listener type or
/// value types differ from this listener's.
/// </summary>
public abstract class CvGameEventListenerOf<TSelf, TEvent, T0, T1, T2> : ICvGameEventListener, ICvReceiver<T0, T1, T2>
    where TSelf : CvGameEventListenerOf<TSelf, TEvent, T0, T1, T2>
    where TEvent : CvGameEventOf<TSelf, T0, T1, T2>
{
    public TEvent? gameEvent;
    public CvAction<T0, T1, T2> Action = new();

    public virtual void OnEventRaised(T0 a, T1 b, T2 c) => Action.Invoke(a, b, c);

    protected override void OnActivated() => gameEvent?.RegisterListener((TSelf)this);
    protected override void OnDeactivated() => gameEvent?.UnregisterListener((TSelf)this);
}

/// <summary>
/// Event and listener are declared as a pair, each naming the other; a new value type needs both
/// classes.
/// </summary>
public class CvGameEventBool : CvGameEventOf<CvGameEventListenerBool, bool> { }
public class CvGameEventListenerBool : CvGameEventListenerOf<CvGameEventListenerBool, CvGameEventBool, bool> { }

public class CvGameEventInt : CvGameEventOf<CvGameEventListenerInt, int> { }
public class CvGameEventListenerInt : CvGameEventListenerOf<CvGameEventListenerInt, CvGameEventInt, int> { }

public class CvGameEventFloat : CvGameEventOf<CvGameEventListenerFloat, float> { }
public class CvGameEventListenerFloat : CvGameEventListenerOf<CvGameEventListenerFloat, CvGameEventFloat, float> { }

public class CvGameEventString : CvGameEventOf<CvGameEventListenerString, string> { }
public class CvGameEventListenerString : CvGameEventListenerOf<CvGameEventListenerString, CvGameEventString, string> { }

public class CvGameEventVector3 : CvGameEventOf<CvGameEventListenerVector3, Vector3> { }
public class CvGameEventListenerVector3 : CvGameEventListenerOf<CvGameEventListenerVector3, CvGameEventVector3, Vector3> { }

/// <summary>
/// Listeners receive the same List instance, not copies, so a change made by one is seen by those
/// called after it. A plain Vector3, being a struct, is copied on each call.
/// </summary>
public class CvGameEventListVector3 : CvGameEventOf<CvGameEventLIstenerListVector3, List<Vector3>> { }
public class CvGameEventLIstenerListVector3 : CvGameEventListenerOf<CvGameEventLIstenerListVector3, CvGameEventListVector3, List<Vector3>> { }

public class CvGameEventObject : CvGameEventOf<CvGameEventListenerObject, SceneObject> { }
public class CvGameEventListenerObject : CvGameEventListenerOf<CvGameEventListenerObject, CvGameEventObject, SceneObject> { }

public class CvGameEventIntInt : CvGameEventOf<CvGameEventListenerIntInt, int, int> { }
public class CvGameEventListenerIntInt : CvGameEventListenerOf<CvGameEventListenerIntInt, CvGameEventIntInt, int, int> { }

public class CvGameEventIntBool : CvGameEventOf<CvGameEventListenerIntBool, int, bool> { }
public class CvGameEventListenerIntBool : CvGameEventListenerOf<CvGameEventListenerIntBool, CvGameEventIntBool, int, bool> { }

public class CvGameEventObjectBool : CvGameEventOf<CvGameEventListenerObjectBool, SceneObject, bool> { }
public class CvGameEventListenerObjectBool : CvGameEventListenerOf<CvGameEventListenerObjectBool, CvGameEventObjectBool, SceneObject, bool> { }

/// <summary>
/// IGameManager raises its levelCompletedEvent with the level, whether it was won, and the score. A
/// win on level 3 with 50 points arrives as (3, true, 50), sent before the level number moves on to
/// 4.
/// </summary>
public class CvGameEventIntBoolInt : CvGameEventOf<CvGameEventListenerIntBoolInt, int, bool, int> { }
public class CvGameEventListenerIntBoolInt : CvGameEventListenerOf<CvGameEventListenerIntBoolInt, CvGameEventIntBoolInt, int, bool, int> { }

// ------------------------------------------------------------------ named types

public class CvGameEvent_OnAddOneFever : CvGameEvent { }
/// <summary>
/// Behaves exactly as CvGameEvent and fits wherever one is expected; just the type differs.
/// </summary>
public class CvGameEvent_OnClickedNextButton : CvGameEvent { }
public class CvGameEvent_OnClickedStartButton : CvGameEvent { }
public class CvGameEvent_OnCollectCoin : CvGameEvent { }
public class CvGameEvent_OnFeverEnd : CvGameEvent { }
public class CvGameEvent_OnFeverStart : CvGameEvent { }
public class CvGameEvent_OnFixedUpdate : CvGameEvent { }
public class CvGameEvent_OnGameManagerStarted : CvGameEvent { }
public class CvGameEvent_OnMainSceneWillBeReloaded : CvGameEvent { }
public class CvGameEvent_OnPanelMunitionEmpty : CvGameEvent { }
public class CvGameEvent_OnProgressionCompleted : CvGameEvent { }
public class CvGameEvent_OnStarsEmpty : CvGameEvent { }
public class CvGameEvent_OnStarsFull : CvGameEvent { }
public class CvGameEvent_OnUpdate : CvGameEvent { }

/// <summary>
/// Inherits the pairing with CvGameEventListenerBool, so listeners of that type or derived from it
/// can register.
/// </summary>
public class CvGameEventBool_OnGameHasStarted : CvGameEventBool { }
public class CvGameEventBool_OnGridStepCompleted : CvGameEventBool { }
public class UpdateBoolEvent : CvGameEventBool { }
public class FixedUpdateBoolEvent : CvGameEventBool { }
public class LateUpdateBoolEvent : CvGameEventBool { }
public class CvGameEventInt_OnClickedClaimCoinsButton : CvGameEventInt { }
public class CvGameEventString_OnGameOver : CvGameEventString { }
public class CvGameEventIntBoolInt_OnLevelCompleted : CvGameEventIntBoolInt { }

/// <summary>
/// The class name does not select an event: the listener answers whichever CvGameEvent its
/// soGameEvent holds.
/// </summary>
public class CvGameEventListener_OnClickedNextLevelButton : CvGameEventListener { }
public class CvGameEventListener_OnClickedStartButton : CvGameEventListener { }
public class CvGameEventListener_OnFixedUpdate : CvGameEventListener { }
public class CvGameEventListener_OnGameManagerStarted : CvGameEventListener { }
public class CvGameEventListener_OnMainSceneWillBeReloaded : CvGameEventListener { }
public class CvGameEventListener_OnPanelMunitionEmpty : CvGameEventListener { }
public class CvGameEventListener_OnProgressionCompleted : CvGameEventListener { }
public class CvGameEventListener_OnStarsEmpty : CvGameEventListener { }
public class CvGameEventListener_OnStarsFull : CvGameEventListener { }
public class CvGameEventListener_OnUpdate : CvGameEventListener { }
public class SOGameEventListener_CvPoolManager : CvGameEventListener { }
public class SOGameEventListener_GameManagerHasStarted : CvGameEventListener { }

/// <summary>
/// Takes a CvGameEventBool in gameEvent, so unlike the listeners above, its action receives a
/// value.
/// </summary>
public class CvGameEventListener_OnGameStarted : CvGameEventListenerBool { }
public class CvGameEventListener_OnGridProgressStepCompleted : CvGameEventListenerBool { }
public class UpdateBoolEventListener : CvGameEventListenerBool { }
public class FixedUpdateBoolEventListener : CvGameEventListenerBool { }
public class LateUpdateBoolEventListener : CvGameEventListenerBool { }
public class CvGameEventListener_OnClickedClaimCoinsButton : CvGameEventListenerInt { }
public class CvGameEventListener_OnGameOver : CvGameEventListenerString { }
public class CvGameEventListener_OnLevelCompleted : CvGameEventListenerIntBoolInt { }
