/*
 * Checks that AppSettings survives a save and load, repairs out-of-range values and falls back to
 * defaults on unreadable text. Each test gets a DataStorage over an in-memory directory,
 * optionally seeded with the settings file's text, and then compares the loaded values, the files
 * left behind and the warnings logged.
 */
using System.Text.Json;
using Brakeglow.Engine.Storage;
using Brakeglow.Engine.Timing;

namespace Brakeglow.Engine.Tests.Storage;

public class AppSettingsTests
{
    /// <summary>
    /// A fixed clock makes the name of a corrupt file's copy predictable.
    /// </summary>
    private static readonly DateTime Utc = new(2024, 5, 6, 7, 8, 9, DateTimeKind.Utc);

    private static (DataStorage Storage, MemoryDataDirectory Dir, WarningLog Log) Store(string? text = null)
    {
        var dir = new MemoryDataDirectory();
        // A null text leaves the directory without a settings file, which differs from a file
        // holding bad text.
        if (text != null) dir.Files[AppSettings.FileName] = text;
        var log = new WarningLog();
        return (new DataStorage(dir, log, () => Utc), dir, log);
    }

    [Fact]
    public void Saved_settings_load_back_and_members_of_another_build_survive_the_save()
    {
        var (storage, dir, log) = Store("""{"analyticsConsent": true, "service": {"url": "x"}, "masterVolume": 0.25}""");
        var s = AppSettings.Load(storage);
        Assert.Equal(0.25f, s.masterVolume);
        s.windowWidth = 900; s.windowHeight = 700; s.windowX = 10; s.windowY = 20; s.fullscreen = true;
        Assert.True(s.Save(storage));

        var again = AppSettings.Load(storage);
        Assert.Equal((900, 700, 10, 20, true, 0.25f), (again.windowWidth, again.windowHeight, again.windowX, again.windowY, again.fullscreen, again.masterVolume));
        // Reads the raw JSON, because members that AppSettings has no field for can be seen only
        // there.
        using var doc = JsonDocument.Parse(dir.Files[AppSettings.FileName]);
        Assert.True(doc.RootElement.GetProperty("analyticsConsent").GetBoolean());
        Assert.Equal("x", doc.RootElement.GetProperty("service").GetProperty("url").GetString());
        Assert.Empty(log.Lines);
    }

    /// <summary>
    /// Width and height stand or fall together: a width of 50 takes the valid height of 600 with
    /// it, and a lone width is dropped. Volume is clamped instead, so 7 becomes 1 and -1 becomes 0;
    /// when missing it is 1.
    /// </summary>
    [Theory]
    [InlineData("""{"masterVolume": 7}""", null, null, 1f)]
    [InlineData("""{"masterVolume": -1, "windowWidth": 50, "windowHeight": 600}""", null, null, 0f)]
    [InlineData("""{"windowWidth": 1024, "windowHeight": 600}""", 1024, 600, 1f)]
    [InlineData("""{"windowWidth": 1024}""", null, null, 1f)]
    [InlineData("""{}""", null, null, 1f)]
    public void Values_no_window_could_have_are_dropped_and_the_volume_is_held_in_range(string json, int? width, int? height, float volume)
    {
        var s = AppSettings.Load(Store(json).Storage);
        Assert.Equal((width, height, volume), (s.windowWidth, s.windowHeight, s.masterVolume));
    }

    /// <summary>
    /// Text can be valid JSON and still be refused: an array, a bare null, or a member of the wrong
    /// type, which rejects the whole file.
    /// </summary>
    [Theory]
    [InlineData("{not json")]
    [InlineData("[1, 2]")]
    [InlineData("""{"masterVolume": "loud"}""")]
    [InlineData("null")]
    public void An_unreadable_file_is_kept_aside_with_a_warning_and_the_defaults_are_used(string text)
    {
        var (storage, dir, log) = Store(text);
        var s = AppSettings.Load(storage);
        Assert.Equal((null, false, 1f), (s.windowWidth, s.fullscreen, s.masterVolume));
        string kept = DataStorage.CorruptName(AppSettings.FileName, Utc);
        Assert.Equal(text, dir.Files[kept]);
        // The bad text is moved, not copied, so a later save cannot overwrite it.
        Assert.False(dir.Files.ContainsKey(AppSettings.FileName));
        Assert.Contains(log.Lines, l => l.Contains(AppSettings.FileName) && l.Contains(kept));
    }

    [Fact]
    public void No_file_gives_the_defaults_without_a_warning_and_a_failed_save_says_so()
    {
        var (storage, dir, log) = Store();
        var s = AppSettings.Load(storage);
        Assert.Equal(1f, s.masterVolume);
        // A missing file is a normal start, so the single warning counted at the end must come
        // from the failed save.
        Assert.Empty(log.Lines);
        dir.FailWrites = true;
        Assert.False(s.Save(storage));
        Assert.Single(log.Lines);
    }
}
