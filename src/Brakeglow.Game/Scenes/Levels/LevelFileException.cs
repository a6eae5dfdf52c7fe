namespace Brakeglow.Game.Scenes.Levels;

/// <summary>A level file that cannot be used: names the file and the field at fault.</summary>
public sealed class LevelFileException : Exception
{
    public LevelFileException(string fileName, string field, string problem, Exception? inner = null)
        : base($"Level file '{fileName}': {(field.Length == 0 ? "(file)" : field)}: {problem}", inner)
    {
        FileName = fileName;
        Field = field;
        Problem = problem;
    }

    public string FileName { get; }

    /// <summary>Path of the field in the file, for example "objects[2].kind" or "road.width".</summary>
    public string Field { get; }

    public string Problem { get; }
}
