using System.Security.Cryptography;
using System.Text;

namespace Brakeglow.Engine.Storage;

/// <summary>
/// A data directory on disk. Reads take regular files of at most <see cref="IDataDirectory.MaxFileBytes"/>
/// and never block (a FIFO is refused, not waited on). Writes go to a new temporary file beside the
/// target, created exclusively under a name of its own (so it never follows a planted link), flushed
/// to disk and renamed over the target; then the directory itself is flushed. No write goes through a
/// symbolic link: a link at a name that is written is kept aside as <c>NAME.link</c> (a warning says so)
/// and a regular file takes its place. The one exception is <see cref="WriteThroughFile"/>: a link to a
/// regular file there is written through (the file it points to is replaced the same way, the link stays).
/// </summary>
public sealed class FileDataDirectory : IDataDirectory
{
    /// <summary>The records, which may be kept elsewhere through a link to a regular file (written through, as ever).</summary>
    public const string WriteThroughFile = "Database.txt";

    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: false);

    public FileDataDirectory(string path) => Location = Path.GetFullPath(path);

    public string Location { get; }

    /// <summary>Where a link kept aside is reported; may be called on a background writer's thread.</summary>
    public Action<string>? Warn { get; set; }

    public string PathOf(string file) => Path.Combine(Location, file);

    /// <summary>Any entry of that name: a file, a directory, a special file or a link (even a dangling one).</summary>
    public bool Exists(string file) => EntryExists(PathOf(file));

    private static bool EntryExists(string path) =>
        File.Exists(path) || Directory.Exists(path) || new FileInfo(path).LinkTarget != null;

    public string ReadAllText(string file) => ReadBounded(PathOf(file), IDataDirectory.MaxFileBytes);

    /// <summary>
    /// The whole text of the regular file at <paramref name="path"/>, read without blocking and never more
    /// than <paramref name="maxBytes"/>: a FIFO, a device, a directory or a bigger file throws <see cref="IOException"/>.
    /// </summary>
    public static string ReadBounded(string path, int maxBytes)
    {
        string file = Path.GetFileName(path);
        using var stream = OpenForReading(path, maxBytes);
        var buffer = new byte[Math.Min(maxBytes + 1L, Math.Max(4096, SafeLength(stream, maxBytes) + 1))];
        int total = 0;
        while (true)
        {
            if (total == buffer.Length)
            {
                if (buffer.Length > maxBytes) throw TooBig(file, maxBytes);
                Array.Resize(ref buffer, (int)Math.Min(maxBytes + 1L, buffer.Length * 2L));
            }
            int n = stream.Read(buffer, total, buffer.Length - total);
            if (n == 0) break;
            total += n;
        }
        if (total > maxBytes) throw TooBig(file, maxBytes);
        return Utf8.GetString(buffer, 0, total);
    }

    private static IOException TooBig(string file, int maxBytes) =>
        new(maxBytes >= 1024 * 1024 ? $"{file} is larger than {maxBytes / (1024 * 1024)} MB" : $"{file} is larger than {maxBytes / 1024} KB");

    private static long SafeLength(FileStream stream, int maxBytes)
    {
        try { return Math.Min(stream.Length, maxBytes + 1L); }
        catch (NotSupportedException) { return 0; }
    }

    private static FileStream OpenForReading(string path, int maxBytes)
    {
        if (!UnixFiles.Supported)
        {
            var windows = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 1);
            if (windows.Length > maxBytes)
            {
                windows.Dispose();
                throw TooBig(Path.GetFileName(path), maxBytes);
            }
            return windows;
        }
        var handle = UnixFiles.OpenForReading(path);
        try
        {
            if (UnixFiles.IsRegular(handle) == false) throw new IOException($"{Path.GetFileName(path)} is not a regular file");
            var stream = new FileStream(handle, FileAccess.Read, 1);
            if (SafeLength(stream, maxBytes) > maxBytes)
            {
                stream.Dispose();
                throw TooBig(Path.GetFileName(path), maxBytes);
            }
            return stream;
        }
        catch
        {
            handle.Dispose();
            throw;
        }
    }

    public void WriteAllTextAtomic(string file, string text) => WriteAllTextAtomic(file, text, null);

    /// <summary>As <see cref="WriteAllTextAtomic(string, string)"/>; with <paramref name="mode"/>, the new file is made with that mode on Unix (a file only its owner may read).</summary>
    public void WriteAllTextAtomic(string file, string text, UnixFileMode? mode)
    {
        Directory.CreateDirectory(Location);
        string target = WriteTarget(file);
        string directory = Path.GetDirectoryName(target)!;
        string temp = Path.Combine(directory, TemporaryName(Path.GetFileName(target)));
        try
        {
            // CreateNew fails on any existing entry, a link included: the bytes only ever go into a new file.
            var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None, BufferSize = 1 };
            if (mode != null && !OperatingSystem.IsWindows()) options.UnixCreateMode = mode;
            using (var stream = new FileStream(temp, options))
            {
                var bytes = Utf8.GetBytes(text);
                stream.Write(bytes, 0, bytes.Length);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, target, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
        if (UnixFiles.Supported) UnixFiles.SyncDirectory(directory);
    }

    /// <summary>
    /// The file a write replaces: the entry of that name, or, for <see cref="WriteThroughFile"/> only, the
    /// regular file its link points to. Any other link is kept aside first.
    /// </summary>
    private string WriteTarget(string file)
    {
        string path = PathOf(file);
        string? link = new FileInfo(path).LinkTarget;
        if (link == null)
        {
            // A file can replace a FIFO or a device by rename, never a directory: that one goes aside.
            if (Directory.Exists(path)) KeepAsideForWrite(file, ".dir", $"{file} was a directory");
            return path;
        }
        if (file == WriteThroughFile && File.ResolveLinkTarget(path, returnFinalTarget: true) is { } final && IsRegularFile(final.FullName))
            return Path.GetFullPath(final.FullName);
        KeepAsideForWrite(file, ".link", $"{file} was a link to {link}");
        return path;
    }

    private static bool IsRegularFile(string path)
    {
        if (!UnixFiles.Supported) return File.Exists(path);
        try
        {
            using var handle = UnixFiles.OpenForReading(path);
            return UnixFiles.IsRegular(handle) == true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    /// <summary>Renames the entry <paramref name="file"/> itself (a link, never what it points to) to <c>NAME.link</c>, <c>NAME.link-2</c>, ….</summary>
    private void KeepAsideForWrite(string file, string suffix, string what)
    {
        string kept = file + suffix;
        for (int n = 2; EntryExists(PathOf(kept)); n++) kept = file + suffix + "-" + n;
        if (UnixFiles.Supported) UnixFiles.Rename(PathOf(file), PathOf(kept));
        else Directory.Move(PathOf(file), PathOf(kept));
        Warn?.Invoke($"{what}; kept it as {kept} and wrote a regular file in its place");
    }

    /// <summary>A fresh name for the temporary file of <paramref name="file"/>: <c>.NAME.RANDOM.tmp</c>.</summary>
    public static string TemporaryName(string file) => "." + file + "." + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(8)) + ".tmp";

    /// <summary>True for a name that <see cref="TemporaryName"/> gives.</summary>
    public static bool IsTemporaryName(string name)
    {
        if (!name.StartsWith('.') || !name.EndsWith(".tmp", StringComparison.Ordinal)) return false;
        string middle = name[1..^4];
        int dot = middle.LastIndexOf('.');
        return dot > 0 && middle.Length - dot - 1 == 16 && middle[(dot + 1)..].All(Uri.IsHexDigit);
    }

    /// <summary>
    /// Deletes temporary files that an earlier run left behind when it was killed mid-save. Only safe
    /// while this process holds the directory's lock. Directories and anything else are left alone.
    /// </summary>
    public int SweepTemporaryFiles()
    {
        int removed = 0;
        try
        {
            foreach (var path in Directory.EnumerateFileSystemEntries(Location))
            {
                var name = Path.GetFileName(path);
                if (!IsTemporaryName(name)) continue;
                var info = new FileInfo(path);
                if (info.LinkTarget == null && (!info.Exists || (info.Attributes & FileAttributes.Directory) != 0)) continue;
                if (TryDelete(path)) removed++;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return removed;
    }

    /// <summary>Appends to a regular file: never through a link (kept aside as a write's would be), never waiting on a FIFO.</summary>
    public void AppendAllText(string file, string text)
    {
        Directory.CreateDirectory(Location);
        if (!UnixFiles.Supported)
        {
            File.AppendAllText(PathOf(file), text, Utf8);
            return;
        }
        if (new FileInfo(PathOf(file)).LinkTarget is { } link) KeepAsideForWrite(file, ".link", $"{file} was a link to {link}");
        using var stream = new FileStream(UnixFiles.OpenForAppend(PathOf(file)), FileAccess.Write, 0);
        stream.Write(Utf8.GetBytes(text));
    }

    public void Delete(string file)
    {
        string path = PathOf(file);
        if (!EntryExists(path)) return;
        File.Delete(path);
        if (UnixFiles.Supported) UnixFiles.SyncDirectory(Location);
    }

    public void Rename(string file, string newName)
    {
        string to = PathOf(newName);
        if (EntryExists(to)) throw new IOException($"{newName} exists");
        string from = PathOf(file);
        if (UnixFiles.Supported) UnixFiles.Rename(from, to);
        else if (Directory.Exists(from) && new FileInfo(from).LinkTarget == null) Directory.Move(from, to);
        else File.Move(from, to, overwrite: false);
        if (UnixFiles.Supported) UnixFiles.SyncDirectory(Location);
    }

    private static bool TryDelete(string path)
    {
        try
        {
            File.Delete(path);
            return true;
        }
        catch (IOException) { return false; }
        catch (UnauthorizedAccessException) { return false; }
    }
}
