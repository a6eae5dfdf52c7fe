using System.Text;

namespace Brakeglow.Engine.Storage;

/// <summary>A data directory on disk. Writes go to a temporary file beside the target, are flushed to disk and renamed over it.</summary>
public sealed class FileDataDirectory : IDataDirectory
{
    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);

    public FileDataDirectory(string path) => Location = Path.GetFullPath(path);

    public string Location { get; }

    public string PathOf(string file) => Path.Combine(Location, file);

    public bool Exists(string file) => File.Exists(PathOf(file));

    public string ReadAllText(string file) => File.ReadAllText(PathOf(file), Utf8);

    public void WriteAllTextAtomic(string file, string text)
    {
        Directory.CreateDirectory(Location);
        string target = PathOf(file);
        string temp = PathOf("." + file + ".tmp");
        try
        {
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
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
    }

    public void AppendAllText(string file, string text)
    {
        Directory.CreateDirectory(Location);
        File.AppendAllText(PathOf(file), text, Utf8);
    }

    public void Rename(string file, string newName) => File.Move(PathOf(file), PathOf(newName), overwrite: false);

    private static void TryDelete(string path)
    {
        try { if (File.Exists(path)) File.Delete(path); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
