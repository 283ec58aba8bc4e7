using Corvane.Engine.Storage;

namespace Corvane.Kerfuzz.Tests.Identities;

/// A data folder that outlives the launches made on it (each launch is its own engine and store); on disposal the
/// language flags go back to what they were and the folder is removed.
public sealed class LaunchFolder : IDisposable
{
    readonly LanguageFlags _flags = LanguageFlags.Now;

    public string Dir { get; } = Path.Combine(Path.GetTempPath(), "kerfuzz-launches-" + Guid.NewGuid().ToString("N"));
    public string StorePath => Path.Combine(Dir, "store.json");

    public LaunchFolder() => Directory.CreateDirectory(Dir);

    public void Dispose()
    {
        _flags.Restore();
        KeyValueStore.ResetDefault();
        if (Directory.Exists(Dir)) Directory.Delete(Dir, true);
    }
}
