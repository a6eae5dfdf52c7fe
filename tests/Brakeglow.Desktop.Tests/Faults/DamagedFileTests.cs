/*
 * Feeds damaged versions of the two saved record files, the database and the game data, to a
 * three-second headless run. Damage builds the cases from freshly written valid records and from
 * hand-written JSON, and the theory plants one in a temporary directory before the session starts.
 * The run must set the bytes aside unchanged, warn with both file names, reach Level 1 without an
 * exception and leave a file that parses. xUnit makes a new instance per case, so cases share no
 * directory and Dispose clears up after each.
 */
using System.Text;
using Brakeglow.Desktop.Reporting;
using Brakeglow.Engine.Storage;
using Brakeglow.Game.Data;

namespace Brakeglow.Desktop.Tests.Faults;

/// <summary>Damaged record files: the game starts, the damaged file is kept aside, a warning names it.</summary>
public sealed class DamagedFileTests : IDisposable
{
    private readonly TempRun run = new();

    public void Dispose() => run.Dispose();

    public static IEnumerable<object[]> Damage()
    {
        string database = DataJson.Write(ShippedData.Create(), pretty: false);
        string gameData = GameJson.Records.Write(new GameData(), pretty: false);
        foreach (var (file, valid) in new[] { (Database.FileName, database), (SaveManager.FileName, gameData) })
        {
            // Half of a valid document lacks at least its closing brace, so the parser meets the
            // end of the text too early.
            yield return new object[] { file, "truncated", Encoding.UTF8.GetBytes(valid[..(valid.Length / 2)]) };
            yield return new object[] { file, "empty", Array.Empty<byte>() };
            yield return new object[] { file, "binary", new byte[] { 0, 0xFF, 0xFE, 0x13, 0x80, 0, 7, 0xC3 } };
            yield return new object[] { file, "array", "[1,2,3]"u8.ToArray() };
            yield return new object[] { file, "string", "\"hello\""u8.ToArray() };
        }
        // From here on the JSON is well formed but the values do not fit their fields: 1e40, for
        // instance, is beyond even a float's maximum of about 3.4e38.
        yield return new object[] { Database.FileName, "text for a number", "{\"gameplayData\":{\"totalMoney\":\"lots\"}}"u8.ToArray() };
        yield return new object[] { Database.FileName, "number for a record", "{\"gameplayData\":5}"u8.ToArray() };
        yield return new object[] { Database.FileName, "number too big", "{\"gameplayData\":{\"totalMoney\":1e40}}"u8.ToArray() };
        yield return new object[] { Database.FileName, "list of numbers", "{\"truckData\":{\"trucks\":[1,2]}}"u8.ToArray() };
        yield return new object[] { SaveManager.FileName, "text for a number", "{\"money\":\"lots\"}"u8.ToArray() };
        yield return new object[] { SaveManager.FileName, "number too big", "{\"levelIncome\":123456789012345678901234567890}"u8.ToArray() };
    }

    [Theory]
    [MemberData(nameof(Damage))]
    public void DamagedFile_IsKeptAside_WithAWarning_AndTheGameStarts(string file, string damage, byte[] content)
    {
        Directory.CreateDirectory(run.Dir);
        File.WriteAllBytes(run.PathOf(file), content);

        RunReport report;
        using (var session = run.Session("--seconds", "3"))
            report = TempRun.RunToEnd(session);

        // The session runs on the fixed clock TempRun.Utc, so the time stamp in the kept file's
        // name can be computed here and matched exactly.
        string kept = DataStorage.CorruptName(file, TempRun.Utc);
        Assert.True(File.Exists(run.PathOf(kept)), $"{damage}: {kept} missing; files: {string.Join(", ", Directory.GetFiles(run.Dir).Select(Path.GetFileName))}");
        Assert.Equal(content, File.ReadAllBytes(run.PathOf(kept)));
        Assert.Contains(report.Warnings, w => w.Contains(file) && w.Contains(kept));
        Assert.Equal(new[] { "Opening", "Level 1" }, report.Scenes);
        Assert.Equal(0, report.Exceptions);
        // The fresh file is readable again.
        if (file == Database.FileName) DataJson.Read(File.ReadAllText(run.PathOf(file)));
        else GameJson.Records.Populate(new GameData(), File.ReadAllText(run.PathOf(file)));
    }
}
