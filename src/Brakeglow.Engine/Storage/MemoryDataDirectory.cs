namespace Brakeglow.Engine.Storage;

/// <summary>
/// A data directory in memory (tests, and runs that must not touch the disk). <see cref="FailWrites"/> makes
/// every write fail, <see cref="FailRenames"/> only renames; <see cref="Writes"/> lists the files written, in order.
/// </summary>
public sealed class MemoryDataDirectory : IDataDirectory
{
    public Dictionary<string, string> Files { get; } = new(StringComparer.Ordinal);

    public bool FailWrites { get; set; }

    public bool FailRenames { get; set; }

    public List<string> Writes { get; } = new();

    /// <summary>Every write and delete in order, as <c>write NAME</c> and <c>delete NAME</c>.</summary>
    public List<string> Operations { get; } = new();

    public string Location => "(memory)";

    public bool Exists(string file) => Files.ContainsKey(file);

    public string ReadAllText(string file)
    {
        if (!Files.TryGetValue(file, out var text)) throw new FileNotFoundException("No such file.", file);
        if (System.Text.Encoding.UTF8.GetByteCount(text) > IDataDirectory.MaxFileBytes) throw new IOException($"{file} is larger than 1 MB");
        return text;
    }

    public void WriteAllTextAtomic(string file, string text)
    {
        if (FailWrites) throw new IOException("The directory is read-only.");
        Files[file] = text;
        Writes.Add(file);
        Operations.Add("write " + file);
    }

    public void AppendAllText(string file, string text)
    {
        if (FailWrites) throw new IOException("The directory is read-only.");
        Files[file] = Files.TryGetValue(file, out var old) ? old + text : text;
    }

    public void Delete(string file)
    {
        if (FailWrites) throw new IOException("The directory is read-only.");
        if (Files.Remove(file)) Operations.Add("delete " + file);
    }

    public void Rename(string file, string newName)
    {
        if (FailWrites || FailRenames) throw new IOException("The directory is read-only.");
        if (Files.ContainsKey(newName)) throw new IOException($"{newName} exists.");
        if (!Files.TryGetValue(file, out var text)) throw new FileNotFoundException("No such file.", file);
        Files[newName] = text;
        if (Files.Remove(file)) Operations.Add("delete " + file);
    }
}
