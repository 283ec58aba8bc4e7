/*
 * Checks the order and bookkeeping of the game's events, both those that keep a list of listeners
 * and those built on a delegate. List events walk from the last registered listener to the first,
 * and the tests change the list before and during that walk to see who is still called. Scene
 * listeners join when their object becomes active and leave when it is deactivated or destroyed,
 * while plain listeners are registered by hand. Each call is recorded in a local list, so the
 * assertions compare the full sequence and not only the number of calls.
 */
using Corvane.Engine;
using Corvane.Internal;

namespace Corvane.Kerfuzz.Tests.Framework;

public sealed class EventTests : IDisposable
{
    readonly EngineHost _host = new();
    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Wires the event and the recording action while the object is inactive, because activating it
    /// is what registers the listener. The order of calls to this helper is therefore the order of
    /// registration, and listener A hearing value 1 records "A1".
    /// </summary>
    static CvGameEventListenerInt AddListener(Scene scene, string name, CvGameEventInt ev, List<string> calls)
    {
        var o = new SceneObject(name, null, scene);
        o.SetActive(false);
        var l = o.AddComponent<CvGameEventListenerInt>();
        l.gameEvent = ev;
        l.Action.AddListener(v => calls.Add($"{name}{v}"));
        o.SetActive(true);
        return l;
    }

    /// <summary>
    /// Registered as A, B, C, the listeners are called C, B, A. Deactivating A leaves B, C;
    /// activating it again appends it, giving B, C, A, so the third raise calls A first.
    /// </summary>
    [Fact]
    public void Raise_runs_from_the_last_listener_and_a_reactivated_one_moves_to_the_end()
    {
        var ev = new CvGameEventInt();
        var calls = new List<string>();
        CvGameEventListenerInt a = null!;
        _host.LoadScene(s =>
        {
            a = AddListener(s, "A", ev, calls);
            AddListener(s, "B", ev, calls);
            AddListener(s, "C", ev, calls);
        });
        ev.Raise(1);
        Assert.Equal(new[] { "C1", "B1", "A1" }, calls);

        calls.Clear();
        a.SceneObject.SetActive(false);
        ev.Raise(2);
        Assert.Equal(new[] { "C2", "B2" }, calls);

        calls.Clear();
        a.SceneObject.SetActive(true);
        ev.Raise(3);
        Assert.Equal(new[] { "A3", "C3", "B3" }, calls);
        Assert.Equal(3, ev.count);
    }

    [Fact]
    public void Listeners_leaving_mid_raise_do_not_stop_or_repeat_the_others()
    {
        var ev = new CvGameEventInt();
        var calls = new List<string>();
        _host.LoadScene(s =>
        {
            AddListener(s, "A", ev, calls);
            AddListener(s, "B", ev, calls);
            var c = AddListener(s, "C", ev, calls);
            // The first one called deactivates itself.
            c.Action.AddListener(_ => c.SceneObject.SetActive(false));
        });
        ev.Raise(1);
        Assert.Equal(new[] { "C1", "B1", "A1" }, calls);
        Assert.Equal(2, ev.count);

        // A listener that takes several others with it: the walk clamps to what is left.
        var ev2 = new CvGameEventInt();
        var calls2 = new List<string>();
        _host.LoadScene(s =>
        {
            AddListener(s, "A", ev2, calls2);
            var b = AddListener(s, "B", ev2, calls2);
            var c = AddListener(s, "C", ev2, calls2);
            var d = AddListener(s, "D", ev2, calls2);
            d.Action.AddListener(_ => { d.SceneObject.SetActive(false); c.SceneObject.SetActive(false); b.SceneObject.SetActive(false); });
        }, "Second");
        // D is called first, at index 3, and removes itself, C and B. Only A is left at index 0,
        // so the next index, 2, lies past the end and has to be brought down to 0; A is then
        // called exactly once.
        ev2.Raise(5);
        Assert.Equal(new[] { "D5", "A5" }, calls2);
    }

    /// <summary>
    /// The new listener is appended behind the position of the walk, which moves towards the start,
    /// so the running raise does not meet it. The next raise starts from the end and calls it
    /// first.
    /// </summary>
    [Fact]
    public void A_listener_registered_during_a_raise_is_called_from_the_next_raise()
    {
        var ev = new CvGameEvent();
        var calls = new List<string>();
        var late = new CvGameEventListener();
        late.response.AddListener(() => calls.Add("late"));
        var first = new CvGameEventListener();
        // The check on count registers late only once; in the second raise the count is already 2.
        first.response.AddListener(() => { calls.Add("first"); if (ev.count == 1) ev.RegisterListener(late); });
        ev.RegisterListener(first);
        ev.Raise();
        Assert.Equal(new[] { "first" }, calls);
        calls.Clear();
        // Invoke walks the listeners in the same way as Raise.
        ev.Invoke();
        Assert.Equal(new[] { "late", "first" }, calls);
    }

    /// <summary>
    /// Removing an absent listener must leave count alone, since the walk relies on it matching the
    /// list. Here x brings it to 1, two removals of y keep it at 1, and adding y makes it 2, so
    /// both are called.
    /// </summary>
    [Fact]
    public void Unregistering_what_is_not_there_never_hides_later_listeners()
    {
        var ev = new CvGameEvent();
        var calls = new List<string>();
        var x = new CvGameEventListener();
        x.response.AddListener(() => calls.Add("x"));
        var y = new CvGameEventListener();
        y.response.AddListener(() => calls.Add("y"));

        ev.UnregisterListener(x);               // very first call is an unregistration
        Assert.Equal(0, ev.count);
        ev.RegisterListener(x);
        ev.UnregisterListener(y);               // y was never registered
        ev.UnregisterListener(y);
        ev.RegisterListener(y);
        Assert.Equal(ev.eventListeners.Count, ev.count);
        ev.Raise();
        Assert.Equal(new[] { "y", "x" }, calls);
    }

    /// <summary>
    /// Registration does not filter duplicates: the same listener holds two places and hears each
    /// raise twice. One unregistration frees one place only, so the count drops from 2 to 1.
    /// </summary>
    [Fact]
    public void A_listener_registered_twice_is_called_twice_and_three_values_arrive_intact()
    {
        var ev = new CvGameEventIntBoolInt_OnLevelCompleted();
        var got = new List<(int, bool, int)>();
        var l = new CvGameEventListener_OnLevelCompleted();
        l.Action.AddListener((a, b, c) => got.Add((a, b, c)));
        ev.RegisterListener(l);
        ev.RegisterListener(l);
        ev.Raise(7, true, 120);
        Assert.Equal(new[] { (7, true, 120), (7, true, 120) }, got);
        ev.UnregisterListener(l);
        Assert.Equal(1, ev.count);
    }

    [Fact]
    public void Destroyed_and_inactive_listeners_receive_nothing()
    {
        var ev = new CvGameEventInt();
        var calls = new List<string>();
        CvGameEventListenerInt a = null!;
        _host.LoadScene(s =>
        {
            a = AddListener(s, "A", ev, calls);
            AddListener(s, "B", ev, calls);
        });
        EngineObject.Destroy(a.SceneObject);
        // The frame lets the destruction take effect and the listener leave the event before the
        // raise.
        _host.RunFrames(1);
        ev.Raise(4);
        Assert.Equal(new[] { "B4" }, calls);
    }

    /// <summary>
    /// Unlike the list events above, these call subscribers first to last. The listener subscribes
    /// when its object is activated, before the lambda is added, so raising 2 gives 2 and then 20.
    /// </summary>
    [Fact]
    public void Delegate_events_call_subscribers_in_order_and_only_while_active()
    {
        var ev = new CvGameEventT<int>();
        ev.Raise(1);                             // nobody subscribed: nothing happens
        var seen = new List<int>();
        CvGameEventListenerT<int, CvGameEventT<int>, CvAction<int>> l = null!;
        _host.LoadScene(s =>
        {
            var o = new SceneObject("L", null, s);
            o.SetActive(false);
            l = o.AddComponent<CvGameEventListenerT<int, CvGameEventT<int>, CvAction<int>>>();
            l.gameEvent = ev;
            l.Action.AddListener(seen.Add);
            o.SetActive(true);
        });
        ev.Action += v => seen.Add(v * 10);
        ev.Raise(2);
        Assert.Equal(new[] { 2, 20 }, seen);
        l.SceneObject.SetActive(false);
        ev.Raise(3);
        // The list is not cleared in between, so only the trailing 30 comes from the last raise:
        // the inactive listener is silent while the lambda still answers.
        Assert.Equal(new[] { 2, 20, 30 }, seen);
    }
}
