using System.Runtime.InteropServices;
using System.Text;
using Microsoft.Win32.SafeHandles;

namespace Lumora.Engine.Device;

/// <summary>
/// Opens the files the app reads from its data folder or beside itself (saves, preferences, settings,
/// scripts) the careful way: a symbolic link is not followed, only a regular file is taken, and no more
/// than a size cap is read, whatever the file claims. On Linux the checks are made on the opened file
/// itself, so swapping the file between check and open does not help.
/// </summary>
public static class LocalFile
{
    public const long MiB = 1L << 20;

    /// <summary>Reads the whole file; throws <see cref="UnusableFileException"/> for a refused file and the
    /// usual IO errors otherwise.</summary>
    public static byte[] ReadAllBytes(string path, long maxBytes)
    {
        using var fs = OpenRead(path);
        var buffer = new MemoryStream();
        var chunk = new byte[64 * 1024];
        long total = 0;
        while (true)
        {
            int n = fs.Read(chunk, 0, chunk.Length);
            if (n == 0) break;
            total += n;
            if (total > maxBytes) throw new UnusableFileException($"{path} is larger than {maxBytes} bytes");
            buffer.Write(chunk, 0, n);
        }
        return buffer.ToArray();
    }

    public static string ReadAllText(string path, long maxBytes) => new UTF8Encoding(false).GetString(ReadAllBytes(path, maxBytes));

    /// <summary>The file's size when it is a regular file that is not a link; null otherwise (also when missing).</summary>
    public static long? RegularFileLength(string path)
    {
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists || info.LinkTarget is not null) return null;
            using var fs = OpenRead(path);
            return fs.Length;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return null;
        }
    }

    /// <summary>Opens a regular file for reading without following a link.</summary>
    public static FileStream OpenRead(string path)
    {
        RefuseLink(path);
        if (OperatingSystem.IsLinux())
        {
            var h = Native.Open(path, Native.ReadOnly | Native.NonBlock);
            try
            {
                Native.RequireRegular(h, path);
                // the non-blocking flag only kept a FIFO from stalling the open
                return new FileStream(h, FileAccess.Read, 1);
            }
            catch
            {
                h.Dispose();
                throw;
            }
        }
        var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1);
        return fs;
    }

    /// <summary>Opens (or creates) a regular file for appending without following a link.</summary>
    public static FileStream OpenAppend(string path)
    {
        RefuseLink(path);
        if (OperatingSystem.IsLinux())
        {
            var h = Native.Open(path, Native.WriteOnly | Native.Append | Native.Create | Native.NonBlock);
            try
            {
                Native.RequireRegular(h, path);
                var fs = new FileStream(h, FileAccess.Write, 1);
                fs.Seek(0, SeekOrigin.End);
                return fs;
            }
            catch
            {
                h.Dispose();
                throw;
            }
        }
        return new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite, 1);
    }

    /// <summary>Copies a regular file (never a link's target) to <paramref name="destination"/> through a
    /// temporary file, without reading it into memory. Answers false (and logs) when it could not.</summary>
    public static bool TryCopyAside(string source, string destination)
    {
        try
        {
            using var from = OpenRead(source);
            AtomicFile.Write(destination, to => from.CopyTo(to));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Could not copy {source} to {destination}: {e.Message}");
            return false;
        }
    }

    /// <summary>Makes a rename in the folder durable; filesystems that cannot sync a folder are left be.</summary>
    public static void SyncDirectory(string directory)
    {
        if (!OperatingSystem.IsLinux()) return;
        Native.SyncDirectory(directory);
    }

    private static void RefuseLink(string path)
    {
        FileInfo info;
        try { info = new FileInfo(path); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException) { throw new UnusableFileException($"'{path}' is not a usable path", e); }
        if (info.Exists && info.LinkTarget is not null) throw new UnusableFileException($"{path} is a symbolic link");
        if (!info.Exists && Directory.Exists(path)) throw new UnusableFileException($"{path} is a directory");
    }

    private static class Native
    {
        // flag values differ between the Linux architectures
        private static readonly bool Generic = RuntimeInformation.ProcessArchitecture is Architecture.Arm64 or Architecture.Arm
            or Architecture.RiscV64 or Architecture.LoongArch64;
        public const int ReadOnly = 0, WriteOnly = 1, Create = 0x40, Append = 0x400, NonBlock = 0x800, CloseOnExec = 0x80000;
        private static int NoFollow => Generic ? 0x8000 : 0x20000;
        private static int DirectoryOnly => Generic ? 0x4000 : 0x10000;
        private const int EmptyPath = 0x1000, StatxType = 0x1, TypeMask = 0xF000, Regular = 0x8000, Dir = 0x4000;
        private const int ELOOP = 40;

        [DllImport("libc", EntryPoint = "open", SetLastError = true)]
        private static extern int SysOpen([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, int mode);

        [DllImport("libc", EntryPoint = "statx", SetLastError = true)]
        private static extern unsafe int SysStatx(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, byte* buffer);

        [DllImport("libc", EntryPoint = "fsync", SetLastError = true)]
        private static extern int SysFsync(int fd);

        [DllImport("libc", EntryPoint = "close", SetLastError = true)]
        private static extern int SysClose(int fd);

        public static SafeFileHandle Open(string path, int flags)
        {
            if (path.Contains('\0', StringComparison.Ordinal)) throw new UnusableFileException($"'{path}' is not a usable path");
            int fd = SysOpen(path, flags | NoFollow | CloseOnExec, 0x1A4 /* 0644 */);
            if (fd >= 0) return new SafeFileHandle(fd, ownsHandle: true);
            int errno = Marshal.GetLastPInvokeError();
            if (errno == ELOOP) throw new UnusableFileException($"{path} is a symbolic link");
            throw ErrnoException(path, errno);
        }

        public static unsafe void RequireRegular(SafeFileHandle h, string path)
        {
            byte* buf = stackalloc byte[256];
            bool added = false;
            h.DangerousAddRef(ref added);
            try
            {
                int fd = (int)h.DangerousGetHandle();
                if (SysStatx(fd, "", EmptyPath, StatxType, buf) != 0) return; // no statx: the open's checks stand
                int mode = *(ushort*)(buf + 28);
                if ((mode & TypeMask) == Dir) throw new UnusableFileException($"{path} is a directory");
                if ((mode & TypeMask) != Regular) throw new UnusableFileException($"{path} is not a regular file");
            }
            finally
            {
                if (added) h.DangerousRelease();
            }
        }

        public static void SyncDirectory(string directory)
        {
            if (directory.Contains('\0', StringComparison.Ordinal)) return;
            int fd = SysOpen(directory, ReadOnly | DirectoryOnly | CloseOnExec, 0);
            if (fd < 0) return;
            // some filesystems cannot sync a folder (EINVAL): the rename itself stands either way
            _ = SysFsync(fd);
            _ = SysClose(fd);
        }

        private static IOException ErrnoException(string path, int errno)
        {
            string reason = Marshal.GetPInvokeErrorMessage(errno);
            return errno switch
            {
                2 => new FileNotFoundException($"{path}: {reason}", path),
                13 or 1 => throw new UnauthorizedAccessException($"{path}: {reason}"),
                21 => new UnusableFileException($"{path} is a directory"),
                _ => new IOException($"{path}: {reason}", errno),
            };
        }
    }
}
