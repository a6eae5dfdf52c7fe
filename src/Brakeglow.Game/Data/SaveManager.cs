using System.Text.Json;
using Brakeglow.Engine.Storage;
using Brakeglow.Engine.Timing;

namespace Brakeglow.Game.Data;

/// <summary>Reads and writes GameData.txt, always compact.</summary>
public static class SaveManager
{
    public const string FileName = "GameData.txt";

    /// <summary>
    /// Overwrites the fields of <paramref name="gameData"/> named in GameData.txt; if there is no such
    /// file, seeds it from <paramref name="gameData"/>. An unreadable file is kept aside with a warning and
    /// the asset's values are written afresh.
    /// </summary>
    public static void LoadData(GameData gameData, DataStorage? storage)
    {
        if (storage == null) return;
        if (storage.Exists(FileName))
        {
            string? text = storage.TryRead(FileName);
            string reason = "it cannot be read";
            var asset = GameJson.Records.Read<GameData>(GameJson.Records.Write(gameData, pretty: false));
            if (text != null)
            {
                try
                {
                    GameJson.Records.Populate(gameData, text);
                    RecordLimits.Check(gameData, asset, FileName, "GameData", storage.Log);
                    return;
                }
                catch (JsonException e) { reason = e.Message; }
            }
            var kept = storage.KeepAside(FileName);
            if (kept == null)
            {
                // The file could not be moved: leave it alone rather than overwrite it.
                storage.Log.Warning(LogMark.Act, $"{FileName} is unreadable ({reason}); it could not be kept aside, so nothing will be saved over it; using the built-in values");
                return;
            }
            storage.Log.Warning(LogMark.Act, $"{FileName} is unreadable ({reason}); kept as {kept}; using the built-in values");
        }
        SaveData(gameData, storage);
    }

    /// <summary>Writes GameData.txt compact; a value that is not a finite number is fixed first (with a warning), so this never throws.</summary>
    public static void SaveData(GameData gameData, DataStorage? storage)
    {
        if (storage == null) return;
        RecordLimits.Check(gameData, new GameData(), FileName, "GameData", storage.Log);
        storage.TryWrite(FileName, GameJson.Records.Write(gameData, pretty: false));
    }
}
