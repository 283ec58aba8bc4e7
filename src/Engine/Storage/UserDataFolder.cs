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

    /// Where the folder choice came from, for messages: "--data-dir", "$KERFUZZ_DATA_DIR" or "the default data folder".
    public static string Source(string? cliDataDir) =>
        !string.IsNullOrWhiteSpace(cliDataDir) ? "--data-dir"
        : !string.IsNullOrWhiteSpace(Environment.GetEnvironmentVariable(EnvironmentVariable)) ? "$" + EnvironmentVariable
        : "the default data folder";

    /// Why saves cannot live in the folder (it names a file, cannot be created, or refuses a new file), or null when
    /// they can. Creates the folder when missing; leaves nothing else behind.
    public static string? Unusable(string folder)
    {
        string path = Path.GetFullPath(folder);
        var kind = SafeFile.Probe(path, out string what);
        if (kind is FileKind.Regular or FileKind.Other) return $"{path} is {what}, not a folder";
        try
        {
            Directory.CreateDirectory(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            return $"{path} cannot be created: {e.Message}";
        }
        // Permission bits do not tell the whole story (read-only mounts, ACLs): only a real file does.
        string probe = Path.Combine(path, $".write-test-{Environment.ProcessId}-{Guid.NewGuid():N}");
        try
        {
            using (new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose)) { }
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"{path} is not writable: {e.Message}";
        }
        finally
        {
            try { if (File.Exists(probe)) File.Delete(probe); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    /// The folder the options name, checked: null with the problem when saves cannot live there.
    public static string? ResolveChecked(string? cliDataDir, out string? problem)
    {
        string path = Path.GetFullPath(Choose(cliDataDir));
        problem = Unusable(path);
        if (problem is null) return path;
        problem = $"{Source(cliDataDir)}: {problem}";
        return null;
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
