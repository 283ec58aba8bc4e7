/*
 * Tests a crusher that pulls fighters toward its drum with spring joints and hurts them on
 * contact. The strength formula and the contact accumulator are checked by plain calls, without a
 * scene. The other tests use Build, which places the prop and one fighter at a chosen distance,
 * and then read springJoints, the table from fighter to spring, or the fighter's energy. That
 * distance matters: 5 lies inside the reach of 8 that the tests set, and 12 lies outside it.
 */
using System.Numerics;
using Corvane.Engine;
using Corvane.Kerfuzz.Tests.Fight;

namespace Corvane.Kerfuzz.Tests.Slicing;

public sealed class CrusherTests : IDisposable
{
    readonly EngineHost _host = new();
    public void Dispose() => _host.Dispose();

    [Theory]
    [InlineData(false, 10f, 0f)]    // a computer fighter at the reach
    [InlineData(false, 9f, 100f)]   // one unit inside: the force
    [InlineData(false, 0f, 1000f)]  // at the core
    [InlineData(false, 12f, 0f)]
    [InlineData(true, 9f, 100f)]
    [InlineData(true, 15f, 0f)]     // the player's band between the reach and twice it: no push outward
    [InlineData(true, 20f, 0f)]
    [InlineData(true, 25f, 0f)]
    public void The_pull_grows_toward_the_core_inside_the_reach_and_never_pushes(bool player, float distance, float strength)
    {
        // Strength is the depth inside the reach times the force: (10 - 9) × 100 = 100, and 1000
        // at the core. At 15 the same product would be -500, which would push the fighter outward,
        // so 0 is expected there.
        Assert.Equal(strength, Crusher.SpringStrength(distance, player, 10f, 100f), 3);
    }

    [Fact]
    public void About_thirty_contact_begins_make_the_first_hit_and_the_accumulator_starts_again()
    {
        var c = new Crusher();
        // Starts at 1 so that the call which ends the loop is counted too. Thirty steps of 1/60
        // add up to half a second, and the range of 29 to 31 leaves room for rounding.
        int n = 1;
        while (!c.CountContact(1f / 60f)) n++;
        Assert.InRange(n, 29, 31);
        Assert.Equal(0f, c.lastDamage);
        Assert.False(c.CountContact(1f / 60f));
    }

    Crusher _crusher = null!;
    StandingFighter _fighter = null!;

    void Build(Vector3 fighterAt, bool spin = false)
    {
        _host.LoadScene(s =>
        {
            FightKit.Floor(s);
            var level = s.Create("Level");
            var prop = CrusherProp.Make(level.Transform);
            _crusher = prop.GetComponentInChildren<Crusher>()!;
            // A still drum takes its motion out of the test, so that pull and contact can be
            // judged alone.
            prop.GetComponentInChildren<KinematicSpin>()!.degreesPerSecond = spin ? 120f : 0f;
            _fighter = FightKit.Fighter(s, fighterAt, health: 100f);
        });
        _host.RunFrames(2);
    }

    [Fact]
    public void A_fighter_created_twice_gets_one_spring_and_one_created_later_is_told_by_the_event()
    {
        Build(new Vector3(6, 0, 0));
        Assert.Single(_crusher.springJoints);
        // The fighter from Build already has its spring, so these two calls repeat the news and
        // must add neither a joint nor an entry.
        _crusher.OnRagdollCreated(_fighter);
        _crusher.OnRagdollCreated(_fighter);
        Assert.Single(_fighter.Root!.GetComponents<SpringJoint>());
        var late = FightKit.Fighter(SceneManager.ActiveScene!, new Vector3(-6, 0, 0));
        // Nobody calls OnRagdollCreated for the late fighter here; the second entry shows that the
        // crusher heard of it by itself.
        Assert.Equal(2, _crusher.springJoints.Count);
        Assert.Same(_crusher.jointRoot, _crusher.springJoints[late].ConnectedBody);
    }

    [Fact]
    public void A_fighter_inside_the_reach_is_dragged_to_the_drum_and_hurt_on_contact()
    {
        Build(new Vector3(5, 0, 0), spin: true);
        // Set after Build, on a crusher that is already running, so the new values must take
        // effect from frame to frame.
        _crusher.jointMaxDistance = 8f; _crusher.jointForce = 6f;
        float start = Vector3.Distance(_fighter.Root!.Transform.Position, _crusher.jointRoot!.Transform.Position);
        _host.RunSeconds(6);
        float end = Vector3.Distance(_fighter.Root!.Transform.Position, _crusher.jointRoot!.Transform.Position);
        Assert.True(end < start - 1.5f, $"from {start} to {end}");
        Assert.True(_fighter.energy < 100f, $"energy {_fighter.energy}");
    }

    [Fact]
    public void A_fighter_beyond_the_reach_feels_no_pull()
    {
        Build(new Vector3(12, 0, 0));
        // A strong force makes any pull that leaks past the reach easy to see.
        _crusher.jointMaxDistance = 8f; _crusher.jointForce = 50f;
        var before = _fighter.Root!.Transform.Position;
        _host.RunSeconds(3);
        Assert.Equal(0f, _crusher.springJoints[_fighter].Spring);
        Assert.True(Vector3.Distance(before, _fighter.Root!.Transform.Position) < 0.5f);
        Assert.Equal(100f, _fighter.energy);
    }

    [Fact]
    public void Resting_on_the_drum_without_new_contacts_adds_nothing_toward_a_hit()
    {
        Build(new Vector3(12, 0, 0));
        // A body on a fighter's layer dropped on the still drum: it lands (a contact begin or a few), then rests.
        var box = SceneManager.ActiveScene!.Create("Resting", LayersInt.Opponent);
        box.Transform.Position = _crusher.Transform.Position + new Vector3(0, 1.6f, 0);
        box.AddComponent<BoxCollider>().Size = new Vector3(0.8f, 0.4f, 0.8f);
        box.AddComponent<Rigidbody>().Mass = 2f;
        _host.RunSeconds(2);
        // Below a full hit this field holds what the contacts have added up so far, so it must be
        // above zero once the box has landed.
        float accumulated = _crusher.lastDamage;
        Assert.True(accumulated > 0f, "the body landed on the drum");
        _host.RunSeconds(3);
        // Exact equality is meant: three more seconds of lying on the drum must not add even one
        // step.
        Assert.Equal(accumulated, _crusher.lastDamage);
    }

    [Fact]
    public void Entries_whose_fighter_or_spring_is_gone_are_dropped_without_harm()
    {
        Build(new Vector3(5, 0, 0));
        var other = FightKit.Fighter(SceneManager.ActiveScene!, new Vector3(-5, 0, 0));
        Assert.Equal(2, _crusher.springJoints.Count);
        EngineObject.Destroy(_fighter.Root!);
        // The second way to lose an entry: this fighter stays alive and just its spring goes,
        // whereas the first one lost the root that carried its spring.
        EngineObject.Destroy(_crusher.springJoints[other]);
        _host.RunFrames(3);
        Assert.Empty(_crusher.springJoints);
    }
}
