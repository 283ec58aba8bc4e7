/*
 * Drives the keyboard-controlled character (NAN_control) and the atack component through simulated
 * keys, and checks pace, animator state, jumping and turning. Stage builds a floor and a grounded
 * character at a chosen frame rate and hands the environment to the caller, who must dispose it.
 * Course plays one walk-and-jump run on such a stage and returns its measurements. The frame-rate
 * tests repeat the same input at different rates and compare the results, so a movement that
 * depends on frame count instead of time fails them.
 */
using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Animation;
using Corvane.Engine.Input;

namespace Corvane.Kerfuzz.Tests.Tools;

public sealed class KeyboardCharacterTests
{
    /// A floor on the ground layer and the character on it, run at the given frame rate.
    static (GameTestEnv Env, NAN_control Control) Stage(double fps, bool withJumpState = true)
    {
        var env = new GameTestEnv("character");
        // Set before the load, so that the character's first frame already has the length under
        // test.
        env.Host.FrameSeconds = 1.0 / fps;
        NAN_control c = null!;
        env.Host.LoadScene(s =>
        {
            LayersInt.EnsureNames();
            var floor = s.Create("Floor", layer: LayersInt.Ground);
            // The box is one unit high and centred at -0.5, which puts its top at y = 0, where the
            // character is built. Its layer must match the mask passed to Build, or the character
            // finds no ground.
            floor.Transform.Position = new Vector3(0, -0.5f, 0);
            floor.AddComponent<BoxCollider>().Size = new Vector3(60, 1, 60);
            c = KeyboardCharacter.Build(s, Vector3.Zero, 1 << LayersInt.Ground, withJumpState);
        });
        // Half a second to settle, so that tests begin with the character grounded and idle.
        env.Host.RunSeconds(0.5);
        return (env, c);
    }

    /// <summary>
    /// Length over the ground alone; height is dropped so that settling or jumping does not count
    /// as distance walked.
    /// </summary>
    static float Flat(Vector3 v) => new Vector2(v.X, v.Z).Length();

    [Theory]
    [InlineData(false, 2f)]
    [InlineData(true, 4f)]
    public void Holding_forward_walks_at_two_or_runs_at_four_and_letting_go_stops_at_once(bool run, float pace)
    {
        var (env, c) = Stage(60);
        using var _ = env;
        if (run) env.Host.KeyDown(Key.LeftControl);
        env.Host.KeyDown(Key.W);
        // The pace is sampled after a short run-up, and the distance is measured from there, so
        // one second of travel should equal the pace: 2 units walking, 4 running.
        env.Host.RunSeconds(0.2);
        Assert.Equal(pace, Flat(c.moveDirection), 3);
        var from = c.Transform.Position;
        env.Host.RunSeconds(1);
        Assert.Equal(pace, Flat(c.Transform.Position - from), 1);
        Assert.Equal(run ? "run" : "walk", c.anim!.GetCurrentStateName(0));
        env.Host.KeyUp(Key.W);
        // A single frame after the release: the direction must be exactly zero, with no gliding to
        // a halt.
        env.Host.RunFrame();
        Assert.Equal(Vector3.Zero, c.moveDirection);
    }

    [Fact]
    public void Standing_still_sets_the_idle_parameters_and_the_idle_playback_speed()
    {
        var (env, c) = Stage(60);
        using var _ = env;
        c.idleanimationsSpeed = 0.7f;
        env.Host.RunFrame();
        var a = c.anim!;
        Assert.True(c.isGrounded);
        Assert.True(a.GetBool("Grounded"));
        Assert.False(a.GetBool("Walking"));
        Assert.Equal(0f, a.GetFloat("Speed"));
        Assert.Equal(0.7f, a.Speed);
        Assert.Equal("idle", a.GetCurrentStateName(0));
    }

    [Fact]
    public void Without_a_jump_state_a_jump_is_asked_for_and_never_made()
    {
        var (env, c) = Stage(60, withJumpState: false);
        using var _ = env;
        float y = c.Transform.Position.Y;
        env.Host.TapKey(Key.Space);
        env.Host.RunSeconds(1);
        // With no jump state to consume it, the trigger is still set a second later. That shows
        // the request was made, while the unchanged height shows no jump followed.
        Assert.True(c.anim!.GetTrigger("Jump"));
        Assert.True(c.isGrounded);
        Assert.Equal(y, c.Transform.Position.Y, 3);
    }

    [Fact]
    public void With_two_attackers_q_fires_the_animator_of_the_one_that_started_last()
    {
        using var env = new GameTestEnv("attack");
        Animator first = null!, second = null!;
        env.Host.LoadScene(s =>
        {
            // Creation order sets start order, so "second" starts last and is the one Q should
            // reach. The animators get no transition on the trigger, so it stays set and can be
            // read afterwards.
            foreach (var name in new[] { "first", "second" })
            {
                var o = s.Create(name);
                var a = o.AddComponent<Animator>();
                a.AddParameter("atack", AnimatorParameterType.Trigger);
                a.AddState("idle", 1f);
                o.AddComponent<atack>();
                if (name == "first") first = a; else second = a;
            }
        });
        // Both components must have started before Q goes down.
        env.Host.RunFrame();
        env.Host.KeyDown(Key.Q);
        env.Host.RunFrame();
        Assert.True(second.GetTrigger("atack"));
        Assert.False(first.GetTrigger("atack"));
    }

    /// Walks (or runs) forward for a second, jumps, and reports the ground covered, the walk cycles played on the way,
    /// the highest point of the jump and how long it stayed up.
    static (float Walked, float Cycles, float Apex, float Airtime, string Landed) Course(double fps, bool run)
    {
        var (env, c) = Stage(fps);
        using var _ = env;
        var host = env.Host;
        if (run) host.KeyDown(Key.LeftControl);
        host.KeyDown(Key.W);
        // One frame with W held moves the animator on before the cycle count takes its starting
        // values.
        host.RunFrame();
        var anim = c.anim!;
        var from = c.Transform.Position;
        float cycles = 0, last = anim.NormalizedTime;
        string state = anim.GetCurrentStateName(0);
        // Thirty additions of 1/30 may end a hair under 1; the 1e-9 keeps that rounding from
        // adding another frame.
        for (double t = 0; t < 1 - 1e-9; t += host.FrameSeconds)
        {
            host.RunFrame();
            // Within one state the advance is the difference from the last frame, so going from
            // 0.9 to 1.1 adds 0.2. After a state change the time counts from zero, and a reading
            // of 0.05 adds 0.05 whole.
            if (anim.GetCurrentStateName(0) == state) cycles += anim.NormalizedTime - last;
            else { state = anim.GetCurrentStateName(0); cycles += anim.NormalizedTime; }
            last = anim.NormalizedTime;
        }
        float walked = Flat(c.Transform.Position - from);
        // Forward is released before the jump, so the walked distance is already fixed and the
        // jump goes straight up.
        host.KeyUp(Key.W);
        host.KeyDown(Key.Space);
        host.RunFrame();
        host.KeyUp(Key.Space);
        float apex = 0, up = 0;
        // The first frames may still report the ground, so landing counts only after more than 0.2
        // s in the air. The cap of three seconds, 90 frames at 30 fps, ends the loop if the
        // character never lifts off or never lands.
        for (int i = 0; i < (int)(3 * fps) && !(up > 0.2f && c.isGrounded); i++)
        {
            host.RunFrame();
            apex = MathF.Max(apex, c.Transform.Position.Y);
            if (!c.isGrounded) up += (float)host.FrameSeconds;
        }
        host.RunSeconds(0.5);
        return (walked, cycles, apex, up, anim.GetCurrentStateName(0));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_character_walks_runs_and_jumps_the_same_at_30_120_and_144_frames_a_second(bool run)
    {
        var slow = Course(30, run);
        foreach (var fps in new[] { 120, 144 })
        {
            var fast = Course(fps, run);
            Assert.Equal(slow.Walked, fast.Walked, 1);
            Assert.Equal(slow.Apex, fast.Apex, 1);
            Assert.InRange(fast.Airtime - slow.Airtime, -0.05f, 0.05f);   // within the longer frame
            Assert.Equal("idle", fast.Landed);
        }
        // In step: one cycle of the clip (two steps) per cycle's length of ground at the controller's speed.
        float pace = run ? 4f : 2f, cycle = run ? KeyboardCharacter.RunSeconds : KeyboardCharacter.WalkSeconds;
        // Precision 0 compares whole numbers of cycles. Ground covered divided by ground per cycle
        // gives the cycles expected.
        Assert.Equal(slow.Walked / (pace * cycle), slow.Cycles, 0);
        Assert.InRange(slow.Apex, 3f, 4f);           // 8²/(2·9.81) ≈ 3.3 m, plus the lift
        Assert.InRange(slow.Airtime, 1.5f, 1.8f);
    }

    [Fact]
    public void Turning_follows_the_time_held_not_the_frames()
    {
        // One second turns the character by less than a full circle, so the yaw can be read as the
        // total angle turned.
        float Turned(double fps)
        {
            var (env, c) = Stage(fps);
            using var _ = env;
            env.Host.KeyDown(Key.D);
            env.Host.RunSeconds(1);
            return Math3D.ToEuler(c.Transform.Rotation).Y;
        }
        float slow = Turned(30), fast = Turned(144);
        Assert.InRange(slow, 170f, 240f);   // 4° a frame at 60 fps once the axis is full: 240° a second
        Assert.InRange(fast - slow, -1f, 1f);
    }
}
