using Corvane.Engine;

namespace Corvane.Internal;

/// Turns one engine callback into a raise of a flag event carrying the shared game-started flag.
/// One relay of each kind lives for the run; a later duplicate removes its own object.
public abstract class FrameRelay<TSelf> : Component where TSelf : FrameRelay<TSelf>
{
    public GlobalBool? gameIsStarted;
    public bool isAwake;

    public static TSelf? instance =>
        FrameworkState.Current.Singletons.TryGetValue(typeof(TSelf), out var o) && o is TSelf t && EngineObject.Alive(t) ? t : null;

    protected abstract CvGameEventBool? Event { get; }

    protected override void OnCreated()
    {
        if (instance != null && !isAwake)
        {
            EngineObject.Destroy(SceneObject);
            return;
        }
        FrameworkState.Current.Singletons[typeof(TSelf)] = this;
        isAwake = true;
        if (gameIsStarted != null) gameIsStarted.value = false;
    }

    protected override void OnDestroyed()
    {
        if (FrameworkState.Current.Singletons.TryGetValue(typeof(TSelf), out var o) && ReferenceEquals(o, this))
            FrameworkState.Current.Singletons.Remove(typeof(TSelf));
    }

    protected void Relay()
    {
        if (instance != this) return;
        Event?.Raise(gameIsStarted != null && gameIsStarted.value);
    }
}

/// Raises its event once per rendered frame.
public sealed class UpdateManager : FrameRelay<UpdateManager>
{
    public const string ObjectName = "UPDATE MANAGER";
    public CvGameEventBool? OnUpdate;
    protected override CvGameEventBool? Event => OnUpdate;
    protected override void OnFrame() => Relay();
}

/// Raises its event once per physics step.
public sealed class FixedUpdateManager : FrameRelay<FixedUpdateManager>
{
    public const string ObjectName = "FIXED UPDATE MANAGER";
    public CvGameEventBool? OnFixedUpdate;
    protected override CvGameEventBool? Event => OnFixedUpdate;
    protected override void OnPhysicsStep() => Relay();
}

/// Raises its event once per frame, after the frame callbacks.
public sealed class LateUpdateManager : FrameRelay<LateUpdateManager>
{
    public CvGameEventBool? OnLateUpdateManager;
    protected override CvGameEventBool? Event => OnLateUpdateManager;
    protected override void OnLateFrame() => Relay();
}
