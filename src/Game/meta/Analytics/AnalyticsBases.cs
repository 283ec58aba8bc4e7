using Corvane.Engine;

namespace MavrinPackages.Tool.MavrinTuneHelper;

/// A component bound to the meta analytics while it is active.
public abstract class AnalyticsComponent : Component, IAnalyticsObservable
{
    protected override void OnActivated() => AnalyticsFacade.AttachObservable(this);
    protected override void OnDeactivated() => AnalyticsFacade.DettachObservable(this);
}

/// A scene singleton bound to the meta analytics while it is active.
public abstract class AnalyticsSingletonMB<T> : SingletonMB<T>, IAnalyticsObservable where T : AnalyticsSingletonMB<T>
{
    protected override void OnActivated() => AnalyticsFacade.AttachObservable(this);
    protected override void OnDeactivated() => AnalyticsFacade.DettachObservable(this);
}

/// A view bound to the meta analytics while it is active.
public abstract class AnalyticsView<T> : View<T>, IAnalyticsObservable where T : AnalyticsView<T>
{
    protected override void OnActivated() => AnalyticsFacade.AttachObservable(this);
    protected override void OnDeactivated() => AnalyticsFacade.DettachObservable(this);
}

/// Opening sources: a caller's source file path becomes its file name without extension; a fixed text
/// ("In Game Button") stays whole.
public static class OpeningSource
{
    public static string FromCaller(string? callerFilePath)
    {
        if (string.IsNullOrEmpty(callerFilePath)) return "";
        int slash = Math.Max(callerFilePath.LastIndexOf('/'), callerFilePath.LastIndexOf('\\'));
        string name = slash >= 0 ? callerFilePath[(slash + 1)..] : callerFilePath;
        int dot = name.LastIndexOf('.');
        return dot >= 0 ? name[..dot] : name;
    }
}

/// A singleton module that opens and closes: the subclass calls <see cref="OnShow"/> and <see cref="OnHide"/> after it
/// changed what <see cref="VisibilityState"/> reports.
public abstract class MetaScopeSingletonMB<T> : AnalyticsSingletonMB<T>, IMetaScopeAnalytics where T : MetaScopeSingletonMB<T>
{
    public virtual event MetaViewShowEvent? showStateChanged;
    public virtual string? OpenningSource { get; set; }
    public abstract bool VisibilityState { get; }
    public abstract string ModuleName { get; }

    public virtual void OnShow([System.Runtime.CompilerServices.CallerFilePath] string callerFilePath = "")
    {
        OpenningSource = OpeningSource.FromCaller(callerFilePath);
        showStateChanged?.Invoke(this);
    }

    public virtual void OnHide() => showStateChanged?.Invoke(this);
}

/// A view that opens and closes, reporting each show and hide.
public abstract class MetaScopeView<T> : AnalyticsView<T>, IMetaScopeAnalytics where T : MetaScopeView<T>
{
    public virtual event MetaViewShowEvent? showStateChanged;
    public virtual string? OpenningSource { get; set; }
    public virtual bool VisibilityState => m_Visible;
    public abstract string ModuleName { get; }

    /// Shows the view with the caller's file as its opening source.
    public virtual void Show([System.Runtime.CompilerServices.CallerFilePath] string callerFilePath = "")
    {
        OpenningSource = OpeningSource.FromCaller(callerFilePath);
        base.Show();
        showStateChanged?.Invoke(this);
    }

    /// A show without a source names the view itself.
    public override void Show() => Show(GetType().Name);

    public override void Hide()
    {
        base.Hide();
        showStateChanged?.Invoke(this);
    }
}
