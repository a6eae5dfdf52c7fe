/*
 * Feeds damaged Database.txt contents to a game held in memory and checks what is repaired, what
 * is kept aside and what gets saved. Progress supplies a good save, and With or a text replacement
 * spoils one spot in it. Three outcomes are told apart: a value out of range is corrected in place
 * with a warning, a damaged or unreadable file is moved to Kept and the backup is loaded if there
 * is one, and harmless differences load silently. The later tests cover saving itself: the backup,
 * failed renames, money at its limit and several saves in one frame.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Brakeglow.Engine.Scenes;
using Brakeglow.Engine.Storage;
using Brakeglow.Game.Core;
using Brakeglow.Game.Data;
using Brakeglow.Game.Scenes;

namespace Brakeglow.Game.Tests.Data;

/// <summary>Hostile and damaged Database.txt contents: nothing the player had is lost, and the game plays on.</summary>
public class DatabaseFaultTests
{
    /// <summary>
    /// Where a rejected file ends up. The time stamp is the world's fixed clock, so the name can be
    /// written out here.
    /// </summary>
    private const string Kept = "Database.txt.corrupt-20240506T070809Z";

    /// <summary>Progress worth keeping: the figures a damaged file must not cost the player.</summary>
    private static string Progress() => GameWorld.DatabaseText(d =>
    {
        // None of these figures are those of a new game (1000 money, Level 1), so a silent fall
        // back to defaults cannot pass for a successful load.
        d.gameplayData.totalMoney = 4375;
        d.gameplayData.levelValue = 4;
        d.gameplayData.levelTextValue = 4;
    });

    /// <summary>The node at a path such as <c>objectData.items[0].index</c>.</summary>
    private static JsonNode At(JsonNode root, string path)
    {
        // For objectData.items[0].index the parts are objectData, items[0] and index. In the
        // second the bracket is at 5: the text before it selects items, and the range from 6 up to
        // the closing bracket gives 0. One index per part is handled.
        JsonNode node = root;
        foreach (var part in path.Split('.'))
        {
            int bracket = part.IndexOf('[');
            node = node[bracket < 0 ? part : part[..bracket]]!;
            if (bracket >= 0) node = node[int.Parse(part[(bracket + 1)..^1], CultureInfo.InvariantCulture)]!;
        }
        return node;
    }

    /// <summary>
    /// Returns the good save with one value replaced. The path is split at its last dot, so
    /// soundData.generalSoundVolume sets generalSoundVolume inside soundData; the last part must be
    /// a plain name, without an index. The value is parsed as JSON, which lets 1e39 into the text
    /// although a float ends near 3.4e38.
    /// </summary>
    private static string With(string path, string rawValue)
    {
        var root = JsonNode.Parse(Progress())!;
        int dot = path.LastIndexOf('.');
        var parent = dot < 0 ? root : At(root, path[..dot]);
        parent[path[(dot + 1)..]] = JsonNode.Parse(rawValue);
        return root.ToJsonString();
    }

    /// <summary>
    /// Each row gives a path, the bad value and the value expected in the next save. Most go to the
    /// nearer end of their range, such as selectedCaseIndex to 0 or 5 with six trucks. An item's
    /// index goes to its position in the list instead: -1 in items[1] becomes 1.
    /// </summary>
    [Theory]
    [InlineData("soundData.generalSoundVolume", "1e39", "1")]
    [InlineData("soundData.truckEngineSoundVolume", "-1e39", "0")]
    [InlineData("gameplayData.bonusLevelRevenueFactor", "3e38", "100")]
    [InlineData("gameplayData.nearMissRevenueFactor", "-2", "0")]
    [InlineData("gameplayData.moneyInTheBank", "1e39", "1000000000")]
    [InlineData("obstacleData.trafficCarSpeed", "1e39", "1000")]
    [InlineData("carData.motorTorque", "-1e39", "0")]
    [InlineData("gameplayData.levelTextValue", "2147483647", "1000000000")]
    [InlineData("incrementalData.capacityCostFactor", "-3", "0")]
    [InlineData("truckData.selectedCaseIndex", "1000000000", "5")]
    [InlineData("truckData.selectedCaseIndex", "-1", "0")]
    [InlineData("objectData.items[0].index", "1000000000", "0")]
    [InlineData("objectData.items[1].index", "-1", "1")]
    [InlineData("objectData.items[2].item", "99", "11")]
    [InlineData("carData.itemCount", "0", "1")]
    public void OutOfRangeValue_IsFixedWithAWarningNamingIt_AndTheGamePlaysAndSaves(string path, string raw, string expected)
    {
        using var world = GameWorld.InMemory(With(path, raw)).Load(GameScenes.OpeningSceneName);
        // The space after the path keeps a longer member name with the same beginning from
        // matching.
        Assert.Contains(world.Warnings, w => w.StartsWith("Database.txt: " + path + " ", StringComparison.Ordinal));
        // A value out of range is repaired and does not count as damage, so no copy is put aside.
        Assert.DoesNotContain(world.Memory.Files.Keys, k => k.Contains("corrupt", StringComparison.Ordinal));
        world.Advance(2.1f);
        string level = world.ActiveScene;
        Assert.NotNull(GameScenes.FindLevel(level));
        // A level is won after the repair, so the corrected numbers go through the win panel, the
        // choice of the next level and a save.
        EventManager.showWinPanel.Raise();
        world.Advance(0.5f);
        EventManager.winGame.Raise();
        world.Frames(2);
        Assert.NotEqual(level, world.ActiveScene);
        Assert.NotNull(GameScenes.FindLevel(world.ActiveScene));
        var saved = JsonNode.Parse(world.File(Database.FileName)!)!;
        // Compared to three decimals, which leaves room for values that passed through single
        // precision.
        Assert.Equal(double.Parse(expected, CultureInfo.InvariantCulture), At(saved, path).GetValue<double>(), 3);
    }

    [Fact]
    public void EveryNumberOfTheRecords_HasAStatedRange()
    {
        // A new record type must be added to this list by hand; its fields are then found by
        // reflection.
        var records = new[] { typeof(CarData), typeof(GameplayData), typeof(TruckData), typeof(TruckInfoData), typeof(ObjectInfoData),
            typeof(ObstacleData), typeof(IncrementalData), typeof(SoundData), typeof(SettingsData) };
        // Looks at int, float and enum fields and reports those without limits. The item index is
        // exempt because its valid value depends on the row's position and not on a fixed range.
        var unranged = records.SelectMany(t => t.GetFields().Where(f => f.FieldType == typeof(int) || f.FieldType == typeof(float) || f.FieldType.IsEnum)
                .Select(f => (t, f.Name)))
            .Where(m => RecordLimits.Of(m.t, m.Name) == null && !(m.t == typeof(ObjectInfoData) && m.Name == "index"))
            .Select(m => m.t.Name + "." + m.Name);
        Assert.Empty(unranged);
    }

    [Fact]
    public void EmptyItemList_BecomesTheBuiltInTable_AndTheOfferWorks()
    {
        // An empty list parses well but leaves nothing to offer, so the built-in eleven rows
        // replace it while the level progress stays.
        using var world = GameWorld.InMemory(With("objectData.items", "[]")).Load(GameScenes.OpeningSceneName);
        Assert.Contains(world.Warnings, w => w.StartsWith("Database.txt: objectData.items", StringComparison.Ordinal));
        world.Advance(2.5f);
        Assert.Equal(11, Database.Instance.GetObjectData().items.Count);
        Assert.Equal("Level 4", world.ActiveScene);
    }

    public static IEnumerable<object[]> DamagedNames()
    {
        // The replacements rely on the compact form that Progress writes, for example "revenue":10
        // with no space or decimals. Replace returns the text unchanged when it finds nothing;
        // such a row then fails, because no file is kept aside.
        string good = Progress();
        yield return new object[] { "record name damaged", good.Replace("\"gameplayData\"", "\"gameplayDAta\"") };
        yield return new object[] { "member name in the wrong case", good.Replace("\"totalMoney\"", "\"TotalMoney\"") };
        yield return new object[] { "member name with a flipped byte", good.Replace("\"levelValue\"", "\"levelVAlue\"") };
        yield return new object[] { "item member damaged", good.Replace("\"revenue\":10,", "\"revenuE\":10,") };
        // Repeated names are valid JSON, but two values compete for one field. Both rows must
        // therefore count as damage, whichever value a reader would take.
        yield return new object[] { "record twice", good.Replace("{\"objectData\"", "{\"gameplayData\":{\"totalMoney\":1},\"objectData\"") };
        yield return new object[] { "member twice", good.Replace("\"totalMoney\":4375", "\"totalMoney\":4375,\"totalMoney\":1") };
        // Values no build writes: money saturates at 0, the level counters start at 1.
        yield return new object[] { "negative money", good.Replace("\"totalMoney\":4375", "\"totalMoney\":-1") };
        yield return new object[] { "very negative money", good.Replace("\"totalMoney\":4375", "\"totalMoney\":-2147481549") };
        yield return new object[] { "negative level", good.Replace("\"levelValue\":4", "\"levelValue\":-3") };
        yield return new object[] { "negative level text", good.Replace("\"levelTextValue\":4", "\"levelTextValue\":-1") };
        yield return new object[] { "negative bonus level", good.Replace("\"bonusLevelValue\":1", "\"bonusLevelValue\":-2") };
    }

    [Theory]
    [MemberData(nameof(DamagedNames))]
    public void DamagedMemberName_KeepsTheFileAside_AndLoadsTheLastGoodCopy(string what, string damaged)
    {
        using var world = GameWorld.InMemory(damaged);
        // The backup has to be in place before Load, which is when the damaged file is examined.
        world.Memory.Files[Database.BackupName] = Progress();
        world.Load(GameScenes.OpeningSceneName);
        Assert.True(world.Memory.Files.TryGetValue(Kept, out var kept), what);
        // The kept file must equal the damaged text exactly, so the player's original remains
        // available.
        Assert.Equal(damaged, kept);
        Assert.Contains(world.Warnings, w => w.StartsWith("Database.txt is damaged", StringComparison.Ordinal) && w.Contains(Kept) && w.Contains(Database.BackupName));
        world.Advance(2.1f);
        Assert.Equal((4375, 4), (world.Gameplay.totalMoney, world.Gameplay.levelValue));
        Assert.Equal("Level 4", world.ActiveScene);
        // The restored progress is also written back, so the next start finds a good Database.txt.
        Assert.Equal(4375, world.SavedData().gameplayData.totalMoney);
    }

    /// <summary>
    /// Each value is a mask for one bit of a character: 0x20 changes the case of a letter (a to A),
    /// 0x01 gives a neighbour (b to c) and 0x40 turns a letter into another sign (a to !).
    /// </summary>
    [Theory]
    [InlineData(0x20)]
    [InlineData(0x01)]
    [InlineData(0x40)]
    public void EveryFlippedByteOfAMemberName_IsSeenAsDamage_OrLosesNothing(int bit)
    {
        string text = Progress();
        // The undamaged save, read and written once, so that the comparison below is between two
        // texts of the same form.
        string expected = DataJson.Write(DataJson.Read(text), pretty: false);
        var silentLosses = new List<string>();
        // Tries each character that belongs to a member name. A flip may raise JsonException, be
        // reported as damage, or leave the records equal; anything else is a silent loss and is
        // collected with its surroundings.
        for (int i = 0; i < text.Length; i++)
        {
            if (!IsInName(text, i)) continue;
            var flipped = text.ToCharArray();
            flipped[i] = (char)(flipped[i] ^ bit);
            string damaged = new(flipped);
            Brakeglow.Game.Data.Data read;
            string? damage;
            try { read = DataJson.Read(damaged, out damage); }
            catch (System.Text.Json.JsonException) { continue; }
            // No damage was reported, yet the records differ from the good ones: the player would
            // lose a value without being told.
            if (damage == null && DataJson.Write(read, pretty: false) != expected)
                silentLosses.Add(text.Substring(Math.Max(0, i - 12), 24));
        }
        Assert.Empty(silentLosses);
    }

    /// <summary>
    /// In {"carData":{ the letter r lies between two quotes, the second followed by a colon and the
    /// first preceded by a brace, so it is in a name. In "name":"WOOD", the closing quote of WOOD
    /// is followed by a comma, so its letters are not. This works on compact text, without spaces
    /// around the punctuation.
    /// </summary>
    private static bool IsInName(string text, int i)
    {
        if (text[i] == '"' || text[i] == ':') return false;
        int start = text.LastIndexOf('"', i);
        int end = text.IndexOf('"', i);
        // The length is tested before the character after the closing quote is read, so a quote at
        // the very end cannot run past the text.
        if (start < 0 || end < 0 || end + 1 >= text.Length || text[end + 1] != ':') return false;
        // The opening quote of a name follows '{' or ','.
        return start > 0 && (text[start - 1] == '{' || text[start - 1] == ',');
    }

    [Fact]
    public void DamagedFile_WithoutALastGoodCopy_LoadsWhatParsed_AndKeepsTheFileAside()
    {
        // There is no backup here, so the damaged file is the only source: the level is still
        // taken from it, and the whole text is kept aside.
        string damaged = Progress().Replace("\"totalMoney\"", "\"totalMonEy\"");
        using var world = GameWorld.InMemory(damaged).Load(GameScenes.OpeningSceneName);
        Assert.Equal(damaged, world.Memory.Files[Kept]);
        Assert.Contains(world.Warnings, w => w.StartsWith("Database.txt is damaged", StringComparison.Ordinal) && w.Contains("loading what it holds"));
        Assert.Equal(4, world.Gameplay.levelValue);
    }

    [Theory]
    [InlineData("an extra member", true)]
    [InlineData("a missing member", false)]
    public void ExtraOrMissingMembersAlone_LoadAsBefore(string what, bool extra)
    {
        var root = JsonNode.Parse(Progress())!;
        // A misspelt name produces an unknown and a missing member together. Here there is just
        // one of the two, which must load without a warning copy.
        if (extra) root["gameplayData"]!["futureField"] = 3;
        else root["gameplayData"]!.AsObject().Remove("playerOrder");
        using var world = GameWorld.InMemory(root.ToJsonString()).Load(GameScenes.OpeningSceneName);
        Assert.False(world.Memory.Files.ContainsKey(Kept), what);
        Assert.Equal(4375, world.Gameplay.totalMoney);
        // Holds in both cases: when playerOrder is removed, its default of 8000 fills the gap.
        Assert.Equal(8000, world.Gameplay.playerOrder);
    }

    [Theory]
    [InlineData("truncated")]
    [InlineData("empty")]
    [InlineData("over the size limit")]
    public void UnreadableFile_FallsBackToTheLastGoodCopy(string how)
    {
        // The first 40 characters end in the middle of the first item. The oversized text is valid
        // JSON; one name as long as the limit itself pushes the total over it.
        string text = how switch
        {
            "truncated" => Progress()[..40],
            "empty" => "",
            _ => Progress().Replace("\"WOOD\"", "\"" + new string('W', IDataDirectory.MaxFileBytes) + "\""),
        };
        using var world = GameWorld.InMemory(text);
        world.Memory.Files[Database.BackupName] = Progress();
        world.Load(GameScenes.OpeningSceneName);
        Assert.Equal(text, world.Memory.Files[Kept]);
        Assert.Contains(world.Warnings, w => w.StartsWith("Database.txt is unreadable", StringComparison.Ordinal) && w.Contains("last good copy"));
        Assert.Equal(4375, world.Gameplay.totalMoney);
    }

    [Fact]
    public void CleanLoad_WritesTheLastGoodCopyOnce_AsTheFileWas()
    {
        using var world = GameWorld.InMemory(Progress()).Load(GameScenes.OpeningSceneName);
        // The backup is the file's exact text as it was loaded, not a rewritten form.
        Assert.Equal(Progress(), world.Memory.Files[Database.BackupName]);
        // Later saves change Database.txt, but the backup must still hold the loaded state and
        // have been written a single time.
        world.Gameplay.totalMoney = 1;
        Database.Instance.SaveData();
        world.Advance(3f);
        Assert.Equal(Progress(), world.Memory.Files[Database.BackupName]);
        Assert.Single(world.Memory.Writes, w => w == Database.BackupName);
    }

    [Fact]
    public void KeepingAsideFails_TheOriginalIsNeverSavedOver_AndAWarningSaysSoOnce()
    {
        const string unreadable = "{\"gameplayData\":{\"totalMoney\":";
        using var world = GameWorld.InMemory(unreadable);
        // With renames failing, the unreadable file cannot be moved out of the way, so any save
        // would destroy the only copy.
        world.Memory.FailRenames = true;
        world.Load(GameScenes.OpeningSceneName).Advance(2.5f);
        // Goes through the occasions that ask for a save: a money change, a win, passing time, a
        // direct call and quitting.
        EventManager.updateMoney.Raise(50);
        EventManager.winGame.Raise();
        world.Advance(1f);
        Database.Instance.SaveData();
        world.Runtime.ApplicationQuit();
        Assert.Equal(unreadable, world.Memory.Files[Database.FileName]);
        Assert.Contains(world.Warnings, w => w.Contains("could not be kept aside", StringComparison.Ordinal));
        // Many saves are refused but one warning is given, and the game still moves on to Level 2.
        Assert.Single(world.Warnings, w => w.StartsWith("Not saving", StringComparison.Ordinal));
        Assert.Equal("Level 2", world.ActiveScene);
    }

    [Fact]
    public void Money_Saturates_InsteadOfWrapping()
    {
        // 2,147,483,637 plus 2,000 would wrap to -2,147,481,659 in an int; the sum must stop at
        // int.MaxValue, in memory and in the save.
        using var world = GameWorld.InMemory(GameWorld.DatabaseText(d => d.gameplayData.totalMoney = int.MaxValue - 10)).Load(GameScenes.OpeningSceneName);
        world.Advance(2.5f);
        EventManager.updateMoney.Raise(2_000);
        world.Frames(1);
        Assert.Equal(int.MaxValue, world.Gameplay.totalMoney);
        Assert.Equal(int.MaxValue, world.SavedData().gameplayData.totalMoney);
    }

    /// <summary>
    /// Raises Count money changes of 1 within a single Update, and so asks for that many saves in
    /// one frame. Count is then cleared so that the next frame does not repeat them.
    /// </summary>
    private sealed class ManySaves : Behaviour
    {
        public int Count;
        protected override void Update()
        {
            for (int i = 0; i < Count; i++) EventManager.updateMoney.Raise(1);
            Count = 0;
        }
    }

    [Fact]
    public void SavesAskedForInOneFrame_AreWrittenOnceAtItsEnd()
    {
        using var world = GameWorld.InMemory(Progress()).Load(GameScenes.OpeningSceneName);
        world.Advance(2.5f);
        var saver = world.Runtime.Scenes.ActiveScene!.Add(new GameObject("Saver")).AddComponent<ManySaves>();
        // Runs one frame with Count at 0, so the new component is active and earlier saves are
        // done before the writes are counted.
        world.Frames(1);
        int before = world.Memory.Writes.Count(w => w == Database.FileName);
        saver.Count = 40;
        world.Frames(1);
        // Forty requests add one write, and that write holds all forty changes: 4375 + 40 = 4415.
        Assert.Equal(before + 1, world.Memory.Writes.Count(w => w == Database.FileName));
        Assert.Equal(4375 + 40, world.SavedData().gameplayData.totalMoney);
    }

    [Theory]
    [InlineData("Database.played.txt")]
    [InlineData("Database.seeded.txt")]
    public void FileWrittenByAnEarlierBuild_LoadsCleanly_AndSavesBackInTheSameForm(string fixture)
    {
        string text = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Data", "Fixtures", fixture));
        using var world = GameWorld.InMemory(text).Load(GameScenes.OpeningSceneName);
        Assert.DoesNotContain(world.Warnings, w => w.StartsWith("Database.txt", StringComparison.Ordinal));
        // The backup is made from a clean load, so its presence with the same text confirms that
        // the fixture was accepted as it is.
        Assert.Equal(text, world.Memory.Files[Database.BackupName]);
        Database.Instance.SaveData();
        // The expected text comes from reading and rewriting the fixture. The played one must also
        // match its own original text exactly, so its form on disk is already the current one.
        Assert.Equal(DataJson.Write(DataJson.Read(text), pretty: false), world.File(Database.FileName));
        if (fixture == "Database.played.txt") Assert.Equal(text, world.File(Database.FileName));
    }
}
