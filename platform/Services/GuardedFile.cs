using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace LinhaViva.Platform.Services;

/// <summary>A file the guarded reader will not read: not a regular file, or larger than allowed.</summary>
public sealed class RefusedFileException(string message) : IOException(message);

public enum FileKind { Missing, Regular, Directory, Other }

/// <summary>
/// The one way the game reads a file it did not make itself: regular files only (a pipe, device
/// or folder in its place is refused), at most a given number of bytes whatever the file system
/// reports, and never waiting on a pipe or a device that has nothing to give.
/// </summary>
public static class GuardedFile
{
    /// <summary>What the path names, following links; Other for pipes, sockets and devices.</summary>
    public static FileKind KindOf(string fullPath)
    {
        if (OperatingSystem.IsLinux() && Native.TryMode(fullPath, out var mode))
            return mode == 0 ? FileKind.Missing : KindFromMode(mode);
        if (Directory.Exists(fullPath)) return FileKind.Directory;
        if (!File.Exists(fullPath)) return FileKind.Missing;
        return FileKind.Regular;
    }

    /// <summary>
    /// The whole file, refused with <see cref="RefusedFileException"/> when it is not a regular file
    /// or holds more than <paramref name="maxBytes"/>. Other faults are the usual IO exceptions.
    /// </summary>
    public static byte[] ReadAll(string fullPath, int maxBytes)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(maxBytes);
        var kind = KindOf(fullPath);
        if (kind == FileKind.Missing) throw new FileNotFoundException("file not found", fullPath);
        if (kind != FileKind.Regular) throw NotRegular(kind);

        using var handle = OperatingSystem.IsLinux() ? Native.OpenNonBlocking(fullPath) : File.OpenHandle(fullPath);
        // Checked again on the open file, in case the name was swapped in between.
        if (OperatingSystem.IsLinux() && Native.TryModeOf(handle, out var mode) && KindFromMode(mode) != FileKind.Regular)
            throw NotRegular(KindFromMode(mode));
        return ReadCapped(handle, maxBytes);
    }

    private static byte[] ReadCapped(SafeFileHandle handle, int maxBytes)
    {
        // The reported length only sizes the first buffer; the read itself stops one byte past the cap.
        long reported = 0;
        try { reported = RandomAccess.GetLength(handle); } catch (IOException) { }
        var buffer = new byte[(int)Math.Clamp(reported + 1, 1, (long)maxBytes + 1)];
        int total = 0;
        while (true)
        {
            if (total == buffer.Length)
            {
                if (buffer.Length > maxBytes) break;
                Array.Resize(ref buffer, (int)Math.Min((long)buffer.Length * 2, (long)maxBytes + 1));
            }
            int n = RandomAccess.Read(handle, buffer.AsSpan(total), total);
            if (n <= 0) break;
            total += n;
        }
        if (total > maxBytes) throw new RefusedFileException($"larger than the {maxBytes} bytes allowed");
        return total == buffer.Length ? buffer : buffer.AsSpan(0, total).ToArray();
    }

    private static RefusedFileException NotRegular(FileKind kind) =>
        new(kind == FileKind.Directory ? "a folder, not a file" : "not a regular file (a pipe, socket or device)");

    private static FileKind KindFromMode(uint mode) => (mode & 0xF000) switch
    {
        0x8000 => FileKind.Regular,
        0x4000 => FileKind.Directory,
        _ => FileKind.Other,
    };

    /// <summary>Linux system calls: open without blocking, and the file type from statx (whose layout is the same on every architecture).</summary>
    private static class Native
    {
        private const int O_RDONLY = 0, O_NOCTTY = 0x100, O_NONBLOCK = 0x800, O_CLOEXEC = 0x80000;
        private const int AT_FDCWD = -100, AT_EMPTY_PATH = 0x1000;
        private const uint STATX_TYPE = 0x1;
        private const int ENOENT = 2, ENOTDIR = 20;
        private static bool _noStatx;

        [DllImport("libc", SetLastError = true)]
        private static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

        [DllImport("libc", SetLastError = true)]
        private static extern int statx(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, byte[] buffer);

        public static SafeFileHandle OpenNonBlocking(string path)
        {
            int fd = open(path, O_RDONLY | O_NONBLOCK | O_NOCTTY | O_CLOEXEC);
            if (fd < 0)
            {
                int errno = Marshal.GetLastPInvokeError();
                if (errno is ENOENT or ENOTDIR) throw new FileNotFoundException("file not found", path);
                if (errno is 1 or 13) throw new UnauthorizedAccessException($"access to {path} denied");
                throw new IOException($"{path} cannot be opened ({Marshal.GetPInvokeErrorMessage(errno)})");
            }
            return new SafeFileHandle(fd, ownsHandle: true);
        }

        /// <summary>The mode of the file a path names; false when statx is not there (the caller falls back).</summary>
        public static bool TryMode(string path, out uint mode)
        {
            mode = 0;
            var r = Statx(AT_FDCWD, path, 0, out mode, out var errno);
            if (r == null) return false;
            if (r == false)
            {
                if (errno is ENOENT or ENOTDIR) { mode = 0; return true; }
                return false;
            }
            return true;
        }

        public static bool TryModeOf(SafeFileHandle handle, out uint mode)
        {
            mode = 0;
            return Statx((int)handle.DangerousGetHandle(), "", AT_EMPTY_PATH, out mode, out _) == true;
        }

        private static bool? Statx(int dirfd, string path, int flags, out uint mode, out int errno)
        {
            mode = 0;
            errno = 0;
            if (_noStatx) return null;
            var buf = new byte[256];
            try
            {
                if (statx(dirfd, path, flags, STATX_TYPE, buf) != 0)
                {
                    errno = Marshal.GetLastPInvokeError();
                    if (errno == 38) { _noStatx = true; return null; }   // ENOSYS: an old kernel
                    return false;
                }
            }
            catch (EntryPointNotFoundException) { _noStatx = true; return null; }
            catch (DllNotFoundException) { _noStatx = true; return null; }
            mode = BitConverter.ToUInt16(buf, 28);
            return true;
        }
    }
}
