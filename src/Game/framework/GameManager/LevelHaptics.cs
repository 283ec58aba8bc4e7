using Corvane.Engine;

namespace Corvane.Internal;

/// The level ends' haptics. The desktop has no vibration: until the haptics service is part of
/// the build these are counted and written as developer lines.
public static class LevelHaptics
{
    sealed class Counts : EngineModule { public int Success, Failure; }

    static Counts C => EngineRuntime.Current.GetModule<Counts>();

    public static int SuccessCount => C.Success;
    public static int FailureCount => C.Failure;

    public static void Success()
    {
        C.Success++;
        Log.Debug("Haptic Success");
    }

    public static void Failure()
    {
        C.Failure++;
        Log.Debug("Haptic Failure");
    }
}
