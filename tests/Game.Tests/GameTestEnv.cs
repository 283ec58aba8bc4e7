using Corvane.Engine;
using Corvane.Engine.Storage;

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

    public void Dispose()
    {
        LaunchOptions.Current = _savedOptions;
        Host.Dispose();
        KeyValueStore.ResetDefault();
        if (Directory.Exists(Dir)) Directory.Delete(Dir, true);
    }
}
