using Microsoft.Win32.SafeHandles;

namespace Brakeglow.Engine.Storage;

/// <summary>
/// One running game per data directory: an advisory lock on <c>.brakeglow.lock</c> in it, held for the
/// life of the session. The operating system drops the lock when the process ends however it ends, so
/// a killed game never blocks the next start. A lock that cannot be taken for any reason stops the
/// game: it never plays on a directory it does not hold.
/// </summary>
public sealed class DataDirectoryLock : IDisposable
{
    public const string FileName = ".brakeglow.lock";

    private readonly IDisposable handle;

    private DataDirectoryLock(IDisposable handle) => this.handle = handle;

    /// <summary>
    /// Takes the lock of <paramref name="directory"/>. Throws <see cref="DataDirectoryInUseException"/> when
    /// another process holds it and <see cref="DataDirectoryUnusableException"/> when it cannot be taken at
    /// all (the directory or the lock file cannot be made or opened, the lock file is a directory, a link
    /// or a special file).
    /// </summary>
    public static DataDirectoryLock Acquire(string directory)
    {
        string full = Path.GetFullPath(directory);
        string path = Path.Combine(full, FileName);
        try
        {
            if (!System.IO.Directory.Exists(full))
                throw new IOException(File.Exists(full) || new FileInfo(full).LinkTarget != null ? "it is not a directory" : "it does not exist");
            return UnixFiles.Supported ? AcquireUnix(full, path) : AcquireWindows(full, path);
        }
        catch (DataDirectoryUnusableException) { throw; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new DataDirectoryUnusableException(full, Reason(e));
        }
    }

    private static DataDirectoryLock AcquireUnix(string directory, string path)
    {
        SafeFileHandle opened;
        try { opened = UnixFiles.OpenForUpdate(path); }
        catch (IOException e) when (UnixFiles.Is(e, UnixFiles.EAccess) || UnixFiles.Is(e, UnixFiles.EPerm) || UnixFiles.Is(e, UnixFiles.EReadOnlyFs))
        {
            // A lock file that may only be read still takes the lock: flock needs no write access.
            // When there is none to read either, what stopped the first open is the reason.
            try { opened = UnixFiles.OpenForUpdate(path, readOnly: true); }
            catch (FileNotFoundException) { throw new IOException(e.Message, e.HResult); }
        }
        try
        {
            if (!UnixFiles.TryLockExclusive(opened, path)) throw new DataDirectoryInUseException(directory);
            return new DataDirectoryLock(opened);
        }
        catch
        {
            opened.Dispose();
            throw;
        }
    }

    private static DataDirectoryLock AcquireWindows(string directory, string path)
    {
        try { return new DataDirectoryLock(new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, 1)); }
        // ERROR_SHARING_VIOLATION or ERROR_LOCK_VIOLATION: another process has it open.
        catch (IOException e) when ((e.HResult & 0xFFFF) is 32 or 33) { throw new DataDirectoryInUseException(directory); }
    }

    // The system's words without the path (the line names the directory already), and which file they are about.
    private static string Reason(Exception e)
    {
        if (UnixFiles.Supported && UnixFiles.Is(e, UnixFiles.ELoop)) return $"{FileName} is a link";
        if (UnixFiles.Supported && UnixFiles.ErrnoOf(e) > 0) return $"{FileName}: {e.Message.Split(": '", 2)[0]}";
        return e.Message;
    }

    public void Dispose()
    {
        if (handle is SafeFileHandle file && UnixFiles.Supported) UnixFiles.Unlock(file);
        handle.Dispose();
    }
}

/// <summary>The data directory cannot be used: its lock cannot be taken (the message says why).</summary>
public class DataDirectoryUnusableException : IOException
{
    public DataDirectoryUnusableException(string directory, string reason)
        : base($"cannot use the data directory {directory}: {reason}") => Directory = directory;

    protected DataDirectoryUnusableException(string directory, string message, bool _) : base(message) => Directory = directory;

    public string Directory { get; }
}

/// <summary>Another running game holds the data directory.</summary>
public sealed class DataDirectoryInUseException(string directory)
    : DataDirectoryUnusableException(directory, $"the data directory {directory} is in use by another running game", false);
