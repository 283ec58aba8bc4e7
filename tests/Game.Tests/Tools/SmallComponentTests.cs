/*
 * Exercises small gameplay components in scenes built by code: arm debris with its sound and
 * haptics, an event with listeners, a mesh hider and a shifted centre of mass. The constructor
 * puts a counting audio device into the engine before a scene loads, so the sound assertions read
 * plays from that device. The debris tests share a builder that returns the component with its
 * particle system once the sound service is up. Objects whose components need their fields at
 * wake-up are kept switched off until those are filled.
 */
using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Audio;
using Corvane.Engine.Rendering;
using Corvane.Internal;
using Corvane.Kerfuzz.Tests.Services;
using Corvane.Lunder;

namespace Corvane.Kerfuzz.Tests.Tools;

public sealed class SmallComponentTests : IDisposable
{
    readonly GameTestEnv _env = new("small-components");
    readonly ClockedAudioDevice _device = new();
    EngineHost Host => _env.Host;

    /// <summary>
    /// Field initialisers run before this body, so the environment already exists when the audio
    /// module is looked up. The device has to be in place before the first sound, or its play count
    /// would miss it.
    /// </summary>
    public SmallComponentTests() => EngineRuntime.Current.GetModule<AudioModule>().Device = _device;
    public void Dispose() => _env.Dispose();

    /// An arm's debris with a ready sound service that has the breaking sound.
    (ParticleArmPartDestroyed Debris, ParticleSystem Particles) Debris(bool started)
    {
        ParticleArmPartDestroyed debris = null!;
        Host.LoadScene(s =>
        {
            s.Create(ABTestHandler.ObjectName).AddComponent<ABTestHandler>();
            var so = s.Create("SoundManager");
            // The object stays off while the manager's switch and sound table are filled, so
            // activation finds them ready.
            so.SetActive(false);
            var sm = so.AddComponent<SoundManager>();
            sm.USE_SOUNDS = new GlobalBool(true);
            sm.dicSound[ParticleArmPartDestroyed.SoundName] = SoundManager.MakeTemplate(ParticleArmPartDestroyed.SoundName, new AudioClip("break", 1000, new float[100]));
            so.SetActive(true);
            sm.OnABTestInitialized();
            var o = s.Create("Arm debris");
            var ps = o.AddComponent<ParticleSystem>();
            // With no automatic start and a rate of zero, the particles counted later come from
            // the burst alone. A lifetime of 10 outlasts the frames run, and world space lets
            // positions be compared directly with the arm's points.
            ps.PlayOnEnable = false; ps.RateOverTime = 0; ps.StartLifetime = 10; ps.SimulationSpace = ParticleSpace.World;
            debris = o.AddComponent<ParticleArmPartDestroyed>();
            debris.particle = ps;
            debris.gameHasStaretd = new GlobalBool(started);
            debris.random = new Random(5);
        });
        // The sound service comes up over some frames, so the scene is stepped until its instance
        // is set. Sounds are activated after that, before a test starts a burst.
        Assert.True(Host.RunUntil(() => SoundManager.instance is not null, 60));
        SoundManager.isActivate = true;
        return (debris, debris.particle!);
    }

    /// <summary>
    /// Points lie 0.3 apart along x, far more than the 1e-3 tolerance of StartedAt, so a particle
    /// can't be counted for two parts.
    /// </summary>
    static List<Vector3> Arm(int parts) => Enumerable.Range(0, parts).Select(i => new Vector3(i * 0.3f, 1, 2)).ToList();

    /// Every part of the burst waits a frame: the deck deals only 100.
    static void EveryPartWaits()
    {
        // The deck table is static and may not exist yet, so it is made on demand. The prepared
        // deck must be in it before the burst starts drawing.
        CvRandom.dicRandom100 ??= new(StringComparer.Ordinal);
        var deck = new Random100();
        for (int i = 0; i < deck.list.Count; i++) deck.list[i] = 100;
        CvRandom.dicRandom100[ParticleArmPartDestroyed.DeckName] = deck;
    }

    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 8)]
    public void Each_part_sheds_two_to_four_particles_at_its_place_and_sounds_only_while_the_game_runs(bool started, int sounds)
    {
        var (debris, ps) = Debris(started);
        // The haptic counter isn't reset here, so the test compares it with its value before the
        // burst: one pulse for the whole arm, not one per part.
        int before = HapticHelper.PlayedCount(HapticTypes.MediumImpact);
        var arm = Arm(8);
        debris.OnDestryArmPart(arm);
        // A part may wait a frame before it breaks, so the burst can spread over several; ten
        // frames cover eight parts.
        Host.RunFrames(10);
        Assert.Equal(before + 1, HapticHelper.PlayedCount(HapticTypes.MediumImpact));
        Assert.Equal(sounds, _device.Plays);
        // Eight parts with 2 to 4 particles each give 16 to 32 in total.
        Assert.InRange(ps.ParticleCount, 16, 32);
        foreach (var part in arm)
        {
            int n = 0;
            foreach (ref readonly var q in ps.Particles)
                if (StartedAt(q, part)) n++;
            Assert.InRange(n, 2, 4);
        }
    }

    // A particle's start is its position less what it has flown since.
    static bool StartedAt(in Particle q, Vector3 at) => Vector3.Distance(q.Position - q.Velocity * q.Age, at) < 1e-3f;

    [Fact]
    public void Switching_the_component_off_mid_burst_stops_the_remaining_parts()
    {
        EveryPartWaits();
        var (debris, ps) = Debris(true);
        var arm = Arm(20);
        debris.OnDestryArmPart(arm);
        Host.RunFrames(2);
        // Switching off ends the burst, and switching straight back on must not resume it. The
        // count is taken after that, and 30 further frames would be enough for the parts left of
        // the 20 to sound if the burst were still alive.
        debris.SceneObject.SetActive(false);
        debris.SceneObject.SetActive(true);
        int sounded = _device.Plays;
        Host.RunFrames(30);
        Assert.InRange(sounded, 1, 4);
        Assert.Equal(sounded, _device.Plays);
        Assert.Equal(0, ps.ParticleCount);   // switched off, the effect's particles went with it
    }

    [Fact]
    public void A_raise_reaches_the_later_listener_first_and_skips_a_switched_off_one()
    {
        var evt = new OnPlayerAndOpponentCreated();
        var calls = new List<string>();
        Transform player = null!;
        SceneObject third = null!;
        var opponents = new List<Transform>();
        Host.LoadScene(s =>
        {
            player = s.Create("Player").Transform;
            opponents.Add(s.Create("Opponent").Transform);
            foreach (var name in new[] { "first", "second", "third" })
            {
                var o = s.Create(name);
                var l = o.AddComponent<OnPlayerAndOpponentCreatedListener>();
                l.gameEvent = evt;
                // A foreach variable is new in each iteration, so the lambda keeps its own
                // listener's name. The entry also records the player's name and the list size,
                // which shows that both arguments arrive.
                l.Action.AddListener((p, list) => calls.Add($"{name}:{p.Name}:{list.Count}"));
                if (name == "third") third = o;
            }
        });
        // Listeners were created as first, second, third. With the third off, a raise that runs
        // from the newest back gives second, then first.
        third.SetActive(false);
        evt.Raise(player, opponents);
        Assert.Equal(new[] { "second:Player:1", "first:Player:1" }, calls);
    }

    [Fact]
    public void The_hider_switches_off_renderers_under_active_objects_only_and_leaves_the_objects_on()
    {
        MeshRenderer shown = null!, underInactive = null!, inactiveListed = null!;
        SceneObject listed = null!, sleeping = null!;
        Host.LoadScene(s =>
        {
            listed = s.Create("Listed");
            shown = listed.CreateChild("Part").AddComponent<MeshRenderer>();
            sleeping = listed.CreateChild("Sleeping");
            underInactive = sleeping.CreateChild("Part").AddComponent<MeshRenderer>();
            sleeping.SetActive(false);
            var off = s.Create("Listed but off");
            inactiveListed = off.AddComponent<MeshRenderer>();
            off.SetActive(false);
            // The list covers an active parent, a parent that is itself off, and a null entry that
            // has to be passed over. The child named Sleeping was switched off earlier, so its
            // renderer is skipped although the parent above it is active.
            s.Create("Hider").AddComponent<HideChildrenMeshOnABTest>().ParentsToHide = new[] { listed, off, null };
        });
        Assert.False(shown.Enabled);
        Assert.True(listed.ActiveSelf);
        Assert.True(underInactive.Enabled);
        Assert.True(inactiveListed.Enabled);
        // Waking the child afterwards leaves its renderer enabled: the hiding was done during the
        // load and isn't repeated on activation.
        sleeping.SetActive(true);
        Assert.True(underInactive.Enabled);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void A_tall_box_weighted_at_its_base_rights_itself_after_a_push_that_topples_a_plain_one(bool weighted, bool upright)
    {
        Rigidbody box = null!;
        Host.LoadScene(s =>
        {
            var floor = s.Create("Floor");
            floor.Transform.Position = new Vector3(0, -0.5f, 0);
            floor.AddComponent<BoxCollider>().Size = new Vector3(20, 1, 20);
            var o = s.Create("Box");
            // The object stays off until the marker and the body are assigned, so the centre of
            // mass component has both when it wakes.
            o.SetActive(false);
            o.Transform.Position = new Vector3(0, 0.8f, 0);
            o.AddComponent<BoxCollider>().Size = new Vector3(0.6f, 1.6f, 0.6f);
            box = o.AddComponent<Rigidbody>();
            if (weighted)
            {
                var marker = o.CreateChild("Centre of mass");
                // The box is 1.6 tall, so its base is at -0.8 and the marker puts the centre of
                // mass 0.1 above it. Tipping over the edge then takes about 72 degrees (atan 0.3 /
                // 0.1), against about 21 (atan 0.3 / 0.8) with the weight in the middle.
                marker.Transform.LocalPosition = new Vector3(0, -0.7f, 0);
                var c = o.AddComponent<ChangeCenterOfMass>();
                c.newCenterOfMass = marker.Transform;
                c.rigidbody = box;
            }
            o.SetActive(true);
        });
        if (weighted) Assert.Equal(new Vector3(0, -0.7f, 0), box.CenterOfMass);
        Host.RunFrames(5);
        // The impulse acts at the height of the top face, where its lever arm about the base is
        // longest. The five frames before it let the box settle on the floor, whose top is at y =
        // 0.
        box.AddForceAtPosition(new Vector3(1f, 0, 0), box.Position + new Vector3(0, 0.8f, 0), ForceMode.Impulse);
        Host.RunSeconds(4);
        float tilt = Math3D.Angle(Vector3.Transform(Vector3.UnitY, box.Rotation), Vector3.UnitY);
        Assert.Equal(upright, tilt < 10f);
    }
}
