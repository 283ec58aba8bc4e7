using Corvane.Engine;
using Corvane.Internal;
using Xunit.Abstractions;
using LevelController = Corvane.Kerfuzz.GameManager;

namespace Corvane.Kerfuzz.Tests.Reliability;

/// A long session must not pile anything up: the run's census at a level is the same after fifty more levels.
public sealed class AgeingTests(ITestOutputHelper output) : IDisposable
{
    readonly GameTestEnv _env = new("ageing", dev: true);

    public void Dispose() => _env.Dispose();

    LevelController WinAndGoOn(LevelController gm)
    {
        // The opponents hold still: no blow spawns a damage number, so the pools' needs are the same every level.
        foreach (var o in gm.thinkingOpponents) o.isAnimating = true;
        var next = _env.WinAndGoOn(gm, framesAfter: 0);
        // Nor do the levels' hazards: a crusher drags the fighters into its drum and its hits show numbers and blood.
        foreach (var c in SceneObject.FindObjectsOfType<Crusher>()) c.Enabled = false;
        _env.Host.RunFrames(30);
        return next;
    }

    static RuntimeCensus Count()
    {
        // Only what is still reachable: a level that is gone but not yet collected is not piling up.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        return GameCensus.Take();
    }

    [Fact]
    public void Fifty_more_levels_grow_no_hooks_listeners_objects_tweens_routines_pools_or_physics_pairs()
    {
        GameScenes.RegisterAll();
        SceneManager.Load(GameScenes.Boot);
        Assert.True(_env.Host.RunUntil(() => SceneManager.ActiveScene?.BuildIndex == BootChain.MainIndex, 2000));
        _env.Host.RunFrames(30);
        var gm = SceneObject.FindObjectOfType<LevelController>()!;
        var list = LevelManagerInterface.instance!;
        // A level is compared with an earlier load of the same level file that showed the same home screen: the start
        // video is offered except where an interstitial is due (every fourth interstitial count).
        var seen = new Dictionary<((bool, int), int), (int Load, RuntimeCensus Census)>();
        (int Load, RuntimeCensus Census)? early = null;
        RuntimeCensus? late = null;
        int lateLoad = 0;
        for (int load = 1; load <= 120 && late is null; load++)
        {
            var template = (list.Pick(gm.currentLevel), FrameworkAssets.Current.fsInterstitialCount.value % 4 == 3 ? 1 : 0);
            // The first loads fill the pools and the tween pool up to what the levels need, and until about load 37 two
            // more tweens are running at the count (out of the pool) than later: counting starts after a lap and a
            // half of the list (26 level numbers a lap).
            if (load >= 40)
            {
                var c = Count();
                if (load >= 90 && seen.TryGetValue(template, out var first)) { early = first; late = c; lateLoad = load; }
                else seen.TryAdd(template, (load, c));
            }
            if (late is null) gm = WinAndGoOn(gm);
        }
        Assert.NotNull(late);
        // The level's own objects are built anew at every load (with random skins); what outlives it is what counts.
        // A count may drop (early levels show hints that later ones do not); none may grow.
        var before = early!.Value.Census;
        var differences = before.Counts.Keys.Union(late!.Counts.Keys)
            .Where(k => k != "event assets" && k != "objects: active scene" && late[k] > before[k])
            .Select(k => $"{k} {before[k]}→{late[k]}").ToList();
        output.WriteLine($"load {early.Value.Load} against load {lateLoad}: {early.Value.Census}");
        Assert.True(differences.Count == 0, $"grew from load {early.Value.Load} to load {lateLoad}: {string.Join("; ", differences)}");
        Assert.True(late["physics: ignored pairs"] > 0);
    }
}
