using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Brakeglow.Engine.Storage;

/// <summary>
/// The few POSIX calls that .NET's file API does not offer: an open that never blocks on a FIFO, the
/// file type of an open descriptor, and fsync of a directory. Linux and macOS only.
/// </summary>
internal static class UnixFiles
{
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

    [DllImport("libc", SetLastError = true)]
    private static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, int mode);

    [DllImport("libc", SetLastError = true)]
    private static extern int fstat(int fd, byte[] buffer);

    [DllImport("libc", SetLastError = true)]
    private static extern int fsync(int fd);

    [DllImport("libc", SetLastError = true)]
    private static extern int close(int fd);
}
