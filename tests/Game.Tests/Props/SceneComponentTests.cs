/*
 * Checks small scene components one at a time inside a running engine host. A test that needs a
 * scene builds it in a callback given to the host, or from a level description, then steps frames,
 * seconds or events and reads the components' public state. xUnit makes a new instance of the
 * class for each test case, so each case gets its own environment and Dispose ends it.
 */
using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Rendering;
using Corvane.Internal;

namespace Corvane.Kerfuzz.Tests.Props;

/// The small components level scenes combine: tag triggers, rotators, the mass balancer, real-time particles.
public sealed class SceneComponentTests : IDisposable
{
    readonly GameTestEnv _env = new("scene-components");
    EngineHost Host => _env.Host;
    public void Dispose() => _env.Dispose();

    /// <summary>
    /// The comparison is exact: case and a trailing space both count, the position in the list does
    /// not, and a null tag or an empty list matches nothing.
    /// </summary>
    [Theory]
    [InlineData(new string[0], "Player", false)]
    [InlineData(new[] { "Player" }, "Player", true)]
    [InlineData(new[] { "Player" }, "player", false)]
    [InlineData(new[] { "Player" }, "Player ", false)]
    [InlineData(new[] { "Item", "Player" }, "Player", true)]
    [InlineData(new[] { "Player" }, null, false)]
    public void A_trigger_tag_matches_only_an_entry_spelled_exactly_alike(string[] tags, string? tag, bool listed) =>
        Assert.Equal(listed, TriggerObject.CheckForTriggerTag(tags, tag));

    [Theory]
    [InlineData(new string[0], 0)]
    [InlineData(new[] { "Player" }, 1)]
    [InlineData(new[] { "player" }, 0)]
    public void A_trigger_object_answers_a_listed_collider_coming_in_and_going_out(string[] tags, int expected)
    {
        TriggerObject? zone = null; Rigidbody? body = null;
        int entered = 0, left = 0;
        Host.LoadScene(s =>
        {
            // The trigger box is 2 wide around the origin, so it reaches 1 each way and the walker
            // at x = 5 starts well outside it.
            var o = s.Create("Zone");
            var c = o.AddComponent<BoxCollider>(); c.Size = new Vector3(2); c.IsTrigger = true;
            zone = o.AddComponent<TriggerObject>();
            zone.TriggerTags = tags;
            zone.OnEnter = new CvAction(); zone.OnEnter.AddListener(() => entered++);
            zone.OnExit = new CvAction(); zone.OnExit.AddListener(() => left++);
            // The body is kinematic, so the writes to Position below carry it in and out, not
            // forces.
            body = PropKit.Box(s, "Walker", LayersInt.Player_1, new Vector3(5, 0, 0), kinematic: true);
            body.SceneObject.Tag = Tags.Player;
        });
        // Frames pass while the walker is still outside, so the move that follows is a change the
        // trigger can report. The three frames after each move let the physics notice it.
        Host.RunFrames(2);
        body!.Transform.Position = Vector3.Zero;
        Host.RunFrames(3);
        body.Transform.Position = new Vector3(5, 0, 0);
        Host.RunFrames(3);
        // One visit must give exactly one enter and one exit for a listed tag. A repeated enter
        // while the walker rests inside would push the count above 1.
        Assert.Equal((expected, expected), (entered, left));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_rotator_with_a_random_direction_keeps_its_sign_about_half_the_time_and_one_without_never_changes(bool randomize)
    {
        ConstantRotation? turn = null;
        Host.LoadScene(s =>
        {
            turn = s.Create("Sails").AddComponent<ConstantRotation>();
            turn.rotSpeed = 30f;
            turn.randomizeDirection = randomize;
            // The seed makes the number of kept signs repeatable from run to run.
            turn.random = new Random(11);
        });
        int kept = 0;
        const int enablings = 400;
        for (int i = 0; i < enablings; i++)
        {
            // The sign is compared with the one just before this re-enabling, so earlier flips do
            // not matter. Exact float equality works because 30 only ever becomes -30 or stays 30.
            float before = turn!.rotSpeed;
            turn.Enabled = false;
            turn.Enabled = true;
            if (turn.rotSpeed == before) kept++;
            Assert.Equal(30f, MathF.Abs(turn.rotSpeed));
        }
        // 400 even choices keep the sign 200 times on average with a standard deviation of 10, so
        // the band from 160 to 240 allows four deviations each way.
        if (randomize) Assert.InRange(kept, enablings / 2 - 40, enablings / 2 + 40);
        else Assert.Equal(enablings, kept);
    }

    [Fact]
    public void A_rotator_turns_on_the_physics_step_only_while_it_goes()
    {
        ConstantRotation? turn = null;
        var relay = new CvGameEventBool { Name = "physics step" };
        Host.LoadScene(s =>
        {
            turn = s.Create("Fan").AddComponent<ConstantRotation>();
            turn.rotSpeed = 45f;
            turn.axis = Vector3.UnitY;
            // The rotator is stepped by raising this event by hand, so the number of steps is
            // exact and no frames have to run.
            EventBindings.Bind(turn.SceneObject, relay, turn.ONFixedUpdate);
        });
        for (int i = 0; i < 30; i++) relay.Raise(true);
        Assert.Equal(0f, Math3D.ToEuler(turn!.Transform.Rotation).Y, 3);
        turn.Go();
        // 60 raises at 45 degrees a second end at 45 degrees, so one raise counts as 1/60 second,
        // or 0.75 degrees. The payload was true before Go and is false here, which shows that Go
        // decides whether it turns and the payload does not.
        for (int i = 0; i < 60; i++) relay.Raise(false);
        Assert.Equal(45f, Math3D.ToEuler(turn.Transform.Rotation).Y, 1);
        turn.Stop();
        relay.Raise(true);
        Assert.Equal(45f, Math3D.ToEuler(turn.Transform.Rotation).Y, 1);
    }

    [Fact]
    public void Mass_normalising_a_chain_of_one_two_and_four_gives_a_half_and_two_quarters_and_skips_a_root_without_a_joint()
    {
        var joints = new List<ConfigurableJoint>();
        Host.LoadScene(s =>
        {
            var chain = s.Create("Chain");
            var holder = chain;
            Rigidbody? above = null;
            // Each link hangs under the one before it and its joint connects to that link's body.
            // The first link has nothing above it, so its ConnectedBody is null.
            foreach (var mass in new[] { 1f, 2f, 4f })
            {
                var link = holder.CreateChild($"Link {mass}");
                link.Transform.LocalPosition = new Vector3(0, -1, 0);
                link.AddComponent<BoxCollider>().Size = new Vector3(0.2f, 0.9f, 0.2f);
                var rb = link.AddComponent<Rigidbody>();
                rb.Mass = mass;
                var j = link.AddComponent<ConfigurableJoint>();
                j.ConnectedBody = above;
                joints.Add(j);
                above = rb;
                holder = link;
            }
            chain.AddComponent<NormalizeMass>();
        });
        Host.RunFrame();
        // A joint's MassScale becomes the mass above divided by its own: 1/2 for the second link
        // and 2/4 for the third, both 0.5. The root joint has no connected body and keeps 1.
        Assert.Equal((1f, 1f), (joints[0].MassScale, joints[0].ConnectedMassScale));
        Assert.Equal((0.5f, 1f), (joints[1].MassScale, joints[1].ConnectedMassScale));
        Assert.Equal((0.5f, 1f), (joints[2].MassScale, joints[2].ConnectedMassScale));
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(1f)]
    public void Real_time_particles_run_one_second_a_second_whatever_the_time_scale(float timeScale)
    {
        ParticleSystem? ps = null;
        Host.LoadScene(s =>
        {
            var o = s.Create("Confetti");
            ps = o.AddComponent<ParticleSystem>();
            // With no steady emission, a lifetime of 10 and a fixed speed of 2 from a point, the
            // five emitted particles are the only ones. Each one's distance from the origin is
            // twice its age.
            ps.RateOverTime = 0f;
            ps.Shape = ParticleShape.Point;
            ps.StartLifetime = new FloatRange(10f, 10f);
            ps.StartSpeed = new FloatRange(2f, 2f);
            ps.SimulationSpace = ParticleSpace.World;
            o.AddComponent<SimulateDeltaTime>();
        });
        Host.RunFrame();
        ps!.Emit(5);
        Time.TimeScale = timeScale;
        Host.RunSeconds(1);
        Assert.Equal(5, ps.ParticleCount);
        foreach (ref readonly var p in ps.Particles)
        {
            // At scale 0 an age near 1 proves the particles ignore the pause. At scale 1 it proves
            // they are not advanced twice a frame, which would give an age near 2.
            Assert.InRange(p.Age, 0.95f, 1.05f);
            Assert.InRange(p.Position.Length(), 1.9f, 2.1f);
        }
    }

    [Fact]
    public void A_letter_selector_shows_the_chosen_letter_only()
    {
        LetterSelector? selector = null;
        Host.LoadScene(s =>
        {
            selector = s.Create("Letter").AddComponent<LetterSelector>();
            for (int i = 0; i < 26; i++) selector.letters.Add(selector.SceneObject.CreateChild(((char)('A' + i)).ToString()));
        });
        selector!.letter = AlphabetLetter.M;
        selector.SetLetter();
        Assert.Equal(new[] { "M" }, selector.letters.Where(l => l.ActiveSelf).Select(l => l.Name));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_cape_capsule_is_gone_outside_the_editor_and_only_hidden_inside_it(bool editor)
    {
        // The flag is static and outlives this test, so the finally block puts the old value back
        // even when an assertion fails.
        bool saved = CvEnvironment.isEditor;
        CvEnvironment.isEditor = editor;
        try
        {
            CapeCapsule? cape = null;
            Host.LoadScene(s =>
            {
                var o = s.Create("Cape capsule");
                // The object stays inactive while its renderer and collider are assigned, so the
                // component finds both when it is switched on.
                o.SetActive(false);
                cape = o.AddComponent<CapeCapsule>();
                cape.meshRenderer = o.AddComponent<MeshRenderer>();
                cape.collider = o.AddComponent<CapsuleCollider>();
                o.SetActive(true);
            });
            Assert.Equal(editor, cape!.SceneObject.ActiveSelf);
            // The renderer matters only in the editor case, where the object stays active and must
            // not be drawn. Outside it the object itself is already inactive.
            Assert.False(cape.meshRenderer!.Enabled && editor);
        }
        finally { CvEnvironment.isEditor = saved; }
    }

    [Fact]
    public void A_billboard_letter_faces_the_camera()
    {
        var level = PropKit.Build(Host, """{ "template": "Billboard", "position": [0, 0, 10], "settings": { "letters": "AB" } }""");
        level.SceneObject.Scene!.Create("Camera", tag: "MainCamera").AddComponent<Camera>().Transform.Position = new Vector3(2, 8, -10);
        Host.RunFrames(2);
        var panels = level.SceneObject.GetComponentsInChildren<LookAtCamera>();
        Assert.Equal(2, panels.Count);
        foreach (var panel in panels)
        {
            var toCamera = Vector3.Normalize(new Vector3(2, 8, -10) - panel.Transform.Position);
            // A dot product above 0.999 keeps the panel's forward axis within about 2.6 degrees of
            // the direction to the camera.
            Assert.True(Vector3.Dot(panel.Transform.Forward, toCamera) > 0.999f);
        }
        // Single throws unless exactly one letter is active, so this checks both the choice and
        // that the other letters are hidden, in the order of the text.
        Assert.Equal(new[] { "A", "B" }, panels.Select(p => p.GetComponent<LetterSelector>()!.letters.Single(l => l.ActiveSelf).Name));
    }
}
