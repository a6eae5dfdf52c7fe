namespace Brakeglow.Engine.Storage;

/// <summary>
/// The app's private data directory: whole files by name. Failures surface as <see cref="IOException"/>
/// or <see cref="UnauthorizedAccessException"/>; <see cref="DataStorage"/> turns them into warnings.
/// </summary>
public interface IDataDirectory
{
    /// <summary>The largest file a read accepts (1 MB); a bigger one reads as unreadable.</summary>
    public const int MaxFileBytes = 1024 * 1024;

    /// <summary>Where the directory is, for messages.</summary>
    string Location { get; }

    /// <summary>True when any entry of that name is there (a file, a directory, anything).</summary>
    bool Exists(string file);

    /// <summary>The whole text of a regular file of at most <see cref="MaxFileBytes"/>; anything else throws <see cref="IOException"/>.</summary>
    string ReadAllText(string file);

    /// <summary>Replaces the whole file so that a reader sees either the old text or the new one, never a mix.</summary>
    void WriteAllTextAtomic(string file, string text);

    void AppendAllText(string file, string text);

    /// <summary>Removes the file; nothing happens when there is none.</summary>
    void Delete(string file);

    /// <summary>Renames <paramref name="file"/> to <paramref name="newName"/> in the same directory; fails if <paramref name="newName"/> exists.</summary>
    void Rename(string file, string newName);
}
