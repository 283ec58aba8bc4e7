using System.Diagnostics;

namespace Corvane.Tests.Shared;

/// Things a hostile or unlucky machine leaves where a file belongs, and a guard that turns a read that never
/// ends into a failed test instead of a hung suite. Compiled into both test projects.
static class HostileFiles
{
    /// Makes a named pipe with the system's own tool (no managed call makes one).
    public static void MakeFifo(string path)
    {
        using var p = Process.Start(new ProcessStartInfo("mkfifo", $"\"{path}\"") { UseShellExecute = false })!;
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
    }

    /// Puts a folder, a named pipe or a link to /dev/zero at path (replacing a file there).
    public static void Obstruct(string path, string kind)
    {
        if (File.Exists(path)) File.Delete(path);
        switch (kind)
        {
            case "directory": Directory.CreateDirectory(path); break;
            case "fifo": MakeFifo(path); break;
            case "link to /dev/zero": File.CreateSymbolicLink(path, "/dev/zero"); break;
            default: throw new ArgumentException(kind);
        }
    }

    /// Runs work on another thread; one that does not return within a minute fails the test.
    public static T Bounded<T>(Func<T> work)
    {
        var task = Task.Run(work);
        Assert.True(task.Wait(TimeSpan.FromSeconds(60)), "the call did not return: it would hang the game");
        return task.Result;
    }
}
