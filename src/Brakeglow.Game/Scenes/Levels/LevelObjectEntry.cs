using System.Numerics;
using Brakeglow.Engine.Scenes;

namespace Brakeglow.Game.Scenes.Levels;

/// <summary>
/// One entry of a level's <c>objects</c> list: a kind, a distance along the road, a sideways offset and
/// the kind's own fields, read through <see cref="Fields"/>.
/// </summary>
public sealed class LevelObjectEntry
{
    internal LevelObjectEntry(int index, string kind, float distance, float offset, JsonFields fields)
    {
        Index = index;
        Kind = kind;
        Distance = distance;
        Offset = offset;
        Fields = fields;
    }

    /// <summary>Position in the file's <c>objects</c> list.</summary>
    public int Index { get; }
    public string Kind { get; }
    /// <summary>Metres along the road from its start.</summary>
    public float Distance { get; }
    /// <summary>Metres to the right of the road's centre line (negative: left).</summary>
    public float Offset { get; }
    /// <summary>The kind's own fields (type and range checked, misspelt names reported).</summary>
    public JsonFields Fields { get; }

    public string FileName => Fields.FileName;

    public float Float(string name, float fallback, float min = -LevelLoader.MaxCoordinate, float max = LevelLoader.MaxCoordinate) => Fields.Float(name, fallback, min, max);
    public float RequireFloat(string name, float min = -LevelLoader.MaxCoordinate, float max = LevelLoader.MaxCoordinate) => Fields.RequireFloat(name, min, max);
    public int Int(string name, int fallback, int min = int.MinValue, int max = int.MaxValue) => Fields.Int(name, fallback, min, max);
    public bool Bool(string name, bool fallback) => Fields.Bool(name, fallback);
    public string String(string name, string fallback) => Fields.String(name, fallback);
    public Vector3 Vector3(string name, Vector3 fallback) => Fields.Vector3(name, fallback);
    public Color Colour(string name, Color fallback) => Fields.Colour(name, fallback);
    public LevelFileException Error(string field, string problem) => Fields.Error(field, problem);

    public override string ToString() => $"{Kind} at {Distance} m, offset {Offset} m";
}
