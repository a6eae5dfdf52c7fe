namespace Brakeglow.Engine.Storage;

/// <summary>
/// One running game per data directory: an advisory lock on <c>.brakeglow.lock</c> in it, held for the
/// life of the session. The operating system drops the lock when the process ends however it ends, so
/// a killed game never blocks the next start.
/// </summary>
public sealed class DataDirectoryLock : IDisposable
{
    public const string FileName = ".brakeglow.lock";

    private readonly FileStream stream;

    private DataDirectoryLock(FileStream stream) => this.stream = stream;

    /// <summary>
    /// Takes the lock of <paramref name="directory"/>. Throws <see cref="DataDirectoryInUseException"/> when
    /// another process holds it; returns null (nothing to guard) when the lock file cannot be made, as in a
    /// read-only directory, where no instance can write anyway.
    /// </summary>
    public static DataDirectoryLock? Acquire(string directory)
    {
        string path = Path.Combine(directory, FileName);
        try
        {
            // FileShare.None takes an exclusive, non-blocking flock on Unix and a share lock on Windows.
            return new DataDirectoryLock(new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, 1));
        }
        catch (IOException e) when (IsHeldElsewhere(e))
        {
            throw new DataDirectoryInUseException(Path.GetFullPath(directory));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    // EWOULDBLOCK (Linux 11, macOS 35) from flock; ERROR_SHARING_VIOLATION or ERROR_LOCK_VIOLATION on Windows.
    private static bool IsHeldElsewhere(IOException e) =>
        OperatingSystem.IsWindows() ? (e.HResult & 0xFFFF) is 32 or 33 : e.HResult == (OperatingSystem.IsMacOS() ? 35 : 11);

    public void Dispose() => stream.Dispose();
}

/// <summary>Another running game holds the data directory.</summary>
public sealed class DataDirectoryInUseException(string directory)
    : IOException($"the data directory {directory} is in use by another running game")
{
    public string Directory { get; } = directory;
}
