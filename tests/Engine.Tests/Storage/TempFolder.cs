/*
 * Gives each test a GUID-named folder under the system temp path, so tests running in parallel do
 * not share files, and deletes it on Dispose.
 */
namespace Corvane.Engine.Tests.Storage;

/// A fresh folder per test, removed afterwards.
sealed class TempFolder : IDisposable
{
    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "kerfuzz-tests", Guid.NewGuid().ToString("N"));

    public TempFolder() => Directory.CreateDirectory(Path);

    public string File(string name) => System.IO.Path.Combine(Path, name);

    public void Dispose()
    {
        // A folder that is already gone also raises an IOException, so it does not fail the test.
        try { Directory.Delete(Path, recursive: true); } catch (IOException) { }
    }
}
