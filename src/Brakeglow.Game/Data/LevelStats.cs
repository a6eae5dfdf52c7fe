using System.Text.Json;
using System.Text.Json.Nodes;
using Brakeglow.Engine.Storage;

namespace Brakeglow.Game.Data;

/// <summary>
/// The player's records per level, in a file of the game's own beside Database.txt (whose members stay as
/// they are): the best earnings of each level, by scene name. Written atomically like the other files;
/// members it does not know are kept; an unreadable file is kept aside with a warning and starts afresh.
/// </summary>
public sealed class LevelStats
{
    public const string FileName = "stats.json";

    private readonly DataStorage? storage;
    private readonly JsonObject root;

    private LevelStats(DataStorage? storage, JsonObject root)
    {
        this.storage = storage;
        this.root = root;
    }

    /// <summary>The records in <paramref name="storage"/> (none without a file, or with one that cannot be read).</summary>
    public static LevelStats Load(DataStorage? storage)
    {
        if (storage == null || !storage.Exists(FileName)) return new LevelStats(storage, new JsonObject());
        var text = storage.TryRead(FileName);
        if (text == null) return new LevelStats(null, new JsonObject());
        try
        {
            if (JsonNode.Parse(text) is JsonObject root && (root["levels"] is null or JsonObject)) return new LevelStats(storage, root);
            throw new JsonException("not an object of levels");
        }
        catch (JsonException e)
        {
            string? kept = storage.KeepAside(FileName);
            storage.Log.Warning($"{FileName} could not be read ({e.Message}); " + (kept != null ? $"kept as {kept}; " : "") + "the level records start afresh");
            // Not kept aside: leave the file alone rather than write over what could not be read.
            return new LevelStats(kept != null ? storage : null, new JsonObject());
        }
    }

    /// <summary>The best earnings of <paramref name="scene"/> so far, or null before its first win.</summary>
    public long? BestEarnings(string scene) =>
        root["levels"] is JsonObject levels && levels[scene] is JsonObject level && level["bestEarnings"] is JsonValue v && v.TryGetValue(out long best) && best >= 0 ? best : null;

    /// <summary>Records a win of <paramref name="scene"/> that earned <paramref name="earnings"/>; true when it is a new best (saved at once).</summary>
    public bool RecordWin(string scene, long earnings)
    {
        if (earnings < 0 || BestEarnings(scene) is long best && best >= earnings) return false;
        if (root["levels"] is not JsonObject levels) root["levels"] = levels = new JsonObject();
        if (levels[scene] is not JsonObject level) levels[scene] = level = new JsonObject();
        level["bestEarnings"] = earnings;
        storage?.TryWrite(FileName, root.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
        return true;
    }
}
