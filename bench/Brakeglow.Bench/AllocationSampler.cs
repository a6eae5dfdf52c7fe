/*
 * Listens to the runtime's event source and, while On is set, adds each sampled allocation's bytes
 * to its type's total in Bytes.
 */
using System.Diagnostics.Tracing;

namespace Brakeglow.Bench;

/// <summary>Counts the runtime's allocation samples (one per ~100 KB) by type, for finding what a frame allocates.</summary>
public sealed class AllocationSampler : EventListener
{
    public readonly Dictionary<string, long> Bytes = new();
    public volatile bool On;

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (!On || e.EventName == null || !e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.Payload == null) return;
        int i = e.PayloadNames!.IndexOf("TypeName");
        int a = e.PayloadNames.IndexOf("AllocationAmount64");
        if (i < 0) return;
        string type = e.Payload[i] as string ?? "?";
        // A tick whose amount is missing or not a ulong counts as 100,000 bytes.
        long amount = a >= 0 && e.Payload[a] is ulong u ? (long)u : 100_000;
        // Events may arrive on another thread than the reader's, so a reader should take this same
        // lock.
        lock (Bytes) Bytes[type] = Bytes.GetValueOrDefault(type) + amount;
    }
}
