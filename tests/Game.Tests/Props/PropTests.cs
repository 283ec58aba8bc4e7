/*
 * Builds props into a flat level or a hand-made scene, moves bodies on the fighter layers into
 * them and checks the state after some simulated time. PropKit supplies the level, the bodies and
 * the lookup of the component under test. Bodies are placed first and frames run afterwards, since
 * triggers and joints react during the simulation. Haptic counts are read before the action and
 * compared as differences. Each test gets its own engine host, disposed when it ends.
 */
using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Audio;
using Corvane.Internal;
using Corvane.Kerfuzz.Tests.Services;

namespace Corvane.Kerfuzz.Tests.Props;

/// The level props as built from level-file settings, driven by bodies on the fighters' layers.
public sealed class PropTests : IDisposable
{
    readonly GameTestEnv _env = new("props");
    EngineHost Host => _env.Host;
    public void Dispose() => _env.Dispose();

    /// <summary>
    /// Gives the angle in degrees between two rotations. The absolute value is there because q and
    /// -q are the same rotation, and the clamp because rounding can push the dot product past 1,
    /// where Acos returns NaN. A quarter turn has a dot product of about 0.707, which is the cosine
    /// of 45°, and doubling gives 90°.
    /// </summary>
    static float AngleBetween(Quaternion a, Quaternion b) =>
        2f * MathF.Acos(Math.Clamp(MathF.Abs(Quaternion.Dot(Quaternion.Normalize(a), Quaternion.Normalize(b))), 0f, 1f)) * 180f / MathF.PI;

    /// <summary>
    /// The two front boxes are what the plate counts, while the foot is what presses it. The foot
    /// is left in place while the boxes are moved away, so the plate's release depends on the boxes
    /// alone.
    /// </summary>
    [Fact]
    public void The_plate_sinks_under_the_player_turns_the_bridge_a_quarter_per_press_and_rises_only_when_both_front_boxes_have_left()
    {
        var level = PropKit.Build(Host, """{ "template": "PlateBridge", "position": [0, 0, 0] }""");
        var plate = PropKit.Find<BridgeTrigger>(level);
        var scene = level.SceneObject.Scene!;
        var boxA = PropKit.Box(scene, "Front box A", LayersInt.PlayerTrigger, new Vector3(-0.8f, 1.5f, 0), 0.6f, kinematic: true, trigger: true);
        var boxB = PropKit.Box(scene, "Front box B", LayersInt.PlayerTrigger, new Vector3(0.8f, 1.5f, 0), 0.6f, kinematic: true, trigger: true);
        var foot = PropKit.Box(scene, "Foot", LayersInt.Player_1, new Vector3(0, 1f, 0));
        Host.RunSeconds(2.5);
        Assert.Equal(2, plate.nbPlayerTriggerEnter);
        Assert.True(plate.isTriggered);
        Assert.Equal(plate.downHeight, plate.Transform.LocalPosition.Y, 3);
        Assert.Equal(90f, PropKit.Yaw(plate.bridge!), 1);

        // With one box gone the count falls to 1 and the plate must stay down; it is let up at 0.
        boxA.Transform.Position = new Vector3(10, 1.5f, 0);
        Host.RunSeconds(1);
        Assert.Equal(1, plate.nbPlayerTriggerEnter);
        Assert.Equal(plate.downHeight, plate.Transform.LocalPosition.Y, 3);
        boxB.Transform.Position = new Vector3(-10, 1.5f, 0);
        Host.RunSeconds(1);
        Assert.Equal((0, false), (plate.nbPlayerTriggerEnter, plate.isTriggered));
        Assert.Equal(plate.upHeight, plate.Transform.LocalPosition.Y, 3);
        // Releasing the plate does not swing the bridge back: the yaw stays at 90 and the next
        // press adds another quarter, to 180.
        Assert.Equal(90f, PropKit.Yaw(plate.bridge!), 1);

        // A new press after leaving swings it on.
        foot.SceneObject.SetActive(false);
        // A new body gives a fresh contact. It works without any front box near the plate, so the
        // boxes matter for the release and not for the press.
        PropKit.Box(scene, "Foot again", LayersInt.Player_1, new Vector3(0.3f, 1f, 0.2f));
        Host.RunSeconds(2.5);
        Assert.Equal(180f, PropKit.Yaw(plate.bridge!), 1);
    }

    /// <summary>
    /// Runs for 3 seconds, longer than the 2.5 in which a player's foot completes either movement,
    /// so a late reaction would still be caught.
    /// </summary>
    [Fact]
    public void A_computer_fighters_body_never_presses_the_plate_or_tips_the_ramp()
    {
        var level = PropKit.Build(Host, """{ "template": "PlateBridge", "position": [0, 0, 0] }""", """{ "template": "TippingRamp", "position": [8, 0, 0] }""");
        var plate = PropKit.Find<BridgeTrigger>(level);
        var ramp = PropKit.Find<RampeTrigger>(level);
        var scene = level.SceneObject.Scene!;
        // Taken before any body is added, so the later comparison is against the untouched pose.
        var rest = ramp.rampe!.LocalRotation;
        PropKit.Box(scene, "Opponent foot", LayersInt.Opponent, new Vector3(0, 1f, 0));
        PropKit.Box(scene, "Opponent foot", LayersInt.Opponent, ramp.Transform.Position + Vector3.UnitY);
        Host.RunSeconds(3);
        Assert.False(plate.isTriggered);
        Assert.Equal(plate.upHeight, plate.Transform.LocalPosition.Y, 3);
        Assert.Equal(0f, PropKit.Yaw(plate.bridge!), 1);
        Assert.False(ramp.isTriggered);
        Assert.True(AngleBetween(rest, ramp.rampe.LocalRotation) < 0.5f);
    }

    [Fact]
    public void The_ramp_sinks_its_pad_then_tips_to_its_tilt_once_the_player_treads_on_it()
    {
        var level = PropKit.Build(Host, """{ "template": "TippingRamp", "position": [0, 0, 0], "settings": { "tilt": [-20, 180, 0] } }""");
        var ramp = PropKit.Find<RampeTrigger>(level);
        PropKit.Box(level.SceneObject.Scene!, "Foot", LayersInt.Player_1, ramp.Transform.Position + Vector3.UnitY);
        Host.RunSeconds(2.5);
        Assert.True(ramp.isTriggered);
        Assert.Equal(-0.05f, ramp.Transform.LocalPosition.Y, 3);
        // Compared as an angle between rotations, because the same orientation can be written with
        // different Euler angles.
        Assert.True(AngleBetween(Math3D.Euler(-20f, 180f, 0f), ramp.rampe!.LocalRotation) < 1f);
    }

    /// <summary>
    /// Starting from 250, one collider gives 150, 50, -50 and then no change. With two colliders
    /// both take 100 in the first frame, giving 50; in the next, the first takes it to -50 and the
    /// second finds it below zero and takes nothing.
    /// </summary>
    [Theory]
    [InlineData(1, new[] { 150f, 50f, -50f, -50f, -50f })]
    [InlineData(2, new[] { 50f, -50f, -50f, -50f })]
    public void A_rope_end_loses_a_hundred_per_stay_of_each_fighter_collider_and_no_more_once_at_zero(int colliders, float[] expected)
    {
        ConfigurableJoint? start = null, end = null;
        Host.LoadScene(s =>
        {
            var rope = s.Create("Rope", LayersInt.IgnoreRaycast);
            var zone = rope.AddComponent<BoxCollider>();
            zone.Size = new Vector3(4, 1, 4);
            zone.IsTrigger = true;
            var plank = s.Create("Plank", LayersInt.Ground);
            plank.Transform.SetParent(rope.Transform);
            plank.Transform.Position = new Vector3(0, 3, 0);
            plank.AddComponent<BoxCollider>().Size = new Vector3(1, 0.2f, 1);
            // Without gravity the plank's weight does not load the joints. It also hangs at height
            // 3, well above the trigger, which reaches up to 0.5.
            plank.AddComponent<Rigidbody>().UseGravity = false;
            start = plank.AddComponent<ConfigurableJoint>();
            start.BreakForce = 250f;
            end = plank.AddComponent<ConfigurableJoint>();
            end.BreakForce = 1000f;
            var ropeBreak = rope.AddComponent<RopeBreak>();
            ropeBreak.startJoint = start;
            ropeBreak.endJoint = end;
            var foot = PropKit.Box(s, "Foot", LayersInt.Player_1, Vector3.Zero, kinematic: true);
            if (colliders == 2)
            {
                // The toe is a child of the foot's body, so there are two colliders but one
                // rigidbody. This shows that the loss is counted per collider.
                var toe = foot.SceneObject.CreateChild("Toe");
                toe.Layer = LayersInt.Player_1;
                toe.Transform.LocalPosition = new Vector3(0.5f, 0, 0);
                toe.AddComponent<SphereCollider>().Radius = 0.1f;
            }
        });
        // Waits for the first loss instead of assuming the frame it falls in. That value is the
        // first one expected, which is why the loop below starts at 1.
        Assert.True(Host.RunUntil(() => start!.BreakForce < 250f, 10));
        var seen = new List<float> { start!.BreakForce };
        for (int i = 1; i < expected.Length; i++) { Host.RunFrame(); seen.Add(start.BreakForce); }
        Assert.Equal(expected, seen);
        // The two ends are reduced independently: the far end goes on losing after the start has
        // stopped. It ends at 1000 - 500 = 500 with one collider and at 1000 - 800 = 200 with two.
        Assert.Equal(1000f - 100f * colliders * expected.Length, end!.BreakForce);
        Assert.True(start.IsBroken, "torn once its threshold is below its load");
    }

    [Fact]
    public void A_rope_bridge_holds_itself_and_tears_at_its_start_once_a_fighter_stands_on_its_middle()
    {
        var level = PropKit.Build(Host, """{ "template": "RopeBridge", "position": [0, 0, -3], "settings": { "planks": 6, "length": 6, "startBreakForce": 2000, "endBreakForce": 4000 } }""");
        var rope = PropKit.Find<RopeBreak>(level);
        var scene = level.SceneObject.Scene!;
        // The banks the rope hangs between are the floor's ends: cut a gap under it.
        foreach (var floor in level.SceneObject.GetComponentsInChildren<BoxCollider>().Where(c => c.Size.X >= 40f)) floor.SceneObject.SetActive(false);
        // The banks are 10 deep and centred at z -8 and 8, so they leave a gap from -3 to 3. That
        // matches a bridge placed at z -3 with length 6.
        var bankA = scene.Create("Bank", LayersInt.Ground); bankA.Transform.Position = new Vector3(0, -0.5f, -8); bankA.AddComponent<BoxCollider>().Size = new Vector3(10, 1, 10);
        var bankB = scene.Create("Bank", LayersInt.Ground); bankB.Transform.Position = new Vector3(0, -0.5f, 8); bankB.AddComponent<BoxCollider>().Size = new Vector3(10, 1, 10);
        Host.RunSeconds(1);
        // Checked before the fighter arrives, so that a later tear can be put down to the fighter
        // and not to the bridge's own weight.
        Assert.True(Alive(rope.startJoint) && Alive(rope.endJoint), "it hangs by itself");
        var fighter = FighterTemplate.Spawn<StandingFighter>(scene, new Vector3(0, -0.3f, 0), 0, new PlayerColor("BLUE", Corvane.Engine.Color.White), "Walker");
        fighter.SetHealth(100f);
        float stood = 0f;
        // Time is counted in frames of 1/60 second, and the 5 second limit keeps a rope that never
        // tears from looping forever.
        while (Alive(rope.startJoint) && stood < 5f) { Host.RunFrame(); stood += 1f / 60f; }
        // The start end goes first and the bridge swings down, hanging by its far end.
        Assert.InRange(stood, 0.05f, 1f);
        // Standing wears both ends, but the far one starts 2000 higher and so must outlast the
        // start.
        Assert.True(Alive(rope.endJoint));
    }

    static bool Alive(EngineObject? o) => EngineObject.Alive(o);

    /// <summary>
    /// With no stairs the loop at the end checks nothing, and the test then shows that a second of
    /// frames runs without an exception. A single stair is linked to itself, so its way has no
    /// length.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void An_escalator_without_stairs_does_nothing_and_one_of_a_single_stair_never_moves(int stairs)
    {
        EscalatorPro? escalator = null;
        Host.LoadScene(s =>
        {
            var o = s.Create("Escalator");
            escalator = o.AddComponent<EscalatorPro>();
            for (int i = 0; i < stairs; i++)
            {
                var step = o.CreateChild($"Stair {i}");
                step.Transform.Position = new Vector3(0, 1, 2);
                step.AddComponent<BoxCollider>();
                var body = step.AddComponent<Rigidbody>();
                body.IsKinematic = true;
                step.AddComponent<Stair>().body = body;
            }
        });
        Host.RunSeconds(1);
        Assert.Equal(stairs, escalator!.allStair.Length);
        foreach (var stair in escalator.allStair)
        {
            Assert.Same(stair, stair.connectedStair);
            Assert.Equal(new Vector3(0, 1, 2), stair.Transform.Position);
        }
    }

    [Fact]
    public void The_escalators_stairs_carry_what_stands_on_them_up_to_the_top()
    {
        var level = PropKit.Build(Host, """{ "template": "Escalator", "position": [0, 0, 0], "settings": { "stairs": 6, "stairSpacing": 0.5, "stairRise": 0.3, "speed": 0.2 } }""");
        var escalator = PropKit.Find<EscalatorPro>(level);
        // Gives the escalator a frame to collect its stairs before they are counted; a setting of
        // 6 yields 7 of them.
        Host.RunFrame();
        Assert.Equal(7, escalator.allStair.Length);
        var rider = PropKit.Box(level.SceneObject.Scene!, "Rider", LayersInt.Item, new Vector3(0, 0.45f, 0.75f), 0.3f);
        Host.RunSeconds(1.2);
        // The rider starts at height 0.45 and z 0.75, so it has to gain over 0.65 in height and
        // 1.25 forward within 1.2 seconds.
        Assert.True(rider.Position.Y > 1.1f && rider.Position.Z > 2f, $"carried up the stairs: {rider.Position}");
        // Every stair stays on its way between its own place and the next one's.
        for (int i = 0; i < 30; i++)
        {
            // A stair farther from startPos than targetPos is has overshot its way; the small
            // allowance covers rounding.
            Host.RunFrame();
            foreach (var stair in escalator.allStair)
                Assert.True(Vector3.Distance(stair.Transform.Position, stair.startPos) <= Vector3.Distance(stair.targetPos, stair.startPos) + 1e-3f);
        }
    }

    [Fact]
    public void A_touched_diamond_flies_away_from_the_toucher_and_is_gone_and_a_second_touch_changes_nothing()
    {
        var level = PropKit.Build(Host, """{ "template": "Diamond", "position": [0, 0, 0] }""");
        var diamond = PropKit.Find<DiamondContainer>(level);
        var scene = level.SceneObject.Scene!;
        Host.RunFrame();
        var start = diamond.Transform.Position;
        // The counter is not reset for this test's action, so the later check looks for exactly
        // one more.
        int selections = HapticHelper.PlayedCount(HapticTypes.Selection);
        // The hand sits on the -X side, so the diamond has to leave towards +X. The second hand
        // comes from the opposite side and would turn the flight round if it were taken into
        // account.
        PropKit.Box(scene, "Hand", LayersInt.Player_1, start + new Vector3(-0.5f, 0, 0), 0.3f, kinematic: true);
        Host.RunFrames(3);
        Assert.True(diamond.alreadyAnimated);
        var target = diamond.posTarget;
        Assert.Equal(100f, target.Length(), 2);
        PropKit.Box(scene, "Other hand", LayersInt.Opponent, diamond.Transform.Position + new Vector3(0.3f, 0, 0), 0.3f, kinematic: true);
        Host.RunFrames(3);
        Assert.Equal(target, diamond.posTarget);
        Assert.Equal(selections + 1, HapticHelper.PlayedCount(HapticTypes.Selection));
        // Together with the six frames before it this makes 2 seconds, by when the diamond should
        // have covered about the 100 units of its target.
        Host.RunSeconds(1.9);
        var moved = diamond.Transform.Position - start;
        Assert.InRange(moved.Length(), 95f, 105f);
        Assert.True(moved.X > 0f && moved.Y > 0f, $"away from the hand and up: {moved}");
        Host.RunSeconds(2.2);
        Assert.False(diamond.SceneObject.ActiveSelf);
        // Once switched off, the moving part must be back at its parent's position.
        Assert.True(Vector3.Distance(diamond.t!.Position, diamond.parent!.Position) < 1e-3f);
    }

    [Fact]
    public void The_booster_answers_the_players_first_touch_only_with_its_sound_a_heavy_haptic_and_its_lights_out()
    {
        var device = new ClockedAudioDevice();
        EngineRuntime.Current.GetModule<AudioModule>().Device = device;
        var level = PropKit.Build(Host, """{ "template": "Booster", "position": [0, 0, 0] }""");
        var scene = level.SceneObject.Scene!;
        scene.Create(ABTestHandler.ObjectName).AddComponent<ABTestHandler>();
        var so = scene.Create("SoundManager");
        // The manager is kept inactive until its switch and its sound entry are set, so activation
        // finds both ready.
        so.SetActive(false);
        var sm = so.AddComponent<SoundManager>();
        sm.USE_SOUNDS = new GlobalBool(true);
        sm.dicSound[BoosterScript.Sound] = SoundManager.MakeTemplate(BoosterScript.Sound, new AudioClip("boost", 1000, new float[100]));
        so.SetActive(true);
        sm.OnABTestInitialized();
        // The instance shows up some frames after the set-up, so the test waits for it before
        // switching sound on.
        Assert.True(Host.RunUntil(() => SoundManager.instance is not null, 60));
        SoundManager.isActivate = true;
        var booster = PropKit.Find<BoosterScript>(level);
        int heavy = HapticHelper.PlayedCount(HapticTypes.HeavyImpact);

        var stranger = PropKit.Box(scene, "Crate", LayersInt.Item, new Vector3(0, 0.8f, 0), kinematic: true);
        // The tag differs from Tags.Player in letter case alone, so this body must not count as
        // the player.
        stranger.SceneObject.Tag = "player";
        Host.RunFrames(3);
        Assert.False(booster.hasStarted);
        var player = PropKit.Box(scene, "Player", LayersInt.Player_1, new Vector3(0.5f, 0.8f, 0), kinematic: true);
        player.SceneObject.Tag = Tags.Player;
        Host.RunFrames(3);
        // A second player body arrives after the first has set the booster off; the counts of one
        // sound and one heavy haptic below prove that it adds nothing.
        var again = PropKit.Box(scene, "Player again", LayersInt.Player_1, new Vector3(-0.5f, 0.8f, 0.5f), kinematic: true);
        again.SceneObject.Tag = Tags.Player;
        Host.RunFrames(3);
        Assert.True(booster.hasStarted);
        Assert.False(booster.SceneObject.ActiveSelf);
        Assert.Equal(1, device.Plays);
        Assert.Equal(heavy + 1, HapticHelper.PlayedCount(HapticTypes.HeavyImpact));
    }

    [Fact]
    public void Walking_into_the_fan_zone_sets_the_fan_turning_and_drops_one_ball_per_visit()
    {
        var level = PropKit.Build(Host, """{ "template": "FanZone", "position": [0, 0, 0], "settings": { "dropHeight": 4 } }""");
        var scene = level.SceneObject.Scene!;
        var relay = scene.Create(FixedUpdateManager.ObjectName).AddComponent<FixedUpdateManager>();
        relay.OnFixedUpdate = new FixedUpdateBoolEvent { Name = "FixedUpdateBoolEvent" };
        // The fan turns on the relay's event, not by itself. This level is built without the game
        // manager, so the test has to do the wiring.
        LevelPropWiring.Wire(level.SceneObject, null, relay.OnFixedUpdate);
        var fan = PropKit.Find<ConstantRotation>(level);
        var blades = fan.Transform.LocalRotation;
        // Counts the dropped bodies present in the scene, so a later total includes balls from
        // earlier visits as long as they still exist.
        int Balls() => SceneObject.FindObjectsOfType<Rigidbody>().Count(b => b.Name.StartsWith("Dropped ball", StringComparison.Ordinal));

        // The player's body: two parts tagged "Player".
        var player = scene.Create("Player body", LayersInt.Player_1);
        player.Tag = Tags.Player;
        player.Transform.Position = new Vector3(0, 1, -8);
        // Two tagged parts enter the zone together, so a prop that reacted to each collider would
        // drop two balls on one visit.
        foreach (var x in new[] { -0.3f, 0.3f })
        {
            var part = player.CreateChild("Part");
            part.Layer = LayersInt.Player_1;
            part.Tag = Tags.Player;
            part.Transform.LocalPosition = new Vector3(x, 0, 0);
            part.AddComponent<BoxCollider>().Size = new Vector3(0.3f);
        }
        player.AddComponent<Rigidbody>().IsKinematic = true;
        Host.RunSeconds(0.5);
        Assert.False(fan.rot);
        Assert.Equal(0, Balls());

        player.Transform.Position = new Vector3(0, 1, 0);
        Host.RunSeconds(0.25);
        Assert.True(fan.rot);
        Assert.True(AngleBetween(blades, fan.Transform.LocalRotation) > 10f, "the fan turns on the physics step");
        Assert.Equal(1, Balls());
        // Standing well outside for half a second ends the first visit; without it the next move
        // would stay inside the zone and drop nothing new.
        player.Transform.Position = new Vector3(0, 1, -8);
        Host.RunSeconds(0.5);
        player.Transform.Position = new Vector3(0.5f, 1, 0.5f);
        Host.RunSeconds(0.5);
        Assert.Equal(2, Balls());
    }

    [Fact]
    public void The_players_parts_carry_the_player_tag_and_an_opponents_do_not()
    {
        PlayerThrower? player = null; StandingFighter? opponent = null;
        Host.LoadScene(s =>
        {
            player = FighterTemplate.Spawn<PlayerThrower>(s, new Vector3(-3, 0, 0), 0, new PlayerColor("RED", Corvane.Engine.Color.White), "Player", isPlayer: true);
            opponent = FighterTemplate.Spawn<StandingFighter>(s, new Vector3(3, 0, 0), 0, new PlayerColor("BLUE", Corvane.Engine.Color.White), "Opponent");
        });
        var foot = player!.SceneObject.GetComponentsInChildren<BoxCollider>().First(c => c.Name == "RightFoot");
        var theirs = opponent!.SceneObject.GetComponentsInChildren<BoxCollider>().First(c => c.Name == "RightFoot");
        Assert.Equal(Tags.CanBeGrabbed, foot.SceneObject.Tag);
        // The foot's own tag is CanBeGrabbed, yet it must count as the player's, so comparing that
        // one tag with Tags.Player would not be enough. The opponent's matching foot must be
        // refused.
        Assert.True(PropTags.IsPlayer(foot));
        Assert.False(PropTags.IsPlayer(theirs));
    }
}
