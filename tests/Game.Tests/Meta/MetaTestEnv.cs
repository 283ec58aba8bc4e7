using Corvane.Engine;
using MavrinPackages;

namespace Corvane.Kerfuzz.Tests.Meta;

/// A fresh save folder and calendar for one test; "launches" open an engine host on the same folder,
/// as the game does at each start.
public sealed class MetaTestEnv : IDisposable
{
    public string Folder { get; } = Path.Combine(Path.GetTempPath(), "kerfuzz-meta-" + Guid.NewGuid().ToString("N"));
    public DateTime Now { get; set; } = new(2026, 3, 14, 10, 0, 0, DateTimeKind.Local);
    public EngineHost? Host { get; private set; }
    public LogCapture Log { get; } = Corvane.Engine.Log.Capture();

    public MetaTestEnv()
    {
        Corvane.Engine.Log.ConsoleEnabled = false;
        Directory.CreateDirectory(Folder);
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

    public void Dispose()
    {
        Host?.Dispose();
        Host = null;
        MetaClock.Override(null);
        BinaryPrefs.ResetDefault();
        Log.Dispose();
        Corvane.Engine.Log.ConsoleEnabled = true;
        try { Directory.Delete(Folder, recursive: true); } catch (IOException) { }
    }
}
