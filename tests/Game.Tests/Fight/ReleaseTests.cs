/*
 * Covers two kinds of letting go: items leaving a player's hands through joystick events, and
 * fighters leaving play through Respawn. Build supplies a player with a box and a club in reach of
 * the test, which puts them in the hands directly with GrabItem. The respawn tests load a lone
 * opponent instead and change the shared switches in FightState.Current.
 */
using System.Numerics;
using Corvane.Engine;

namespace Corvane.Kerfuzz.Tests.Fight;

public class ReleaseTests
{
    static (PlayerThrower P, Item Box, Item Club) Build(EngineHost host)
    {
        PlayerThrower? p = null; Item? box = null, club = null;
        host.LoadScene(s =>
        {
            FightKit.Floor(s);
            p = FighterTemplate.Spawn<PlayerThrower>(s, Vector3.Zero, 0, new PlayerColor("RED", Color.Red), "Player", true, new RagdollSettings(), visuals: false);
            p.SetHealth(100f);
            box = ItemTemplates.CreateBox(s, new Vector3(-4, 0, 3));
            club = ItemTemplates.CreateClub(s, new Vector3(4, 0, 3));
        });
        host.RunFrames(3);
        return (p!, box!, club!);
    }

    [Fact]
    public void Lifting_the_finger_drops_a_club_at_once_and_throws_a_box_when_the_throw_pose_ends()
    {
        using var host = new EngineHost();
        var (p, box, club) = Build(host);
        p.GrabRight!.GrabItem(box.SceneObject, false);
        p.GrabLeft!.GrabItem(club.SceneObject, true);
        p.OnJoystickStart();
        p.OnJoystickEnd();
        // The club leaves the hand within the OnJoystickEnd call and is not marked as thrown,
        // whereas the box has to wait for its pose.
        Assert.Empty(club.handList);
        Assert.False(club.thrownBySomeone);
        Assert.Contains(p.GrabRight, box.handList); // still winding forward
        var pose = KeyPoseLibrary.Table.First(t => t.Name == "ArmRightThrowForward").Poses;
        // The wait is summed from the pose table, Delay plus Wait for each step, so it follows
        // changes to the pose timing; 0.05 s is margin.
        host.RunSeconds(pose.Sum(x => x.Delay + x.Wait) + 0.05f);
        Assert.Empty(box.handList);
        Assert.True(box.thrownBySomeone);
        Assert.Same(p, box.thrownByThisPlayer);
    }

    [Fact]
    public void With_tap_release_on_lifting_keeps_the_item_and_a_short_tap_lets_go()
    {
        using var host = new EngineHost();
        var (p, _, club) = Build(host);
        FightState.Current.TAP_RELEASE_ITEM = true;
        p.GrabLeft!.GrabItem(club.SceneObject, true);
        p.OnJoystickStart();
        p.OnJoystickEnd();
        // With the switch on, OnJoystickEnd must leave the club held, and only OnShortTap empties
        // its hand list.
        Assert.Contains(p.GrabLeft, club.handList);
        p.OnShortTap();
        Assert.Empty(club.handList);
    }

    [Fact]
    public void An_opponent_that_falls_out_without_respawning_still_counts_as_dead()
    {
        using var host = new EngineHost();
        StandingFighter? o = null;
        host.LoadScene(s => { FightKit.Floor(s); o = FightKit.Fighter(s, Vector3.Zero); });
        host.RunFrames(2);
        FightState.Current.NO_RESPAWN_OPPONENT_WHEN_FALLING = true;
        int died = 0;
        // The test supplies its own event and listener, so that it can count how often the death
        // is announced.
        o!.onRagdollControllerDied = new RagdollControllerKfzEvent();
        var l = o.SceneObject.AddComponent<RagdollControllerKfzEventListener>();
        l.soGameEvent = o.onRagdollControllerDied;
        o.onRagdollControllerDied.RegisterListener(l);
        l.response.AddListener(_ => died++);
        // With the switch set, Respawn ends the fighter: it is marked dead, announces this once
        // and is deactivated.
        o.Respawn();
        Assert.True(o.isDead);
        Assert.Equal(1, died);
        Assert.False(o.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_respawned_fighter_that_never_balances_may_respawn_again_after_two_seconds()
    {
        using var host = new EngineHost();
        StandingFighter? f = null;
        host.LoadScene(s => { FightKit.Floor(s); f = FightKit.Fighter(s, Vector3.Zero); });
        host.RunFrames(2);
        f!.Respawn(new Vector3(0, 2, 0));
        f.Respawn(new Vector3(5, 2, 0));
        // X is still 0, so the second call, made straight after the first, was ignored.
        Assert.Equal(0f, f.Transform.Position.X, 3);
        host.RunSeconds(2.1f);
        f.respawned = true; // as if it never balanced again
        // The flag is set again, so only the elapsed two seconds can let this call through and
        // move the fighter to X 5.
        f.Respawn(new Vector3(5, 2, 0));
        Assert.Equal(5f, f.Transform.Position.X, 3);
    }
}
