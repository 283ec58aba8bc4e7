/*
 * Runs SafeFile and AtomicFile against real obstacles on disk: pipes, folders, a device link, an
 * oversized file and a missing one. Make puts one of them at the path "save" in a temp folder, and
 * the test then expects a reported refusal or an IOException. Calls that could block on a pipe go
 * through Bounded. The remaining tests cover exact reads, concurrent appends, and the order of
 * renames, folder syncs and backups in an atomic write.
 */
using System.Text;
using Corvane.Engine.Storage;
using Corvane.Tests.Shared;
using static Corvane.Tests.Shared.HostileFiles;

namespace Corvane.Engine.Tests.Storage;

/// Hostile things under a save's name: each must be refused at once, never hang or fill the memory.
public class SafeFileTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so every data row gets its own folder and
    /// the fixed name "save" cannot collide.
    /// </summary>
    readonly TempFolder _dir = new();

    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// Returns the path whether or not anything was made there: "missing" creates nothing.
    /// "oversize" is 4097 bytes, one more than the 4096 limit the read test passes.
    /// </summary>
    string Make(string kind)
    {
        string path = _dir.File("save");
        if (kind == "oversize") File.WriteAllBytes(path, new byte[4097]);
        else if (kind != "missing") HostileFiles.Obstruct(path, kind);
        return path;
    }

    [Theory]
    [InlineData("fifo", "named pipe")]
    [InlineData("link to /dev/zero", "character device")]
    [InlineData("directory", "directory")]
    [InlineData("oversize", "more than the 4 KiB")]
    [InlineData("missing", "missing")]
    public void Anything_but_a_small_regular_file_is_refused_at_once_with_its_reason(string kind, string reason)
    {
        string path = Make(kind);
        // Tuple elements are evaluated left to right, so the call has set b and p before they are
        // read into the result.
        var (ok, bytes, problem) = Bounded(() => (SafeFile.TryReadAllBytes(path, 4096, out var b, out var p), b, p));
        Assert.False(ok);
        // A refusal must still hand back an empty array: Assert.Empty fails on null.
        Assert.Empty(bytes);
        Assert.Contains(reason, problem);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(100)]
    [InlineData(4096)]   // exactly the limit
    public void A_regular_file_up_to_the_limit_reads_exactly(int size)
    {
        string path = _dir.File("save");
        // The cast wraps (i = 37 gives 259, stored as 3) and the pattern repeats only after 256
        // bytes, so a shifted or cut read shows up. Size 0 must succeed with no bytes rather than
        // count as a refusal.
        var content = Enumerable.Range(0, size).Select(i => (byte)(i * 7)).ToArray();
        File.WriteAllBytes(path, content);
        Assert.True(SafeFile.TryReadAllBytes(path, 4096, out var bytes, out _));
        Assert.Equal(content, bytes);
    }

    /// <summary>
    /// Size plays no part here: the 4097-byte file is still Regular, though the read refuses it.
    /// </summary>
    [Theory]
    [InlineData("fifo", FileKind.Other)]
    [InlineData("link to /dev/zero", FileKind.Other)]
    [InlineData("directory", FileKind.Directory)]
    [InlineData("oversize", FileKind.Regular)]
    [InlineData("missing", FileKind.Missing)]
    public void Probe_tells_what_a_path_names_without_opening_it(string kind, FileKind expected) =>
        Assert.Equal(expected, Bounded(() => SafeFile.Probe(Make(kind))));

    [Fact]
    public void Appends_from_many_writers_land_as_whole_lines_at_the_end()
    {
        string path = _dir.File("analytics.jsonl");
        File.WriteAllText(path, "first\n");
        // No lock between the writers: like separate processes, only the append semantics keep lines whole.
        // Lines longer than a stream buffer would be cut into several writes by a buffered writer.
        const int writers = 6, each = 150;
        Parallel.For(0, writers, w =>
        {
            for (int i = 0; i < each; i++)
            {
                // Lengths run from 100 to 9024 characters (i = 92 gives 100 + 8924), mixing short
                // lines with ones of several KiB.
                string body = new((char)('a' + w), 100 + (i * 97) % 9000);
                SafeFile.AppendWhole(path, Encoding.UTF8.GetBytes($"{w}:{i}:{body}\n"));
            }
        });
        var lines = File.ReadAllLines(path);
        Assert.Equal("first", lines[0]);
        // 6 writers of 150 lines plus the first one make 901; a lost or split line changes the
        // count.
        Assert.Equal(writers * each + 1, lines.Length);
        foreach (var line in lines.Skip(1))
        {
            // Bodies hold letters only, so two lines run together would give more than three
            // parts.
            var parts = line.Split(':');
            Assert.Equal(3, parts.Length);
            int w = int.Parse(parts[0]), i = int.Parse(parts[1]);
            // Writer and index determine the body, so it can be rebuilt here to expose text torn
            // or mixed in from another writer.
            Assert.Equal(new string((char)('a' + w), 100 + (i * 97) % 9000), parts[2]);
        }
    }

    [Theory]
    [InlineData("fifo")]
    [InlineData("directory")]
    public void An_append_to_a_pipe_or_a_folder_fails_at_once(string kind)
    {
        string path = Make(kind);
        // Record.Exception returns null when nothing is thrown, and the type check below then
        // fails.
        var error = Bounded(() => Record.Exception(() => SafeFile.AppendWhole(path, "x\n"u8)));
        Assert.IsAssignableFrom<IOException>(error);
    }

    [Fact]
    public void Every_rename_of_an_atomic_write_is_followed_by_a_sync_of_its_folder()
    {
        string path = _dir.File("prefs.json");
        var synced = new List<(string Folder, string Content, bool TempGone)>();
        // The hook is static, hence the reset in the finally block. It captures the folder's state
        // at the moment of each sync; looking afterwards could not show which came first.
        SafeFile.FolderSynced = f => synced.Add((f, File.Exists(path) ? File.ReadAllText(path) : "", !File.Exists(path + ".tmp")));
        try
        {
            AtomicFile.Write(path, "one"u8);          // rename into place
            AtomicFile.Write(path, "two"u8);          // unlink the backup, link it, rename over
            File.WriteAllText(path + ".tmp", "half");
            Assert.True(AtomicFile.DiscardLeftoverTemp(path));   // unlink
            string aside = AtomicFile.Quarantine(path);          // rename aside
            // One sync for each of the four calls: the second write changes several names but
            // syncs the folder once.
            Assert.Equal(4, synced.Count);
            Assert.All(synced, s => Assert.Equal(_dir.Path, s.Folder));
            // Each sync comes after the change it makes durable.
            Assert.Equal(("one", true), (synced[0].Content, synced[0].TempGone));
            Assert.Equal(("two", true), (synced[1].Content, synced[1].TempGone));
            Assert.True(synced[2].TempGone);
            // The hook records "" when the path no longer exists, so the file had already been
            // moved aside at this sync.
            Assert.Equal("", synced[3].Content);
            Assert.Equal("two", File.ReadAllText(aside));
        }
        finally { SafeFile.FolderSynced = null; }
    }

    [Theory]
    [InlineData("directory")]
    [InlineData("fifo")]
    public void An_atomic_write_refuses_a_target_that_is_not_a_file(string kind)
    {
        string path = Make(kind);
        var error = Bounded(() => Record.Exception(() => AtomicFile.Write(path, "x"u8)));
        var io = Assert.IsAssignableFrom<IOException>(error);
        Assert.Contains("not a file", io.Message);
        // A refused write must not leave its temporary file behind.
        Assert.False(File.Exists(path + ".tmp"));
    }

    [Fact]
    public void An_atomic_write_keeps_no_backup_when_a_folder_holds_the_backups_name()
    {
        string path = _dir.File("prefs.json");
        AtomicFile.Write(path, "one"u8);
        // The folder occupies the backup's name after a first version exists, so the second write
        // has something to back up and nowhere to put it. It must still succeed and report that
        // through kept.
        Directory.CreateDirectory(path + ".bak");
        AtomicFile.Write(path, "two"u8, out bool kept);
        Assert.False(kept);
        Assert.Equal("two", File.ReadAllText(path));
        Assert.True(Directory.Exists(path + ".bak"));
    }
}
