/*
 * Checks how a fighter changes size and looks, and what its key poses do. Size tests go through
 * three entries: IncreaseBodyScale for counted steps, ChangeBodyScale for a timed change and
 * UpdateBodyScale for an immediate one. Colour, outline and skin tests read the fighter's
 * materials back after a set-up or a colour change, and the pose tests count callbacks while time
 * runs. The small classes at the end cover the growth lab, set-up at a larger scale and targets
 * taken from an animated rig. The tests build their own host and scene, and time passes only when
 * a test runs frames or seconds.
 */
using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Rendering;
using Corvane.Engine.Tweening;
using Corvane.Kerfuzz;

namespace Corvane.Kerfuzz.Tests.Fighters;

public class GrowthTests
{
    /// <summary>
    /// Loads a floor with one fighter at the origin and runs three frames before handing it over.
    /// The scene builder has run by the time LoadScene returns, which is why the captured variable
    /// can be used straight after.
    /// </summary>
    static StandingFighter Standing(EngineHost host, float scale = 1f)
    {
        StandingFighter? f = null;
        host.LoadScene(s => { FighterKit.Floor(s); f = FighterKit.Fighter(s, Vector3.Zero, scale: scale); });
        host.RunFrames(3);
        return f!;
    }

    /// The scale of a growth step with the default settings (2.5 at step 3, InSine).
    static float StepScale(int step) => 1f + 1.5f * (1f - MathF.Cos(step / 3f * MathF.PI / 2f));

    /// The scale stands for the step it reached (<paramref name="scaleOfStep"/>): 1 at step 0, 2.5 at step 3.
    [Theory]
    [InlineData("-", -1, 0)]
    [InlineData("-+", 0, 0)]
    [InlineData("+", 1, 1)]
    [InlineData("+++", 3, 3)]
    [InlineData("++++", 4, 3)]
    [InlineData("++++-", 3, 3)]
    [InlineData("+++-", 2, 2)]
    public void Growth_steps_follow_the_counter_and_leave_the_scale_alone_outside_the_range(string presses, int step, int scaleOfStep)
    {
        using var host = new EngineHost();
        // Counted growth works only with this switch on; with it off IncreaseBodyScale leaves both
        // counter and scale alone.
        FighterSwitches.Current.SNOWBALL = true;
        var f = Standing(host);
        // Taken before the presses, as the reference for the case that goes below the range.
        var masses = f.Ragdoll_RB.Select(r => r!.Mass).ToArray();
        foreach (var c in presses)
        {
            f.IncreaseBodyScale(c == '+');
            // Lets one growth finish before the next press, because a press during a running
            // growth is refused and would not be counted.
            host.RunSeconds(0.4f);
        }
        // The counter runs past both ends while the scale stops there. With "++++-" it goes 1, 2,
        // 3, 4, 3, and the scale is still that of step 3; with "-+" it goes to -1 and back to 0.
        Assert.Equal(step, f.bodyScaleStep);
        // Step 1 gives 1 + 1.5 * (1 - cos 30°), about 1.201; step 2 gives 1 + 1.5 * 0.5 = 1.75;
        // step 3 gives 2.5.
        Assert.Equal(StepScale(scaleOfStep), f.currentBodyScale, 4);
        // No tolerance here: the last step has to end on 2.5 itself, not merely near it.
        if (scaleOfStep == 3) Assert.Equal(2.5f, f.currentBodyScale);
        Assert.False(f.isBodyTweenActive);
        if (presses == "-")
        {
            // Below the range nothing else moves either.
            Assert.Equal(masses, f.Ragdoll_RB.Select(r => r!.Mass));
            Assert.Equal(1f, f.Root!.Transform.LocalScale.X, 5);
        }
    }

    [Fact]
    public void Without_the_growth_mode_a_step_changes_nothing_and_a_step_during_a_growth_is_refused()
    {
        using var host = new EngineHost();
        var f = Standing(host);
        // Needs the growth switch to be off at this point, so the test turns it on only after
        // these checks.
        f.IncreaseBodyScale(true);
        Assert.Equal(0, f.bodyScaleStep);
        Assert.Equal(1f, f.currentBodyScale);

        FighterSwitches.Current.SNOWBALL = true;
        f.IncreaseBodyScale(true);
        Assert.True(f.isBodyTweenActive);
        // No frame runs between the two calls, so the first growth is still under way and the
        // counter has to stay at 1.
        f.IncreaseBodyScale(true);
        Assert.Equal(1, f.bodyScaleStep);
    }

    [Fact]
    public void At_scale_two_parts_weigh_an_eighth_the_ray_doubles_and_a_reaching_arm_keeps_its_drive_until_it_reaches_again()
    {
        using var host = new EngineHost();
        var f = Standing(host);
        // Read before the scaling, as the reference for the masses that follow.
        var baseMasses = f.Ragdoll_RB_MASS.ToArray();
        // Puts joint 3 on the reach drive at scale one, where its spring is 2000, so that there is
        // an applied drive to compare after the scaling.
        f.SetDrive(3, f.ReachStiffness);
        float turn = f.turnSpeed;
        f.UpdateBodyScale(2f);
        // Mass goes down with the cube of the scale: at scale two a part weighs 1 / (2 * 2 * 2) of
        // its base mass.
        for (int i = 0; i < RagdollController.PartCount; i++) Assert.Equal(baseMasses[i] / 8f, f.Ragdoll_RB[i]!.Mass, 4);
        Assert.Equal(5f, f.balanceHeight);
        Assert.Equal(1000f, f.armReachStiffness);
        // The reach spring halves from 2000 to 1000, in the plain stiffness value and in the drive
        // built for reaching alike.
        Assert.Equal(1000f, f.ReachStiffness.Spring);
        Assert.Equal(turn / 2f, f.turnSpeed, 5);
        // The stored drive changed; the joint keeps what it was given until the next reach applies the drive.
        Assert.Equal(2000f, f.Ragdoll_CJoints[3]!.Drive.Spring);
        // Setting the drive again is what carries the new spring over to the joint.
        f.SetDrive(3, f.ReachStiffness);
        Assert.Equal(1000f, f.Ragdoll_CJoints[3]!.Drive.Spring);
    }

    [Fact]
    public void A_timed_growth_holds_the_limbs_then_hands_them_back_and_the_bigger_body_stands_at_its_new_height()
    {
        using var host = new EngineHost();
        var f = Standing(host);
        // Lets the fighter settle first, so that the sizes taken below belong to a standing body.
        host.RunSeconds(1f);
        var foot = f.RightFoot!.GetComponent<BoxCollider>()!;
        float footWidth = foot.Bounds.Max.X - foot.Bounds.Min.X;
        float standing = f.StandingHeight;

        f.ChangeBodyScale(2f, 0.25f, Ease.Linear);
        // At 0.1 of 0.25 seconds a linear growth from 1 to 2 is near 1.4; the wide range below
        // only asks that it is neither at its start nor at its end.
        host.RunSeconds(0.1f);
        Assert.True(f.isBodyTweenActive);
        // The limbs are kinematic during the growth, so physics does not move them while they are
        // being resized. Part 0 is left out of the check.
        Assert.All(f.Ragdoll_RB.Skip(1), rb => Assert.True(rb!.IsKinematic));
        Assert.InRange(f.currentBodyScale, 1.05f, 1.95f);

        // Brings the total to 0.35 seconds, past the 0.25 the growth takes.
        host.RunSeconds(0.25f);
        Assert.False(f.isBodyTweenActive);
        Assert.Equal(2f, f.currentBodyScale);
        // Limbs left kinematic would no longer answer to their joints, and the balance check below
        // would say little.
        Assert.All(f.Ragdoll_RB.Skip(1), rb => Assert.False(rb!.IsKinematic));
        host.RunSeconds(2f);
        Assert.True(f.balanced && !f.isRagdoll);
        // Twice the scale has to give twice the standing height, within 0.35 units.
        Assert.InRange(f.Root!.Transform.Position.Y, standing * 2f - 0.35f, standing * 2f + 0.35f);
        // The shapes grew with the body: the foot is twice as wide.
        Assert.InRange(foot.Bounds.Max.X - foot.Bounds.Min.X, footWidth * 1.8f, footWidth * 2.2f);
    }

    [Fact]
    public void Growth_drops_what_the_hands_hold()
    {
        using var host = new EngineHost();
        StandingFighter? f = null; Item? box = null;
        host.LoadScene(s =>
        {
            FighterKit.Floor(s);
            f = FighterKit.Fighter(s, Vector3.Zero);
            // The box stands well away from the fighter, so it gets into the hand only through the
            // explicit grab below.
            box = ItemTemplates.CreateBox(s, new Vector3(3, 0, 3));
        });
        host.RunFrames(3);
        f!.GrabRight!.GrabItem(box!.SceneObject, false);
        Assert.Contains(f.GrabRight, box.handList);
        // No frame runs before the next check: the hands have to let go within this call, not when
        // the growth ends.
        f.ChangeBodyScale(1.5f, 0.25f, Ease.Linear);
        Assert.Empty(box.handList);
    }

    /// <summary>
    /// Spawns through FighterTemplate with the visuals argument left at its default, because the
    /// callers read the body, head and hand materials. The fighter is not a player, which matters
    /// for the outline.
    /// </summary>
    static StandingFighter Visible(EngineHost host, Color c)
    {
        StandingFighter? f = null;
        host.LoadScene(s => { FighterKit.Floor(s); f = FighterTemplate.Spawn<StandingFighter>(s, Vector3.Zero, 0, new PlayerColor("A", c), "A", settings: new RagdollSettings()); });
        host.RunFrames(2);
        return f!;
    }

    /// <summary>
    /// The first row takes the requested green everywhere. In the other rows the skin refuses it:
    /// with no flag set nothing is repainted, with the head flag the head gets the skin's own
    /// colour, and with the hands flag the hands get the mitten shade of it.
    /// </summary>
    [Theory]
    [InlineData(true, false, false)]
    [InlineData(false, false, false)]
    [InlineData(false, true, false)]
    [InlineData(false, false, true)]
    public void A_skin_that_does_not_take_colours_keeps_its_own_and_head_and_hands_follow_their_flags(bool takes, bool head, bool hands)
    {
        using var host = new EngineHost();
        var red = new Color(0.9f, 0.3f, 0.3f);
        var f = Visible(host, red);
        var skinColour = new Color(0.2f, 0.3f, 0.9f);
        var green = new Color(0.2f, 0.9f, 0.2f);
        f.currentSkin = new MavrinPackages.Skin { changeSkinColor = takes, PlayerColor = new PlayerColor("SKIN", skinColour), usePlayerColorForHead = head, usePlayerColorForHands = hands };
        // Read before the colour change, as the value the hands must keep when neither the skin
        // nor its flag repaints them.
        var handBefore = f.handMaterial!.Color;

        f.ChangePlayerColor(new PlayerColor("GREEN", green));

        // The fighter's own colour becomes the skin's when the skin refuses the request, even
        // though the body material below stays red. The two can therefore differ.
        Assert.Equal(takes ? green : skinColour, f.color);
        Assert.Equal(takes ? green : red, f.bodyMaterials![0].Color);
        Assert.Equal(takes ? green : head ? skinColour : red, f.headMaterial!.Color);
        Assert.Equal(takes ? RagdollController.MittenShade(green) : hands ? RagdollController.MittenShade(skinColour) : handBefore, f.handMaterial.Color);
        // The renderers have to show these same material objects; with copies, a colour written to
        // the fighter's material would not reach the screen. Both hands share one material.
        Assert.Same(f.headMaterial, f.headRenderer!.SharedMaterial);
        Assert.Same(f.handMaterial, f.leftHandRenderer!.SharedMaterial);
        Assert.Same(f.handMaterial, f.rightHandRenderer!.SharedMaterial);
    }

    [Fact]
    public void The_outline_is_the_colour_darkened_and_the_players_is_half_as_bright_with_an_occlusion_colour()
    {
        using var host = new EngineHost();
        var c = new Color(0.9f, 0.3f, 0.3f);
        // Both fighters get the same colour, and the player flag is the difference under test.
        StandingFighter? o = null, p = null;
        host.LoadScene(s =>
        {
            FighterKit.Floor(s);
            o = FighterTemplate.Spawn<StandingFighter>(s, new Vector3(-3, 0, 0), 0, new PlayerColor("A", c), "O", settings: new RagdollSettings());
            p = FighterTemplate.Spawn<StandingFighter>(s, new Vector3(3, 0, 0), 0, new PlayerColor("A", c), "P", isPlayer: true, settings: new RagdollSettings());
        });
        var dark = RagdollController.Darker(c, 0.1f, 1f);
        Near(dark, o!.bodyMaterials![0].GetColor("_OutlineColor"));
        // The player's outline has half of each colour channel and full alpha.
        Near(new Color(dark.R / 2, dark.G / 2, dark.B / 2, 1f), p!.bodyMaterials![0].GetColor("_OutlineColor"));
        // The occlusion colour is the darkened colour less 0.25 per channel, with green and blue
        // stopped at 0 and an alpha of 0.4.
        Near(new Color(dark.R - 0.25f, MathF.Max(0, dark.G - 0.25f), MathF.Max(0, dark.B - 0.25f), 0.4f), p.headMaterial!.GetColor("_OccludedColor"));
        // For a fighter that is not the player the occlusion colour stays clear.
        Assert.Equal(Color.Clear, o.bodyMaterials[0].GetColor("_OccludedColor"));
    }

    [Fact]
    public void Materials_are_copied_once_with_queues_in_the_skins_colour_order_and_the_outline_widened_once()
    {
        using var host = new EngineHost();
        PlayerThrower? p = null;
        Material? second = null;
        host.LoadScene(s =>
        {
            FighterKit.Floor(s);
            // Built without being set up, so that the extra material and the skin are in place
            // before PlayerSetup below copies the materials.
            p = FighterTemplate.Build<PlayerThrower>(s, new Vector3(0, FighterTemplate.RootHeight, 0), Color.Red, "P", new RagdollSettings());
            // A second body material on the torso, and a skin that colours it first and the shared one after.
            second = new Material(Color.White);
            second.SetFloat("_OutlineWidth", 0.02f);
            p._RagdollRootHelper!.bodyRenderer[1].SharedMaterial = second;
            // Entries are material indexes in colouring order: material 1 comes first, material 0
            // second, and 7 has no material among the two.
            p.currentSkin = new MavrinPackages.Skin { skinMaterialIndexes = new List<int> { 1, 0, 7 } };
            p.PlayerSetup(new PlayerColor("RED", Color.Red), null, true);
        });
        var mats = p!.bodyMaterials!;
        Assert.Equal(2, mats.Count);
        // The list holds copies, so painting the fighter leaves the source material as it was.
        Assert.DoesNotContain(second, mats);
        // The torso renderer must have been switched to the copy, or later colour changes would
        // not show on it.
        Assert.Same(mats[1], p.bodyRenderer[1].SharedMaterial);
        // Position i raises its material's queue by i, plus 1 with more than one entry; index 7 is ignored.
        Assert.Equal(2000 + 1 + 1, mats[0].RenderQueue);
        Assert.Equal(2000 + 0 + 1, mats[1].RenderQueue);

        // Two further passes over the same fighter, a colour change and a whole new set-up, to
        // show that neither copies the materials nor widens the outline again.
        p.ChangePlayerColor(new PlayerColor("BLUE", Color.Blue), null, false);
        p.UpdateSkin(p.currentSkin!);
        Assert.Same(mats, p.bodyMaterials);
        Assert.Equal(FighterTemplate.OutlineWidth * 1.35f, mats[0].GetFloat("_OutlineWidth"), 5);
        // Widened once, 0.02 becomes 0.027; a second widening would give about 0.0365 and fail.
        Assert.Equal(0.02f * 1.35f, mats[1].GetFloat("_OutlineWidth"), 5);
        Assert.Equal(FighterTemplate.OutlineWidth * 1.35f, p.headMaterial!.GetFloat("_OutlineWidth"), 5);
        // The blue set before the skin update has to survive it, on both materials.
        Assert.Equal(Color.Blue, mats[0].Color);
        Assert.Equal(Color.Blue, mats[1].Color);
    }

    /// <summary>
    /// Compares two colours channel by channel, alpha included, with the same tolerance for each. A
    /// plain equality check would fail on rounding in the colour conversions.
    /// </summary>
    static void Near(Color e, Color a, float tol = 0.02f) =>
        Assert.True(MathF.Abs(e.R - a.R) < tol && MathF.Abs(e.G - a.G) < tol && MathF.Abs(e.B - a.B) < tol && MathF.Abs(e.A - a.A) < tol, $"{e} vs {a}");

    [Fact]
    public void On_death_the_body_fades_over_a_second_to_less_saturation_and_value_and_the_outline_follows_darker()
    {
        using var host = new EngineHost();
        var c = new Color(0.9f, 0.3f, 0.3f);
        var f = Visible(host, c);
        // Gives the fighter health before it dies.
        f.SetHealth(100f);
        f.OnDie();
        ColorHsv.ToHsv(c, out float h, out float s, out float v);
        // For (0.9, 0.3, 0.3) the saturation is 2/3 and the value 0.9, so the target has 1/6 and
        // 0.4, which is about (0.40, 0.33, 0.33).
        var target = ColorHsv.FromHsv(h, s - 0.5f, v - 0.5f);
        host.RunSeconds(0.5f);
        var half = f.bodyMaterials![0].Color;
        // Halfway through, red must still be more than 0.1 away from its end value, which rules
        // out a jump to the target.
        Assert.True(MathF.Abs(half.R - target.R) > 0.1f, $"already at {half} after half the fade");
        // Brings the total to 1.1 seconds, just past the one-second fade.
        host.RunSeconds(0.6f);
        Near(target, f.bodyMaterials[0].Color);
        Near(target, f.headMaterial!.Color);
        // The outline is worked out from the faded colour with the same darkening as in life, so
        // it has to move along with the body.
        Near(RagdollController.Darker(target, 0.1f, 1f), f.bodyMaterials[0].GetColor("_OutlineColor"));
        // The stored colour fades too, not only the materials.
        Near(target, f.color);
    }

    /// An animation with one pose that moves the right arm only.
    static BodyPartAnimationList RightOnly(RagdollController f, float delay, float wait)
    {
        var anims = f.KeyPoses!;
        var animObj = anims.SceneObject.CreateChild("Wave");
        var list = animObj.AddComponent<BodyPartAnimationList>();
        list.animationName = "Wave";
        var poseObj = animObj.CreateChild("Pose");
        var marker = poseObj.CreateChild("UPPER_RIGHT_ARM");
        // The marker holds its rotation in another form than the joint target, so MarkerFor
        // converts the wanted target first.
        marker.Transform.LocalRotation = BodyPartAnimationTarget.MarkerFor(new Quaternion(0f, 0f, 0.9f, 1f));
        marker.AddComponent<BodyPartAnimationTarget>().jointPart = JOINT_PART.UPPER_RIGHT_ARM;
        var pose = poseObj.AddComponent<BodyPartAnimationPose>();
        pose.delay = delay; pose.wait = wait;
        // Has to come after the marker is in place, since the pose gathers its targets from what
        // it finds at this moment.
        pose.CollectTargets();
        list.bodyPartPoseList.Add(pose);
        anims.bodyPartAnimationList.Add(list);
        // Initialised again with the new list included, so that the fighter can play it by name.
        anims.Init(f);
        return list;
    }

    [Fact]
    public void A_key_pose_without_a_left_target_runs_on_the_right_arm_after_its_delay_and_calls_back_once()
    {
        using var host = new EngineHost();
        var f = Standing(host);
        RightOnly(f, 0.2f, 0.3f);
        // The arm's target before the pose, used below to tell the delay from the movement.
        var before = f.GetTarget(JOINT_PART.UPPER_RIGHT_ARM);
        int calls = 0;
        // The name is matched without regard to case: "Wave" is found as "WAVE" and kept as
        // "wave".
        f.PlayAnimation("WAVE", () => calls++);
        Assert.Equal("wave", f.currentAnimation);
        // The right arm counts as busy from the call on, through the delay as well; the left arm
        // has no target and stays free.
        Assert.True(f.isRightArmTweenActive);
        Assert.False(f.isLeftArmTweenActive);
        // At 0.1 seconds the 0.2 second delay is still running, so the target must not have moved.
        host.RunSeconds(0.1f);
        Assert.Equal(before, f.GetTarget(JOINT_PART.UPPER_RIGHT_ARM));
        // At 0.3 seconds the delay is over and the target has changed, but the wait of 0.3 seconds
        // lasts until 0.5, so there is no callback yet.
        host.RunSeconds(0.2f);
        Assert.NotEqual(before, f.GetTarget(JOINT_PART.UPPER_RIGHT_ARM));
        Assert.True(f.isRightArmTweenActive);
        Assert.Equal(0, calls);
        // At 0.7 seconds delay and wait are both over.
        host.RunSeconds(0.4f);
        Assert.Equal(1, calls);
        Assert.False(f.isRightArmTweenActive);
    }

    [Fact]
    public void A_two_arm_pose_calls_back_once_per_arm_and_a_missing_one_calls_back_at_once()
    {
        using var host = new EngineHost();
        var f = Standing(host);
        int calls = 0;
        f.PlayAnimation("armsup", () => calls++);
        Assert.True(f.isLeftArmTweenActive && f.isRightArmTweenActive);
        host.RunSeconds(1f);
        // The callback belongs to an arm, not to the animation, so a caller that passes one for a
        // two-arm pose has to expect it twice.
        Assert.Equal(2, calls);
        Assert.False(f.isLeftArmTweenActive || f.isRightArmTweenActive);

        using var log = Log.Capture();
        f.PlayAnimation("NoSuchPose", () => calls++);
        // An unknown name still calls back, before any frame runs, so a caller waiting for the end
        // is not left hanging. The name goes to the log.
        Assert.Equal(3, calls);
        Assert.True(log.Contains("NoSuchPose"));
    }

    [Fact]
    public void A_skin_change_sets_the_fighter_up_again_with_full_health_and_its_scale_and_masses_kept()
    {
        using var host = new EngineHost();
        var f = Standing(host, scale: 2f);
        f.SetHealth(100f);
        // Takes the fighter down to 60 so that the refill to 100 can be seen.
        f.UpdateHealth(-40f);
        Assert.Equal(60f, f.energy, 3);
        // These masses already include the scale of two; setting up again must not apply it a
        // second time.
        var masses = f.Ragdoll_RB.Select(r => r!.Mass).ToArray();
        int raised = 0;
        f.onRagdollControllerSkinUpdate = new RagdollControllerKfzEvent();
        var l = f.SceneObject.AddComponent<RagdollControllerKfzEventListener>();
        l.soGameEvent = f.onRagdollControllerSkinUpdate;
        f.onRagdollControllerSkinUpdate.RegisterListener(l);
        // Counts only events that carry this fighter, so one skin change has to give exactly 1.
        l.response.AddListener(x => { if (x == f) raised++; });

        var viking = new MavrinPackages.Skin { itemName = "Viking" };
        f.UpdateSkin(viking);

        Assert.Equal(100f, f.energy, 3);
        Assert.Equal(1, raised);
        Assert.Same(viking, f.currentSkin);
        Assert.Equal("Viking", f.currentSkinLook!.name);
        // Scale, root size and masses are checked apart, because a second set-up could keep the
        // number and still scale the body twice.
        Assert.Equal(2f, f.currentBodyScale);
        Assert.Equal(2f, f.Root!.Transform.LocalScale.X, 4);
        for (int i = 0; i < masses.Length; i++) Assert.Equal(masses[i], f.Ragdoll_RB[i]!.Mass, 4);
        host.RunSeconds(2f);
        Assert.True(f.balanced && !f.isRagdoll);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void After_the_level_the_landed_player_cheers_when_it_won_and_goes_limp_when_it_lost(bool win)
    {
        using var host = new EngineHost();
        PlayerThrower? p = null;
        host.LoadScene(s =>
        {
            FighterKit.Floor(s);
            p = FighterTemplate.Spawn<PlayerThrower>(s, Vector3.Zero, 0, new PlayerColor("RED", Color.Red), "Player", true, new RagdollSettings(), visuals: false);
            p.driveItself = true;
        });
        // Gives the player a second to come to rest on the floor before the level ends.
        host.RunSeconds(1f);
        p!.StopPlayer(win);
        host.RunSeconds(1f);
        // Holds for both outcomes: a player that lost counts as animating too, although it goes
        // limp.
        Assert.True(p.isAnimating);
        if (win)
        {
            Assert.Equal("armsup", p.currentAnimation);
            // After a second the arm should be holding the last pose of the animation, so the
            // expected target is read from that end of the table.
            var last = KeyPoseLibrary.Table.First(t => t.Name == "ArmsUp").Poses[^1];
            var up = last.Targets.First(t => t.Joint == JOINT_PART.UPPER_RIGHT_ARM).Target;
            // The absolute value is needed because a quaternion and its negative are the same
            // rotation. A limit of 0.999 allows about 5 degrees.
            Assert.True(MathF.Abs(Quaternion.Dot(Quaternion.Normalize(up), Quaternion.Normalize(p.GetTarget(JOINT_PART.UPPER_RIGHT_ARM)))) > 0.999f);
            Assert.True(p.balanced && !p.isRagdoll);
        }
        else
        {
            Assert.True(p.isRagdoll);
            // A limp player must have stopped reaching with both arms.
            Assert.False(p.reachLeft || p.reachRight);
        }
    }
}

public class GrowthLabTests
{
    [Fact]
    public void The_growth_lab_grows_its_fighters_to_one_and_a_half_and_two_and_they_stand()
    {
        using var host = new EngineHost();
        host.LoadScene(Corvane.Kerfuzz.App.GrowthLab.Build, "growth-lab");
        // Three seconds have to cover the growth and the time the larger bodies need to steady
        // themselves.
        host.RunSeconds(3f);
        var keys = SceneObject.FindObjectOfType<Corvane.Kerfuzz.App.GrowthLabKeys>()!;
        Assert.Equal(1.5f, keys.mid!.currentBodyScale, 4);
        Assert.Equal(2f, keys.big!.currentBodyScale, 4);
        // The head limit grows with the body: 3 units at scale 1, 4.5 at 1.5 and 6 at 2.
        foreach (var f in new[] { keys.small!, keys.mid, keys.big })
            Assert.True(f.balanced && !f.isRagdoll && f.Head!.Transform.Position.Y > 3f * f.currentBodyScale, $"{f.Name} stands");
        Assert.Equal("armsup", keys.player!.currentAnimation);
    }
}

public class ScaledSpawnTests
{
    /// A fighter set up at a body scale (the boss at 3) starts above the ground it was spawned on, never in it
    /// (the set-up raises the root once, from where it was built), and stands on it.
    [Theory]
    [InlineData(1f)]
    [InlineData(2f)]
    [InlineData(3f)]
    public void A_scaled_fighter_is_set_up_with_its_soles_on_the_ground(float scale)
    {
        using var host = new EngineHost();
        StandingFighter? f = null;
        host.LoadScene(s => { FighterKit.Floor(s); f = FighterKit.Fighter(s, Vector3.Zero, scale: scale); });
        // Read straight after the load, before any frame runs, so it shows where the set-up put
        // the body and not where it fell. The upper limit below works out to 0.1 at scale 1, 0.9
        // at scale 2 and 1.7 at scale 3.
        float lowest = f!.Ragdoll_Parts.Where(p => p is not null).Min(p => p!.Transform.Position.Y);
        // The floor's top is at 0; the feet's centres sit about a tenth above it, scaled, and a grown fighter
        // drops the last bit (the set-up raises by the balance ray's length, a little more than the pelvis height).
        Assert.InRange(lowest, 0.02f, 0.1f * scale + 0.7f * (scale - 1f));
        // Two seconds let the fighter drop the remaining distance and find its balance.
        host.RunSeconds(2f);
        Assert.True(f.balanced, "standing");
    }
}

public class AnimatedTargetTests
{
    [Fact]
    public void Parts_with_an_animated_target_follow_it_and_the_others_keep_their_targets()
    {
        using var host = new EngineHost();
        StandingFighter? f = null;
        SceneObject? rig = null;
        host.LoadScene(s => { FighterKit.Floor(s); f = FighterKit.Fighter(s, Vector3.Zero); rig = s.Create("Rig"); });
        host.RunFrames(1);
        var bone = rig!.CreateChild("Upper right arm").Transform;
        bone.LocalRotation = Math3D.Euler(0f, 0f, 40f);
        var stored = Math3D.Euler(10f, 0f, 0f);
        var before = f!.GetTarget(JOINT_PART.HEAD);
        // Indexed by joint part. A null entry means that the part has no animated target and keeps
        // the one it has, as the head does here.
        f.animationTargets = new Transform?[RagdollController.PartCount];
        f.animationRotations = Enumerable.Repeat(Quaternion.Identity, RagdollController.PartCount).ToArray();
        f.animationTargets[(int)JOINT_PART.UPPER_RIGHT_ARM] = bone;
        // The stored rotation is combined with the bone's on each update, so it must sit at the
        // same index as the bone.
        f.animationRotations[(int)JOINT_PART.UPPER_RIGHT_ARM] = stored;

        // Called directly, with no frame in between, so nothing else can have changed the targets.
        f.UpdateAnimation();

        // The joint target is the inverse of the bone's local rotation times the stored one. The
        // order matters, as the two turn about different axes.
        var want = Quaternion.Inverse(bone.LocalRotation * stored);
        var got = f.GetTarget(JOINT_PART.UPPER_RIGHT_ARM);
        // A limit of 0.9999 allows a difference of about 1.6 degrees, whichever sign the
        // quaternion has.
        Assert.True(MathF.Abs(Quaternion.Dot(want, got)) > 0.9999f, $"{got} vs {want}");
        Assert.Equal(before, f.GetTarget(JOINT_PART.HEAD));
    }
}
