/*
 * Turns a level file's JSON object into checked values, and any bad value into a
 * LevelFileException naming the file and the field's dotted path. Each typed read goes through
 * TryGet, which records the name, then through a converter that checks the JSON kind, and for
 * numbers through a range check. Require reads throw when the member is absent or null, while the
 * others return a fallback, an empty array or null. RequireObject and Object give a child reader
 * with a longer path and its own record of names. RejectUnknown compares the object's members with
 * that record, so it belongs after the last read or Skip.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Brakeglow.Engine.Scenes;

namespace Brakeglow.Game.Scenes.Levels;

/// <summary>
/// Reads one JSON object of a level file field by field, checking types and ranges, and remembers which
/// members were read so that unknown (misspelt) members can be reported by name.
/// </summary>
public sealed class JsonFields
{
    /// <summary>
    /// A view into its JsonDocument, which must stay undisposed while this reader or any element it
    /// handed out is in use.
    /// </summary>
    private readonly JsonElement element;
    /// <summary>
    /// Ordinal, so case counts: reading "lake" leaves a member "Lake" unknown.
    /// </summary>
    private readonly HashSet<string> read = new(StringComparer.Ordinal);

    public JsonFields(string fileName, string path, JsonElement element)
    {
        FileName = fileName;
        Path = path;
        // Checked here because TryGetProperty and EnumerateObject throw their own exception,
        // without a file or path, on anything but an object.
        if (element.ValueKind != JsonValueKind.Object)
            throw new LevelFileException(fileName, path, $"expected an object, found {Describe(element)}");
        this.element = element;
    }

    public string FileName { get; }
    public string Path { get; }

    /// <summary>
    /// The root reader has an empty path, so "scenery" stays "scenery"; in the child reader
    /// "landmark" becomes "scenery.landmark".
    /// </summary>
    public string FieldPath(string name) => Path.Length == 0 ? name : Path + "." + name;

    public LevelFileException Error(string name, string problem) => new(FileName, FieldPath(name), problem);

    /// <summary>
    /// Only looks: the name is not recorded, so a present member still counts as unknown until a
    /// read or Skip names it.
    /// </summary>
    public bool Has(string name) => element.TryGetProperty(name, out var v) && v.ValueKind != JsonValueKind.Null;

    private bool TryGet(string name, out JsonElement value)
    {
        // Recorded before the lookup, so a member written as null counts as known although it is
        // treated as absent.
        read.Add(name);
        return element.TryGetProperty(name, out value) && value.ValueKind != JsonValueKind.Null;
    }

    private JsonElement Require(string name)
    {
        if (!TryGet(name, out var v)) throw Error(name, "required field is missing");
        return v;
    }

    public float RequireFloat(string name, float min = -LevelLoader.MaxCoordinate, float max = LevelLoader.MaxCoordinate) =>
        CheckRange(name, ToFloat(name, Require(name)), min, max);

    /// <summary>
    /// The fallback is returned as given; only a value from the file is checked against min and
    /// max.
    /// </summary>
    public float Float(string name, float fallback, float min = -LevelLoader.MaxCoordinate, float max = LevelLoader.MaxCoordinate) =>
        TryGet(name, out var v) ? CheckRange(name, ToFloat(name, v), min, max) : fallback;

    /// <summary>
    /// The cast cannot lose digits, because CheckRange has already held the long within int bounds.
    /// </summary>
    public int RequireInt(string name, int min = int.MinValue, int max = int.MaxValue) =>
        (int)CheckRange(name, ToInt(name, Require(name)), min, max);

    public int Int(string name, int fallback, int min = int.MinValue, int max = int.MaxValue) =>
        TryGet(name, out var v) ? (int)CheckRange(name, ToInt(name, v), min, max) : fallback;

    public bool Bool(string name, bool fallback)
    {
        if (!TryGet(name, out var v)) return fallback;
        return v.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw Error(name, $"expected true or false, found {Describe(v)}"),
        };
    }

    public string RequireString(string name) => ToString(name, Require(name));

    public string String(string name, string fallback) => TryGet(name, out var v) ? ToString(name, v) : fallback;

    /// <summary>A string that must be one of <paramref name="allowed"/>.</summary>
    public string Choice(string name, string fallback, IReadOnlyCollection<string> allowed)
    {
        // The fallback passes the same test below, so one outside the allowed set throws even when
        // the field is absent.
        var s = String(name, fallback);
        if (!allowed.Contains(s)) throw Error(name, $"'{s}' is not one of: {string.Join(", ", allowed)}");
        return s;
    }

    public Vector3 RequireVector3(string name) => ToVector3(FieldPath(name), Require(name));

    public Vector3 Vector3(string name, Vector3 fallback) => TryGet(name, out var v) ? ToVector3(FieldPath(name), v) : fallback;

    /// <summary>A colour written "#rrggbb" or "#rrggbbaa".</summary>
    public Color Colour(string name, Color fallback)
    {
        if (!TryGet(name, out var v)) return fallback;
        var s = ToString(name, v);
        if (!TryParseColour(s, out var c)) throw Error(name, $"'{s}' is not a colour (#rrggbb or #rrggbbaa)");
        return c;
    }

    public JsonFields RequireObject(string name) => new(FileName, FieldPath(name), Require(name));

    /// <summary>
    /// Null only for an absent or null member; any other kind that is not an object throws in the
    /// constructor.
    /// </summary>
    public JsonFields? Object(string name) => TryGet(name, out var v) ? new JsonFields(FileName, FieldPath(name), v) : null;

    public JsonElement[] RequireArray(string name, int minCount = 0)
    {
        var v = Require(name);
        if (v.ValueKind != JsonValueKind.Array) throw Error(name, $"expected an array, found {Describe(v)}");
        var items = v.EnumerateArray().ToArray();
        if (items.Length < minCount) throw Error(name, $"needs at least {minCount} entries, has {items.Length}");
        return items;
    }

    public JsonElement[] Array(string name)
    {
        if (!TryGet(name, out var v)) return System.Array.Empty<JsonElement>();
        if (v.ValueKind != JsonValueKind.Array) throw Error(name, $"expected an array, found {Describe(v)}");
        return v.EnumerateArray().ToArray();
    }

    /// <summary>
    /// An empty array in the file yields an empty result, not the fallback. A null entry inside the
    /// array is an error.
    /// </summary>
    public string[] StringArray(string name, string[] fallback)
    {
        if (!Has(name)) { read.Add(name); return fallback; }
        var items = Array(name);
        var result = new string[items.Length];
        for (int i = 0; i < items.Length; i++)
        {
            if (items[i].ValueKind != JsonValueKind.String) throw new LevelFileException(FileName, $"{FieldPath(name)}[{i}]", $"expected a string, found {Describe(items[i])}");
            result[i] = items[i].GetString()!;
        }
        return result;
    }

    /// <summary>Marks a member as known without reading it (a member another reader handles).</summary>
    public void Skip(string name) => read.Add(name);

    /// <summary>Fails on the first member that no read asked for.</summary>
    public void RejectUnknown()
    {
        foreach (var p in element.EnumerateObject())
            if (!read.Contains(p.Name)) throw Error(p.Name, "unknown field");
    }

    /// <summary>
    /// Takes a full path instead of a field name, so an array entry can be reported as well, down
    /// to the component, as in "points[2][1]".
    /// </summary>
    public Vector3 ToVector3(string path, JsonElement v)
    {
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != 3)
            throw new LevelFileException(FileName, path, $"expected [x, y, z], found {Describe(v)}");
        var r = new float[3];
        int i = 0;
        foreach (var c in v.EnumerateArray())
        {
            // The kind is tested first because GetSingle throws on anything but a number. A
            // literal too large for a float, such as 1e99, reads as infinity and is refused here.
            if (c.ValueKind != JsonValueKind.Number || !float.IsFinite(c.GetSingle()))
                throw new LevelFileException(FileName, $"{path}[{i}]", $"expected a number, found {Describe(c)}");
            if (MathF.Abs(c.GetSingle()) > LevelLoader.MaxCoordinate)
                throw new LevelFileException(FileName, $"{path}[{i}]", $"{c.GetRawText()} is beyond ±{LevelLoader.MaxCoordinate:0} m");
            r[i++] = c.GetSingle();
        }
        return new Vector3(r[0], r[1], r[2]);
    }

    public static bool TryParseColour(string s, out Color colour)
    {
        colour = default;
        // The length test comes first, so an empty string never reaches s[0].
        if (s.Length is not (7 or 9) || s[0] != '#') return false;
        if (!uint.TryParse(s.AsSpan(1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var bits)) return false;
        // Six digits get an opaque alpha: "#ff8000" parses to 0x00FF8000 and becomes 0xFF8000FF,
        // giving the bytes 255, 128, 0, 255.
        if (s.Length == 7) bits = (bits << 8) | 0xFF;
        colour = Color.FromBytes((byte)(bits >> 24), (byte)(bits >> 16), (byte)(bits >> 8), (byte)bits);
        return true;
    }

    private float ToFloat(string name, JsonElement v)
    {
        if (v.ValueKind != JsonValueKind.Number) throw Error(name, $"expected a number, found {Describe(v)}");
        var f = v.GetSingle();
        if (!float.IsFinite(f)) throw Error(name, "number out of range");
        return f;
    }

    private long ToInt(string name, JsonElement v)
    {
        // TryGetInt64 refuses fractions and exponents, so 1.5 and 1e3 both fail here.
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt64(out var i)) throw Error(name, $"expected a whole number, found {Describe(v)}");
        return i;
    }

    private string ToString(string name, JsonElement v)
    {
        if (v.ValueKind != JsonValueKind.String) throw Error(name, $"expected a string, found {Describe(v)}");
        return v.GetString()!;
    }

    private float CheckRange(string name, float value, float min, float max)
    {
        // Both bounds are inclusive. NaN would slip through these comparisons, but ToFloat has
        // already refused it.
        if (value < min || value > max) throw Error(name, $"{value.ToString(CultureInfo.InvariantCulture)} is out of range [{Fmt(min)}, {Fmt(max)}]");
        return value;
    }

    /// <summary>
    /// Compares as long, before any narrowing: 3000000000 is reported as out of range instead of
    /// wrapping to a negative int.
    /// </summary>
    private long CheckRange(string name, long value, int min, int max)
    {
        if (value < min || value > max) throw Error(name, $"{value} is out of range [{min}, {max}]");
        return value;
    }

    /// <summary>
    /// Shows the float extremes as open ends, so a one-sided limit reads as [0, inf].
    /// </summary>
    private static string Fmt(float f) => f == float.MinValue ? "-inf" : f == float.MaxValue ? "inf" : f.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Numbers are quoted as the file spells them, so the message can be searched for in the
    /// level's text.
    /// </summary>
    public static string Describe(JsonElement v) => v.ValueKind switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "an array",
        JsonValueKind.String => $"the string \"{v.GetString()}\"",
        JsonValueKind.Number => $"the number {v.GetRawText()}",
        JsonValueKind.True or JsonValueKind.False => $"{v.GetRawText()}",
        JsonValueKind.Null => "null",
        _ => v.ValueKind.ToString(),
    };
}
