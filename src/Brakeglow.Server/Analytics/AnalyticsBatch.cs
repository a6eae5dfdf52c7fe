/*
 * Checks a posted analytics batch and turns it into event records, all or nothing. TryParse goes
 * from the raw bytes to the root object, the id, the event count and then each event, using
 * TryText and TryInt for the fields. The first check that fails ends the parse through Bad, which
 * supplies the reason reported to the caller.
 */
using System.Text.Json;
using Brakeglow.Server.Storage;

namespace Brakeglow.Server.Analytics;

/// <summary>
/// A posted batch: <c>{"batchId": "...", "events": [{"utc","event","level"[,"name","value"]}, ...]}</c>.
/// The id is 1 to 64 letters, digits, '-' or '_'; a batch holds 1 to <see cref="MaxEvents"/> events.
/// </summary>
public static class AnalyticsBatch
{
    public const int MaxEvents = 500;
    /// <summary>
    /// 262,144 bytes. TryParse does not measure the body against it.
    /// </summary>
    public const int MaxBodyBytes = 256 * 1024;
    private const int MaxText = 64;

    /// <summary>
    /// Use batchId and events only when this returns true: a failure at the third event leaves the
    /// id and two records in them.
    /// </summary>
    public static bool TryParse(ReadOnlySpan<byte> body, out string batchId, out List<AnalyticsEventRecord> events, out string error)
    {
        batchId = "";
        events = new List<AnalyticsEventRecord>();
        error = "";
        // Every text of a batch is read as UTF-16 below; bytes that are not UTF-8 make the whole batch malformed.
        if (!System.Text.Unicode.Utf8.IsValid(body)) return Bad("the body is not UTF-8 text", out error);
        try
        {
            // The format nests three levels deep; anything past 8 throws JsonException and is
            // reported as not JSON.
            using var doc = JsonDocument.Parse(body.ToArray(), new JsonDocumentOptions { MaxDepth = 8 });
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return Bad("the body is not a JSON object", out error);
            // The kind is tested before GetString, which throws on anything but a string or null.
            if (!root.TryGetProperty("batchId", out var id) || id.ValueKind != JsonValueKind.String || !IsBatchId(id.GetString()!))
                return Bad("batchId must be 1 to 64 letters, digits, '-' or '_'", out error);
            batchId = id.GetString()!;
            if (!root.TryGetProperty("events", out var list) || list.ValueKind != JsonValueKind.Array)
                return Bad("events must be an array", out error);
            int count = list.GetArrayLength();
            // Counted before the loop, so an oversized batch is refused without reading its
            // events.
            if (count == 0 || count > MaxEvents) return Bad($"a batch holds 1 to {MaxEvents} events, not {count}", out error);
            foreach (var e in list.EnumerateArray())
            {
                if (e.ValueKind != JsonValueKind.Object
                    || !TryText(e, "utc", out var utc) || !TryText(e, "event", out var kind)
                    || !e.TryGetProperty("level", out var levelElement) || !TryInt(levelElement, out int level))
                    return Bad("every event needs \"utc\", \"event\" and an integer \"level\"", out error);
                // Null means the field was absent. An explicit JSON null is refused, because
                // TryText accepts only strings.
                string? name = null;
                int? value = null;
                if (e.TryGetProperty("name", out _))
                {
                    if (!TryText(e, "name", out var n)) return Bad("an event's \"name\" must be a short text", out error);
                    name = n;
                }
                if (e.TryGetProperty("value", out var valueElement))
                {
                    if (!TryInt(valueElement, out int v)) return Bad("an event's \"value\" must be an integer", out error);
                    value = v;
                }
                events.Add(new AnalyticsEventRecord(utc, kind, level, name, value));
            }
            return true;
        }
        catch (JsonException)
        {
            return Bad("the body is not JSON", out error);
        }
        catch (InvalidOperationException)
        {
            // A text whose escapes make no valid UTF-16 (a lone surrogate such as \ud800).
            return Bad("a text of the batch is not valid Unicode", out error);
        }
    }

    private static bool TryText(JsonElement e, string name, out string text)
    {
        text = "";
        if (!e.TryGetProperty(name, out var v) || v.ValueKind != JsonValueKind.String) return false;
        text = v.GetString()!;
        // Length is counted in UTF-16 units. Empty text fails just as a missing field does.
        return text.Length is > 0 and <= MaxText;
    }

    private static bool TryInt(JsonElement e, out int value)
    {
        value = 0;
        // TryGetInt32 throws on other kinds, hence the test first; 1.5 and 3000000000 simply
        // return false.
        return e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out value);
    }

    private static bool IsBatchId(string id) =>
        id.Length is > 0 and <= MaxText && id.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_');

    /// <summary>
    /// Lets a failed check set its reason and return false in one statement.
    /// </summary>
    private static bool Bad(string message, out string error)
    {
        error = message;
        return false;
    }
}
