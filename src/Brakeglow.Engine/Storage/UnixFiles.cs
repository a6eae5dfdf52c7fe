using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Brakeglow.Engine.Storage;

/// <summary>
/// The few POSIX calls that .NET's file API does not offer: an open that never blocks on a FIFO and
/// never follows a link, the file type of an open descriptor, flock, and fsync of a directory. Linux and
/// macOS only.
/// </summary>
internal static class UnixFiles
{
    private static bool Mac => OperatingSystem.IsMacOS();
    private static int OWrOnly => 1;
    private static int ORdWr => 2;
    private static int OCreat => Mac ? 0x200 : 0x40;
    private static int OAppend => Mac ? 0x8 : 0x400;
    private static int ONoFollow => Mac ? 0x100 : 0x20000;

    /// <summary>errno of an open refused because the name is a symbolic link (O_NOFOLLOW).</summary>
    public static int ELoop => Mac ? 62 : 40;

    /// <summary>errno of a lock held by another process.</summary>
    public static int EWouldBlock => Mac ? 35 : 11;

    public const int EAccess = 13, EPerm = 1, EReadOnlyFs = 30;

    /// <summary>
    /// Opens (creating it if need be) a regular file for appending: never through a link (throws with
    /// <see cref="ELoop"/>), never waiting on a FIFO, and anything but a regular file throws.
    /// </summary>
    public static SafeFileHandle OpenForAppend(string path) => OpenRegular(path, OWrOnly | OAppend | OCreat);

    /// <summary>Opens (creating it if need be) a regular file for reading and writing, never through a link, never waiting.</summary>
    public static SafeFileHandle OpenForUpdate(string path, bool readOnly = false) => OpenRegular(path, readOnly ? 0 : ORdWr | OCreat);

    private static SafeFileHandle OpenRegular(string path, int flags)
    {
        int fd = open(path, flags | ONoFollow | ONonBlock | OCloExec, 0x1A4 /* 0644 */);
        if (fd < 0) throw Failure(Marshal.GetLastPInvokeError(), path);
        var handle = new SafeFileHandle(fd, ownsHandle: true);
        if (IsRegular(handle) == false)
        {
            handle.Dispose();
            throw new IOException($"{Path.GetFileName(path)} is not a regular file");
        }
        return handle;
    }

    /// <summary>
    /// Drops a flock now. Closing alone is not enough: a child process being started holds a copy of every
    /// descriptor between its fork and its exec, and the lock lasts as long as any copy does.
    /// </summary>
    public static void Unlock(SafeFileHandle handle)
    {
        if (!handle.IsClosed && !handle.IsInvalid) flock((int)handle.DangerousGetHandle(), 8 /* LOCK_UN */);
    }

    /// <summary>An exclusive flock that does not wait; false when another process holds it. Other failures throw.</summary>
    public static bool TryLockExclusive(SafeFileHandle handle, string path)
    {
        if (flock((int)handle.DangerousGetHandle(), 2 /* LOCK_EX */ | 4 /* LOCK_NB */) == 0) return true;
        int errno = Marshal.GetLastPInvokeError();
        if (errno == EWouldBlock) return false;
        throw Failure(errno, path);
    }

    private const int S_IFMT = 0xF000, S_IFREG = 0x8000;

    private static int ONonBlock => OperatingSystem.IsMacOS() ? 0x4 : 0x800;
    private static int OCloExec => OperatingSystem.IsMacOS() ? 0x1000000 : 0x80000;
    private static int ODirectory => OperatingSystem.IsMacOS() ? 0x100000 : 0x10000;

    public static bool Supported => OperatingSystem.IsLinux() || OperatingSystem.IsMacOS();

    /// <summary>Opens <paramref name="path"/> for reading without waiting for a writer (a FIFO opens at once).</summary>
    public static SafeFileHandle OpenForReading(string path)
    {
        int fd = open(path, ONonBlock | OCloExec, 0);
        if (fd < 0) throw Failure(Marshal.GetLastPInvokeError(), path);
        return new SafeFileHandle(fd, ownsHandle: true);
    }

    /// <summary>True for a regular file; false for a FIFO, a device, a socket or a directory; null when the type cannot be told here.</summary>
    public static bool? IsRegular(SafeFileHandle handle)
    {
        int modeOffset, modeSize;
        if (OperatingSystem.IsMacOS()) (modeOffset, modeSize) = (4, 2);
        else if (RuntimeInformation.ProcessArchitecture == Architecture.X64) (modeOffset, modeSize) = (24, 4);
        else if (RuntimeInformation.ProcessArchitecture == Architecture.Arm64) (modeOffset, modeSize) = (16, 4);
        else return null;
        var buffer = new byte[256];
        int result;
        try { result = fstat((int)handle.DangerousGetHandle(), buffer); }
        catch (EntryPointNotFoundException) { return null; }
        if (result != 0) return null;
        int mode = modeSize == 2 ? BitConverter.ToUInt16(buffer, modeOffset) : BitConverter.ToInt32(buffer, modeOffset);
        return (mode & S_IFMT) == S_IFREG;
    }

    /// <summary>Flushes a directory's entries (a rename in it) to disk.</summary>
    public static void SyncDirectory(string path)
    {
        int fd = open(path, ODirectory | OCloExec, 0);
        if (fd < 0) throw Failure(Marshal.GetLastPInvokeError(), path);
        try
        {
            if (fsync(fd) != 0)
            {
                int errno = Marshal.GetLastPInvokeError();
                // Some file systems cannot sync a directory; the rename itself has happened.
                if (errno is not (22 or 45 or 95)) throw Failure(errno, path);
            }
        }
        finally { close(fd); }
    }

    private static IOException Failure(int errno, string path)
    {
        string message = Marshal.GetPInvokeErrorMessage(errno);
        return errno == 2 ? new FileNotFoundException(message, path) : new IOException($"{message}: '{path}'", errno);
    }

    /// <summary>The errno an exception from this class carries (0 when it came from elsewhere).</summary>
    public static int ErrnoOf(Exception e) => e is IOException and not FileNotFoundException ? e.HResult : e is FileNotFoundException ? 2 : 0;

    /// <summary>True for an exception of this class that carries <paramref name="errno"/>.</summary>
    public static bool Is(Exception e, int errno) => ErrnoOf(e) == errno;

    /// <summary>rename(2): moves the entry itself, a link as a link, whatever it points to.</summary>
    public static void Rename(string from, string to)
    {
        if (rename(from, to) != 0) throw Failure(Marshal.GetLastPInvokeError(), from);
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int flock(int fd, int operation);

    [DllImport("libc", SetLastError = true)]
    private static extern int rename([MarshalAs(UnmanagedType.LPUTF8Str)] string from, [MarshalAs(UnmanagedType.LPUTF8Str)] string to);



    [DllImport("libc", SetLastError = true)]
    private static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, int mode);

    [DllImport("libc", SetLastError = true)]
    private static extern int fstat(int fd, byte[] buffer);

    [DllImport("libc", SetLastError = true)]
    private static extern int fsync(int fd);

    [DllImport("libc", SetLastError = true)]
    private static extern int close(int fd);
}
