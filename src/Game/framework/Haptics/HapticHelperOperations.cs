using Corvane.Engine;

namespace Corvane.Internal;

/// The kinds of haptic feedback the game asks for.
public enum HapticTypes { Selection, Success, Warning, Failure, LightImpact, MediumImpact, HeavyImpact }

/// Per-run haptic state: the desktop has no vibration, so every played haptic is counted (tests read the counts)
/// and written as a debug line.
public sealed class HapticState
{
    public float LastHaptic;
    public bool VibrationEnabled = true;
    public float CapDefault = 0.02f;
    internal readonly int[] Played = new int[Enum.GetValues<HapticTypes>().Length];
}

/// The one gate for vibration. The three light kinds are rate-limited by <see cref="HapticHelper.hapticCap"/>
/// seconds of real time since the last light one; requests inside the interval are dropped, not delayed.
public static class HapticHelperOperations
{
    /// Minimum real seconds since the last rate-limited haptic for coin flights and physical coins.
    public const float LongInterval = 0.04f;

    static HapticState S => EngineRuntime.Current.GetModule<HapticsModule>().State;
    static float Elapsed => Time.RealtimeSinceStartup - S.LastHaptic;

    extension(HapticHelper)
    {
        /// Real time since start at which the last rate-limited haptic played; 0 at launch.
        public static float lastHaptic { get => S.LastHaptic; set => S.LastHaptic = value; }
        /// On at launch; the vibration button and old-device detection set it.
        public static bool vibrationEnabled { get => S.VibrationEnabled; set => S.VibrationEnabled = value; }
        /// Kept with the other settings; no operation reads it.
        public static float hapticCapDefault { get => S.CapDefault; set => S.CapDefault = value; }

        public static bool canHaptic => !(HapticHelper.hapticCap > Elapsed);
        public static bool canHapticLONG => !(Elapsed < LongInterval);

        public static void Selection() => Limited(HapticTypes.Selection);
        public static void LightImpact() => Limited(HapticTypes.LightImpact);
        public static void MediumImpact() => Limited(HapticTypes.MediumImpact);
        public static void HeavyImpact() => Unlimited(HapticTypes.HeavyImpact);
        public static void Success() => Unlimited(HapticTypes.Success);
        public static void Warning() => Unlimited(HapticTypes.Warning);
        public static void Failure() => Unlimited(HapticTypes.Failure);
        public static void Haptic(HapticTypes hapticTypes) => Unlimited(hapticTypes);

        /// How many haptics of a kind have played in this run.
        public static int PlayedCount(HapticTypes kind) => S.Played[(int)kind];
        /// How many haptics of every kind have played in this run.
        public static int PlayedTotal => S.Played.Sum();
    }

    static void Limited(HapticTypes kind)
    {
        var s = S;
        if (!s.VibrationEnabled || !HapticHelper.canHaptic) return;
        s.LastHaptic = Time.RealtimeSinceStartup;
        Play(kind);
    }

    static void Unlimited(HapticTypes kind)
    {
        if (!S.VibrationEnabled) return;
        Play(kind);
    }

    static void Play(HapticTypes kind)
    {
        S.Played[(int)kind]++;
        Log.Debug($"Haptic: {kind}");
    }
}

/// Holds the haptic state of one engine runtime.
public sealed class HapticsModule : EngineModule
{
    public HapticState State { get; } = new();
}
