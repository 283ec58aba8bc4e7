using Corvane.Engine;
using Corvane.Engine.Storage;
using Corvane.Kerfuzz;

namespace MavrinPackages;

/// The player's A/B cohort: the command line's --cohort, else the saved one, else the settings' default.
public static class MavrinCohort
{
    public const string SavedKey = "MAVRIN_COHORT";

    public static string Current
    {
        get
        {
            string? fromLaunch = LaunchOptions.Current.Cohort;
            if (fromLaunch != null) return fromLaunch;
            if (KeyValueStore.HasDefault && KeyValueStore.Default.HasKey(SavedKey)) return KeyValueStore.Default.GetString(SavedKey);
            return Resources.Load<MavrinSettings>(MavrinSettings.ResourcePath)?.defaultCohort ?? "";
        }
    }

    /// Saves a cohort for the next launches. A QA tool: refused unless the game runs with --dev.
    public static bool Force(string cohort)
    {
        ArgumentNullException.ThrowIfNull(cohort);
        if (!LaunchOptions.Current.Dev)
        {
            Log.Warning("Forcing a cohort needs --dev; ignored");
            return false;
        }
        KeyValueStore.Default.SetString(SavedKey, cohort);
        MavrinPackages.SaveCheckpoint.Run();
        Log.Info($"Cohort forced to '{cohort}'");
        return true;
    }
}
