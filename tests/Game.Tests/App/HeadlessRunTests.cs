/*
 * Plays the program headless twice over one data folder and reads the saved store after each run,
 * to show that the launch count grows and the player's id stays.
 */
using Corvane.Engine.Storage;
using Corvane.Kerfuzz.App;

namespace Corvane.Kerfuzz.Tests.App;

public sealed class HeadlessRunTests : IDisposable
{
    /// <summary>
    /// Only the name is made here; the program creates the folder, so Dispose checks that it
    /// exists.
    /// </summary>
    readonly string _dir = Path.Combine(Path.GetTempPath(), "kerfuzz-test-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        Corvane.Engine.EngineRuntime.Reset(new Corvane.Engine.RealClock());
        if (Directory.Exists(_dir)) Directory.Delete(_dir, true);
    }

    [Fact]
    public void Two_runs_play_the_boot_road_into_the_main_scene_and_keep_their_store_in_the_data_dir()
    {
        // 900 frames of 1/60 s cover the A/B wait and the loading bar.
        string[] args = { "--headless", "--frames", "900", "--data-dir", _dir };
        Assert.Equal(0, Program.Main(args));
        // A new store object on the same path reads what the run left on disk.
        var first = new KeyValueStore(Path.Combine(_dir, Program.PrefsFileName));
        var id = first.GetString("UNIQUE_ID");
        Assert.Equal(1, first.GetInt(LaunchCounter.LaunchCountKey));
        Assert.NotEqual("", id);

        Assert.Equal(0, Program.Main(args));
        var second = new KeyValueStore(Path.Combine(_dir, Program.PrefsFileName));
        Assert.Equal(2, second.GetInt(LaunchCounter.LaunchCountKey));
        Assert.Equal(id, second.GetString("UNIQUE_ID"));
    }
}
