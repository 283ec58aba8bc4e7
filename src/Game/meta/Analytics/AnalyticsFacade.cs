using Corvane.Engine;

namespace MavrinPackages.Tool.MavrinTuneHelper;

/// Binds observable meta components to the observers interested in them. Components that become active before
/// the observers exist wait in a queue and are bound, in their order, when the observers arrive.
public static class AnalyticsFacade
{
    sealed class State : EngineModule
    {
        public List<AnalyticsObserver> observers = new();
        public bool initialized;
        public readonly List<IAnalyticsObservable> earlyBindings = new();
    }

    static State Current => EngineRuntime.Current.GetModule<State>();

    public static IReadOnlyList<AnalyticsObserver> Observers => Current.observers;
    public static bool IsInitialized => Current.initialized;
    public static IReadOnlyList<IAnalyticsObservable> EarlyBindings => Current.earlyBindings;

    /// Takes the observers once; the queued components are bound in queue order (those destroyed meanwhile are
    /// left out) and the queue is emptied. Later calls are ignored.
    public static void FillObservers(List<AnalyticsObserver> observers)
    {
        var s = Current;
        if (s.initialized || observers is null) return;
        s.observers = observers;
        s.initialized = true;
        var queued = s.earlyBindings.ToArray();
        s.earlyBindings.Clear();
        foreach (var o in queued)
            if (o is not EngineObject e || EngineObject.Alive(e)) Bind(s, o);
    }

    public static void AttachObservable(IAnalyticsObservable observable)
    {
        if (observable is null) return;
        var s = Current;
        if (!s.initialized) s.earlyBindings.Add(observable);
        else Bind(s, observable);
    }

    public static void DettachObservable(IAnalyticsObservable observable)
    {
        if (observable is null) return;
        foreach (var o in Current.observers)
            if (o.IsCandidate(observable)) o.Unbind(observable);
    }

    static void Bind(State s, IAnalyticsObservable observable)
    {
        foreach (var o in s.observers)
            if (o.IsCandidate(observable)) o.Bind(observable);
    }
}

/// Creates the observers of the run when the tune settings turn the meta analytics on.
public sealed class AnalyticsBootStrapper : Component
{
    protected override void OnCreated()
    {
        if (!MavrinTuneSettings.Data.IsAnalyticsEnable) return;
        AnalyticsFacade.FillObservers(new List<AnalyticsObserver>
        {
            new MetaScopeAnalyticsObserver(), new MetaCollectAnalyticsObserver(), new MetaRVAnalyticsObserver(),
        });
    }
}
