using Corvane.Engine;

namespace MavrinPackages;

/// One manager of type T per scene, found lazily among the running scenes on first access.
/// It never creates an instance: callers check for none.
public abstract class SingletonMB<T> : Component where T : SingletonMB<T>
{
    static T? _instance;
    static readonly object _lock = new();
    static bool _isQuitting;

    static SingletonMB()
    {
        // A cached instance belongs to one engine runtime; a new runtime (a test, a restart) searches afresh.
        EngineRuntime.Resetting += () =>
        {
            lock (_lock)
            {
                _instance = null;
                _isQuitting = false;
            }
        };
    }

    /// True once the application has started quitting.
    protected static bool IsQuitting => _isQuitting;

    public static T? Instance
    {
        get
        {
            lock (_lock)
            {
                if (_instance is not null && _instance.IsAlive) return _instance;
                var all = SceneObject.FindObjectsOfType<T>();
                _instance = all.Count > 0 ? all[0] : null;
                if (all.Count >= 2)
                    Log.Warning("There is more than one manager of this type in this scene : " + typeof(T).Name);
                return _instance;
            }
        }
    }

    /// Activates or deactivates the object that carries the instance.
    public static void SetActive(bool active)
    {
        var i = Instance;
        if (i is null)
        {
            Log.Error($"{typeof(T).Name}.SetActive: there is no instance in the scene.");
            return;
        }
        i.SceneObject.SetActive(active);
    }

    protected override void OnAppQuit() => _isQuitting = true;

    /// Clean-up hook for subclasses; the cached instance is dropped by the liveness test, not here.
    protected virtual void OnDestroySpecific() { }

    protected sealed override void OnDestroyed() => OnDestroySpecific();
}
