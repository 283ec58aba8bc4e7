using System.Diagnostics;

namespace Corvane.Kerfuzz.Tests.Reliability;

/// Started without a display, the game says why it cannot open its window and how to run it instead, and exits with
/// an error code: before, the window system's failure went on into a crash of the whole process.
public class NoDisplayLaunchTests
{
    [Fact]
    public async Task Without_a_display_the_game_explains_itself_and_exits_with_an_error_instead_of_crashing()
    {
        if (!OperatingSystem.IsLinux()) return;
        string game = Path.Combine(AppContext.BaseDirectory, "Kerfuzz.dll");
        Assert.True(File.Exists(game), game);
        string data = Path.Combine(Path.GetTempPath(), "kerfuzz-nodisplay-" + Guid.NewGuid().ToString("N"));
        try
        {
            var start = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
            foreach (var a in new[] { game, "--frames", "1", "--data-dir", data }) start.ArgumentList.Add(a);
            start.Environment.Remove("DISPLAY");
            start.Environment.Remove("WAYLAND_DISPLAY");
            using var p = Process.Start(start)!;
            var stderr = p.StandardError.ReadToEndAsync();
            var stdout = p.StandardOutput.ReadToEndAsync();
            using var timeout = new CancellationTokenSource(TimeSpan.FromMinutes(2));
            await p.WaitForExitAsync(timeout.Token);
            Assert.Equal(1, p.ExitCode);
            string said = await stderr;
            Assert.Contains("window could not be opened", said);
            Assert.Contains("--headless", said);
            await stdout;
        }
        finally
        {
            if (Directory.Exists(data)) Directory.Delete(data, recursive: true);
        }
    }
}
