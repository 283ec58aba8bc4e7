/*
 * Checks how a blow turns into lost health, and what follows from death, a grab or a respawn. Most
 * tests take three standing fighters from Three, two computer ones and the player, and call
 * ReceiveDamage directly with a chosen direction, amount and attacker list. Motion and the kind of
 * attacker both change the amount, so tests bring the bodies to rest and pick the attacker on
 * purpose. Death also depends on the shared FightState.Current.
 */
using System.Numerics;
using Corvane.Engine;

namespace Corvane.Kerfuzz.Tests.Fight;

public class DamageTests
{
    static (StandingFighter A, StandingFighter B, StandingFighter Player) Three(EngineHost host)
    {
        StandingFighter? a = null, b = null, p = null;
        host.LoadScene(s =>
        {
            FightKit.Floor(s);
            a = FightKit.Fighter(s, new Vector3(-4, 0, 0));
            b = FightKit.Fighter(s, new Vector3(4, 0, 0));
            p = FightKit.Fighter(s, new Vector3(0, 0, 5), isPlayer: true);
        });
        // The fighters settle for two frames and are then stopped, because speed left over from
        // settling could weaken a blow and spoil the exact health checks.
        host.RunFrames(2);
        foreach (var f in new[] { a!, b!, p! }) FightKit.Still(f);
        return (a!, b!, p!);
    }

    [Theory]
    [InlineData(false, 27f)] // among computer fighters blows are 35 % stronger
    [InlineData(true, 20f)]
    public void Damage_20_removes_27_between_computer_fighters_and_20_from_the_player(bool byPlayer, float removed)
    {
        using var host = new EngineHost();
        var (a, b, p) = Three(host);
        a.ReceiveDamage(a.Root!.Transform.Position, Vector3.UnitX, 20f, 0f, FightKit.By(byPlayer ? p : b), false, null);
        Assert.Equal(100f - removed, a.energy, 3);
    }

    [Theory]
    [InlineData(0f, 30f)]
    [InlineData(5f, 15f)]
    public void A_blow_at_60_degrees_to_the_motion_of_a_moving_fighter_loses_half(float speed, float removed)
    {
        using var host = new EngineHost();
        var (a, _, p) = Three(host);
        a.Ragdoll_RB[0]!.Velocity = new Vector3(0, 0, speed);
        var dir = new Vector3(MathF.Sin(MathF.PI / 3f), 0, MathF.Cos(MathF.PI / 3f));
        a.ReceiveDamage(Vector3.Zero, dir, 30f, 0f, FightKit.By(p), false, null);
        Assert.Equal(100f - removed, a.energy, 2);
    }

    [Fact]
    public void Health_is_kept_while_death_would_be_refused_so_the_fighter_can_still_die_later()
    {
        using var host = new EngineHost();
        var (a, _, p) = Three(host);
        bool started = false;
        // The callback reads the local variable at each call, so setting started to true later
        // opens the way for death without replacing it.
        FightState.Current.gameHasStarted = () => started;
        a.ReceiveDamage(Vector3.Zero, Vector3.UnitX, 500f, 0f, FightKit.By(p), false, null);
        // The blow of 500 would empty the health five times over, yet nothing is taken. A fighter
        // left at 0 energy but not dead is the state this rules out.
        Assert.Equal(100f, a.energy);
        Assert.False(a.isDead);
        started = true;
        FightKit.Still(a);
        a.ReceiveDamage(Vector3.Zero, Vector3.UnitX, 500f, 0f, FightKit.By(p), false, null);
        Assert.True(a.isDead);
        Assert.Equal(0f, a.energy);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_dead_events_come_in_the_same_call_without_coins_and_after_the_coins_are_scheduled_otherwise(bool noCoins)
    {
        using var host = new EngineHost();
        var (a, _, p) = Three(host);
        FightState.Current.NO_COIN_WHEN_KILL_OPPONENT = noCoins;
        var died = new List<string>();
        a.onRagdollControllerDied = new RagdollControllerKfzEvent();
        var listener = a.SceneObject.AddComponent<RagdollControllerKfzEventListener>();
        listener.soGameEvent = a.onRagdollControllerDied;
        a.onRagdollControllerDied.RegisterListener(listener);
        listener.response.AddListener(f => died.Add(f.Name));
        a.ReceiveDamage(Vector3.Zero, Vector3.UnitX, 500f, 0f, FightKit.By(p), false, null);
        Assert.Equal(noCoins ? 1 : 0, died.Count);
        host.RunFrames(3);
        Assert.Single(died);
        host.RunSeconds(0.5f);
        int coins = SceneObject.FindObjectsOfType<Rigidbody>().Count(r => r.SceneObject.Name == "Coin");
        Assert.Equal(noCoins ? 0 : 20, coins);
    }

    [Fact]
    public void A_grabbed_fighter_gets_its_own_masses_back_when_it_is_thrown()
    {
        using var host = new EngineHost();
        var (a, b, _) = Three(host);
        // Copied before the grab, because grabbing overwrites the masses: the checked body drops
        // to a tenth of the holder's matching one. The throw must bring back these exact values.
        var before = a.Ragdoll_RB.Select(r => r!.Mass).ToArray();
        a.GrabPlayer(b, true);
        Assert.Equal(0.1f * b.Ragdoll_RB[1]!.Mass, a.Ragdoll_RB[1]!.Mass, 4);
        a.ThrowPlayer(Vector3.UnitZ);
        Assert.Equal(before, a.Ragdoll_RB.Select(r => r!.Mass).ToArray());
        Assert.False(a.playerGrabbed);
    }

    [Fact]
    public void Spiral_points_follow_the_golden_angle_with_radius_growing_as_the_root()
    {
        var pts = RagdollController.GetSpiralPoints(100, 2f);
        Assert.Equal(100, pts.Length);
        // Point i lies at radius 2 * sqrt(i + 1): index 0 gives 2 and index 99 gives 20. The first
        // point is already turned by one golden angle, about 2.4 radians, so none sits at the
        // centre.
        Assert.Equal(2f, pts[0].Length(), 4);
        Assert.Equal(2f * MathF.Sqrt(100), pts[99].Length(), 3);
        Assert.Equal(MathF.Cos(2.3999631f) * 2f, pts[0].X, 4);
    }

    [Fact]
    public void A_respawn_over_a_hole_lands_on_the_nearest_ground_and_a_second_request_waits()
    {
        using var host = new EngineHost();
        StandingFighter? f = null;
        host.LoadScene(s =>
        {
            // Ground only beside the start: the spiral search must find it.
            Tests.Fighters.FighterKit.Floor(s, new Vector3(6, 0, 0), new Vector3(6, 1, 6));
            var wall = s.Create("Pit wall", 16);
            wall.Transform.Position = new Vector3(0, -5, 0);
            wall.AddComponent<BoxCollider>().Size = new Vector3(2, 1, 2);
            f = FightKit.Fighter(s, new Vector3(6, 0, 0));
        });
        host.RunFrames(2);
        f!.startPosition = new Vector3(0, 2, 0);
        f.Respawn(null, null, null, 0f, 10f);
        var at = f.Transform.Position;
        // The floor is 6 wide around x = 6 and so runs from 3 to 9, while the start position at x
        // = 0 has only the pit wall below it. The lower limit leaves about one unit of play at the
        // near edge.
        Assert.InRange(at.X, 3f - 1.01f, 9f);
        Assert.True(f.respawned);
        Assert.Equal(100f - 13.5f, f.energy, 3); // a computer fighter takes the fall damage 35 % stronger
        f.Respawn(new Vector3(20, 5, 20));
        Assert.Equal(at, f.Transform.Position); // guarded until balanced or 2 s
    }
}
