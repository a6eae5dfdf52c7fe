/*
 * Holds a level's palette as an immutable record, with the built-in palettes in a dictionary keyed
 * by theme name. They are all built when the type is initialised, each colour text passing through
 * Hex, so a lookup afterwards only reads finished records.
 */
using Brakeglow.Engine.Scenes;

namespace Brakeglow.Game.Scenes.Levels;

/// <summary>The colours of a level: road, kerbs, ground, scenery and sky. Themes are named; a file may override any colour.</summary>
public sealed record LevelTheme(
    string Name,
    Color Asphalt,
    Color Paint,
    Color KerbA,
    Color KerbB,
    Color Ground,
    Color Foliage,
    Color Trunk,
    Color Building,
    Color Roof,
    Color Hill,
    Color Fence,
    Color SkyTop,
    Color SkyHorizon)
{
    /// <summary>
    /// Keys compare ordinally, so "Meadow" does not find "meadow". The colours are positional and
    /// share one type: two swapped arguments still compile and simply paint the wrong surface, so
    /// keep to the record's parameter order.
    /// </summary>
    public static readonly IReadOnlyDictionary<string, LevelTheme> Named = new Dictionary<string, LevelTheme>(StringComparer.Ordinal)
    {
        ["meadow"] = new("meadow", Hex("#44474d"), Hex("#f4f1e6"), Hex("#d8403a"), Hex("#f2f2f2"), Hex("#7cbf5a"), Hex("#3f9a45"), Hex("#7a5234"), Hex("#e9d8b4"), Hex("#c0563e"), Hex("#6aad4f"), Hex("#c9a77a"), Hex("#5fa8e8"), Hex("#cfe6f5")),
        ["autumn"] = new("autumn", Hex("#3f4146"), Hex("#f4f1e6"), Hex("#e0a23a"), Hex("#f2f2f2"), Hex("#a8b45a"), Hex("#d9782f"), Hex("#6e4a30"), Hex("#d9c6a4"), Hex("#8a4a3a"), Hex("#9aa551"), Hex("#b78f64"), Hex("#7aa6d6"), Hex("#f1dcc0")),
        ["desert"] = new("desert", Hex("#54504b"), Hex("#fff5d8"), Hex("#c8553d"), Hex("#f6efe0"), Hex("#a98a5a"), Hex("#7d9a4a"), Hex("#8a6a44"), Hex("#e8cfa0"), Hex("#b86a45"), Hex("#b58a55"), Hex("#a88860"), Hex("#66b0e6"), Hex("#f6e6c6")),
        ["snow"] = new("snow", Hex("#4a4e55"), Hex("#ffe27a"), Hex("#3a6fd8"), Hex("#f4f7fb"), Hex("#c8d2de"), Hex("#2f6f55"), Hex("#5e4634"), Hex("#cfd8e2"), Hex("#8c3b3b"), Hex("#dfe8f0"), Hex("#8f7f6d"), Hex("#8cb6e0"), Hex("#e8eff6")),
        ["dusk"] = new("dusk", Hex("#3a3b44"), Hex("#ffd98a"), Hex("#e0523d"), Hex("#ece6f2"), Hex("#6f9a5e"), Hex("#3d7d55"), Hex("#5f4433"), Hex("#d7c2b6"), Hex("#6d4a6e"), Hex("#5f8a58"), Hex("#a9866a"), Hex("#4b5f9e"), Hex("#f2b58a")),
    };

    /// <summary>
    /// Throws instead of falling back to a colour. Because Named calls it during type
    /// initialisation, one mistyped literal makes the first use of LevelTheme fail with a
    /// TypeInitializationException.
    /// </summary>
    private static Color Hex(string s) => JsonFields.TryParseColour(s, out var c) ? c : throw new ArgumentException(s);
}
