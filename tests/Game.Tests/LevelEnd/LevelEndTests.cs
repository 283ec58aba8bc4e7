/*
 * Runs the real game scene from boot and kills fighters by direct blows to see when a level counts
 * as won, lost or undecided. Play brings the game to a started match, Kill delivers one lethal
 * hit, and the tests count levelCompletedEvent calls to prove that a result is reported once. The
 * progression test listens to forceProgression in the same way, and the last theory checks the
 * bare outcome rule without a scene.
 */
using Corvane.Engine;
using Corvane.Engine.Storage;
using Corvane.Internal;
using Corvane.Kerfuzz;
using LevelController = Corvane.Kerfuzz.GameManager;

namespace Corvane.Kerfuzz.Tests.LevelEnd;

/// The level's one win/lose decision in the real game scene, driven by real deaths.
public sealed class LevelEndTests : IDisposable
{
    readonly GameTestEnv _env = new("end", dev: true);
    EngineHost _host => _env.Host;

    public LevelEndTests() => GameScenes.RegisterAll();

    public void Dispose() => _env.Dispose();

    /// <summary>
    /// Waits in two stages, each with a frame limit so that a stuck boot or search fails the test
    /// instead of hanging it. The start is requested only after the main scene has had two frames.
    /// </summary>
    LevelController Play()
    {
        SceneManager.Load(GameScenes.Boot);
        Assert.True(_host.RunUntil(() => SceneManager.ActiveScene?.BuildIndex == BootChain.MainIndex, 2000));
        _host.RunFrames(2);
        var gm = SceneObject.FindObjectOfType<LevelController>()!;
        InterfaceWiring.RequestStart(InterfaceTree.Current!);
        Assert.True(_host.RunUntil(() => gm.gameHasStarted, 600));
        _host.RunFrames(5);
        return gm;
    }

    /// A lethal blow along the fighter's own motion: a blow across a moving fighter's path only lands its share
    /// along the motion, so a straight-up blow on a fighter that is rising or falling could leave it alive.
    static void Kill(RagdollController f)
    {
        var v = f.Ragdoll_RB[0]!.Velocity;
        // Below a speed of 0.001 (squared, 1e-6) the body counts as still and the blow goes
        // straight up; normalizing a zero vector would give NaN.
        var along = v.LengthSquared() > 1e-6f ? System.Numerics.Vector3.Normalize(v) : Vector3Up;
        f.ReceiveDamage(f.Root!.Transform.Position, along, 100000f, 0f, null, false, null);
        Assert.True(f.isDead, $"{f.Name} survived a lethal blow");
    }

    static readonly System.Numerics.Vector3 Vector3Up = System.Numerics.Vector3.UnitY;

    [Fact]
    public void Killing_every_opponent_wins_once_with_cheers_and_the_success_panel()
    {
        var gm = Play();
        int wins = 0, losses = 0;
        EventBindings.Bind(gm.SceneObject, gm.levelCompletedEvent!, (l, ok, s) => { if (ok) wins++; else losses++; });
        // Leaves the last opponent alive, so the two seconds that follow must not start the end of
        // the level.
        foreach (var o in gm.opponents.Take(gm.opponents.Count - 1)) Kill(o);
        _host.RunSeconds(2);
        Assert.Null(gm.endGameRoutine);
        Kill(gm.opponents[^1]);
        _host.RunFrames(30);
        Assert.All(gm.opponents, o => Assert.True(o.isDead));
        Assert.True(_host.RunUntil(() => InterfaceTree.Current!.success.container!.IsShown, 60 * 15));
        Assert.Equal(1, gm.successRoutineCount);
        Assert.True(gm._continueOnSuccess);
        Assert.True(gm.player!.endGame && gm.player.isWinningGame);
        // Every coin of the death bursts has flown into the player.
        _host.RunSeconds(2);
        Assert.Empty(SceneObject.FindObjectsOfType<PhysicalCoin>());
        Assert.Equal((1, 0), (wins, losses));
        // A repeated call after the win must change nothing: the routine count and the number of
        // win events both stay at 1.
        gm.OnSuccess();
        _host.RunSeconds(2);
        Assert.Equal(1, gm.successRoutineCount);
        Assert.Equal(1, wins);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_players_death_is_a_loss_even_in_the_frame_the_last_opponent_dies(bool lastOpponentToo)
    {
        var gm = Play();
        int wins = 0, losses = 0;
        EventBindings.Bind(gm.SceneObject, gm.levelCompletedEvent!, (l, ok, s) => { if (ok) wins++; else losses++; });
        foreach (var o in gm.opponents.Take(gm.opponents.Count - 1)) Kill(o);
        _host.RunSeconds(1);
        // No frame runs between this kill and the next, so the level's decision meets both deaths
        // together and the loss has to take precedence.
        Kill(gm.player!);
        if (lastOpponentToo) Kill(gm.opponents[^1]);
        Assert.True(_host.RunUntil(() => losses > 0, 60 * 5));
        // Gives a late win or a second loss time to show up before the counts are compared.
        _host.RunSeconds(3);
        Assert.Equal((0, 1), (wins, losses));
        Assert.Equal(0, gm.successRoutineCount);
        Assert.True(gm.showingPopupContinue);
    }

    [Fact]
    public void Progression_is_the_share_of_opponent_health_removed_every_30th_frame_and_stops_with_the_popup()
    {
        var gm = Play();
        // The opponents hold still, so only this test's blows change their health.
        foreach (var o in gm.thinkingOpponents) o.isAnimating = true;
        var seen = new List<(int frame, float value)>();
        EventBindings.Bind(gm.SceneObject, gm.forceProgression!, v => seen.Add((Time.FrameCount, v)));
        gm.opponents[0].UpdateHealth(-100f);
        // Any 61 frames in a row contain at least two multiples of 30, whatever the frame count is
        // at the start, hence the demand for two updates.
        _host.RunFrames(61);
        Assert.True(seen.Count >= 2, $"{seen.Count} updates");
        Assert.All(seen, s => Assert.Equal(0, s.frame % 30));
        // The 100 points removed are divided by the opponents' total: with a total of 800 the
        // value would be 0.125.
        Assert.Equal(100f / gm.healthTotalOpponents, seen[^1].value, 3);
        // A dead opponent counts as empty, whatever its health shows.
        Kill(gm.opponents[1]);
        _host.RunFrames(31);
        // The killed opponent adds its full starting health to the 100 already removed from the
        // first one.
        Assert.Equal((100f + gm.opponents[1]._energyDefault) / gm.healthTotalOpponents, seen[^1].value, 3);
        gm.showingPopupContinue = true;
        int n = seen.Count;
        // Long enough for two more updates, so an unchanged count shows that the popup flag
        // stopped them.
        _host.RunFrames(61);
        Assert.Equal(n, seen.Count);
    }

    /// <summary>
    /// A dead player gives false whatever the opponents' state, and one living opponent gives null,
    /// meaning no decision yet. An empty opponent list counts as all dead and gives a win.
    /// </summary>
    [Theory]
    [InlineData(false, new[] { true, true }, true)]
    [InlineData(false, new[] { true, false }, null)]
    [InlineData(true, new[] { true, true }, false)]
    [InlineData(true, new[] { false }, false)]
    [InlineData(false, new bool[0], true)]
    public void The_outcome_rule(bool playerDead, bool[] opponentsDead, bool? outcome) =>
        Assert.Equal(outcome, LevelController.Outcome(playerDead, opponentsDead));
}
