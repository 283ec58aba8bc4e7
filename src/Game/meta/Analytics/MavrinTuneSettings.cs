using Corvane.Engine;

namespace MavrinPackages.Tool.MavrinTuneHelper;

/// The tune settings asset (resource "MavrinTuneSettings"): whether the meta features report to analytics.
public sealed class MavrinTuneSettingsData : Asset
{
    public bool IsAnalyticsEnable;

    public MavrinTuneSettingsData() { Name = MavrinTuneSettings.ResourcePath; }
}

/// The tune settings of the run: the asset registered under "MavrinTuneSettings", else the shipped
/// assets/settings/MavrinTuneSettings.json (registered on first use), kept for the rest of the run.
public static class MavrinTuneSettings
{
    public const string ResourcePath = "MavrinTuneSettings";

    public static MavrinTuneSettingsData Data => EngineRuntime.Current.GetModule<TuneSettingsModule>().Data ??= Load();

    static MavrinTuneSettingsData Load()
    {
        if (Resources.Load<MavrinTuneSettingsData>(ResourcePath) is { } registered) return registered;
        var data = new MavrinTuneSettingsData();
        string path = Path.Combine(AppContext.BaseDirectory, "assets", "settings", ResourcePath + ".json");
        if (File.Exists(path)) JsonValues.Populate(data, path);
        else Log.Warning($"Settings file {path} is missing; the meta analytics are off");
        Resources.Register(ResourcePath, data);
        return data;
    }

    sealed class TuneSettingsModule : EngineModule
    {
        public MavrinTuneSettingsData? Data;
    }
}
