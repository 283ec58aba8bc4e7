using Corvane.Engine;
using Corvane.Engine.Storage;
using MavrinPackages;

namespace Corvane.Kerfuzz;

/// Counts launches in the key-value store once per run, so a run shows where its saves went.
public sealed class LaunchCounter : Component
{
    public const string LaunchCountKey = "LAUNCH_COUNT";

    protected override void OnCreated()
    {
        var a = GameSceneAssets.Current;
        if (a.launchCounted || !KeyValueStore.HasDefault) return;
        a.launchCounted = true;
        var store = KeyValueStore.Default;
        store.SetInt(LaunchCountKey, store.GetInt(LaunchCountKey) + 1);
        SaveCheckpoint.Run();
        Log.Debug($"Launch {store.GetInt(LaunchCountKey)}");
    }
}
