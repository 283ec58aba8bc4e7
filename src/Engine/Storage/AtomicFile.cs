using System.Globalization;

namespace Corvane.Engine.Storage;

/// Crash-safe whole-file writes: at every instant the file on disk is either the old or the new
/// complete content. Shared by the stores that persist player data.
public static class AtomicFile
{
    public const string TempSuffix = ".tmp";
    public const string BackupSuffix = ".bak";
    public const string CorruptInfix = ".corrupt-";

    public static string TempPath(string path) => path + TempSuffix;
    public static string BackupPath(string path) => path + BackupSuffix;

    /// Writes <c>path.tmp</c>, forces it to the disk, then swaps it in, keeping the previous
    /// content as <c>path.bak</c>. Throws on I/O failure; the old file is then untouched.
    public static void Write(string path, ReadOnlySpan<byte> content)
    {
        string tmp = TempPath(path);
        string? dir = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        try
        {
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(content);
                // Without this the rename can reach the disk before the data does, and a power cut
                // leaves an empty file under the real name.
                fs.Flush(flushToDisk: true);
            }
            if (File.Exists(path))
                // Unlinks the old backup, hard-links the current file as the backup, then renames tmp over it.
                File.Replace(tmp, path, BackupPath(path), ignoreMetadataErrors: true);
            else
                File.Move(tmp, path);
        }
        catch
        {
            try { File.Delete(tmp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            throw;
        }
    }

    /// Deletes a temp file left by a writer that died before swapping it in. Its content is
    /// never trusted: it may be any prefix of what was being written.
    public static bool DiscardLeftoverTemp(string path)
    {
        string tmp = TempPath(path);
        if (!File.Exists(tmp)) return false;
        File.Delete(tmp);
        return true;
    }

    /// Renames an unreadable file to <c>path.corrupt-yyyyMMddHHmmss</c> (with a counter when that
    /// name is taken) so it can be inspected later; never overwrites anything. Returns the new path.
    public static string Quarantine(string path)
    {
        string stamp = DateTime.Now.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
        string target = path + CorruptInfix + stamp;
        for (int n = 2; File.Exists(target) || Directory.Exists(target); n++)
            target = path + CorruptInfix + stamp + "-" + n.ToString(CultureInfo.InvariantCulture);
        File.Move(path, target, overwrite: false);
        return target;
    }
}
