using System.Collections;
using Corvane.Engine;

namespace Corvane.Internal;

/// Runs routines for code without a component of its own. Made on first use, it survives scene loads and goes away
/// once the last routine it was asked to run has ended.
public sealed class RoutineHost : Component
{
    [NonSerialized] int _running;
    [NonSerialized] bool _closing;

    public static RoutineHost? instance
    {
        get => FrameworkServices.Current.RoutineHost is { IsAlive: true } h ? h : null;
        private set => FrameworkServices.Current.RoutineHost = value;
    }

    /// Routines started through <see cref="RunRoutine"/> that have not ended yet.
    public int RunningCount => _running;

    protected override void OnCreated()
    {
        if (instance is null) instance = this;
    }

    // Switching the host off stops every routine on it, so none of them is still running.
    protected override void OnDeactivated()
    {
        _running = 0;
        Forget();
    }
    protected override void OnDestroyed() => Forget();
    protected override void OnAppQuit() => Forget();

    void Forget()
    {
        if (FrameworkServices.Current.RoutineHost == this) instance = null;
    }

    /// Runs the routine on the shared host (its first step runs now).
    public static Routine RunRoutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var host = FindOrMake();
        host._running++;
        return host.StartRoutine(host.Wrap(routine));
    }

    static RoutineHost FindOrMake()
    {
        var h = instance ?? SceneObject.FindObjectOfType<RoutineHost>();
        // A host whose last routine has just ended is on its way out until the end of the frame.
        if (h is not null && !h._closing) { instance = h; return h; }
        var o = new SceneObject(nameof(RoutineHost), null, SceneManager.PersistentScene);
        h = o.AddComponent<RoutineHost>();
        instance = h;
        return h;
    }

    IEnumerator Wrap(IEnumerator routine)
    {
        var inner = StartRoutine(routine);
        while (inner.IsRunning) yield return inner;
        if (--_running > 0) yield break;
        _closing = true;
        Forget();
        EngineObject.Destroy(SceneObject);
    }
}
