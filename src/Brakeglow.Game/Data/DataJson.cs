using Brakeglow.Engine.Storage;

namespace Brakeglow.Game.Data;

/// <summary>The text of Database.txt: the JSON form of <see cref="Data"/>.</summary>
public static class DataJson
{
    public static string Write(Data data, bool pretty) => GameJson.Records.Write(data, pretty);

    /// <summary>
    /// Reads Database.txt text into a fresh <see cref="Data"/>. Throws <see cref="System.Text.Json.JsonException"/>
    /// when the text is not JSON of that shape. A member written as null counts as missing.
    /// </summary>
    public static Data Read(string json)
    {
        var data = GameJson.Records.Read<Data>(json);
        data.objectData ??= new ObjectData();
        data.objectData.items ??= ObjectData.DefaultItems();
        data.objectData.items.RemoveAll(i => i == null);
        data.carData ??= new CarData();
        data.gameplayData ??= new GameplayData();
        data.truckData ??= new TruckData();
        data.truckData.trucks ??= TruckData.DefaultTrucks();
        data.truckData.trucks.RemoveAll(t => t == null);
        data.obstacleData ??= new ObstacleData();
        data.incrementalData ??= new IncrementalData();
        data.soundData ??= new SoundData();
        data.settingsData ??= new SettingsData();
        return data;
    }

    /// <summary>
    /// As <see cref="Read(string)"/>, and says whether the text is damaged although it parses: a member
    /// twice in one object, or an unknown member beside a missing one (see <see cref="FieldJson.FindDamage"/>).
    /// </summary>
    public static Data Read(string json, out string? damage)
    {
        var data = Read(json);
        damage = GameJson.Records.FindDamage(typeof(Data), json);
        return data;
    }
}
