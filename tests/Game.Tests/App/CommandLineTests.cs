/*
 * Checks how the launch arguments become options, an error message or a help request. Most tests
 * call CommandLine.Parse directly; the last goes through Program.Main to see the exit code and the
 * text printed for the user.
 */
using Corvane.Kerfuzz.App;

namespace Corvane.Kerfuzz.Tests.App;

public class CommandLineTests
{
    /// <summary>
    /// Parse takes the known scenes from its caller and lists them in this order in the
    /// unknown-scene message.
    /// </summary>
    static readonly string[] Scenes = { "physics-lab", "ui-lab" };

    [Fact]
    public void Every_option_is_read_into_the_launch_options()
    {
        var r = CommandLine.Parse(new[]
        {
            "--data-dir", "/tmp/x", "--frames", "120", "--screenshot", "out.png", "--dev", "--cohort", "B", "--offline",
            "--no-video", "--language", "fr", "--old-device", "--scene", "ui-lab", "--autoplay", "--world-map",
        }, Scenes);
        var o = r.Options!;
        Assert.Null(r.Error);
        Assert.Equal("/tmp/x", o.DataDir);
        Assert.Equal(120, o.Frames);
        Assert.Equal("out.png", o.ScreenshotPath);
        Assert.True(o.Dev && o.Offline && o.NoVideo && o.OldDevice && o.AutoPlay && o.WorldMap);
        Assert.Equal("B", o.Cohort);
        Assert.Equal("fr", o.Language);
        Assert.Equal("ui-lab", o.Scene);
    }

    /// <summary>
    /// Some cases rest on detail: an option that follows "--data-dir" is not swallowed as its
    /// folder, and "--frames" with nothing after it reports an empty value. The ".jpg" case passes
    /// "--frames" too, so that the file type is the only thing wrong.
    /// </summary>
    [Theory]
    [InlineData("unknown option '--fly'", "--fly")]
    [InlineData("--frames needs a positive whole number, not 'ten'", "--frames", "ten")]
    [InlineData("--frames needs a positive whole number, not '-3'", "--frames", "-3")]
    [InlineData("--frames needs a positive whole number, not ''", "--frames")]
    [InlineData("--data-dir needs a folder", "--data-dir", "--dev")]
    [InlineData("--screenshot writes PNG files", "--screenshot", "a.jpg", "--frames", "2")]
    [InlineData("--screenshot needs --frames", "--screenshot", "a.png")]
    [InlineData("--screenshot needs a window", "--headless", "--frames", "2", "--screenshot", "a.png")]
    [InlineData("unknown scene 'moon' (known: physics-lab, ui-lab)", "--scene", "moon")]
    [InlineData("--language needs a language code", "--language", "e/../x")]
    [InlineData("unexpected argument 'play'", "play")]
    public void Bad_input_is_refused_with_a_message_that_names_the_problem(string expected, params string[] args)
    {
        var r = CommandLine.Parse(args, Scenes);
        // A refused command line yields an error and no options, so a caller cannot start with
        // half-read settings.
        Assert.Null(r.Options);
        Assert.Contains(expected, r.Error);
    }

    [Fact]
    public void Help_is_answered_before_anything_else()
    {
        // "--bogus" would be refused by itself, but the help request wins.
        Assert.True(CommandLine.Parse(new[] { "--help", "--bogus" }).Help);
    }

    [Fact]
    public void A_bad_option_exits_with_code_2_and_prints_the_usage()
    {
        var err = new StringWriter();
        var old = Console.Error;
        // Main writes to Console.Error, which the whole process shares, so the old writer is put
        // back even if the assertion throws.
        Console.SetError(err);
        try { Assert.Equal(2, Program.Main(new[] { "--frames", "zero" })); }
        finally { Console.SetError(old); }
        Assert.Contains("Usage: Kerfuzz", err.ToString());
    }
}
