/*
 * Checks what ContentHash.Compute reacts to, using a small temporary folder of level files. Each
 * test takes a hash, changes the folder or the list of build parts, and compares the result with a
 * second hash. The last test instead ties ContentHash.Current to the level folder the game loads
 * from.
 */
using Brakeglow.Game.Replay;
using Brakeglow.Game.Scenes.Levels;

namespace Brakeglow.Game.Tests.Replay;

/// <summary>The content hash follows every byte of the level files and the build, and nothing else.</summary>
public sealed class ContentHashTests : IDisposable
{
    /// <summary>
    /// The random suffix keeps test instances that run at the same time out of each other's folder.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "brakeglow-hash-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// xUnit creates a new instance for each theory case, so a file deleted or renamed in one case
    /// is back for the next.
    /// </summary>
    public ContentHashTests()
    {
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, "level-01.json"), "{\"name\":\"Level 1\"}");
        File.WriteAllText(Path.Combine(dir, "level-02.json"), "{\"name\":\"Level 2\"}");
    }

    public void Dispose() => Directory.Delete(dir, true);

    private string Hash() => ContentHash.Compute(dir, ContentHash.BuildParts());

    [Theory]
    [InlineData("one byte of a level changed")]
    [InlineData("a level file added")]
    [InlineData("a level file removed")]
    [InlineData("a level file renamed")]
    public void AnyChangeToTheLevelFiles_ChangesTheHash(string change)
    {
        string before = Hash();
        // Hashing twice without a change must agree; otherwise the inequality at the end would
        // hold for a hash that merely varies.
        Assert.Equal(before, Hash());
        string first = Path.Combine(dir, "level-01.json");
        switch (change)
        {
            // Same length, one character different, so a hash built on file sizes would miss it.
            case "one byte of a level changed": File.WriteAllText(first, "{\"name\":\"Level 7\"}"); break;
            case "a level file added": File.WriteAllText(Path.Combine(dir, "level-03.json"), "{}"); break;
            case "a level file removed": File.Delete(first); break;
            // The contents stay the same; only the name, and with it the sorted order, differs.
            case "a level file renamed": File.Move(first, Path.Combine(dir, "level-09.json")); break;
        }
        Assert.NotEqual(before, Hash());
    }

    [Fact]
    public void OtherFilesBesideTheLevels_AndTheOrderOfTheBuildList_DoNotCount()
    {
        string before = Hash();
        File.WriteAllText(Path.Combine(dir, "notes.txt"), "scratch");
        Assert.Equal(before, Hash());
        Assert.Equal(before, ContentHash.Compute(dir, ContentHash.BuildParts().Reverse()));
    }

    [Fact]
    public void TheBuild_IsPartOfTheHash()
    {
        var build = ContentHash.BuildParts();
        // The order is checked too, because the next lines pick parts by index.
        Assert.Equal(new[] { "version", "sources", "Jitter2" }, build.Select(p => p.Name));
        Assert.Equal(GameBuild.Version, build[0].Identity);
        Assert.Matches("^[0-9a-f]{64}$", build[1].Identity);
        Assert.NotEqual(Hash(), ContentHash.Compute(dir, build.Append(("extra", "1"))));
        Assert.NotEqual(Hash(), ContentHash.Compute(dir, Array.Empty<(string, string)>()));
        // Alters one identity at a time and leaves the rest alone, which shows that each part
        // counts by itself.
        foreach (var i in Enumerable.Range(0, build.Count))
            Assert.NotEqual(Hash(), ContentHash.Compute(dir, build.Select((p, j) => j == i ? (p.Name, p.Identity + "x") : p)));
    }

    [Fact]
    public void TheShippedHash_IsThatOfTheShippedLevelFolder()
    {
        Assert.Matches("^sha256:[0-9a-f]{64}$", ContentHash.Current);
        Assert.Equal(ContentHash.Current, ContentHash.Compute(LevelLoader.DefaultDirectory, ContentHash.BuildParts()));
    }
}
