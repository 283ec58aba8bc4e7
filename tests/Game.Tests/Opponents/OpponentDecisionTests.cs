/*
 * Checks how an OpponentThrower picks its state and target, mostly by forcing a situation and
 * reading its fields back. Most tests build their scene through Arena, which spawns one fighter
 * under test, a player and a number of rivals, then hands each opponent the full list.
 * OpponentKit.Hold pins a state with a timer far in the future, so a change seen afterwards comes
 * from the rule under test and not from expiry. Rolls come from seeded generators, so the share
 * tests count outcomes over many calls and accept a band around the expected value.
 */
using System.Numerics;
using Corvane.Engine;
using Corvane.Kerfuzz.Tests.Fighters;

namespace Corvane.Kerfuzz.Tests.Opponents;

/// The computer fighters' state machine: the expiry roll, target choice, the forced changes and the stop at the
/// player's death.
public sealed class OpponentDecisionTests : IDisposable
{
    readonly GameTestEnv _env = new("opp-decide");
    EngineHost Host => _env.Host;
    public void Dispose() => _env.Dispose();

    const OPPONENT_STATE W = OPPONENT_STATE.WAIT, A = OPPONENT_STATE.ATTACK, E = OPPONENT_STATE.ESCAPE, S = OPPONENT_STATE.SEARCH_ITEM;

    /// <summary>
    /// Each row reads: current state, roll u from 0 to 4, next state with empty hands, next state
    /// when armed. For example (W, 0, S, E) means that a waiting fighter rolling 0 goes for an item
    /// if its hands are empty and escapes if it holds one.
    /// </summary>
    [Theory]
    [InlineData(W, 0, S, E)] [InlineData(W, 1, E, E)] [InlineData(W, 2, E, E)] [InlineData(W, 3, A, A)] [InlineData(W, 4, A, A)]
    [InlineData(A, 0, S, W)] [InlineData(A, 1, W, W)] [InlineData(A, 2, E, E)] [InlineData(A, 3, E, E)] [InlineData(A, 4, E, E)]
    [InlineData(E, 0, S, W)] [InlineData(E, 1, W, W)] [InlineData(E, 2, A, A)] [InlineData(E, 3, A, A)] [InlineData(E, 4, A, A)]
    [InlineData(S, 0, E, A)] [InlineData(S, 1, E, A)] [InlineData(S, 2, S, A)] [InlineData(S, 3, A, A)] [InlineData(S, 4, A, A)]
    public void The_expiry_roll_picks_the_next_state_by_the_table(OPPONENT_STATE current, int u, OPPONENT_STATE empty, OPPONENT_STATE armed)
    {
        Assert.Equal(empty, OpponentThrower.NextState(current, false, u));
        Assert.Equal(armed, OpponentThrower.NextState(current, true, u));
    }

    /// <summary>
    /// SEARCH_ITEM is left out because it can repeat: with empty hands and a roll of 2 the table
    /// above keeps it searching.
    /// </summary>
    [Theory]
    [InlineData(W)] [InlineData(A)] [InlineData(E)]
    public void Attack_escape_and_wait_never_roll_themselves(OPPONENT_STATE current)
    {
        for (int u = 0; u < 5; u++)
            foreach (bool armed in new[] { false, true })
                Assert.NotEqual(current, OpponentThrower.NextState(current, armed, u));
    }

    (OpponentThrower Me, PlayerThrower Player, OpponentThrower[] Others) Arena(int others, int seed = 7)
    {
        // The locals are filled inside the scene callback, so they start as null and are asserted
        // non-null once LoadScene has run it.
        OpponentThrower? me = null;
        PlayerThrower? player = null;
        var list = new List<OpponentThrower>();
        Host.LoadScene(s =>
        {
            FighterKit.Floor(s);
            player = OpponentKit.Player(s, new Vector3(0, 0, -6));
            me = OpponentKit.Opponent(s, Vector3.Zero, seed: seed);
            // The rivals get stronger with their index: for three of them the x positions are -6,
            // -2 and 2 and the healths 100, 150 and 200. Each has its own seed, so they don't roll
            // in step.
            for (int i = 0; i < others; i++) list.Add(OpponentKit.Opponent(s, new Vector3(-6 + 4 * i, 0, 6), 180f, 100f + 50f * i, seed + i + 1));
        });
        Host.RunFrames(1);
        var all = new List<OpponentThrower> { me! };
        all.AddRange(list);
        // The same list, holding the fighter itself, goes to everyone; each opponent must drop
        // itself from its own copy of the others, as the first test below checks.
        foreach (var o in all) o.UpdateOpponentList(all);
        return (me!, player!, list.ToArray());
    }

    [Fact]
    public void With_three_other_opponents_one_attack_in_three_goes_to_the_player_and_the_rest_to_the_healthiest()
    {
        var (me, player, others) = Arena(3);
        Assert.Same(player, me.player);
        Assert.Equal(3, me.opponents.Count);
        Assert.DoesNotContain(me, me.opponents);
        // Index 2 has health 200, the highest among the rivals. The fighter under test has 300 but
        // is not a candidate for itself.
        var strongest = others[2];
        int atPlayer = 0, atStrongest = 0;
        const int n = 800;
        for (int i = 0; i < n; i++)
        {
            me.ChangeState(OPPONENT_STATE.ATTACK);
            Assert.Equal(OPPONENT_STATE.ATTACK, me.opponentState);
            if (me.attackTarget == player.Root!.Transform) atPlayer++;
            else if (me.attackTarget == strongest.Root!.Transform) atStrongest++;
        }
        // The two counters must cover all 800 changes, so a single attack on one of the two weaker
        // rivals fails here. About 266 should go to the player, and the band of 60 either way
        // leaves room for chance.
        Assert.Equal(n, atPlayer + atStrongest);
        // The roll picks one of the three others' slots for the player: 1 in 3, never a weaker opponent.
        Assert.InRange(atPlayer, n / 3 - 60, n / 3 + 60);
    }

    [Fact]
    public void Without_other_opponents_every_attack_goes_to_the_player_and_an_empty_handed_fighter_may_fetch_an_item_first()
    {
        var (me, player, _) = Arena(0);
        var club = ItemTemplates.CreateClub(me.SceneObject.Scene!, new Vector3(5, 0, 5));
        // The player counts as armed through the hand's fields alone, which leaves the club as the
        // item lying free to be fetched.
        OpponentKit.FakeHold(player.GrabRight!, ItemTemplates.CreateBat(me.SceneObject.Scene!, new Vector3(-5, 0, 5)));
        int search = 0;
        const int n = 400;
        for (int i = 0; i < n; i++)
        {
            me.ChangeState(OPPONENT_STATE.ATTACK);
            Assert.Same(player.Root!.Transform, me.attackTarget);
            // Even when the request turns into a search, attackTarget is already the player;
            // itemTarget must be set as well, or the fighter would have nothing to walk to.
            if (me.opponentState == OPPONENT_STATE.SEARCH_ITEM) { search++; Assert.NotNull(me.itemTarget); }
        }
        // Empty-handed against an armed player: about half go for an item.
        Assert.InRange(search, n / 2 - 60, n / 2 + 60);
        // With the club in hand the detour must vanish. At even odds, 50 attacks in a row without
        // a search would practically not happen by luck.
        OpponentKit.FakeHold(me.GrabLeft!, club);
        for (int i = 0; i < 50; i++) { me.ChangeState(OPPONENT_STATE.ATTACK); Assert.Equal(OPPONENT_STATE.ATTACK, me.opponentState); }
    }

    [Theory]
    [InlineData(1)] [InlineData(2)] [InlineData(3)]
    public void An_armed_fighter_looking_for_an_item_attacks_in_the_same_frame(int seed)
    {
        var (me, player, _) = Arena(2, seed);
        OpponentKit.FakeHold(me.GrabRight!, ItemTemplates.CreateClub(me.SceneObject.Scene!, new Vector3(8, 0, 0)));
        // The pinned timer has 1000 s left, so the switch one frame later must come from the armed
        // check.
        OpponentKit.Hold(me, OPPONENT_STATE.SEARCH_ITEM);
        Host.RunFrames(1);
        Assert.Equal(OPPONENT_STATE.ATTACK, me.opponentState);
        Assert.NotNull(me.attackTarget);
        Assert.True(me.stateTimer >= Time.TimeSinceLevelLoad + 4f);
    }

    [Theory]
    [InlineData(OPPONENT_STATE.ATTACK, true)]
    [InlineData(OPPONENT_STATE.WAIT, false)]
    [InlineData(OPPONENT_STATE.ESCAPE, false)]
    public void Standing_in_one_cell_for_two_seconds_is_stuck_only_in_attack(OPPONENT_STATE state, bool stuck)
    {
        var (me, _, _) = Arena(1);
        // The held club doubles as the marker for being stuck, since a stuck fighter lets go of
        // its item.
        OpponentKit.FakeHold(me.GrabRight!, ItemTemplates.CreateClub(me.SceneObject.Scene!, new Vector3(8, 0, 0)));
        // Hold sets the goal to the fighter's own feet, which keeps it in its cell while the clock
        // runs.
        OpponentKit.Hold(me, state);
        float until = me.stateTimer;
        Host.RunSeconds(1.5f);
        Assert.True(me.GrabRight!.isGrabbingItem, "not stuck before 2 s");
        // This brings the total to 3 s, well past the limit of 2 s.
        Host.RunSeconds(1.5f);
        Assert.Equal(!stuck, me.GrabRight.isGrabbingItem);
        // A stuck fighter rolls a new state at once; the others keep theirs.
        Assert.Equal(stuck, me.stateTimer != until);
        // The state after being stuck depends on a roll, so it is checked just for the fighters
        // that were left alone.
        if (!stuck) Assert.Equal(state, me.opponentState);
    }

    [Fact]
    public void Once_the_player_has_gone_the_opponents_stop_deciding_and_walk_on_in_their_last_direction()
    {
        var (me, player, _) = Arena(1);
        var target = me.SceneObject.Scene!.Create("Target");
        target.Transform.Position = new Vector3(10, 1.9f, 0);
        OpponentKit.Hold(me, OPPONENT_STATE.ATTACK, target.Transform);
        Host.RunSeconds(0.5f);
        var dir = me.moveDirection;
        Assert.True(dir.X > 0.5f, $"walking toward the target: {dir}");

        // The player must be inactive before NewPlayerIsDead runs, because that call looks the
        // player up again; with an active player it keeps the reference, as the next test shows.
        player.SceneObject.SetActive(false);
        me.NewPlayerIsDead();
        Assert.Null(me.player);
        // An expired timer and a target moved to the opposite side are both bait: a fighter still
        // deciding would renew the timer, and one still steering would turn toward negative X.
        me.stateTimer = Time.TimeSinceLevelLoad;
        target.Transform.Position = new Vector3(-10, 1.9f, 0);
        Host.RunSeconds(1f);
        Assert.Equal(OPPONENT_STATE.ATTACK, me.opponentState);
        Assert.True(me.stateTimer <= Time.TimeSinceLevelLoad, "no roll without a player");
        Assert.Equal(dir, me.moveDirection);
    }

    [Fact]
    public void Dead_opponents_leave_the_list_of_the_others()
    {
        var (me, _, others) = Arena(2);
        RespawnTrigger.Kill(others[0]);
        Assert.True(others[0].isDead);
        me.NewPlayerIsDead();
        Assert.Equal(new[] { others[1] }, me.opponents);
        Assert.NotNull(me.player);
    }

    [Fact]
    public void A_knocked_out_opponent_gets_up_by_itself_within_its_two_seconds_of_lying_still()
    {
        OpponentThrower? me = null;
        Host.LoadScene(s =>
        {
            FighterKit.Floor(s);
            // The platform is 4 wide and centred on the origin, so its edge lies at z = 2, half a
            // unit in front of where the opponent stands.
            FighterKit.Floor(s, new Vector3(0, 3, 0), new Vector3(4, 1, 4));
            OpponentKit.Player(s, new Vector3(0, 0, -8));
            me = OpponentKit.Opponent(s, new Vector3(0, 3, 1.5f));
        });
        Host.RunFrames(1);
        me!.UpdateOpponentList(new List<OpponentThrower> { me });
        OpponentKit.Hold(me, OPPONENT_STATE.WAIT);
        Host.RunSeconds(0.5f);
        // Giving all the ragdoll's bodies the same velocity throws the fighter over the edge as a
        // whole instead of twisting it.
        foreach (var rb in me.Ragdoll_RB) rb!.Velocity = new Vector3(0, 2, 6);
        Assert.True(Host.RunUntil(() => me.Root!.Transform.Position.Y < 2f && me.unconsciousTimer > 0f, 600), "landed limp");
        float down = Time.TimeSinceLevelLoad;
        // It waits where it lies, clear of the platform.
        me.pathTargetPosition = me.Root!.Transform.Position;
        // The wait allows 6 s although 3 s is the limit, so a slow rise fails below with its
        // measured time.
        Assert.True(Host.RunUntil(() => me.balanced && !me.isRagdoll && FighterKit.HeadHeight(me) > 2.5f, 60 * 6), "stood up again");
        Assert.True(Time.TimeSinceLevelLoad - down < 3f, $"up after {Time.TimeSinceLevelLoad - down} s");
    }

    [Theory]
    [InlineData(OPPONENT_STATE.WAIT)] [InlineData(OPPONENT_STATE.ESCAPE)] [InlineData(OPPONENT_STATE.SEARCH_ITEM)] [InlineData(OPPONENT_STATE.ATTACK)]
    public void A_boss_always_attacks_the_player_with_both_arms_out(OPPONENT_STATE asked)
    {
        var (me, player, _) = Arena(0);
        // Both switches are set after the arena is built and before ChangeState, which has to see
        // them when it overrides the asked state.
        FighterSwitches.Current.IS_LEVEL_BONUS = true;
        FighterSwitches.Current.BOSS_FIGHT = true;
        me.ChangeState(asked);
        Assert.Equal(OPPONENT_STATE.ATTACK, me.opponentState);
        Assert.Same(player.Root!.Transform, me.attackTarget);
        Assert.True(me.reachLeft && me.reachRight);
    }

    [Fact]
    public void Under_throw_objects_a_grabbed_item_flies_one_or_two_seconds_later_on_a_tenth_frame()
    {
        var (me, _, others) = Arena(1);
        FightState.Current.THROW_OBJECTS = true;
        // The other opponent stands right in front, so there is always someone to throw at.
        var o = others[0];
        o.Root!.Transform.Position = me.Root!.Transform.Position + new Vector3(0, 0, 1.6f);
        o.isAnimating = true;
        OpponentKit.Hold(me, OPPONENT_STATE.WAIT);
        var box = ItemTemplates.CreateBox(me.SceneObject.Scene!, new Vector3(8, 0, 8));
        OpponentKit.FakeHold(me.GrabRight!, box);
        float grabbed = Time.TimeSinceLevelLoad;
        // FakeHold just fills in the hand's fields, so the grab has to be announced by hand to
        // start the throw timer.
        me.ItemGrabbed(false, true);
        Assert.Contains(me.throwObjectRightTimer - grabbed, new[] { 1f, 2f });
        int thrownAt = -1;
        // Four seconds cover the longest delay of 2 s plus the wait for the next tenth frame; -1
        // means that no throw has been seen yet.
        for (int f = 0; f < 60 * 4 && thrownAt < 0; f++)
        {
            Host.RunFrames(1);
            if (me.currentAnimation == "armrightthrowforward") thrownAt = Time.FrameCount;
        }
        Assert.True(thrownAt > 0, "thrown");
        // A throw falling due on frame 73, say, has to wait for frame 80.
        Assert.Equal(0, thrownAt % 10);
        Assert.True(Time.TimeSinceLevelLoad >= me.throwObjectRightTimer);
    }
}
