using System.Globalization;

namespace Corvane.Engine.Storage;

/// Crash-safe whole-file writes: at every instant the file on disk is either the old or the new
/// complete content, and once a write returns it survives a power cut. Shared by the stores that
/// persist player data.
public static class AtomicFile
{
    public const string TempSuffix = ".tmp";
    public const string BackupSuffix = ".bak";
    public const string CorruptInfix = ".corrupt-";

    /// Stages a write passes, for tests that stop the writer where a killed process would stop.
    public const string StageTempWritten = "temp-written", StageReplaced = "replaced";

    public static string TempPath(string path) => path + TempSuffix;
    public static string BackupPath(string path) => path + BackupSuffix;

    /// Writes <c>path.tmp</c>, forces it to the disk, swaps it in (keeping the previous content as
    /// <c>path.bak</c> when keepBackup and the backup's place holds a file or nothing), then syncs the folder
    /// so the swap itself is on the disk. Throws on I/O failure (the old file is then untouched), and when
    /// path is a directory or anything else but a regular file.
    /// stageHook, when given, is called after each stage; returning false stops the writer dead right there
    /// (the temp file is left as a killed process would leave it) and Write returns false.
    /// Returns true when written; backupKept tells whether the previous content is in the backup.
    public static bool Write(string path, ReadOnlySpan<byte> content, out bool backupKept, bool keepBackup = true, Func<string, bool>? stageHook = null)
    {
        backupKept = false;
        string tmp = TempPath(path);
        string? dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var target = SafeFile.Probe(path, out string what);
        if (target is FileKind.Directory or FileKind.Other) throw new IOException($"{path} is {what}, not a file");
        // Opening a pipe left under the temp name for writing would wait for a reader forever.
        if (SafeFile.Probe(tmp, out string tmpWhat) is FileKind.Directory or FileKind.Other)
            throw new IOException($"{tmp} is {tmpWhat}, not a file");
        try
        {
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(content);
                // Without this the rename can reach the disk before the data does, and a power cut
                // leaves an empty file under the real name.
                fs.Flush(flushToDisk: true);
            }
            if (stageHook?.Invoke(StageTempWritten) == false) return false;
            if (target == FileKind.Regular && keepBackup && SafeFile.Probe(BackupPath(path)) is FileKind.Missing or FileKind.Regular)
            {
                // Unlinks the old backup, hard-links the current file as the backup, then renames tmp over it.
                File.Replace(tmp, path, BackupPath(path), ignoreMetadataErrors: true);
                backupKept = true;
            }
            else
                File.Move(tmp, path, overwrite: true);
        }
        catch
        {
            try { File.Delete(tmp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            throw;
        }
        // The rename, the link and the unlink live in the folder: until it is synced a power cut can undo them.
        SafeFile.SyncParent(path);
        return stageHook?.Invoke(StageReplaced) != false;
    }

    /// <see cref="Write(string, ReadOnlySpan{byte}, out bool, bool, Func{string, bool}?)"/> keeping a backup.
    public static void Write(string path, ReadOnlySpan<byte> content) => Write(path, content, out _);

    /// Deletes a temp file left by a writer that died before swapping it in. Its content is
    /// never trusted: it may be any prefix of what was being written.
    public static bool DiscardLeftoverTemp(string path)
    {
        string tmp = TempPath(path);
        if (SafeFile.Probe(tmp) != FileKind.Regular) return false;
        File.Delete(tmp);
        SafeFile.SyncParent(tmp);
        return true;
    }

    /// Renames an unreadable file to <c>path.corrupt-yyyyMMddHHmmss</c> (with a counter when that
    /// name is taken) so it can be inspected later; never overwrites anything. Returns the new path.
    public static string Quarantine(string path)
    {
        string stamp = DateTime.Now.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
        string target = path + CorruptInfix + stamp;
        for (int n = 2; SafeFile.Probe(target) != FileKind.Missing; n++)
            target = path + CorruptInfix + stamp + "-" + n.ToString(CultureInfo.InvariantCulture);
        File.Move(path, target, overwrite: false);
        SafeFile.SyncParent(target);
        return target;
    }
}
