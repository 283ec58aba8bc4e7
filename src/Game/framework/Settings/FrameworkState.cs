using Corvane.Engine;

namespace Corvane.Internal;

/// Per-run state of the framework's singletons: a new engine runtime starts without any.
public sealed class FrameworkState : EngineModule
{
    internal readonly Dictionary<Type, object> Singletons = new();
    internal ABTestHandler? AbTestHandler;
    internal bool AbTestIsInit;

    public static FrameworkState Current => EngineRuntime.Current.GetModule<FrameworkState>();
}

/// The boot service's settings: frame-rate records and the notification switch.
public class CvZorbelSettings : SOSingleton<CvZorbelSettings>
{
    public bool overrideFpsSettings;
    public bool activateNotification;
}
