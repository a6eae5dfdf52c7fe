using System.Text.Json;
using Brakeglow.Engine.Storage;
using Brakeglow.Engine.Timing;
using Brakeglow.Game.Data;
using Brakeglow.Game.Replay;

namespace Brakeglow.Game.Online;

/// <summary>
/// Who the board knows this player as: <c>player.json</c> in the data directory, <c>{"id", "name", "secret"}</c>.
/// The id and the secret are issued by the game service on first contact (<see cref="Secret"/> is null until
/// then); the secret signs the player's checkpoints and renames, so the file is written readable by its owner
/// only and the secret is never logged. Every read of the file goes through <see cref="Load"/>. An unreadable
/// or invalid file is kept aside (as <c>player.json.corrupt-…</c>) and a new identity takes its place (the
/// board then sees a new player); if it cannot be kept aside, it is left as it is and the new identity lasts
/// for this run only.
/// </summary>
public sealed record PlayerIdentity(string Id, string Name, string? Secret)
{
    public const string FileName = "player.json";

    /// <summary>Issued by the service: the board counts only such a player's checkpoints.</summary>
    public bool Issued => Secret != null;

    /// <summary>The identity in player.json; a new, not yet issued one (written at once) when there is none or it is not an identity.</summary>
    public static PlayerIdentity Load(DataStorage storage)
    {
        if (storage.Exists(FileName) && storage.TryRead(FileName) is { } text)
        {
            if (Parse(text) is { } read) return read;
        }
        bool replace = true;
        if (storage.Exists(FileName))
        {
            string? kept = storage.KeepAside(FileName);
            replace = kept != null;
            storage.Log.Warning(LogMark.Act, $"{FileName} is not a player identity; " + (kept != null ? $"kept as {kept}; making a new one" : "it stays as it is; a new one for this run only"));
        }
        var made = new PlayerIdentity(Guid.NewGuid().ToString("N"), "Driver " + Guid.NewGuid().ToString("N")[..4].ToUpperInvariant(), null);
        if (replace) made.Save(storage.Directory, storage.Log.Warning);
        return made;
    }

    private static PlayerIdentity? Parse(string text)
    {
        try
        {
            var doc = JsonSerializer.Deserialize(text, GameJson.Compact.Info<JsonElement>());
            if (doc.ValueKind != JsonValueKind.Object
                || !doc.TryGetProperty("id", out var id) || id.ValueKind != JsonValueKind.String || !ScoreSubmission.IsId(id.GetString())
                || !doc.TryGetProperty("name", out var name) || name.ValueKind != JsonValueKind.String || !ScoreSubmission.IsName(name.GetString()))
                return null;
            string? secret = null;
            if (doc.TryGetProperty("secret", out var s))
            {
                if (s.ValueKind == JsonValueKind.String && ScoreSubmission.IsId(s.GetString())) secret = s.GetString();
                else if (s.ValueKind != JsonValueKind.Null) return null;
            }
            return new PlayerIdentity(id.GetString()!, name.GetString()!, secret);
        }
        catch (JsonException) { return null; }
    }

    /// <summary>Writes the identity atomically, readable and writable by the owner alone; false (with a warning) when it could not be written.</summary>
    public bool Save(IDataDirectory directory, Action<string> warn)
    {
        var text = JsonSerializer.Serialize(new PlayerFile(Id, Name, Secret), GameJson.Compact.Info<PlayerFile>());
        try
        {
            if (directory is FileDataDirectory files) files.WriteAllTextAtomic(FileName, text, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            else directory.WriteAllTextAtomic(FileName, text);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            warn($"Could not save {FileName}: {e.Message}");
            return false;
        }
    }

    // The secret stays out of logs and reports, whatever prints the record.
    public override string ToString() => $"PlayerIdentity {{ Id = {Id}, Name = {Name}, Issued = {Issued} }}";
}

/// <summary><c>player.json</c>: <c>{"id","name","secret"}</c> (the secret null until the service issued it).</summary>
public sealed record PlayerFile(string Id, string Name, string? Secret);
