/*
 * Runs level JSON through LevelLoader.Parse to check that the cargo kinds load in file order and
 * that a bad entry is reported by its field path.
 */
using Brakeglow.Game.Scenes.Levels;

namespace Brakeglow.Game.Tests.Cargo;

public class CargoKindsTests
{
    /// <summary>
    /// With two dollar signs only double braces interpolate, so the single JSON braces stay
    /// literal. The entries are pasted into the array as they are and must bring their own commas.
    /// </summary>
    private static string Level(string objects) => $$"""
        { "name": "Level 1", "road": { "points": [[0,0,0],[0,0,100],[0,0,200],[0,0,300]] },
          "objects": [ {{objects}} ] }
        """;

    [Fact]
    public void FinalWithShops_AndTheOtherCargoKinds_Load()
    {
        var level = LevelLoader.Parse("level-01.json", Level("""
            { "kind": "final", "distance": 280, "shops": ["brick", "vegetable", "gold"] },
            { "kind": "destroyer", "distance": 100, "offset": 9, "sound": false },
            { "kind": "moneyStream", "distance": 50, "count": 3 },
            { "kind": "bonusMoney", "distance": 150 },
            { "kind": "shop", "distance": 200, "item": "gunBox" }
            """));
        Assert.Equal(new[] { "final", "destroyer", "moneyStream", "bonusMoney", "shop" }, level.Objects.Select(o => o.Kind));
        Assert.Null(level.Finish);
    }

    /// <summary>
    /// Indexes in the reported path start at zero: a valid final placed first makes the bad entry
    /// objects[1].
    /// </summary>
    [Theory]
    [InlineData("""{ "kind": "final", "distance": 280, "shops": ["glass"] }""", "objects[0].shops")]
    [InlineData("""{ "kind": "final", "distance": 280 }, { "kind": "shop", "distance": 10, "item": "diamond" }""", "objects[1].item")]
    [InlineData("""{ "kind": "final", "distance": 280 }, { "kind": "moneyStream", "distance": 10, "count": 0 }""", "objects[1].count")]
    public void BadCargoEntries_NameTheirField(string objects, string field)
    {
        var e = Assert.Throws<LevelFileException>(() => LevelLoader.Parse("level-01.json", Level(objects)));
        Assert.Contains(field, e.Message);
    }
}
