/*
 * Covers what surrounds a fighter's set-up: the spot it starts from, the events it raises, the
 * ground that ends a flight and the refusal to set up when something is missing. Spawn spots are
 * placed over a floor or a hole and read after one frame. The other tests build fighters by hand,
 * because the order of building, wiring and PlayerSetup decides what happens.
 */
using System.Numerics;
using Corvane.Engine;
using Corvane.Kerfuzz;

namespace Corvane.Kerfuzz.Tests.Fighters;

public class SupportTests
{
    /// <summary>
    /// The height is 4 only for a spot that is not the player's and has the flag set; a player's
    /// spot ignores the flag.
    /// </summary>
    [Theory]
    [InlineData(true, false, 1.5f)]
    [InlineData(false, false, 1.5f)]
    [InlineData(false, true, 4f)]
    [InlineData(true, true, 1.5f)]
    public void A_spawn_spot_settles_above_the_ground_and_faces_minus_z(bool isPlayer, bool flag, float above)
    {
        using var host = new EngineHost();
        CharacterPositionAtStart? spot = null;
        host.LoadScene(s =>
        {
            FighterKit.Floor(s, new Vector3(0, 2, 0), new Vector3(10, 1, 10));
            var o = s.Create("Spot");
            o.Transform.Position = new Vector3(1, 2.5f, 1);
            spot = o.AddComponent<CharacterPositionAtStart>();
            spot.isPlayer = isPlayer;
            spot.flagSwitch = flag;
        });
        host.RunFrame();
        Assert.True(spot!.raycastGround);
        // With the ground at 2 the spot ends at 3.5 or 6, whatever its own starting height of 2.5.
        Assert.Equal(2f + above, spot.Transform.Position.Y, 3);
        Assert.Equal(-1f, spot.Transform.Forward.Z, 3);
    }

    [Fact]
    public void A_spawn_spot_over_a_hole_keeps_its_place()
    {
        using var host = new EngineHost();
        CharacterPositionAtStart? spot = null;
        host.LoadScene(s =>
        {
            // The floor lies around x = 30 and is 4 wide, so there is nothing under the spot at x
            // = 0.
            FighterKit.Floor(s, new Vector3(30, 0, 0), new Vector3(4, 1, 4));
            var o = s.Create("Spot");
            o.Transform.Position = new Vector3(0, 5, 0);
            spot = o.AddComponent<CharacterPositionAtStart>();
        });
        host.RunFrame();
        Assert.False(spot!.raycastGround);
        Assert.Equal(new Vector3(0, 5, 0), spot.Transform.Position);
        // The turn towards minus z does not depend on finding ground.
        Assert.Equal(-1f, spot.Transform.Forward.Z, 3);
    }

    [Fact]
    public void Fighter_events_reach_listeners_last_registered_first_and_only_while_active()
    {
        using var host = new EngineHost();
        var ev = new RagdollControllerKfzEvent();
        var order = new List<string>();
        RagdollController? fighter = null;
        SceneObject? later = null;
        host.LoadScene(s =>
        {
            var a = s.Create("First").AddComponent<RagdollControllerKfzEventListener>();
            a.soGameEvent = ev; a.response.AddListener(r => order.Add("first:" + r.Name));
            later = s.Create("Second");
            var b = later.AddComponent<RagdollControllerKfzEventListener>();
            b.soGameEvent = ev; b.response.AddListener(r => order.Add("second:" + r.Name));
            FighterKit.Floor(s);
            fighter = FighterTemplate.Build<StandingFighter>(s, new Vector3(0, FighterTemplate.RootHeight, 0), Color.White, "F", new RagdollSettings(), visuals: false);
            // Has to be set before PlayerSetup, which raises it.
            fighter.onRagdollControllerCreated = ev;
        });
        fighter!.PlayerSetup(null);
        Assert.Equal(new[] { "second:F", "first:F" }, order);
        // Switching the object off is enough to silence its listener; nothing unregisters it by
        // hand.
        later!.SetActive(false);
        order.Clear();
        ev.Invoke(fighter);
        Assert.Equal(new[] { "first:F" }, order);
    }

    [Theory]
    [InlineData(14, true)]
    [InlineData(0, false)]
    [InlineData(15, false)]
    public void Only_ground_under_a_foot_ends_a_flight(int layer, bool lands)
    {
        using var host = new EngineHost();
        StandingFighter? f = null;
        host.LoadScene(s =>
        {
            // Gives layer 14 the name only when no layer has it yet; the row that lands relies on
            // 14 being the ground.
            if (Corvane.Engine.Layers.NameToLayer("Ground") < 0) Corvane.Engine.Layers.SetName(14, "Ground");
            var pad = s.Create("Pad", layer);
            // The pad is 1 high and centred at -0.5, so its top is at 0, with the fighter 0.6
            // above it.
            pad.Transform.Position = new Vector3(0, -0.5f, 0);
            pad.AddComponent<BoxCollider>().Size = new Vector3(10, 1, 10);
            f = FighterTemplate.Spawn<StandingFighter>(s, new Vector3(0, 0.6f, 0), 0, new PlayerColor("A", Color.White), settings: new RagdollSettings(), visuals: false);
        });
        // Set by hand, so that only a foot touching the right layer can clear it.
        f!.inAir = true;
        host.RunFrames(90);
        Assert.Equal(!lands, f.inAir);
        // After 90 frames the landing may still be in progress or already be over, so either state
        // is accepted.
        if (lands) Assert.True(f.ResetPose || f.balanced);
    }

    [Fact]
    public void A_fighter_without_settings_or_parts_is_not_set_up_and_says_so()
    {
        using var host = new EngineHost();
        using var log = Log.Capture();
        StandingFighter? bare = null, noSettings = null;
        host.LoadScene(s =>
        {
            // This fighter has settings but no body parts; the other has a body but loses its
            // settings.
            bare = s.Create("Bare").AddComponent<StandingFighter>();
            bare.ragdollSettings = new RagdollSettings();
            bare.PlayerSetup(null);
            noSettings = FighterTemplate.Build<StandingFighter>(s, new Vector3(0, 2, 0), Color.White, "NoSettings", new RagdollSettings(), visuals: false);
            noSettings.ragdollSettings = null;
            noSettings._RagdollRootHelper = null;
            noSettings.PlayerSetup(null);
        });
        // Runs a few frames to show that the fighters cope with them and are not set up later on.
        host.RunFrames(3);
        Assert.False(bare!.IsSetUp);
        Assert.False(noSettings!.IsSetUp);
        Assert.True(log.Contains("ROOT is missing"));
        Assert.True(log.Contains("no ragdoll settings"));
    }
}
