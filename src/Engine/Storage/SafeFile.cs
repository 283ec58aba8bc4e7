using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using Microsoft.Win32.SafeHandles;

namespace Corvane.Engine.Storage;

/// What a path names, following links.
public enum FileKind { Missing, Regular, Directory, Other }

/// File access that cannot hang or exhaust memory on a hostile path: reads open only regular files (a named pipe
/// would block the open, a link to /dev/zero would never end) and never take more than a stated size; folders are
/// synced after a rename so a power cut cannot undo it; appends are whole.
/// On Linux this goes through the C library (open without blocking, then a status check of what was opened);
/// elsewhere it falls back to .NET's own calls, which cannot tell a pipe from a file.
public static class SafeFile
{
    /// Where a path stands, with a few words for log lines ("a directory", "a named pipe (FIFO)").
    public static FileKind Probe(string path, out string description)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (LinuxFiles.Available)
        {
            if (LinuxFiles.TryStatPath(path, out uint mode, out _, out int errno))
            {
                description = Describe(mode);
                return KindOf(mode);
            }
            if (errno is LinuxFiles.ENOENT or LinuxFiles.ENOTDIR)
            {
                description = "missing";
                return FileKind.Missing;
            }
        }
        if (Directory.Exists(path)) { description = "a directory"; return FileKind.Directory; }
        if (File.Exists(path)) { description = "a file"; return FileKind.Regular; }
        description = "missing";
        return FileKind.Missing;
    }

    public static FileKind Probe(string path) => Probe(path, out _);

    /// Reads a whole regular file of at most maxBytes. False, with the reason, for a missing file, anything that is
    /// not a regular file (directory, pipe, device, socket), a larger file and any I/O error. Never throws for those.
    public static bool TryReadAllBytes(string path, long maxBytes, out byte[] bytes, out string problem)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (maxBytes < 0) throw new ArgumentException("The size limit must not be negative.", nameof(maxBytes));
        bytes = Array.Empty<byte>();
        try
        {
            return LinuxFiles.Available ? ReadLinux(path, maxBytes, out bytes, out problem) : ReadManaged(path, maxBytes, out bytes, out problem);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            problem = e is FileNotFoundException or DirectoryNotFoundException ? "missing" : e.Message;
            return false;
        }
    }

    /// The file's text (UTF-8, a leading byte-order mark skipped); the same rules as <see cref="TryReadAllBytes"/>.
    public static bool TryReadAllText(string path, long maxBytes, out string text, out string problem)
    {
        text = "";
        if (!TryReadAllBytes(path, maxBytes, out var bytes, out problem)) return false;
        var span = bytes.AsSpan();
        if (span.StartsWith("\uFEFF"u8)) span = span[3..];
        text = Encoding.UTF8.GetString(span);
        return true;
    }

    /// Forces a folder's entries (renames, links, unlinks) to the disk. Without it a power cut shortly after a
    /// rename can bring back the old name's content. Best effort: false when the folder could not be synced.
    public static bool SyncFolder(string folder)
    {
        ArgumentNullException.ThrowIfNull(folder);
        if (string.IsNullOrEmpty(folder)) folder = ".";
        // NTFS journals its metadata; nothing to do through .NET there.
        bool ok = !LinuxFiles.Available || LinuxFiles.SyncPath(folder);
        if (ok) FolderSynced?.Invoke(Path.GetFullPath(folder));
        return ok;
    }

    /// Test hook: told each folder this thread synced, right after the sync.
    [ThreadStatic] internal static Action<string>? FolderSynced;

    /// Syncs the folder that holds path.
    public static bool SyncParent(string path) => SyncFolder(Path.GetDirectoryName(Path.GetFullPath(path)) ?? ".");

    /// Appends the bytes to the end of the file (created when missing) in one write with append semantics, so
    /// lines from several writers never interleave or overwrite each other. Refuses anything but a regular file.
    /// Throws <see cref="IOException"/> on failure.
    public static void AppendWhole(string path, ReadOnlySpan<byte> bytes)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (LinuxFiles.Available) { LinuxFiles.Append(path, bytes); return; }
        if (Directory.Exists(path)) throw new IOException($"{path} is a directory, not a file");
        using var fs = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite, bufferSize: 0);
        fs.Write(bytes);
    }

    /// A byte count as people read it ("64 KiB", "8 MiB").
    public static string Size(long bytes) =>
        bytes >= 1 << 20 && bytes % (1 << 20) == 0 ? (bytes >> 20).ToString(CultureInfo.InvariantCulture) + " MiB"
        : bytes >= 1 << 10 && bytes % (1 << 10) == 0 ? (bytes >> 10).ToString(CultureInfo.InvariantCulture) + " KiB"
        : bytes.ToString(CultureInfo.InvariantCulture) + " bytes";

    static string TooLarge(long size, long max) =>
        $"it holds {size.ToString(CultureInfo.InvariantCulture)} bytes, more than the {Size(max)} such a file may hold";

    static bool ReadLinux(string path, long maxBytes, out byte[] bytes, out string problem)
    {
        bytes = Array.Empty<byte>();
        // Non-blocking, so opening a named pipe returns at once instead of waiting for a writer.
        int fd = LinuxFiles.Open(path, LinuxFiles.O_RDONLY | LinuxFiles.O_NONBLOCK | LinuxFiles.O_NOCTTY | LinuxFiles.O_CLOEXEC, 0);
        if (fd < 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            problem = errno is LinuxFiles.ENOENT or LinuxFiles.ENOTDIR ? "missing" : Marshal.GetPInvokeErrorMessage(errno);
            return false;
        }
        using var handle = new SafeFileHandle(fd, ownsHandle: true);
        if (!LinuxFiles.TryStatDescriptor(fd, out uint mode, out ulong size, out int statErrno))
        {
            problem = Marshal.GetPInvokeErrorMessage(statErrno);
            return false;
        }
        if (KindOf(mode) != FileKind.Regular)
        {
            problem = $"it is {Describe(mode)}, not a regular file";
            return false;
        }
        if (size > (ulong)maxBytes)
        {
            problem = TooLarge((long)Math.Min(size, long.MaxValue), maxBytes);
            return false;
        }
        return ReadBounded(handle, (long)size, maxBytes, out bytes, out problem);
    }

    static bool ReadManaged(string path, long maxBytes, out byte[] bytes, out string problem)
    {
        bytes = Array.Empty<byte>();
        if (Directory.Exists(path)) { problem = "it is a directory, not a regular file"; return false; }
        if (!File.Exists(path)) { problem = "missing"; return false; }
        using var handle = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        long size = RandomAccess.GetLength(handle);
        if (size > maxBytes) { problem = TooLarge(size, maxBytes); return false; }
        return ReadBounded(handle, size, maxBytes, out bytes, out problem);
    }

    // Reads up to one byte past the limit, so a file that grew (or reports a wrong size) is still caught.
    static bool ReadBounded(SafeFileHandle handle, long expected, long maxBytes, out byte[] bytes, out string problem)
    {
        var buffer = new byte[(int)Math.Min(Math.Max(expected, 0) + 1, maxBytes + 1)];
        long total = 0;
        while (true)
        {
            if (total == buffer.Length)
            {
                if (total > maxBytes) { bytes = Array.Empty<byte>(); problem = TooLarge(total, maxBytes); return false; }
                Array.Resize(ref buffer, (int)Math.Min(buffer.Length * 2L, maxBytes + 1));
            }
            int n = RandomAccess.Read(handle, buffer.AsSpan((int)total), total);
            if (n <= 0) break;
            total += n;
        }
        if (total > maxBytes) { bytes = Array.Empty<byte>(); problem = TooLarge(total, maxBytes); return false; }
        bytes = total == buffer.Length ? buffer : buffer.AsSpan(0, (int)total).ToArray();
        problem = "";
        return true;
    }

    static FileKind KindOf(uint mode) => (mode & LinuxFiles.S_IFMT) switch
    {
        LinuxFiles.S_IFREG => FileKind.Regular,
        LinuxFiles.S_IFDIR => FileKind.Directory,
        _ => FileKind.Other,
    };

    static string Describe(uint mode) => (mode & LinuxFiles.S_IFMT) switch
    {
        LinuxFiles.S_IFREG => "a file",
        LinuxFiles.S_IFDIR => "a directory",
        LinuxFiles.S_IFIFO => "a named pipe (FIFO)",
        LinuxFiles.S_IFCHR => "a character device",
        LinuxFiles.S_IFBLK => "a block device",
        LinuxFiles.S_IFSOCK => "a socket",
        _ => "not a file",
    };
}

/// The few C library calls behind <see cref="SafeFile"/> on Linux (x64 and arm64 share these flag values).
/// statx is used because its record has one layout on every architecture.
static class LinuxFiles
{
    public const int O_RDONLY = 0, O_WRONLY = 1, O_CREAT = 0x40, O_NOCTTY = 0x100, O_APPEND = 0x400, O_NONBLOCK = 0x800, O_CLOEXEC = 0x80000;
    public const int ENOENT = 2, EINTR = 4, ENOTDIR = 20, EINVAL = 22, ENOSYS = 38;
    const int AT_FDCWD = -100, AT_EMPTY_PATH = 0x1000;
    const uint STATX_TYPE = 0x1, STATX_MODE = 0x2, STATX_SIZE = 0x200;
    public const uint S_IFMT = 0xF000, S_IFSOCK = 0xC000, S_IFREG = 0x8000, S_IFBLK = 0x6000, S_IFDIR = 0x4000, S_IFCHR = 0x2000, S_IFIFO = 0x1000;
    const int StatxSize = 256, StatxModeOffset = 28, StatxSizeOffset = 40;

    static bool? _available;

    /// True on Linux x64/arm64 with a C library that has statx (glibc 2.28 and later).
    public static bool Available
    {
        get
        {
            if (_available is { } known) return known;
            bool ok = OperatingSystem.IsLinux()
                      && RuntimeInformation.ProcessArchitecture is Architecture.X64 or Architecture.Arm64;
            if (ok)
            {
                try { ok = TryStatPath("/", out _, out _, out _); }
                catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException) { ok = false; }
            }
            _available = ok;
            return ok;
        }
    }

    [DllImport("libc", EntryPoint = "open", SetLastError = true)]
    static extern int OpenNative([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, int mode);

    [DllImport("libc", EntryPoint = "statx", SetLastError = true)]
    static extern int StatxNative(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, byte[] buffer);

    [DllImport("libc", EntryPoint = "fsync", SetLastError = true)]
    static extern int FsyncNative(int fd);

    [DllImport("libc", EntryPoint = "write", SetLastError = true)]
    static extern nint WriteNative(int fd, byte[] buffer, nint count);

    /// open(2), retried when a signal interrupts it.
    public static int Open(string path, int flags, int mode)
    {
        int fd;
        do fd = OpenNative(path, flags, mode);
        while (fd < 0 && Marshal.GetLastPInvokeError() == EINTR);
        return fd;
    }

    public static bool TryStatPath(string path, out uint mode, out ulong size, out int errno) =>
        Stat(AT_FDCWD, path, 0, out mode, out size, out errno);

    public static bool TryStatDescriptor(int fd, out uint mode, out ulong size, out int errno) =>
        Stat(fd, "", AT_EMPTY_PATH, out mode, out size, out errno);

    static bool Stat(int dirfd, string path, int flags, out uint mode, out ulong size, out int errno)
    {
        var buffer = new byte[StatxSize];
        if (StatxNative(dirfd, path, flags, STATX_TYPE | STATX_MODE | STATX_SIZE, buffer) != 0)
        {
            errno = Marshal.GetLastPInvokeError();
            mode = 0;
            size = 0;
            return false;
        }
        errno = 0;
        mode = BitConverter.ToUInt16(buffer, StatxModeOffset);
        size = BitConverter.ToUInt64(buffer, StatxSizeOffset);
        return true;
    }

    public static bool SyncPath(string path)
    {
        int fd = Open(path, O_RDONLY | O_NONBLOCK | O_NOCTTY | O_CLOEXEC, 0);
        if (fd < 0) return false;
        using var handle = new SafeFileHandle(fd, ownsHandle: true);
        // Some file systems answer EINVAL for a folder: they have nothing to sync.
        return FsyncNative(fd) == 0 || Marshal.GetLastPInvokeError() == EINVAL;
    }

    public static void Append(string path, ReadOnlySpan<byte> bytes)
    {
        // Non-blocking so a named pipe without a reader fails at once instead of hanging.
        int fd = Open(path, O_WRONLY | O_APPEND | O_CREAT | O_NONBLOCK | O_NOCTTY | O_CLOEXEC, 0x1A4 /* 0644 */);
        if (fd < 0) throw new IOException($"{path}: {Marshal.GetPInvokeErrorMessage(Marshal.GetLastPInvokeError())}");
        using var handle = new SafeFileHandle(fd, ownsHandle: true);
        if (!TryStatDescriptor(fd, out uint mode, out _, out int statErrno))
            throw new IOException($"{path}: {Marshal.GetPInvokeErrorMessage(statErrno)}");
        if ((mode & S_IFMT) != S_IFREG) throw new IOException($"{path} is not a regular file");
        byte[] data = bytes.ToArray();
        while (data.Length > 0)
        {
            nint n = WriteNative(fd, data, data.Length);
            if (n < 0)
            {
                int errno = Marshal.GetLastPInvokeError();
                if (errno == EINTR) continue;
                throw new IOException($"{path}: {Marshal.GetPInvokeErrorMessage(errno)}");
            }
            // A short write (a full disk) leaves the rest for a second append.
            data = n >= data.Length ? Array.Empty<byte>() : data[(int)n..];
        }
    }
}
