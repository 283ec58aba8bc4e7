using Corvane.Engine;
using Corvane.Engine.Input;
using Corvane.Engine.Storage;
using Corvane.Internal;
using LevelController = Corvane.Kerfuzz.GameManager;

namespace Corvane.Kerfuzz.Tests;

/// A fresh engine, a temporary data folder with its own key-value store, and launch options pointing at it;
/// everything is put back on disposal.
public sealed class GameTestEnv : IDisposable
{
    readonly LaunchOptions _savedOptions = LaunchOptions.Current;

    public EngineHost Host { get; }
    public string Dir { get; }
    public string StorePath => Path.Combine(Dir, "store.json");

    public GameTestEnv(string name, bool dev = false, int randomSeed = EngineHost.DefaultRandomSeed)
    {
        Host = new EngineHost(randomSeed: randomSeed);
        Dir = Path.Combine(Path.GetTempPath(), $"kerfuzz-{name}-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Dir);
        LaunchOptions.Current = new LaunchOptions { DataDir = Dir, Dev = dev };
        KeyValueStore.Default = new KeyValueStore(StorePath);
    }

    /// Launches the real boot road and runs it into the main game scene; the level's game manager.
    public LevelController BootIntoGame()
    {
        SceneManager.Load(GameScenes.Boot);
        Assert.True(Host.RunUntil(() => SceneManager.ActiveScene?.BuildIndex == BootChain.MainIndex, 2000));
        Host.RunFrames(2);
        return SceneObject.FindObjectOfType<LevelController>()!;
    }

    /// Wins the level with the developer key, takes the success panel's way on (claim or next) and waits for
    /// the next level's game manager.
    public LevelController WinAndLoadNextLevel(LevelController gm) => WinAndGoOn(gm);

    /// Wins the level with the dev key W through the real success path, takes the level-end choice and waits for
    /// the next level's game manager (then framesAfter more frames).
    public LevelController WinAndGoOn(LevelController gm, int framesAfter = 2)
    {
        Host.TapKey(Key.W);
        var tree = InterfaceTree.Current!;
        Assert.True(Host.RunUntil(() => tree.success.container!.IsShown, 60 * 10));
        if (tree.claim.SceneObject.ActiveInHierarchy && !tree.claim.claiming) tree.claim.OnClickedClaim();
        else tree.successNext.OnClicked();
        Assert.True(Host.RunUntil(() => SceneObject.FindObjectOfType<LevelController>() is { } g && g != gm, 60 * 20));
        Host.RunFrames(framesAfter);
        return SceneObject.FindObjectOfType<LevelController>()!;
    }

    public void Dispose()
    {
        LaunchOptions.Current = _savedOptions;
        Host.Dispose();
        KeyValueStore.ResetDefault();
        if (Directory.Exists(Dir)) Directory.Delete(Dir, true);
    }
}
