/*
 * Runs the shipped canyon level through the real boot scene and follows its first bridge. The
 * planks must stay kinematic until the pathfinding grid is scanned, then go loose and sag under a
 * weight without letting it fall through. The level is picked by an environment variable, which
 * belongs to the whole process, so its old value is saved on construction and put back in Dispose.
 */
using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Navigation;
using Corvane.Internal;
using LevelController = Corvane.Kerfuzz.GameManager;

namespace Corvane.Kerfuzz.Tests.Props;

/// The props in the real game: built from the shipped level files by the game manager and wired to its events.
public sealed class PropLevelTests : IDisposable
{
    readonly string? _savedLevel = Environment.GetEnvironmentVariable(LevelOverride.EnvironmentVariable);
    GameTestEnv? _env;

    public void Dispose()
    {
        // A saved null removes the variable again, which restores the unset state.
        Environment.SetEnvironmentVariable(LevelOverride.EnvironmentVariable, _savedLevel);
        _env?.Dispose();
    }

    [Fact]
    public void The_canyons_planks_hold_still_through_the_real_games_grid_scan_and_sag_under_a_weight_once_it_is_done()
    {
        _env = new GameTestEnv("canyon", dev: true);
        Environment.SetEnvironmentVariable(LevelOverride.EnvironmentVariable, "10");
        var host = _env.Host;
        // A slow scan, so there are frames to watch while it runs.
        PathfindingModule.Current.ScanNodesPerFrame = 60;
        GameScenes.RegisterAll();
        SceneManager.Load(GameScenes.Boot);
        Assert.True(host.RunUntil(() => SceneObject.FindObjectOfType<LevelController>()?.level is not null, 3000));
        var gm = SceneObject.FindObjectOfType<LevelController>()!;
        Assert.Equal("Canyon", gm.level!.data!.Name);
        var bridge = gm.level.SceneObject.GetComponentsInChildren<Bridge>().OrderBy(b => b.Transform.Position.X).First();
        var planks = bridge.planks.Select(p => p!).ToArray();
        var middle = planks[planks.Length / 2];
        float rest = middle.Position.Y;
        var weight = PropKit.Box(gm.SceneObject.Scene!, "Weight", LayersInt.Item, middle.Position + new Vector3(0, 0.8f, 0), 0.8f);
        weight.Mass = 30f;

        int scanning = 0;
        // The pattern also keeps looping while the pathfinder or its grid is still null, so frames
        // before the scan starts are counted and checked too.
        while (gm.pathfinder is not { Grid.IsScanned: true })
        {
            Assert.All(planks, p => Assert.True(p.IsKinematic, "kinematic while the grid is scanned"));
            scanning++;
            host.RunFrame();
            Assert.True(scanning < 600, "the scan ends");
        }
        Assert.True(scanning > 10, "the scan took frames to watch");
        Assert.Equal(rest, middle.Position.Y, 4);
        Assert.True(host.RunUntil(() => planks.All(p => !p.IsKinematic), 5));
        float lowest = rest;
        for (int k = 0; k < 90; k++)
        {
            host.RunFrame();
            // Tracks the deepest point, because the plank may swing back up before the 90 frames
            // end.
            lowest = MathF.Min(lowest, middle.Position.Y);
        }
        Assert.InRange(lowest, rest - 1.5f, rest - 0.05f);
        Assert.True(weight.Position.Y > -1f, "the bridge holds the weight");
    }
}
