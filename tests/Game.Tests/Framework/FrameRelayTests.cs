/*
 * Checks that the update, fixed-update and late-update managers forward one shared started flag
 * through bool events as frames run. Relays and listeners are wired to the same event fields, so a
 * raise made by a manager ends up as a short tag in _raises, which the tests compare in order. The
 * tests clear _raises after their setup frames, so the assertions see just the frame under test.
 */
using Corvane.Engine;
using Corvane.Internal;

namespace Corvane.Kerfuzz.Tests.Framework;

public sealed class FrameRelayTests : IDisposable
{
    readonly EngineHost _host = new();
    public void Dispose() => _host.Dispose();

    readonly GlobalBool _started = new(true);
    readonly UpdateBoolEvent _update = new();
    readonly FixedUpdateBoolEvent _fixed = new();
    readonly LateUpdateBoolEvent _late = new();
    readonly List<string> _raises = new();

    /// <summary>
    /// Both objects stay inactive until their fields are set, so activation finds the events and
    /// the flag in place. The suffix gives a second set distinct names, which lets a test look up
    /// the duplicate by name.
    /// </summary>
    void BuildRelays(Scene s, string suffix = "")
    {
        var u = new SceneObject(UpdateManager.ObjectName + suffix, null, s);
        u.SetActive(false);
        var um = u.AddComponent<UpdateManager>();
        um.OnUpdate = _update;
        um.gameIsStarted = _started;
        var lm = u.AddComponent<LateUpdateManager>();
        lm.OnLateUpdateManager = _late;
        lm.gameIsStarted = _started;
        u.SetActive(true);

        var f = new SceneObject(FixedUpdateManager.ObjectName + suffix, null, s);
        f.SetActive(false);
        var fm = f.AddComponent<FixedUpdateManager>();
        fm.OnFixedUpdate = _fixed;
        fm.gameIsStarted = _started;
        f.SetActive(true);
    }

    void Listen()
    {
        foreach (var (ev, tag) in new (CvGameEventBool, string)[] { (_update, "U"), (_fixed, "F"), (_late, "L") })
        {
            var l = new CvGameEventListenerBool();
            // A raise of true from the update event is stored as U1, and a raise of false as U0.
            l.Action.AddListener(v => _raises.Add(tag + (v ? "1" : "0")));
            ev.RegisterListener(l);
        }
    }

    [Fact]
    public void Relays_carry_the_flag_and_reset_it_when_created()
    {
        Listen();
        _host.LoadScene(s => BuildRelays(s));
        // The flag was constructed as true, so false here shows that creating the relays reset it.
        Assert.False(_started.value);
        _raises.Clear();
        _host.RunFrame(Time.FixedDeltaTime);
        Assert.Equal(new[] { "F0", "U0", "L0" }, _raises);
        _started.value = true;
        _raises.Clear();
        _host.RunFrame(Time.FixedDeltaTime);
        Assert.Equal(new[] { "F1", "U1", "L1" }, _raises);
    }

    [Fact]
    public void A_frame_with_two_physics_steps_raises_the_step_event_twice()
    {
        Listen();
        _host.LoadScene(s => BuildRelays(s));
        _host.RunFrame(Time.FixedDeltaTime);
        _raises.Clear();
        _host.RunFrame(2 * Time.FixedDeltaTime);
        Assert.Equal(2, _raises.Count(r => r[0] == 'F'));
        Assert.Equal(1, _raises.Count(r => r[0] == 'U'));
    }

    [Fact]
    public void A_second_relay_removes_itself_and_the_first_keeps_relaying()
    {
        _host.LoadScene(s => BuildRelays(s));
        var first = UpdateManager.instance!;
        // Both first objects must outlive the next load, so that the second set meets live
        // instances when it is created.
        first.SceneObject.KeepAcrossLoads();
        FixedUpdateManager.instance!.SceneObject.KeepAcrossLoads();
        _started.value = true;
        Listen();
        _host.LoadScene(s => BuildRelays(s, " 2"), "Next");
        _host.RunFrames(1);
        Assert.Same(first, UpdateManager.instance);
        Assert.Null(SceneObject.Find(UpdateManager.ObjectName + " 2"));
        Assert.True(_started.value);            // the duplicate did not reset the flag
        _raises.Clear();
        _host.RunFrame(Time.FixedDeltaTime);
        Assert.Equal(new[] { "F1", "U1", "L1" }, _raises);
    }
}
