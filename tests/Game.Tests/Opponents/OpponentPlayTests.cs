/*
 * Boots the game through its own scenes and lets level 1 run, checking broad outcomes instead of
 * single decisions. Play brings the game from the boot scene to a started level, and Run then
 * advances it frame by frame, optionally steering the player through Fight, and counts what the
 * opponents do. Run stops early once the level manager's endGameRoutine is set, which is also how
 * the tests recognise the end of a level.
 */
using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Navigation;
using Corvane.Internal;
using Corvane.Kerfuzz;
using LevelController = Corvane.Kerfuzz.GameManager;
using Xunit.Abstractions;

namespace Corvane.Kerfuzz.Tests.Opponents;

/// Level 1 of the real game scene played headless: the opponents think, walk, fight and end the level.
public sealed class OpponentPlayTests : IDisposable
{
    readonly GameTestEnv _env = new("opp-play", dev: true);
    readonly ITestOutputHelper _out;
    EngineHost Host => _env.Host;

    /// <summary>
    /// The scenes must be registered before Play loads the first of them by name.
    /// </summary>
    public OpponentPlayTests(ITestOutputHelper o) { _out = o; GameScenes.RegisterAll(); }
    public void Dispose() => _env.Dispose();

    LevelController Play()
    {
        SceneManager.Load(GameScenes.Boot);
        Assert.True(Host.RunUntil(() => SceneManager.ActiveScene?.BuildIndex == BootChain.MainIndex, 2000));
        Host.RunFrames(2);
        var gm = SceneObject.FindObjectOfType<LevelController>()!;
        InterfaceWiring.RequestStart(InterfaceTree.Current!);
        // The start is a request that takes effect over later frames, so the level is handed out
        // once the manager reports that it has begun.
        Assert.True(Host.RunUntil(() => gm.gameHasStarted, 600));
        return gm;
    }

    /// Steers the player at the nearest living opponent, as a player who fights does.
    static void Fight(LevelController gm)
    {
        if (gm.player is not PlayerThrower p || p.isDead || p.Root is null) return;
        var me = p.Root.Transform.Position;
        // Opponents below -2 are already falling off the level; chasing them would lead the player
        // over the edge too.
        var near = gm.thinkingOpponents.Where(o => !o.isDead && o.Root != null && o.Root.Transform.Position.Y > -2f)
            .OrderBy(o => Vector3.Distance(o.Root!.Transform.Position, me)).FirstOrDefault();
        if (near is null) { if (p.isTouchDown) p.OnJoystickEnd(); return; }
        // The touch has to begin before a move is sent, and it is ended above when nobody is left
        // to chase.
        if (!p.isTouchDown) p.OnJoystickStart();
        var d = near.Root!.Transform.Position - me;
        var move = Vector2.Normalize(new Vector2(d.X, d.Z));
        // Keeps off the open front edge and the side walls' ends, where a knock sends it down.
        if (me.Z < -4.5f) move += new Vector2(0, 1.5f);
        if (MathF.Abs(me.X) > 8.5f) move += new Vector2(-MathF.Sign(me.X), 0);
        // The corrections are added to a unit vector, so the sum needs scaling back. At Z = -5
        // with the opponent straight behind, (0, -1) plus (0, 1.5) gives (0, 0.5), which becomes a
        // full push (0, 1) away from the edge.
        p.OnJoystickMove(Vector2.Normalize(move));
    }

    /// Plays up to <paramref name="seconds"/> of game time; counts the opponents' grabs and their throws.
    (int Grabs, int Throws, int Paths) Run(LevelController gm, bool fight, float seconds)
    {
        int grabs = 0, throws = 0, paths = 0;
        // These collections remember the previous frame's state, so a lasting grab or throw counts
        // once and not once per frame.
        var held = new HashSet<OpponentThrower>();
        var thrown = new HashSet<Item>();
        var lastPath = new Dictionary<OpponentThrower, object?>();
        for (int f = 0; f < 60 * seconds && gm.endGameRoutine is null; f++)
        {
            if (fight) Fight(gm);
            Host.RunFrames(1);

            foreach (var o in gm.thinkingOpponents)
            {
                // Add returns true just on the first frame of a hold; letting go removes the
                // fighter, so its next grab counts again.
                if (o.IsHolding) { if (held.Add(o)) grabs++; } else held.Remove(o);
                if (o.playerPath is { } p && (!lastPath.TryGetValue(o, out var q) || q != p)) { paths++; lastPath[o] = p; }
            }
            foreach (var it in SceneObject.FindObjectsOfType<Item>())
            {
                // An item leaves the set when it no longer counts as thrown by an opponent, so a
                // second throw of it is counted too.
                if (it.thrownBySomeone && it.thrownByThisPlayer is OpponentThrower) { if (thrown.Add(it)) throws++; }
                else thrown.Remove(it);
            }
        }
        return (grabs, throws, paths);
    }

    [Fact]
    public void In_level_1_the_opponents_follow_paths_pick_up_items_and_hurt_the_player_and_each_other()
    {
        var gm = Play();
        // A player pushed off the edge comes back rather than dying: the level must last the 25 s this watches.
        gm.level!.SceneObject.GetComponentInChildren<RespawnTrigger>()!.deadWhenFall = () => false;
        Assert.Equal(gm.opponents.Count, gm.thinkingOpponents.Count);
        Assert.True(Host.RunUntil(() => gm.thinkingOpponents.All(o => o.scanIsReady), 120), "the grid is scanned and announced");
        // Energies are noted per opponent before the run, as the check at the end needs each one's
        // own starting value.
        var start = gm.thinkingOpponents.ToDictionary(o => o, o => o.energy);
        var (grabs, _, paths) = Run(gm, fight: false, seconds: 25f);
        Assert.True(paths >= gm.thinkingOpponents.Count, $"{paths} paths");
        Assert.True(grabs >= 1, "an opponent picked something up");
        Assert.True(gm.player!.energy < 500f || gm.player.isDead, "the player was attacked");
        Assert.Contains(gm.thinkingOpponents, o => o.energy < start[o] || o.isDead);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Level_1_ends_by_itself_whether_the_player_stands_still_or_fights(bool fight)
    {
        var gm = Play();
        // Run returns the same way at the 240 s limit as at a real ending, so the next check tells
        // them apart and lists each fighter's condition if the level hangs.
        Run(gm, fight, 240f);
        Assert.True(gm.endGameRoutine is not null, string.Join(" | ", gm.thinkingOpponents.Prepend<RagdollController>(gm.player!).Select(o =>
            $"{o.Name} e{o.energy:0} dead{o.isDead} act{o.SceneObject.ActiveInHierarchy} at {o.Root!.Transform.Position} bal{o.balanced} rag{o.isRagdoll} {(o as OpponentThrower)?.opponentState} resp{o.respawned}")));
        // Either side may win; what matters is that the ending matches a dead player or a full set
        // of dead opponents.
        Assert.True(gm.player!.isDead || gm.thinkingOpponents.All(o => o.isDead));
        _out.WriteLine($"fight {fight}: {(gm.player.isDead ? "lost" : "won")} after {Time.TimeSinceLevelLoad:0} s");
    }
}
