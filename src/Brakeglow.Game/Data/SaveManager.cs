using System.Text.Json;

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
            if (text != null)
            {
                try
                {
                    FieldJson.Populate(gameData, text);
                    return;
                }
                catch (JsonException e) { reason = e.Message; }
            }
            var kept = storage.KeepAside(FileName);
            if (kept == null)
            {
                // The file could not be moved: leave it alone rather than overwrite it.
                storage.Log.Warning($"{FileName} is unreadable ({reason}); using the built-in values");
                return;
            }
            storage.Log.Warning($"{FileName} is unreadable ({reason}); kept as {kept}; using the built-in values");
        }
        SaveData(gameData, storage);
    }

    public static void SaveData(GameData gameData, DataStorage? storage) =>
        storage?.TryWrite(FileName, FieldJson.Write(gameData, pretty: false));
}
