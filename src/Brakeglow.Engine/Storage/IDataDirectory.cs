namespace Brakeglow.Engine.Storage;

/// <summary>
/// The app's private data directory: whole files by name. Failures surface as <see cref="IOException"/>
/// or <see cref="UnauthorizedAccessException"/>; <see cref="DataStorage"/> turns them into warnings.
/// </summary>
public interface IDataDirectory
{
    /// <summary>Where the directory is, for messages.</summary>
    string Location { get; }

    bool Exists(string file);

    string ReadAllText(string file);

    /// <summary>Replaces the whole file so that a reader sees either the old text or the new one, never a mix.</summary>
    void WriteAllTextAtomic(string file, string text);

    void AppendAllText(string file, string text);

    /// <summary>Renames <paramref name="file"/> to <paramref name="newName"/> in the same directory.</summary>
    void Rename(string file, string newName);
}
