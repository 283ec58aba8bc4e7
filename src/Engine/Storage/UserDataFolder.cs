namespace Corvane.Engine.Storage;

/// Where the player's files live.
public static class UserDataFolder
{
    public const string EnvironmentVariable = "KERFUZZ_DATA_DIR";
    public const string AppFolderName = "kerfuzz";

    /// The --data-dir value when given, else $KERFUZZ_DATA_DIR, else $XDG_DATA_HOME/kerfuzz,
    /// else ~/.local/share/kerfuzz. The folder is created; a failure to create it is logged
    /// (the stores then report their own save failures).
    public static string Resolve(string? cliDataDir)
    {
        string path = Path.GetFullPath(Choose(cliDataDir));
        try
        {
            Directory.CreateDirectory(path);
        }
        catch (Exception e)
        {
            Log.Error($"User data folder {path} cannot be created: {e.GetType().Name}: {e.Message}");
        }
        return path;
    }

    static string Choose(string? cliDataDir)
    {
        if (!string.IsNullOrWhiteSpace(cliDataDir)) return cliDataDir;
        string? env = Environment.GetEnvironmentVariable(EnvironmentVariable);
        if (!string.IsNullOrWhiteSpace(env)) return env;
        // The XDG rules say a relative XDG_DATA_HOME is invalid and must be ignored.
        string? xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, AppFolderName);
        string? home = Environment.GetEnvironmentVariable("HOME");
        if (string.IsNullOrWhiteSpace(home)) home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return Path.Combine(home, ".local", "share", AppFolderName);
    }
}
