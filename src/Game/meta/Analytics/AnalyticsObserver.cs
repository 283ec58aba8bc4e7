using Corvane.Engine;

namespace MavrinPackages.Tool.MavrinTuneHelper;

/// Turns the events of one kind of observable into analytics events of the type "meta", with their properties in
/// the order they are added.
public abstract class AnalyticsObserver
{
    /// The properties of the event being built; emptied once it is sent.
    public readonly OrderedDictionary<string, object?> eventCustomData = new();

    public abstract Type TypeWatched { get; }
    public abstract string EventType { get; }
    public abstract void Bind(IAnalyticsObservable observable);
    public abstract void Unbind(IAnalyticsObservable observable);

    public bool IsCandidate(IAnalyticsObservable observable) => observable is not null && TypeWatched.IsInstanceOfType(observable);

    public void TrackEvent(string eventName)
    {
        if (!MavrinTuneSettings.Data.IsAnalyticsEnable) return;
        MavrinReports.CustomEvent(eventName, eventCustomData, EventType, Array.Empty<string>());
        eventCustomData.Clear();
    }

    /// The id of the last opening of any scope (0 before the first).
    protected static int LastOpenId => BinaryPrefs.Default.GetInt(MetaAnalyticsHelper.ModuleOpenId, 0);
}

/// Openings and closings of screens and modules.
public sealed class MetaScopeAnalyticsObserver : AnalyticsObserver
{
    public override Type TypeWatched => typeof(IMetaScopeAnalytics);
    public override string EventType => "meta";

    public override void Bind(IAnalyticsObservable observable)
    {
        if (observable is IMetaScopeAnalytics s) s.showStateChanged += OnShowStateChange;
    }

    public override void Unbind(IAnalyticsObservable observable)
    {
        if (observable is IMetaScopeAnalytics s) s.showStateChanged -= OnShowStateChange;
    }

    void OnShowStateChange(IMetaScopeAnalytics scope)
    {
        if (scope.VisibilityState) OnMetaOpen(scope);
        else OnMetaClose(scope);
    }

    void OnMetaOpen(IMetaScopeAnalytics scope)
    {
        var prefs = BinaryPrefs.Default;
        eventCustomData[MetaAnalyticsHelper.ModuleName] = scope.ModuleName;
        // A new opening id, saved before it is sent: later collect and video events carry it, across restarts too.
        int openId = Guid.NewGuid().GetHashCode();
        prefs.SetInt(MetaAnalyticsHelper.ModuleOpenId, openId);
        eventCustomData[MetaAnalyticsHelper.ModuleOpenId] = openId;
        string countKey = MetaAnalyticsHelper.OpenCountKey(scope.ModuleName);
        int count = prefs.GetInt(countKey, 0) + 1;
        prefs.SetInt(countKey, count);
        SaveCheckpoint.RequestSoon();
        eventCustomData[MetaAnalyticsHelper.ModuleOpenCount] = count;
        eventCustomData[MetaAnalyticsHelper.Source] = scope.OpenningSource;
        TrackEvent(MetaAnalyticsHelper.MetaRVMOpen);
    }

    void OnMetaClose(IMetaScopeAnalytics scope)
    {
        eventCustomData[MetaAnalyticsHelper.ModuleName] = scope.ModuleName;
        eventCustomData[MetaAnalyticsHelper.ModuleOpenId] = LastOpenId;
        TrackEvent(MetaAnalyticsHelper.MetaRVMClose);
    }
}

/// Packs and items handed out (or spent).
public sealed class MetaCollectAnalyticsObserver : AnalyticsObserver
{
    public override Type TypeWatched => typeof(IMetaCollectorAnalytics);
    public override string EventType => "meta";

    public override void Bind(IAnalyticsObservable observable)
    {
        if (observable is not IMetaCollectorAnalytics c) return;
        c.packCollected += OnPackCollected;
        c.itemCollected += OnItemCollected;
    }

    public override void Unbind(IAnalyticsObservable observable)
    {
        if (observable is not IMetaCollectorAnalytics c) return;
        c.packCollected -= OnPackCollected;
        c.itemCollected -= OnItemCollected;
    }

    void OnPackCollected(int id, string name, string moduleName)
    {
        eventCustomData[MetaAnalyticsHelper.PackName] = name;
        eventCustomData[MetaAnalyticsHelper.PackId] = id;
        eventCustomData[MetaAnalyticsHelper.ModuleName] = moduleName;
        eventCustomData[MetaAnalyticsHelper.ModuleOpenId] = LastOpenId;
        TrackEvent(MetaAnalyticsHelper.MetaPackCollected);
    }

    void OnItemCollected(int id, int packId, string name, int amount, string moduleName)
    {
        eventCustomData[MetaAnalyticsHelper.ItemName] = name;
        eventCustomData[MetaAnalyticsHelper.ItemId] = id;
        eventCustomData[MetaAnalyticsHelper.PackId] = packId;
        eventCustomData[MetaAnalyticsHelper.ItemQuantity] = amount;
        eventCustomData[MetaAnalyticsHelper.ModuleName] = moduleName;
        eventCustomData[MetaAnalyticsHelper.ModuleOpenId] = LastOpenId;
        TrackEvent(MetaAnalyticsHelper.MetaItemCollected);
    }
}

/// Rewarded videos that ended: "completed" says whether the video ran to its end, so one that failed or was
/// closed early is never counted as watched.
public sealed class MetaRVAnalyticsObserver : AnalyticsObserver
{
    public override Type TypeWatched => typeof(IMetaRVAnalytics);
    public override string EventType => "meta";

    public override void Bind(IAnalyticsObservable observable)
    {
        if (observable is IMetaRVAnalytics r) r.onRVCompleted += OnRVCompleted;
    }

    public override void Unbind(IAnalyticsObservable observable)
    {
        if (observable is IMetaRVAnalytics r) r.onRVCompleted -= OnRVCompleted;
    }

    void OnRVCompleted(IMetaRVAnalytics sender, bool completed)
    {
        eventCustomData[MetaAnalyticsHelper.ModuleOpenId] = LastOpenId;
        eventCustomData[MetaAnalyticsHelper.RvType] = sender.RVType.ToString();
        eventCustomData[MetaAnalyticsHelper.Completed] = completed;
        TrackEvent(MetaAnalyticsHelper.MetaRVWatched);
    }
}
