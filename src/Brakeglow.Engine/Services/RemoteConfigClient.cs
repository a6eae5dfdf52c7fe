using System.Globalization;
using System.Text.Json;
using Brakeglow.Engine.Storage;
using Brakeglow.Engine.Timing;

namespace Brakeglow.Engine.Services;

/// <summary>
/// The remote-configuration client: answers text and float lookups by key from the values it holds.
/// Its source is a JSON object (remote-config.json or a file named on the command line); a settings key
/// holds JSON text as a string (an object is accepted as its text too). An unreadable source gives one
/// warning and the client answers every lookup with its default.
/// </summary>
public sealed class RemoteConfigClient
{
    private readonly Dictionary<string, JsonElement> values = new(StringComparer.Ordinal);

    /// <summary>A client with no values.</summary>
    public RemoteConfigClient() { }

    public int Count => values.Count;

    /// <summary>Reads the client's values from <paramref name="json"/>; false (and no values) if it is not a JSON object.</summary>
    public bool TryLoad(string json, out string? error)
    {
        values.Clear();
        error = null;
        try
        {
            using var doc = JsonDocument.Parse(json);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) { error = "not a JSON object"; return false; }
            foreach (var p in doc.RootElement.EnumerateObject()) values[p.Name] = p.Value.Clone();
            return true;
        }
        catch (JsonException e)
        {
            error = e.Message;
            return false;
        }
    }

    /// <summary>A client from a file on disk; <paramref name="warnIfMissing"/> says whether a missing file is worth a warning.</summary>
    public static RemoteConfigClient FromFile(string path, bool warnIfMissing, WarningLog log)
    {
        var client = new RemoteConfigClient();
        if (!File.Exists(path))
        {
            if (warnIfMissing) log.Warning(LogMark.Act, $"Remote config: {path} not found; using defaults");
            return client;
        }
        string text;
        try { text = FileDataDirectory.ReadBounded(path, IDataDirectory.MaxFileBytes); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning(LogMark.Act, $"Remote config: cannot read {path} ({e.Message}); using defaults");
            return client;
        }
        if (!client.TryLoad(text, out var error)) log.Warning(LogMark.Act, $"Remote config: {path} is unreadable ({error}); using defaults");
        return client;
    }

    public static RemoteConfigClient FromJson(string json)
    {
        var client = new RemoteConfigClient();
        if (!client.TryLoad(json, out var error)) throw new ArgumentException("Remote config: " + error, nameof(json));
        return client;
    }

    /// <summary>The text of <paramref name="key"/>; <paramref name="defaultValue"/> when the key is missing or holds null.</summary>
    public string? GetString(string key, string? defaultValue = null)
    {
        if (!values.TryGetValue(key, out var v)) return defaultValue;
        return v.ValueKind switch
        {
            JsonValueKind.String => v.GetString(),
            JsonValueKind.Null or JsonValueKind.Undefined => defaultValue,
            JsonValueKind.Number => v.GetRawText(),
            _ => v.GetRawText(),
        };
    }

    /// <summary>The float of <paramref name="key"/> (a number or a numeric string); <paramref name="defaultValue"/> otherwise.</summary>
    public float GetFloat(string key, float defaultValue)
    {
        if (!values.TryGetValue(key, out var v)) return defaultValue;
        if (v.ValueKind == JsonValueKind.Number && v.TryGetSingle(out var f) && float.IsFinite(f)) return f;
        if (v.ValueKind == JsonValueKind.String
            && float.TryParse(v.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out f) && float.IsFinite(f)) return f;
        return defaultValue;
    }

    /// <summary>The values held, as the JSON object they were read from (keys in the order read).</summary>
    public string ToJson()
    {
        var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            foreach (var (key, value) in values)
            {
                w.WritePropertyName(key);
                value.WriteTo(w);
            }
            w.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(buffer.ToArray());
    }
}
