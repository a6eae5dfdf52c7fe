/*
 * Checks how PlayerIdentity.Load treats player.json, using an in-memory directory in place of the
 * disk. A damaged file must be moved to a time-stamped name before a new identity is written. If
 * that move fails, the damaged text must stay where it is, and a good file must be read without
 * leaving a second one.
 */
using Brakeglow.Engine.Storage;
using Brakeglow.Engine.Timing;
using Brakeglow.Game.Online;

namespace Brakeglow.Desktop.Tests.Faults;

/// <summary>A player.json that is no identity is kept, never silently replaced.</summary>
public class PlayerIdentityTests
{
    /// <summary>
    /// The stamp is TempRun.Utc, 2024-01-02 03:04:05, which Storage supplies as the clock.
    /// </summary>
    private const string Kept = "player.json.corrupt-20240102T030405Z";

    private static DataStorage Storage(MemoryDataDirectory dir) => new(dir, new WarningLog(), () => TempRun.Utc);

    /// <summary>
    /// The first text does not parse, the second parses to the wrong kind of value, and the rest
    /// are objects with one unacceptable field.
    /// </summary>
    [Theory]
    [InlineData("not JSON", "{\"id\":")]
    [InlineData("not an object", "[1,2]")]
    [InlineData("an id that is no id", "{\"id\":\"../../etc\",\"name\":\"Ann\"}")]
    [InlineData("an empty name", "{\"id\":\"0123456789abcdef0123456789abcdef\",\"name\":\"\"}")]
    [InlineData("a secret that is no secret", "{\"id\":\"0123456789abcdef0123456789abcdef\",\"name\":\"Ann\",\"secret\":5}")]
    public void DamagedIdentity_IsKeptAside_AndANewOneIsMade(string what, string text)
    {
        var dir = new MemoryDataDirectory();
        dir.Files[PlayerIdentity.FileName] = text;
        var storage = Storage(dir);
        var made = PlayerIdentity.Load(storage);
        Assert.True(dir.Files.TryGetValue(Kept, out var kept), what);
        Assert.Equal(text, kept);
        Assert.Contains(made.Id, dir.Files[PlayerIdentity.FileName]);
        Assert.Contains(storage.Log.Lines, l => l.StartsWith("player.json is not a player identity; kept as " + Kept, StringComparison.Ordinal));
    }

    [Fact]
    public void DamagedIdentity_ThatCannotBeKeptAside_IsLeftAsItIs()
    {
        var dir = new MemoryDataDirectory { FailRenames = true };
        dir.Files[PlayerIdentity.FileName] = "{\"id\":";
        var made = PlayerIdentity.Load(Storage(dir));
        // The caller still gets a usable id, but it must not be written over text that could not
        // be kept.
        Assert.Equal("{\"id\":", dir.Files[PlayerIdentity.FileName]);
        Assert.False(string.IsNullOrEmpty(made.Id));
    }

    [Fact]
    public void GoodIdentity_IsReadAsItIs()
    {
        var dir = new MemoryDataDirectory();
        dir.Files[PlayerIdentity.FileName] = "{\"id\":\"0123456789abcdef0123456789abcdef\",\"name\":\"Ann\"}";
        Assert.Equal(new PlayerIdentity("0123456789abcdef0123456789abcdef", "Ann", null), PlayerIdentity.Load(Storage(dir)));
        // The same directory is loaded again with a secret added; without one the field is null.
        dir.Files[PlayerIdentity.FileName] = "{\"id\":\"0123456789abcdef0123456789abcdef\",\"name\":\"Ann\",\"secret\":\"ab12\"}";
        Assert.Equal(new PlayerIdentity("0123456789abcdef0123456789abcdef", "Ann", "ab12"), PlayerIdentity.Load(Storage(dir)));
        Assert.Single(dir.Files);
    }
}
