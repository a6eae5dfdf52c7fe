using System.Text;
using System.Text.Json;
using Brakeglow.Engine.Storage;
using Microsoft.Extensions.Logging;

namespace Brakeglow.Engine.Services;

/// <summary>Reading the outbox and making batches of it: only regular files, and only lines the service takes as events.</summary>
public sealed partial class AnalyticsSender
{
    /// <summary>The longest text of an event's <c>utc</c>, <c>event</c> and <c>name</c> that the service takes.</summary>
    public const int MaxEventText = 64;

    private long skipped;
    private int outboxRefusals;

    /// <summary>Lines of the outbox left out of their batches because the service would refuse them (the rest of each batch is sent).</summary>
    public long Skipped => Interlocked.Read(ref skipped);

    // Never waits: a FIFO, a device or a directory at the outbox's name holds nothing to send.
    private FileStream? OpenOutbox()
    {
        try
        {
            if (!UnixFiles.Supported) return new FileStream(OutboxPath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            var handle = UnixFiles.OpenForReading(OutboxPath);
            if (UnixFiles.IsRegular(handle) != false) return new FileStream(handle, FileAccess.Read);
            handle.Dispose();
            throw new IOException($"{AnalyticsClient.FileName} is not a regular file");
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException) { return null; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (Interlocked.Increment(ref outboxRefusals) == 1)
                log.LogWarning("Analytics: cannot read {Outbox} ({Error}); nothing is sent from it", AnalyticsClient.FileName, e.Message);
            return null;
        }
    }

    /// <summary>The batch body of the lines that are events the service takes; any other line is left out and counted.</summary>
    private byte[] BuildBody(string batchId, List<string> lines, out int count)
    {
        var body = new StringBuilder();
        body.Append("{\"batchId\":\"").Append(batchId).Append("\",\"events\":[");
        count = 0;
        int left = 0;
        foreach (var line in lines)
        {
            if (!IsEvent(line))
            {
                left++;
                continue;
            }
            if (count++ > 0) body.Append(',');
            body.Append(line.Trim());
        }
        body.Append("]}");
        if (left > 0)
        {
            long total = Interlocked.Add(ref skipped, left);
            log.LogWarning("Analytics: left {Count} lines of {Outbox} that are not events out of a batch ({Total} in all); the rest is sent",
                left, AnalyticsClient.FileName, total);
        }
        return Encoding.UTF8.GetBytes(body.ToString());
    }

    /// <summary>
    /// True for a line the service takes as one event: an object with a <c>utc</c> and an <c>event</c> text
    /// (1 to <see cref="MaxEventText"/> characters) and an integer <c>level</c>; a <c>name</c>, if there is
    /// one, a text of the same length, and a <c>value</c> an integer.
    /// </summary>
    public static bool IsEvent(string line)
    {
        try
        {
            using var doc = JsonDocument.Parse(line);
            var e = doc.RootElement;
            return e.ValueKind == JsonValueKind.Object
                && IsText(e, "utc", required: true) && IsText(e, "event", required: true) && IsInt(e, "level", required: true)
                && IsText(e, "name", required: false) && IsInt(e, "value", required: false);
        }
        catch (JsonException) { return false; }
    }

    private static bool IsText(JsonElement e, string member, bool required) =>
        e.TryGetProperty(member, out var v) ? v.ValueKind == JsonValueKind.String && v.GetString()!.Length is > 0 and <= MaxEventText : !required;

    private static bool IsInt(JsonElement e, string member, bool required) =>
        e.TryGetProperty(member, out var v) ? v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out _) : !required;
}
