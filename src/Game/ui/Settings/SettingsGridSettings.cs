using Corvane.Engine;

namespace Corvane.Internal;

/// What the gear's grid reads from assets/settings/SettingsGrid.json: the studio's social page.
public sealed class SettingsGridSettings
{
    public const string FileName = "SettingsGrid.json";

    /// An absolute http or https address; anything else is not opened (logged at the tap).
    public string socialPageUrl = "";

    public static SettingsGridSettings Load()
    {
        var s = new SettingsGridSettings();
        string path = Path.Combine(AppContext.BaseDirectory, "assets", "settings", FileName);
        if (File.Exists(path)) JsonValues.Populate(s, path);
        else Log.Warning($"Settings file {path} is missing; the social page button opens nothing");
        return s;
    }
}
