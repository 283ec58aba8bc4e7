/*
 * Checks which source UserDataFolder.Resolve takes its folder from when several are set. The
 * sources are environment variables shared by the whole process, so the class sits in a collection
 * that does not run in parallel, saves the old values on construction and puts them back in
 * Dispose.
 */
using Corvane.Engine.Storage;

namespace Corvane.Engine.Tests.Storage;

[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessEnvironmentCollection
{
    // Tests that change environment variables must not overlap anything else.
    public const string Name = "Process environment";
}

[Collection(ProcessEnvironmentCollection.Name)]
public class UserDataFolderTests : IDisposable
{
    static readonly string[] Vars = { "KERFUZZ_DATA_DIR", "XDG_DATA_HOME", "HOME" };
    /// <summary>
    /// Unset variables are saved as null, and setting null on restore removes them again.
    /// </summary>
    readonly Dictionary<string, string?> _saved = Vars.ToDictionary(v => v, Environment.GetEnvironmentVariable);
    readonly TempFolder _dir = new();

    public void Dispose()
    {
        foreach (var (k, v) in _saved) Environment.SetEnvironmentVariable(k, v);
        _dir.Dispose();
    }

    // Arguments are folder names under the temp root ("-" = not set); XDG "rel" is a relative path.
    [Theory]
    [InlineData("cli", "env", "xdg", "cli")]
    [InlineData("-", "env", "xdg", "env")]
    [InlineData("", "", "xdg", "xdg/kerfuzz")]              // empty values count as not given
    [InlineData("-", "-", "xdg", "xdg/kerfuzz")]
    [InlineData("-", "-", "-", "home/.local/share/kerfuzz")]
    [InlineData("-", "-", "rel", "home/.local/share/kerfuzz")]   // a relative XDG_DATA_HOME is invalid
    public void Resolve_prefers_the_command_line_then_the_environment_then_xdg_then_home(
        string cli, string env, string xdg, string expected)
    {
        string? Under(string v) => v == "-" ? null : v == "" ? "" : v == "rel" ? "relative/dir" : Path.Combine(_dir.Path, v);
        Environment.SetEnvironmentVariable("KERFUZZ_DATA_DIR", Under(env));
        Environment.SetEnvironmentVariable("XDG_DATA_HOME", Under(xdg));
        // HOME is set in every row, so the last fallback stays inside the temp folder.
        Environment.SetEnvironmentVariable("HOME", Path.Combine(_dir.Path, "home"));

        string got = UserDataFolder.Resolve(Under(cli));

        string want = Path.Combine(_dir.Path, expected.Replace('/', Path.DirectorySeparatorChar));
        Assert.Equal(want, got);
        // The test creates none of these subfolders, so Resolve must have made the one it returns.
        Assert.True(Directory.Exists(got));
    }
}
