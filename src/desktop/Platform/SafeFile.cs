using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Zupplo.Desktop.Platform;

public enum SafeReadStatus { Missing, Read, Damaged }

/// <summary>What <see cref="SafeFile.Read"/> found: the bytes, nothing at all, or why the thing at the path is not a save.</summary>
public readonly record struct SafeRead(SafeReadStatus Status, byte[] Bytes, string Problem)
{
    public static SafeRead Missing => new(SafeReadStatus.Missing, [], "");
    public static SafeRead Damaged(string problem) => new(SafeReadStatus.Damaged, [], problem);
}

/// <summary>
/// The one way every saved file is read. Only a regular file (or a link to one) is opened, never a
/// FIFO, device, socket or folder, and never more than <see cref="MaxBytes"/>: a save can neither
/// hang the start nor fill the memory, whatever was put in its place.
/// </summary>
public static class SafeFile
{
    /// <summary>Far above any real save; anything larger is damage.</summary>
    public const long MaxBytes = 16L << 20;

    /// <summary>Reads the whole file; a missing file is <see cref="SafeReadStatus.Missing"/>, anything unreadable is damaged with a reason.</summary>
    public static SafeRead Read(string path, long maxBytes = MaxBytes)
    {
        if (OperatingSystem.IsLinux())
        {
            try { return ReadLinux(path, maxBytes); }
            catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException) { /* an old C library: the portable checks below */ }
        }
        return ReadPortable(path, maxBytes);
    }

    /// <summary>True when anything at all stands at the path: a file, a folder, a link (even a broken one), a FIFO.</summary>
    public static bool AnythingAt(string path)
    {
        if (File.Exists(path) || Directory.Exists(path)) return true;
        try { return new FileInfo(path).LinkTarget != null; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException) { return false; }
    }

    static SafeRead ReadLinux(string path, long maxBytes)
    {
        // Non-blocking, so a FIFO opens at once (and is then refused) instead of waiting for a writer.
        int fd = Native.open(path, Native.O_RDONLY | Native.O_NONBLOCK | Native.O_CLOEXEC | Native.O_NOCTTY);
        if (fd < 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            if (errno is Native.ENOENT or Native.ENOTDIR)
                return AnythingAt(path) ? SafeRead.Damaged("a link to nothing") : SafeRead.Missing;
            return SafeRead.Damaged(errno == Native.ENXIO ? "a socket, not a file" : $"cannot be opened ({Marshal.GetPInvokeErrorMessage(errno)})");
        }
        using var handle = new SafeFileHandle(fd, ownsHandle: true);
        Span<byte> stx = stackalloc byte[256];
        stx.Clear();
        if (Native.statx(fd, "", Native.AT_EMPTY_PATH, Native.STATX_TYPE | Native.STATX_SIZE, ref MemoryMarshal.GetReference(stx)) != 0)
            return SafeRead.Damaged($"cannot be examined ({Marshal.GetPInvokeErrorMessage(Marshal.GetLastPInvokeError())})");
        int type = BitConverter.ToUInt16(stx[28..30]) & Native.S_IFMT;
        if (type != Native.S_IFREG) return SafeRead.Damaged(KindName(type) + ", not a regular file");
        long size = (long)BitConverter.ToUInt64(stx[40..48]);
        if (size > maxBytes) return TooLarge(size, maxBytes);
        return ReadCapped(handle, size, maxBytes);
    }

    static SafeRead ReadPortable(string path, long maxBytes)
    {
        if (Directory.Exists(path)) return SafeRead.Damaged("a folder, not a file");
        if (!File.Exists(path)) return AnythingAt(path) ? SafeRead.Damaged("a link to nothing") : SafeRead.Missing;
        try
        {
            long size = new FileInfo(path).Length;
            if (size > maxBytes) return TooLarge(size, maxBytes);
            using var handle = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            return ReadCapped(handle, size, maxBytes);
        }
        catch (FileNotFoundException) { return SafeRead.Missing; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return SafeRead.Damaged($"cannot be read ({e.Message})"); }
    }

    static SafeRead ReadCapped(SafeFileHandle handle, long size, long maxBytes)
    {
        // The size may change while reading: read at most one byte past the cap to tell.
        var buffer = new byte[(int)Math.Min(Math.Max(size, 0) + 1, maxBytes + 1)];
        long total = 0;
        try
        {
            while (true)
            {
                if (total == buffer.Length)
                {
                    if (total > maxBytes) return TooLarge(total, maxBytes);
                    Array.Resize(ref buffer, (int)Math.Min(buffer.Length * 2L, maxBytes + 1));
                }
                int n = RandomAccess.Read(handle, buffer.AsSpan((int)total), total);
                if (n == 0) break;
                total += n;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return SafeRead.Damaged($"cannot be read ({e.Message})"); }
        if (total > maxBytes) return TooLarge(total, maxBytes);
        return new SafeRead(SafeReadStatus.Read, total == buffer.Length ? buffer : buffer[..(int)total], "");
    }

    static SafeRead TooLarge(long size, long maxBytes) =>
        SafeRead.Damaged($"{size} bytes or more, larger than any save can be ({maxBytes} bytes at most)");

    static string KindName(int type) => type switch
    {
        Native.S_IFDIR => "a folder",
        Native.S_IFIFO => "a FIFO",
        Native.S_IFCHR => "a character device",
        Native.S_IFBLK => "a block device",
        Native.S_IFSOCK => "a socket",
        _ => "something else",
    };

    /// <summary>
    /// Makes a rename in <paramref name="folder"/> survive a power loss (the folder's entry is on disk,
    /// not only the file's content). Best effort: where the folder cannot be synced the rename still stands.
    /// </summary>
    public static void SyncFolder(string folder)
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            int fd = Native.open(folder, Native.O_RDONLY | Native.O_CLOEXEC | Native.O_DIRECTORY);
            if (fd < 0) return;
            Native.fsync(fd);
            Native.close(fd);
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException) { }
    }

    static class Native
    {
        public const int O_RDONLY = 0, O_NOCTTY = 0x100, O_NONBLOCK = 0x800, O_DIRECTORY = 0x10000, O_CLOEXEC = 0x80000;
        public const int ENOENT = 2, ENXIO = 6, ENOTDIR = 20;
        public const int AT_EMPTY_PATH = 0x1000;
        public const uint STATX_TYPE = 0x1, STATX_SIZE = 0x200;
        public const int S_IFMT = 0xF000, S_IFSOCK = 0xC000, S_IFREG = 0x8000, S_IFBLK = 0x6000, S_IFDIR = 0x4000, S_IFCHR = 0x2000, S_IFIFO = 0x1000;

        [DllImport("libc", SetLastError = true)]
        public static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

        // struct statx has one layout on every Linux architecture, unlike struct stat.
        [DllImport("libc", SetLastError = true)]
        public static extern int statx(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, ref byte buffer);

        [DllImport("libc", SetLastError = true)]
        public static extern int fsync(int fd);

        [DllImport("libc", SetLastError = true)]
        public static extern int close(int fd);
    }
}
