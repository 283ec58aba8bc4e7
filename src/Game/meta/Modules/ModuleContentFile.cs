using Corvane.Engine;
using MavrinPackages.Tech.Rewards;

namespace MavrinPackages.Tech.RVModules;

/// Reads a reward module's content file of assets/Data into its defaults: a missing file is logged and leaves them,
/// a file wrong in places is reported with the file and the path; empty candidates are dropped.
public static class ModuleContentFile
{
    public static string PathOf(string fileName) => Path.Combine(AppContext.BaseDirectory, "assets", "Data", fileName);

    public static void Read<T>(T content, string path, string what, RewardPickerData picker) where T : class
    {
        if (File.Exists(path)) JsonValues.Populate(content, path);
        else Log.Error($"{path}: the {what}'s content is missing; the {what} has no rewards.");
        picker.rewardCandidates.RemoveAll(c => c is null);
    }
}
