/*
 * Tests how a fighter loses and regains balance and how its walk cycle steps. Three kinds of
 * fighter are used: DrivenFighter runs the base steps with the host's frames, StandingFighter also
 * gets up by itself, and a plain RagdollController has Walking called by hand so that single steps
 * can be counted. Each scene needs a floor, since balance depends on finding ground below the
 * root.
 */
using System.Numerics;
using Corvane.Engine;
using Corvane.Kerfuzz;

namespace Corvane.Kerfuzz.Tests.Fighters;

public class BalanceTests
{
    [Fact]
    public void Losing_the_ground_makes_a_rag_doll_in_the_same_frame()
    {
        using var host = new EngineHost();
        DrivenFighter? f = null;
        SceneObject? floor = null;
        host.LoadScene(s =>
        {
            floor = FighterKit.Floor(s);
            f = FighterTemplate.Spawn<DrivenFighter>(s, Vector3.Zero, 0, new PlayerColor("A", Color.White), settings: new RagdollSettings(), visuals: false);
        });
        // The fighter must be balanced first, or the limp state below would prove nothing about
        // the missing floor.
        host.RunFrames(30);
        Assert.True(f!.balanced && !f.isRagdoll);
        floor!.SetActive(false);
        host.RunFrame();
        Assert.True(f.isRagdoll && !f.balanced);
        Assert.Equal(f.DriveOff, f.GetDrive(JOINT_PART.ROOT));
        // Without ground there is no surface to take a normal from, so the field must hold
        // straight up.
        Assert.Equal(Vector3.UnitY, f.groundNormal);
    }

    [Fact]
    public void A_fighter_lying_on_its_side_casts_sideways_and_stays_limp()
    {
        using var host = new EngineHost();
        DrivenFighter? f = null;
        host.LoadScene(s =>
        {
            FighterKit.Floor(s);
            // Lying on its side, the root half a body width above the floor.
            f = FighterTemplate.Spawn<DrivenFighter>(s, new Vector3(0, 0.45f - FighterTemplate.RootHeight, 0), 0, new PlayerColor("A", Color.White),
                settings: new RagdollSettings(), visuals: false, rotate: false);
            // The roll is applied after the spawn, which was told not to rotate, so the fighter
            // starts out lying down.
            f.Transform.Rotation = Math3D.Euler(0, 0, 90);
        });
        host.RunFrame();
        Assert.True(f!.isRagdoll);
        // Four seconds give it time to recover by mistake; the head height also catches a body
        // that rises while still flagged limp.
        host.RunSeconds(4);
        Assert.True(f.isRagdoll && !f.balanced);
        Assert.True(f.Head!.Transform.Position.Y < 1.5f, $"head at {f.Head.Transform.Position.Y}");
    }

    /// <summary>
    /// Each row gives the right arm reaching, the left arm reaching and whether balance returns.
    /// Either arm alone is enough to prevent it.
    /// </summary>
    [Theory]
    [InlineData(true, false, false)]
    [InlineData(false, true, false)]
    [InlineData(false, false, true)]
    public void A_slow_fighter_over_ground_regains_balance_unless_it_reaches(bool right, bool left, bool regains)
    {
        using var host = new EngineHost();
        DrivenFighter? f = null;
        host.LoadScene(s =>
        {
            FighterKit.Floor(s);
            f = FighterTemplate.Spawn<DrivenFighter>(s, Vector3.Zero, 0, new PlayerColor("A", Color.White), settings: new RagdollSettings(), visuals: false);
        });
        host.RunFrames(30);
        f!.reachRightAxisUsed = right;
        f.reachLeftAxisUsed = left;
        // The fighter is made limp while upright and slow over ground, so the reach flags are what
        // decides whether the next frame restores balance.
        f.ActivateRagdoll();
        host.RunFrame();
        Assert.Equal(regains, f.balanced && !f.isRagdoll);
    }

    [Fact]
    public void Ground_tagged_as_slope_is_reported_for_the_frame()
    {
        using var host = new EngineHost();
        StandingFighter? f = null;
        host.LoadScene(s =>
        {
            // The floor is flat and only tagged as a slope, so the flag has to come from the tag
            // and not from the angle; the normal still points up.
            FighterKit.Floor(s, Vector3.Zero, new Vector3(40, 1, 40), RagdollController.SlopeTag);
            f = FighterKit.Fighter(s, Vector3.Zero);
        });
        host.RunFrames(2);
        Assert.True(f!.isGroundSlope);
        Assert.True(f.GetGroundNormal().Y > 0.99f);
    }

    [Theory]
    [InlineData(0.2f)]
    [InlineData(0.25f)]
    [InlineData(0.1f)]
    public void A_walk_step_ends_in_the_first_physics_step_whose_timer_exceeds_its_duration(float duration)
    {
        using var host = new EngineHost();
        RagdollController? f = null;
        host.LoadScene(s =>
        {
            FighterKit.Floor(s);
            f = FighterTemplate.Spawn<RagdollController>(s, Vector3.Zero, 0, new PlayerColor("A", Color.White), settings: new RagdollSettings(), visuals: false);
        });
        host.RunFrames(5);
        f!.currentStepDuration = duration;
        f.WalkForward = true;
        f.StepRight = true;
        f.Alert_Leg_Right = f.Alert_Leg_Left = true;
        int steps = 0;
        float before = 0f;
        // No frames run here, so the timer moves only through Walking. On exit, before holds the
        // timer as it stood ahead of the call that ended the step. The cap of 1000 stops a step
        // that would never end.
        while (f.StepRight && steps < 1000)
        {
            before = f.Step_R_timer;
            f.Walking();
            steps++;
        }
        float dt = Time.FixedDeltaTime;
        // The step may not end early or late. With a physics step of 0.02 and a duration of 0.25,
        // for example, the timer passes 0.24 and ends the step at 0.26, in the thirteenth call.
        Assert.True(before <= duration, $"a step ran past its duration: {before}");
        Assert.True(before + dt > duration);
        Assert.Equal(0f, f.Step_R_timer);
        Assert.True(f.StepLeft, "the left leg takes over while walking");
        // The range is one call wider than the exact quotient because summed floats may land just
        // below or above the duration when it is a multiple of the physics step.
        Assert.InRange(steps, (int)MathF.Floor(duration / dt), (int)MathF.Ceiling(duration / dt) + 1);
    }

    [Fact]
    public void Without_a_walk_the_step_ends_without_a_hand_over_and_the_cycle_clears()
    {
        using var host = new EngineHost();
        RagdollController? f = null;
        host.LoadScene(s =>
        {
            FighterKit.Floor(s);
            f = FighterTemplate.Spawn<RagdollController>(s, Vector3.Zero, 0, new PlayerColor("A", Color.White), settings: new RagdollSettings(), visuals: false);
        });
        host.RunFrames(2);
        f!.StepRight = true;
        // WalkForward was not set, so when the right step runs out the left leg must not take
        // over.
        for (int i = 0; i < 20; i++) f.Walking();
        Assert.False(f.StepRight);
        Assert.False(f.StepLeft);
        // Set by hand so that ResetWalkCycle has something to clear.
        f.Alert_Leg_Left = true;
        f.ResetWalkCycle();
        Assert.False(f.Alert_Leg_Left);
    }

    [Fact]
    public void In_the_air_the_legs_keep_their_targets()
    {
        using var host = new EngineHost();
        RagdollController? f = null;
        host.LoadScene(s =>
        {
            FighterKit.Floor(s);
            f = FighterTemplate.Spawn<RagdollController>(s, Vector3.Zero, 0, new PlayerColor("A", Color.White), settings: new RagdollSettings(), visuals: false);
        });
        var raised = new Quaternion(0.3f, 0, 0, 1);
        f!.SetTarget(JOINT_PART.UPPER_RIGHT_LEG, raised);
        f.inAir = true;
        // On the ground these two flags would make Walking advance the timer and move the leg;
        // with inAir set it must do neither.
        f.StepRight = true; f.WalkForward = true;
        f.Walking();
        Assert.Equal(raised, f.GetTarget(JOINT_PART.UPPER_RIGHT_LEG));
        Assert.Equal(0f, f.Step_R_timer);
    }

    [Fact]
    public void A_pushed_fighter_walks_with_alternating_steps_and_stays_up()
    {
        using var host = new EngineHost();
        StandingFighter? f = null;
        host.LoadScene(s => { FighterKit.Floor(s); f = FighterKit.Fighter(s, Vector3.Zero); });
        host.RunSeconds(1);
        var starts = new List<char>();
        bool wasRight = false, wasLeft = false;
        float lowest = float.MaxValue, z0 = f!.Root!.Transform.Position.Z;
        // A velocity change ignores mass, so heavy and light parts gain the same speed and the
        // body is pushed as a whole.
        foreach (var rb in f.Ragdoll_RB) rb!.AddForce(new Vector3(0, 0, 3f), ForceMode.VelocityChange);
        for (int i = 0; i < 120; i++)
        {
            host.RunFrame();
            // A start is recorded only in the frame where the flag goes from off to on, so a step
            // lasting many frames counts once.
            if (f.StepRight && !wasRight) starts.Add('R');
            if (f.StepLeft && !wasLeft) starts.Add('L');
            wasRight = f.StepRight; wasLeft = f.StepLeft;
            lowest = MathF.Min(lowest, FighterKit.HeadHeight(f));
        }
        int handOvers = 0;
        // Counts changes of leg: the starts R, L, R give two hand-overs, while R, R gives none.
        for (int i = 1; i < starts.Count; i++) if (starts[i] != starts[i - 1]) handOvers++;
        var seq = new string(starts.ToArray());
        Assert.True(starts.Count >= 3 && handOvers >= 2, $"steps {seq}");
        Assert.True(lowest > 3f, $"head dipped to {lowest}");
        Assert.True(f.balanced && !f.isRagdoll);
        Assert.True(f.Root.Transform.Position.Z - z0 > 0.7f, $"moved {f.Root.Transform.Position.Z - z0}");
        // And it comes to rest: the walk cycle clears once the centre of mass is back between the feet.
        host.RunSeconds(2);
        Assert.False(f.StepRight || f.StepLeft);
    }

    [Fact]
    public void A_fighter_knocked_off_a_platform_lands_limp_and_gets_up_after_its_delay()
    {
        using var host = new EngineHost();
        StandingFighter? f = null;
        host.LoadScene(s =>
        {
            FighterKit.Floor(s);
            // The platform's top is at height 3 and its edge at z 2, so the fighter starts half a
            // unit from the drop.
            FighterKit.Floor(s, new Vector3(0, 3, 0), new Vector3(4, 1, 4));
            f = FighterKit.Fighter(s, new Vector3(0, 3, 1.5f));
        });
        host.RunSeconds(1);
        // Setting each part to the same velocity carries the body over the edge in one piece, with
        // some lift to clear it.
        foreach (var rb in f!.Ragdoll_RB) rb!.Velocity = new Vector3(0, 2, 6);
        Assert.True(host.RunUntil(() => f.isRagdoll, 120), "went limp");
        // The stages must come in this order: limp, then down with the unconscious timer running,
        // then upright. Each has its own frame limit, so a failure names the stage that was not
        // reached.
        Assert.True(host.RunUntil(() => f.Root!.Transform.Position.Y < 2f && f.unconsciousTimer > 0f, 600), "landed");
        Assert.True(host.RunUntil(() => f.balanced && !f.isRagdoll && FighterKit.HeadHeight(f) > 2.5f, 60 * 10), "stood up again");
        float lowest = float.MaxValue;
        // Standing for an instant is not enough; the head must stay above 3 through 180 further
        // frames.
        for (int i = 0; i < 180; i++) { host.RunFrame(); lowest = MathF.Min(lowest, FighterKit.HeadHeight(f)); }
        Assert.True(f.balanced && !f.isRagdoll);
        Assert.True(lowest > 3f, $"head dipped to {lowest} after getting up");
    }
}
