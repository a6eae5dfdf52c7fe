using System.Globalization;
using System.Security.Cryptography;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Brakeglow.Server.Config;

/// <summary>The served configuration: the five keys in the form of remote-config.json, and its entity tag.</summary>
public sealed class RemoteConfigDocument
{
    private RemoteConfigDocument(byte[] body, string etag)
    {
        Body = body;
        ETag = etag;
    }

    /// <summary>UTF-8 JSON: numbers for the speeds, strings holding JSON text for the settings keys.</summary>
    public byte[] Body { get; }

    public string Text => System.Text.Encoding.UTF8.GetString(Body);

    /// <summary>A strong tag derived from the body, so it changes exactly when the served values change.</summary>
    public string ETag { get; }

    public static RemoteConfigDocument From(IReadOnlyDictionary<string, string> stored)
    {
        var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartObject();
            foreach (var (key, isFloat, fallback) in RemoteConfigKeys.All)
            {
                var value = stored.TryGetValue(key, out var v) ? v : fallback;
                if (isFloat) w.WriteNumber(key, float.Parse(value, NumberStyles.Float, CultureInfo.InvariantCulture));
                else w.WriteString(key, value);
            }
            w.WriteEndObject();
        }
        var body = buffer.ToArray();
        var etag = "\"" + Convert.ToHexStringLower(SHA256.HashData(body).AsSpan(0, 16)) + "\"";
        return new RemoteConfigDocument(body, etag);
    }

    /// <summary>Whether an If-None-Match header names this document's tag (or any, with <c>*</c>).</summary>
    public bool MatchesAny(IEnumerable<string?> ifNoneMatch)
    {
        foreach (var header in ifNoneMatch)
        {
            if (header == null) continue;
            foreach (var part in header.Split(','))
            {
                var tag = part.Trim();
                if (tag.StartsWith("W/", StringComparison.Ordinal)) tag = tag[2..];
                if (tag == "*" || tag == ETag) return true;
            }
        }
        return false;
    }
}
