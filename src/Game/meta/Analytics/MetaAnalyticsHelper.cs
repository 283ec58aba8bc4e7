namespace MavrinPackages.Tool.MavrinTuneHelper;

/// The meta analytics' event names and property keys.
public static class MetaAnalyticsHelper
{
    public const string MetaRVMOpen = "meta_rvm_open";
    public const string MetaRVMClose = "meta_rvm_close";
    public const string MetaPackCollected = "meta_pack_collected";
    public const string MetaItemCollected = "meta_item_collected";
    public const string MetaRVWatched = "meta_rv_watched";
    public const string Source = "source";
    public const string ModuleName = "module_name";
    public const string ModuleOpenId = "module_open_id";
    public const string ModuleOpenCount = "module_open_count";
    public const string PackName = "pack_name";
    public const string PackId = "pack_id";
    public const string ItemName = "item_name";
    public const string ItemId = "item_id";
    public const string ItemQuantity = "item_quantity";
    public const string RvType = "rv_type";
    /// Whether the rewarded video ran to its end.
    public const string Completed = "completed";

    /// The save-store key of a scope's opening count.
    public static string OpenCountKey(string moduleName) => moduleName + "_" + ModuleOpenCount;
}

/// What a rewarded video was watched for (reported by member name).
public enum RewardedVideoType
{
    Other = 0,
    MultiplyReward = 1,
    Revive = 2,
    SkipLevel = 3,
    BoostAtStart = 4,
    GetReward = 5,
}

/// A pack was handed out.
public delegate void PackEvent(int id, string name, string moduleName);

/// An item was handed out (a negative amount: spent).
public delegate void ItemCollectEvent(int id, int packId, string name, int amount, string moduleName);

/// A rewarded video ended, watched to its end or not.
public delegate void RVEvent(IMetaRVAnalytics sender, bool completed);

/// A scope was shown or hidden.
public delegate void MetaViewShowEvent(IMetaScopeAnalytics scope);

/// A component the meta analytics may bind.
public interface IAnalyticsObservable { }

/// A screen or module that opens and closes.
public interface IMetaScopeAnalytics : IAnalyticsObservable
{
    event MetaViewShowEvent showStateChanged;
    bool VisibilityState { get; }
    string? OpenningSource { get; set; }
    string ModuleName { get; }
}

/// Something that hands out packs and items.
public interface IMetaCollectorAnalytics : IAnalyticsObservable
{
    event PackEvent packCollected;
    event ItemCollectEvent itemCollected;
}

/// Something that plays rewarded videos.
public interface IMetaRVAnalytics : IAnalyticsObservable
{
    event RVEvent onRVCompleted;
    RewardedVideoType RVType { get; set; }
}
