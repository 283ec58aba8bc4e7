using Corvane.Engine;

namespace Corvane.Internal;

/// Per-run state of the framework services (pools, routine host, sound, haptics): a new engine runtime starts clean.
public sealed class FrameworkServices : EngineModule
{
    internal RoutineHost? RoutineHost;
    internal ICvPoolManager? PoolManager;
    internal SoundManager? Sound;
    internal bool SoundIsActivate;

    public static FrameworkServices Current => EngineRuntime.Current.GetModule<FrameworkServices>();
}
