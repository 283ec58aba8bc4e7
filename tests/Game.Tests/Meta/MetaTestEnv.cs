using Corvane.Engine;
using MavrinPackages;

namespace Corvane.Kerfuzz.Tests.Meta;

/// A fresh save folder and calendar for one test; "launches" open an engine host on the same folder,
/// as the game does at each start. Analytics reports go to the folder too.
public sealed class MetaTestEnv : IDisposable
{
    readonly LaunchOptions _savedOptions = LaunchOptions.Current;

    public string Folder { get; } = Path.Combine(Path.GetTempPath(), "kerfuzz-meta-" + Guid.NewGuid().ToString("N"));
    public DateTime Now { get; set; } = new(2026, 3, 14, 10, 0, 0, DateTimeKind.Local);
    public EngineHost? Host { get; private set; }
    public LogCapture Log { get; } = Corvane.Engine.Log.Capture();

    public MetaTestEnv()
    {
        Corvane.Engine.Log.ConsoleEnabled = false;
        Directory.CreateDirectory(Folder);
        LaunchOptions.Current = new LaunchOptions { DataDir = Folder };
        MetaClock.Override(() => Now);
        BinaryPrefs.Default = new BinaryPrefs(Folder);
    }

    public BinaryPrefs Prefs => BinaryPrefs.Default;

    /// Ends the running launch as a quit would (the save checkpoint runs), then starts a new one: a new engine
    /// run and a store reopened from the disk.
    public EngineHost Launch()
    {
        Quit();
        Host = new EngineHost();
        BinaryPrefs.Default = new BinaryPrefs(Folder);
        return Host;
    }

    public void Quit()
    {
        if (Host is null) return;
        Host.Runtime.SendAppQuit();
        Host.Dispose();
        Host = null;
    }

    /// Reopens the store from the disk without running a checkpoint: what a killed process leaves.
    public BinaryPrefs Reopen() => BinaryPrefs.Default = new BinaryPrefs(Folder);

    public string[] FilesInFolder() => Directory.GetFiles(Folder).Select(Path.GetFileName).ToArray()!;

    /// The analytics reports written so far, one JSON object each.
    public List<System.Text.Json.JsonElement> Reports()
    {
        string path = Path.Combine(Folder, MavrinPackages.AnalyticsFile.FileName);
        if (!File.Exists(path)) return new();
        return File.ReadAllLines(path).Select(l => System.Text.Json.JsonDocument.Parse(l).RootElement.Clone()).ToList();
    }

    /// The custom events reported so far with that name, each with its properties in order.
    public List<List<(string Key, string Value)>> Events(string name) =>
        Reports().Where(r => r.TryGetProperty("name", out var n) && n.GetString() == name)
            .Select(r => r.TryGetProperty("properties", out var p)
                ? p.EnumerateObject().Select(x => (x.Name, x.Value.ToString())).ToList()
                : new List<(string, string)>())
            .ToList();

    public void Dispose()
    {
        Host?.Dispose();
        Host = null;
        MetaClock.Override(null);
        LaunchOptions.Current = _savedOptions;
        BinaryPrefs.ResetDefault();
        Log.Dispose();
        Corvane.Engine.Log.ConsoleEnabled = true;
        try { Directory.Delete(Folder, recursive: true); } catch (IOException) { }
    }
}
