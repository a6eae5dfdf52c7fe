namespace Brakeglow.Engine.Storage;

/// <summary>A data directory in memory (tests, and runs that must not touch the disk). <see cref="FailWrites"/> makes every write fail.</summary>
public sealed class MemoryDataDirectory : IDataDirectory
{
    public Dictionary<string, string> Files { get; } = new(StringComparer.Ordinal);

    public bool FailWrites { get; set; }

    public string Location => "(memory)";

    public bool Exists(string file) => Files.ContainsKey(file);

    public string ReadAllText(string file) =>
        Files.TryGetValue(file, out var text) ? text : throw new FileNotFoundException("No such file.", file);

    public void WriteAllTextAtomic(string file, string text)
    {
        if (FailWrites) throw new IOException("The directory is read-only.");
        Files[file] = text;
    }

    public void AppendAllText(string file, string text)
    {
        if (FailWrites) throw new IOException("The directory is read-only.");
        Files[file] = Files.TryGetValue(file, out var old) ? old + text : text;
    }

    public void Rename(string file, string newName)
    {
        if (FailWrites) throw new IOException("The directory is read-only.");
        if (Files.ContainsKey(newName)) throw new IOException($"{newName} exists.");
        Files[newName] = ReadAllText(file);
        Files.Remove(file);
    }
}
