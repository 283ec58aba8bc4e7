using Corvane.Engine.Storage;
using Corvane.Kerfuzz.App;

namespace Corvane.Kerfuzz.Tests.App;

public sealed class HeadlessRunTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "kerfuzz-test-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        Corvane.Engine.EngineRuntime.Reset(new Corvane.Engine.RealClock());
        if (Directory.Exists(_dir)) Directory.Delete(_dir, true);
    }

    [Fact]
    public void The_data_dir_option_keeps_the_store_there_across_runs()
    {
        Assert.Equal(0, Program.Main(new[] { "--headless", "--frames", "5", "--data-dir", _dir }));
        Assert.Equal(0, Program.Main(new[] { "--headless", "--frames", "5", "--data-dir", _dir }));
        var store = new KeyValueStore(Path.Combine(_dir, Program.PrefsFileName));
        Assert.Equal(2, store.GetInt(PlaceholderBootScene.LaunchCountKey));
    }
}
