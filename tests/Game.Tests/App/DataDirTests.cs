/*
 * Starts the program with data folders that cannot hold saves and checks the exit code and the
 * message. The folder comes either from the option or from an environment variable, and the
 * message names whichever supplied it. Run captures the error output, while Dispose puts the
 * variable back and removes the temporary folder.
 */
using Corvane.Kerfuzz.App;

namespace Corvane.Kerfuzz.Tests.App;

/// A data folder that cannot hold the saves is refused before anything is played, like any bad option.
public sealed class DataDirTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "kerfuzz-datadir-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Read before any test changes it; null means the variable was not set, and writing null back
    /// removes it again.
    /// </summary>
    readonly string? _savedEnv = Environment.GetEnvironmentVariable("KERFUZZ_DATA_DIR");

    public DataDirTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        Environment.SetEnvironmentVariable("KERFUZZ_DATA_DIR", _savedEnv);
        Directory.Delete(_dir, recursive: true);
    }

    static (int Code, string Error) Run(params string[] args)
    {
        var before = Console.Error;
        var err = new StringWriter();
        Console.SetError(err);
        // The tuple is evaluated left to right, so Main has finished writing before the text is
        // read, and the console is restored after that.
        try { return (Program.Main(args), err.ToString()); }
        finally { Console.SetError(before); }
    }

    [Theory]
    [InlineData("a file", "is a file, not a folder")]
    [InlineData("a folder nobody may write to", "is not writable")]
    [InlineData("a folder that cannot be made", "cannot be created")]
    public void Data_dir_naming_what_cannot_hold_saves_says_so_and_exits_2(string what, string message)
    {
        string path = what switch
        {
            "a file" => Path.Combine(_dir, "saves.txt"),
            // The kernel's process folders refuse new files, whoever asks (root included).
            "a folder nobody may write to" => "/proc/self",
            _ => "/proc/self/kerfuzz",
        };
        // Only the file case needs something on disk; the /proc paths come from the Linux kernel.
        if (what == "a file") File.WriteAllText(path, "not a folder");

        var (code, error) = Run("--headless", "--frames", "5", "--data-dir", path);
        Assert.Equal(2, code);
        Assert.StartsWith($"Kerfuzz: --data-dir: {path} {message}", error);
        // Refusing the path must leave the user's file as it was. The other two cases have no file
        // to compare.
        Assert.Equal("not a folder", what == "a file" ? File.ReadAllText(path) : "not a folder");
    }

    [Fact]
    public void The_environment_variable_is_checked_the_same_way_and_named()
    {
        string file = Path.Combine(_dir, "saves.txt");
        File.WriteAllText(file, "x");
        // With no "--data-dir" given, the program falls back to this variable, and the message
        // must start with its name.
        Environment.SetEnvironmentVariable("KERFUZZ_DATA_DIR", file);
        var (code, error) = Run("--headless", "--frames", "5");
        Assert.Equal(2, code);
        Assert.StartsWith($"Kerfuzz: $KERFUZZ_DATA_DIR: {file} is a file, not a folder", error);
    }
}
