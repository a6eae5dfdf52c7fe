using System.Text.Json;

namespace Brakeglow.Desktop;

/// <summary>
/// Who the board knows this player as: <c>player.json</c> in the data directory, <c>{"id", "name"}</c>, made
/// on first use with a random id. An unreadable or invalid file is kept aside (as <c>player.json.corrupt-…</c>)
/// and a new identity takes its place (the board then sees a new player); if it cannot be kept aside, it is
/// left as it is and the new identity lasts for this run only.
/// </summary>
public sealed record PlayerIdentity(string Id, string Name)
{
    public const string FileName = "player.json";

    public static PlayerIdentity Load(DataStorage storage)
    {
        if (storage.Exists(FileName) && storage.TryRead(FileName) is { } text)
        {
            try
            {
                var doc = JsonSerializer.Deserialize(text, DesktopJson.Default.JsonElement);
                if (doc.ValueKind == JsonValueKind.Object
                    && doc.TryGetProperty("id", out var id) && id.ValueKind == JsonValueKind.String && ScoreSubmission.IsId(id.GetString())
                    && doc.TryGetProperty("name", out var name) && name.ValueKind == JsonValueKind.String
                    && name.GetString() is { Length: > 0 and <= ScoreSubmission.MaxNameLength } n && !n.Any(char.IsControl))
                    return new PlayerIdentity(id.GetString()!, n);
            }
            catch (JsonException) { }
        }
        bool replace = true;
        if (storage.Exists(FileName))
        {
            string? kept = storage.KeepAside(FileName);
            replace = kept != null;
            storage.Log.Warning(LogMark.Act, $"{FileName} is not a player identity; " + (kept != null ? $"kept as {kept}; making a new one" : "it stays as it is; a new one for this run only"));
        }
        var made = new PlayerIdentity(Guid.NewGuid().ToString("N"), "Driver " + Guid.NewGuid().ToString("N")[..4].ToUpperInvariant());
        if (replace) storage.TryWrite(FileName, JsonSerializer.Serialize(new PlayerFile(made.Id, made.Name), (System.Text.Json.Serialization.Metadata.JsonTypeInfo<PlayerFile>)DesktopJsonOptions.Compact.GetTypeInfo(typeof(PlayerFile))));
        return made;
    }
}
