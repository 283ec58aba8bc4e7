using Corvane.Engine;
using Corvane.Internal;
using MavrinPackages;
using MavrinPackages.Tool.MavrinTuneHelper;

namespace Corvane.Kerfuzz;

/// The "META" object of the run: the meta scene singletons (analytics, time, shop, item catalogue, currencies, skins,
/// the shop's purchase flow, the reward modules' host and the reward-icon bursts)
/// on one object kept across loads and made once, so the catalogue is loaded and the coin wallet exists before the
/// first level's claim, on the real road and in the labs alike. Every later meta singleton joins this object.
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
        // The analytics' observers first, so every meta component is bound as it becomes active. The shop comes before
        // the catalogue: the catalogue's reward pages look for it when they load (and roll once it is ready).
        o.AddComponent<AnalyticsBootStrapper>();
        o.AddComponent<TimeManager>();
        var shop = o.AddComponent<Shop>();
        o.AddComponent<ItemManager>();
        o.AddComponent<CurrencyManager>();
        o.AddComponent<SkinManager>();
        // The purchase flow; the shop screen itself lives on the interface.
        o.AddComponent<ShopPurchaseHelper>();
        // The reward modules' host and icon bursts; the interface hands them their screen.
        o.AddComponent<MavrinPackages.Tech.RVModules.RVWrapper>();
        o.AddComponent<ItemParticlesAnimator>();
        o.AddComponent<PaymentPurchaseDelegateManager>();
        // The chest room's keys: where they lie, how many are held.
        o.AddComponent<ChestRoomKeysManager>();
        // The timed events decide once per level and keep their last event across loads.
        o.AddComponent<TemporaryEventsManager>().ApplySettings(TemporaryEventsSettings.Current);
        // The skin worn is reported at the end of every level, won or lost.
        EventBindings.Bind(o, GameSceneAssets.Current.levelCompleted, shop.OnLevelEnded);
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
