/*
 * Tests who a punch hits, how much it costs them and how often punches may follow each other. The
 * hit tests use Scene to place targets around the puncher's right hand, raise punchingRight by
 * hand and call CheckPunch directly. The timing test instead lets a probe component ask for a
 * punch in each frame and records the accepted ones.
 */
using System.Numerics;
using Corvane.Engine;

namespace Corvane.Kerfuzz.Tests.Fight;

public class PunchTests
{
    /// The puncher faces +z; targets are placed relative to its right hand, turned sideways so they do not touch.
    static (StandingFighter Puncher, StandingFighter[] Targets) Scene(EngineHost host, params Vector3[] offsets)
    {
        StandingFighter? p = null;
        var targets = new List<StandingFighter>();
        host.LoadScene(s =>
        {
            FightKit.Floor(s);
            p = FightKit.Fighter(s, Vector3.Zero, 0f);
            // Offsets count from the hand, not the body; its height is dropped so that the targets
            // stand on the floor.
            var hand = p.RightHand!.Transform.Position;
            foreach (var o in offsets) targets.Add(FightKit.Fighter(s, new Vector3(hand.X + o.X, 0f, hand.Z + o.Z), 90f));
        });
        host.RunFrames(1);
        foreach (var t in targets) FightKit.Still(t);
        return (p!, targets.ToArray());
    }

    [Fact]
    public void One_punch_damages_each_fighter_in_front_once_however_many_of_its_colliders_it_touches()
    {
        using var host = new EngineHost();
        // The targets mirror each other across the hand, so a single CheckPunch call has to reach
        // both.
        var (p, t) = Scene(host, new Vector3(-0.55f, 0, 0.9f), new Vector3(0.55f, 0, 0.9f));
        p.punchingRight = true;
        p.CheckPunch(false);
        // 10 each, 35 % stronger between computer fighters, and only once for all the colliders touched.
        Assert.Equal(86.5f, t[0].energy, 3);
        Assert.Equal(86.5f, t[1].energy, 3);
        Assert.False(p.punchingRight); // one hit per punch
        p.CheckPunch(false);
        Assert.Equal(86.5f, t[0].energy, 3);
    }

    [Fact]
    public void A_fighter_straight_beside_the_puncher_is_not_hit_and_the_punch_goes_on()
    {
        using var host = new EngineHost();
        var (p, t) = Scene(host, new Vector3(1.0f, 0, 0f));
        p.punchingRight = true;
        p.CheckPunch(false);
        Assert.Equal(100f, t[0].energy);
        Assert.True(p.punchingRight);
    }

    sealed class EveryFrame : Component
    {
        public RagdollController? f;
        public readonly List<float> accepted = new();
        /// <summary>
        /// NaN differs from every number, so the first frame records an entry whatever the timer
        /// holds.
        /// </summary>
        float _last = float.NaN;
        protected override void OnFrame()
        {
            f!.TriggerPunch(PUNCH_SIDE.RIGHT);
            // A refused request leaves lastPunchTimer alone, so a changed value marks an accepted
            // punch.
            if (f.lastPunchTimer != _last) { _last = f.lastPunchTimer; accepted.Add(f.lastPunchTimer); }
        }
    }

    [Fact]
    public void Asking_for_a_punch_every_frame_punches_every_0_4_to_0_8_seconds()
    {
        using var host = new EngineHost();
        EveryFrame? probe = null;
        host.LoadScene(s =>
        {
            FightKit.Floor(s);
            var f = FightKit.Fighter(s, Vector3.Zero);
            probe = s.Create("probe").AddComponent<EveryFrame>();
            probe.f = f;
        });
        host.RunSeconds(10f);
        var a = probe!.accepted.Skip(1).ToList(); // the first entry is the set-up time
        // At the longest gap, 0.8 s plus a frame, ten seconds hold about 12.2 punches.
        Assert.True(a.Count >= 12, $"only {a.Count} punches in 10 s");
        for (int i = 1; i < a.Count; i++)
        {
            float gap = a[i] - a[i - 1];
            // Requests come once per frame, so a punch may start up to 1/60 s after its wait has
            // ended; the last term covers float rounding.
            Assert.InRange(gap, 0.4f, 0.8f + 1f / 60f + 1e-4f);
        }
    }
}
