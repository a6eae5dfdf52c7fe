using System.Text;
using System.Text.Json;
using Brakeglow.Engine.Timing;
using Microsoft.Extensions.Logging;

namespace Brakeglow.Engine.Services;

// The cursor: how far the service has acknowledged the outbox, the batch in flight, and the stretches
// written without consent that are never sent.
public sealed partial class AnalyticsSender
{
    /// <summary>Stretches written without consent ahead of the offset are kept up to this many; past it, turning consent on skips all before.</summary>
    private const int MaxSkips = 64;

    private void ApplyConsentChanges()
    {
        bool changed = false;
        while (consentChanges.TryDequeue(out var change))
        {
            changed = true;
            if (!change.Consent)
            {
                if (cursor.Consent) cursor = cursor with { Consent = false, OffSince = change.Length };
            }
            else if (!cursor.Consent)
            {
                // What was written without consent is never sent; what was written with it before stays due,
                // even while there are no credentials to send it with.
                long from = Math.Max(cursor.OffSince, cursor.BatchId != null ? cursor.BatchEnd : cursor.Offset);
                if (cursor.OffSince >= 0 && from < change.Length && cursor.Skips.Count < MaxSkips)
                    cursor = cursor with { Consent = true, OffSince = -1, Skips = cursor.Skips.Append((from, change.Length)).ToArray() };
                else if (cursor.OffSince >= 0 && from >= change.Length)
                    cursor = cursor with { Consent = true, OffSince = -1 };
                else
                    cursor = cursor with { Consent = true, OffSince = -1, Offset = Math.Max(cursor.Offset, change.Length), BatchId = null, BatchEnd = 0, Skips = Array.Empty<(long, long)>() };
            }
        }
        if (changed) SaveCursor();
    }

    // Moves the offset past the stretches without consent that it has reached.
    private void PassSkips()
    {
        while (cursor.Skips.Count > 0 && cursor.Offset >= cursor.Skips[0].From)
            cursor = cursor with { Offset = Math.Max(cursor.Offset, cursor.Skips[0].To), Skips = cursor.Skips.Skip(1).ToArray() };
    }

    /// <summary>Where sending stands: all lines before <see cref="Offset"/> are done; a batch in flight covers <see cref="Offset"/> to <see cref="BatchEnd"/>.</summary>
    private sealed record Cursor
    {
        public long Offset { get; init; }
        public bool Consent { get; init; }
        public string? BatchId { get; init; }
        public long BatchEnd { get; init; }

        /// <summary>While consent is off: the outbox length when it went off (-1 otherwise).</summary>
        public long OffSince { get; init; } = -1;

        /// <summary>Stretches [From, To) after the offset written without consent, in order: never sent.</summary>
        public IReadOnlyList<(long From, long To)> Skips { get; init; } = Array.Empty<(long, long)>();
    }

    private Cursor LoadCursor()
    {
        try
        {
            if (files.Exists(CursorFile))
            {
                using var doc = JsonDocument.Parse(files.ReadAllText(CursorFile));
                var root = doc.RootElement;
                var c = new Cursor
                {
                    Offset = root.GetProperty("offset").GetInt64(),
                    Consent = root.GetProperty("consent").GetBoolean(),
                    BatchId = root.TryGetProperty("batchId", out var id) && id.ValueKind == JsonValueKind.String ? id.GetString() : null,
                    BatchEnd = root.TryGetProperty("batchEnd", out var end) && end.ValueKind == JsonValueKind.Number ? end.GetInt64() : 0,
                    OffSince = root.TryGetProperty("offSince", out var off) && off.ValueKind == JsonValueKind.Number ? off.GetInt64() : -1,
                    Skips = root.TryGetProperty("skip", out var skip) && skip.ValueKind == JsonValueKind.Array
                        ? skip.EnumerateArray().Take(MaxSkips + 1).Select(r => (r[0].GetInt64(), r[1].GetInt64())).ToArray()
                        : Array.Empty<(long, long)>(),
                };
                long length = OutboxLength();
                if (c.Offset >= 0 && c.Offset <= length && (c.BatchId == null || (c.BatchEnd > c.Offset && c.BatchEnd <= length))
                    && c.OffSince <= length && SkipsFit(c, length))
                    return c;
                log.LogInformation("Analytics: {Cursor} does not fit {Outbox}; sending starts after the lines written so far", CursorFile, AnalyticsClient.FileName);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or KeyNotFoundException or InvalidOperationException or FormatException or IndexOutOfRangeException)
        {
            log.LogInformation("Analytics: {Cursor} is unreadable; sending starts after the lines written so far", CursorFile);
        }
        // No cursor yet: nothing written so far was consented to, so the first consent change skips it.
        return new Cursor { Consent = false, Offset = 0 };
    }

    // In order, each after the last, none before the offset or past the outbox's end.
    private static bool SkipsFit(Cursor c, long length)
    {
        if (c.Skips.Count > MaxSkips) return false;
        long last = c.Offset;
        foreach (var (from, to) in c.Skips)
        {
            if (from < last || to <= from || to > length) return false;
            last = to;
        }
        return true;
    }

    private void SaveCursor()
    {
        var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteNumber("offset", cursor.Offset);
            w.WriteBoolean("consent", cursor.Consent);
            if (cursor.BatchId != null)
            {
                w.WriteString("batchId", cursor.BatchId);
                w.WriteNumber("batchEnd", cursor.BatchEnd);
            }
            if (cursor.OffSince >= 0) w.WriteNumber("offSince", cursor.OffSince);
            if (cursor.Skips.Count > 0)
            {
                w.WriteStartArray("skip");
                foreach (var (from, to) in cursor.Skips)
                {
                    w.WriteStartArray();
                    w.WriteNumberValue(from);
                    w.WriteNumberValue(to);
                    w.WriteEndArray();
                }
                w.WriteEndArray();
            }
            w.WriteEndObject();
        }
        try { files.WriteAllTextAtomic(CursorFile, Encoding.UTF8.GetString(buffer.ToArray())); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.LogWarning(LogMark.Act, "Analytics: cannot write {Cursor} ({Error}); a restart may send acknowledged events again", CursorFile, e.Message);
        }
    }
}
