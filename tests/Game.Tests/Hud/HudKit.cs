using Corvane.Engine;
using Corvane.Internal;
using LevelController = Corvane.Kerfuzz.GameManager;

namespace Corvane.Kerfuzz.Tests.Hud;

/// The real game scene of level 1 booted headless, with the A/B cohort of choice (TIMER turns the timer mode on).
public sealed class HudKit : IDisposable
{
    readonly GameTestEnv _env;
    public EngineHost Host => _env.Host;
    public LevelController Gm = null!;
    public int Wins, Losses;

    public HudKit(string name, string? cohort = null)
    {
        _env = new GameTestEnv(name, dev: true);
        LaunchOptions.Current.Cohort = cohort;
        GameScenes.RegisterAll();
    }

    public LevelController Boot()
    {
        SceneManager.Load(GameScenes.Boot);
        Assert.True(Host.RunUntil(() => SceneManager.ActiveScene?.BuildIndex == BootChain.MainIndex, 2000));
        Host.RunFrames(2);
        Gm = SceneObject.FindObjectOfType<LevelController>()!;
        EventBindings.Bind(Gm.SceneObject, Gm.levelCompletedEvent!, (l, ok, s) => { if (ok) Wins++; else Losses++; });
        return Gm;
    }

    /// Makes the start request and runs until play has started (the fake search takes about two seconds).
    public void Start()
    {
        InterfaceWiring.RequestStart(InterfaceTree.Current!);
        Assert.True(Host.RunUntil(() => Gm.gameHasStarted, 600));
        // The opponents hold still, so only the tests' own blows change anyone's health.
        foreach (var o in Gm.thinkingOpponents) o.isAnimating = true;
    }

    public void Kill(RagdollController f) => RespawnTrigger.Kill(f);

    /// Lowers a fighter's health to a share of its start without raising the damaged event.
    public static void SetFill(RagdollController f, float fill) => f.UpdateHealth(-(1f - fill) * f._energyDefault);

    public void Dispose() => _env.Dispose();
}
