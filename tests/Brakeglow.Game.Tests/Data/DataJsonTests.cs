/*
 * Pins down the JSON form of the save records: member order, exact names, number format and what
 * happens to absent, unknown or malformed members. Write is checked through a parsed JsonDocument
 * or by comparing text, and Read by feeding it small handmade documents. The round-trip tests join
 * both, and expect that writing what was read gives the same text again. The default records of a
 * new Data serve as the reference, so a change to the built-in item or truck tables shows up here
 * too.
 */
using System.Text.Json;
using Brakeglow.Game.Data;

namespace Brakeglow.Game.Tests.Data;

public class DataJsonTests
{
    /// <summary>
    /// The order is part of the check, since Assert.Equal compares the sequences position by
    /// position.
    /// </summary>
    private static readonly string[] RecordOrder =
        { "objectData", "carData", "gameplayData", "truckData", "obstacleData", "incrementalData", "soundData", "settingsData" };

    /// <summary>
    /// EnumerateObject follows document order, so comparing these lists checks order as well as
    /// spelling.
    /// </summary>
    private static List<string> MemberNames(JsonElement e) => e.EnumerateObject().Select(p => p.Name).ToList();

    [Fact]
    public void Write_PutsRecordsAndFieldsInDeclaredOrder_WithExactNames()
    {
        using var doc = JsonDocument.Parse(DataJson.Write(new Brakeglow.Game.Data.Data(), pretty: false));
        var root = doc.RootElement;
        Assert.Equal(RecordOrder, MemberNames(root));
        // The names are the file format, including the small f in isfirstOpened. Renaming or
        // moving a field in the record class changes what is written and fails here.
        Assert.Equal(new[] { "item", "itemType", "index", "isActive", "revenue", "baseCost", "tempCost", "riskValue", "name", "sound", "isfirstOpened", "difficultyLevel" },
            MemberNames(root.GetProperty("objectData").GetProperty("items")[0]));
        Assert.Equal(new[] { "motorTorque", "brakeTorque", "maxSpeed", "turboSupport", "itemCount", "isFirst" }, MemberNames(root.GetProperty("carData")));
        Assert.Equal(new[]
        {
            "levelValue", "levelTextValue", "tutorialLevelCount", "isFirst", "totalMoney", "moneyInTheBank", "bonusLevelFrequency",
            "newTruckLevelFrequency", "bonusLevelRevenueFactor", "nearMissRevenueFactor", "bonusLevelValue", "bonusLevelTextValue",
            "bonusLevelCount", "finalPathFollowSpeed", "finalPathPassingFactor", "isFirstDoubleItem", "isFirstDoubleItemTutorial", "playerOrder",
        }, MemberNames(root.GetProperty("gameplayData")));
        Assert.Equal(new[] { "trucks", "selectedCaseIndex" }, MemberNames(root.GetProperty("truckData")));
        Assert.Equal(new[] { "truckIndex", "isBought", "isSelected" }, MemberNames(root.GetProperty("truckData").GetProperty("trucks")[0]));
        Assert.Equal(new[] { "hapticEnabled", "soundEnabled" }, MemberNames(root.GetProperty("settingsData")));
        Assert.Equal(new[] { "generalSoundVolume", "truckEngineSoundVolume" }, MemberNames(root.GetProperty("soundData")));
        // The long incremental and obstacle records are checked at their ends only; a swap in the
        // middle would not be noticed here.
        Assert.Equal("balanceLevel", MemberNames(root.GetProperty("incrementalData"))[0]);
        Assert.Equal("capacityFrequency", MemberNames(root.GetProperty("incrementalData"))[^1]);
        Assert.Equal("bonusLevelMoneyRevenue", MemberNames(root.GetProperty("obstacleData"))[^1]);
    }

    [Fact]
    public void Write_EnumsAsIntegers()
    {
        using var doc = JsonDocument.Parse(DataJson.Write(new Brakeglow.Game.Data.Data(), pretty: false));
        // In this row the position and the enum value differ: index is 5 but item is 6, since the
        // default table has no row for glass. Writing one in place of the other would therefore
        // show.
        var toy = doc.RootElement.GetProperty("objectData").GetProperty("items")[5];
        Assert.Equal(JsonValueKind.Number, toy.GetProperty("item").ValueKind);
        Assert.Equal(6, toy.GetProperty("item").GetInt32());
        Assert.Equal(5, toy.GetProperty("index").GetInt32());
        Assert.Equal(1, toy.GetProperty("itemType").GetInt32());
        Assert.Equal(1, toy.GetProperty("difficultyLevel").GetInt32());
    }

    [Fact]
    public void Pretty_HasOneMemberPerLine_CompactHasNoWhitespace()
    {
        var data = new Brakeglow.Game.Data.Data();
        string pretty = DataJson.Write(data, pretty: true);
        string compact = DataJson.Write(data, pretty: false);
        Assert.Contains("\n", pretty);
        // Carriage returns are removed first, so the check holds with either line ending. It also
        // fixes the indent at two spaces.
        Assert.Contains("\n  \"carData\": {", pretty.Replace("\r", ""));
        Assert.DoesNotContain("\n", compact);
        Assert.DoesNotContain(": ", compact);
        Assert.StartsWith("{\"objectData\":{\"items\":[{\"item\":0,", compact);
        // Both read back to the same records.
        Assert.Equal(compact, DataJson.Write(DataJson.Read(pretty), pretty: false));
    }

    [Fact]
    public void RoundTrip_KeepsEveryValue_IncludingSinglePrecisionFractions()
    {
        var data = new Brakeglow.Game.Data.Data();
        // Neither 0.1 nor 0.15 is exact in single precision. Widened to double, 0.1f would print
        // as 0.10000000149011612; the text must stay 0.1.
        data.gameplayData.nearMissRevenueFactor = 0.1f;
        data.soundData.truckEngineSoundVolume = 0.15f;
        // One third has no short decimal form, so it comes back equal only if enough digits are
        // written.
        data.soundData.generalSoundVolume = 1f / 3f;
        // The nearest single is 123456.78125. The written text may be shorter, but it must read
        // back to that same value.
        data.gameplayData.moneyInTheBank = 123456.78f;
        string text = DataJson.Write(data, pretty: false);
        Assert.Contains("\"nearMissRevenueFactor\":0.1,", text);
        Assert.Contains("\"truckEngineSoundVolume\":0.15}", text);
        var back = DataJson.Read(text);
        Assert.Equal(0.1f, back.gameplayData.nearMissRevenueFactor);
        Assert.Equal(0.15f, back.soundData.truckEngineSoundVolume);
        Assert.Equal(1f / 3f, back.soundData.generalSoundVolume);
        Assert.Equal(123456.78f, back.gameplayData.moneyInTheBank);
        // A second write gives identical text, so values do not drift over repeated saves.
        Assert.Equal(text, DataJson.Write(back, pretty: false));
    }

    [Fact]
    public void Read_MissingRecordOrMember_KeepsConstructorDefaults()
    {
        // Covers three kinds of absence: a record that is missing, a record with one member, and
        // an empty record. In each of them the constructor's values must stay, such as a volume of
        // 0.75.
        var back = DataJson.Read("{\"gameplayData\":{\"totalMoney\":5},\"soundData\":{}}");
        Assert.True(back.settingsData.hapticEnabled);
        Assert.True(back.settingsData.soundEnabled);
        Assert.Equal(5, back.gameplayData.totalMoney);
        Assert.Equal(10, back.gameplayData.bonusLevelFrequency);
        Assert.Equal(0.75f, back.soundData.generalSoundVolume);
        Assert.Equal(11, back.objectData.items.Count);
    }

    [Fact]
    public void Read_ArrayReplacesWholeDefaultList()
    {
        // Three rows against the eleven built-in ones: a list that was appended to or merged would
        // not count three.
        const string items = "[{\"item\":0,\"index\":0,\"name\":\"A\",\"sound\":\"s\",\"isfirstOpened\":true,\"difficultyLevel\":2},{\"item\":1,\"index\":1},{\"item\":11,\"index\":2,\"revenue\":7.5}]";
        var back = DataJson.Read("{\"objectData\":{\"items\":" + items + "},\"truckData\":{\"trucks\":[{\"truckIndex\":3,\"isBought\":true}]}}");
        Assert.Equal(3, back.objectData.items.Count);
        var first = back.objectData.items[0];
        Assert.Equal(("A", "s", true, difficultyLevel.HARD), (first.name, first.sound, first.isfirstOpened, first.difficultyLevel));
        // The row gives no name, and the result is empty instead of the built-in name at that
        // position, so rows are built fresh.
        Assert.Equal("", back.objectData.items[1].name);
        Assert.Equal((portableItem.gold, 7.5f), (back.objectData.items[2].item, back.objectData.items[2].revenue));
        // One truck replaces the built-in six, and its absent isSelected reads as false.
        var truck = Assert.Single(back.truckData.trucks);
        Assert.Equal((3, true, false), (truck.truckIndex, truck.isBought, truck.isSelected));
    }

    [Fact]
    public void Read_IgnoresUnknownMembers_AndNullRecords()
    {
        // A null for a record or for a list counts as absent: sound stays enabled and the six
        // default trucks remain, while itemCount is still taken.
        var back = DataJson.Read("{\"future\":{\"x\":1},\"carData\":{\"itemCount\":7,\"turbo\":true},\"settingsData\":null,\"truckData\":{\"trucks\":null}}");
        Assert.Equal(7, back.carData.itemCount);
        Assert.True(back.settingsData.soundEnabled);
        Assert.Equal(6, back.truckData.trucks.Count);
    }

    /// <summary>
    /// Besides broken syntax, these rows cover valid JSON of the wrong shape: text or a fraction
    /// where an int belongs, and a root that is an array or null. ThrowsAny also accepts types
    /// derived from JsonException.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("not json")]
    [InlineData("{\"carData\":{\"itemCount\":\"many\"}}")]
    [InlineData("{\"gameplayData\":{\"levelValue\":1.5}}")]
    [InlineData("{\"objectData\":{\"items\":[{\"item\":0,")]
    [InlineData("[1,2]")]
    [InlineData("null")]
    public void Read_UnreadableText_Throws(string text) => Assert.ThrowsAny<JsonException>(() => DataJson.Read(text));

    [Fact]
    public void Defaults_MatchTheItemTableAndRoster()
    {
        var data = new Brakeglow.Game.Data.Data();
        var items = data.objectData.items;
        Assert.Equal(11, items.Count);
        // This is the gap that makes item values run ahead of index in the later rows.
        Assert.DoesNotContain(items, i => i.item == portableItem.glass);
        Assert.Equal(new[] { "WOOD" }, items.Where(i => i.isActive).Select(i => i.name));
        // index must equal the position in the list, 0 to 10.
        Assert.Equal(Enumerable.Range(0, 11), items.Select(i => i.index));
        // Revenues are compared as whole numbers, so 7.2 and 7.9 would count as equal and fail.
        Assert.Equal(items.Count, items.Select(i => (int)i.revenue).Distinct().Count());
        var gun = items[9];
        Assert.Equal((portableItem.gunBox, portableItemType.epic, 750f, 180000f, 70f, "GUN BOX", "Drop_Gun", difficultyLevel.HARD),
            (gun.item, gun.itemType, gun.revenue, gun.baseCost, gun.riskValue, gun.name, gun.sound, gun.difficultyLevel));
        // A truck yields true only when it is both bought and selected, which at the start holds
        // for the first one.
        Assert.Equal(new[] { true, false, false, false, false, false }, data.truckData.trucks.Select(t => t.isBought && t.isSelected));
        Assert.Equal(Enumerable.Range(0, 6), data.truckData.trucks.Select(t => t.truckIndex));
    }
}
