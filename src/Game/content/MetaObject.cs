using Corvane.Engine;
using MavrinPackages;

namespace Corvane.Kerfuzz;

/// The "META" object of the run: the meta scene singletons (time, item catalogue, currencies) on one object kept
/// across loads and made once, so the catalogue is loaded and the coin wallet exists before the first level's
/// claim, on the real road and in the labs alike. Every later meta singleton joins this object.
public static class MetaObject
{
    public const string ObjectName = "META";

    /// The live META object, made in the given scene the first time.
    public static SceneObject Ensure(Scene scene)
    {
        var module = EngineRuntime.Current.GetModule<MetaObjectModule>();
        if (module.meta is { IsAlive: true } live) return live;
        var o = scene.Create(ObjectName);
        o.SetActive(false);
        // The counters and the catalogue first: the wallet waits for the catalogue's announcement.
        o.AddComponent<TimeManager>();
        o.AddComponent<ItemManager>();
        o.AddComponent<CurrencyManager>();
        o.KeepAcrossLoads();
        o.SetActive(true);
        module.meta = o;
        return o;
    }

    /// The live META object, or none before the first game scene.
    public static SceneObject? Current => EngineRuntime.Current.GetModule<MetaObjectModule>().meta is { IsAlive: true } o ? o : null;
}

internal sealed class MetaObjectModule : EngineModule
{
    public SceneObject? meta;
}
