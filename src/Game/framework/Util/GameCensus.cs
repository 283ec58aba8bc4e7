using System.Runtime.CompilerServices;
using Corvane.Engine;
using MavrinPackages;

namespace Corvane.Internal;

/// The engine's census of a run plus what only the game knows of: event assets and their listeners, the pools and
/// their instances, the subscribers of the wallet and of the publisher SDK. Taken at each level load, equal counts
/// mean a long session accumulates nothing.
public static class GameCensus
{
    // Every event asset made, without keeping any alive.
    static readonly ConditionalWeakTable<object, object?> EventAssets = new();

    internal static void Track(object eventAsset) => EventAssets.AddOrUpdate(eventAsset, null);

    /// The live event assets by type and name, for looking into a count that moves.
    public static List<string> EventAssetNames()
    {
        var names = new List<string>();
        foreach (var (asset, _) in EventAssets) names.Add($"{asset.GetType().Name} '{((Asset)asset).Name}'");
        names.Sort(StringComparer.Ordinal);
        return names;
    }

    public static RuntimeCensus Take()
    {
        var c = RuntimeCensus.Take();
        int assets = 0, listeners = 0;
        foreach (var (asset, _) in EventAssets)
        {
            assets++;
            listeners += ((IGameEventCount)asset).count;
        }
        c.Set("event assets", assets);
        c.Set("listeners: event assets", listeners);
        int pools = 0, pooled = 0;
        foreach (var pool in SceneObject.FindObjectsOfType<ObjectPool>(true))
        {
            pools++;
            pooled += pool.allObjects.Count;
            c.Add("pool: " + pool.SceneObject.Name, pool.allObjects.Count);
        }
        c.Set("pools", pools);
        c.Set("pools: instances", pooled);
        int wallet = 0;
        foreach (var currency in AssetRegistry.All<Currency>()) wallet += currency.SubscriberCount;
        c.Set("listeners: currencies", wallet);
        c.Set("listeners: publisher sdk", MavrinSdk.SubscriberCount);
        return c;
    }
}
