/*
 * Totals the bytes of the runtime's allocation ticks by type name; On gates the counting, not the
 * subscription.
 */
using System.Diagnostics.Tracing;

namespace Lumora.Bench.Invaders;

/// <summary>For --allocations: the runtime's allocation samples (one about every 100 KB), counted by
/// type, to find what a steady frame allocates.</summary>
public sealed class AllocationWatch : EventListener
{
    public readonly Dictionary<string, long> Bytes = new();
    /// <summary>
    /// Volatile because callbacks may run on a different thread from the one that sets it.
    /// </summary>
    public volatile bool On;

    protected override void OnEventSourceCreated(EventSource eventSource)
    {
        if (eventSource.Name == "Microsoft-Windows-DotNETRuntime")
            EnableEvents(eventSource, EventLevel.Verbose, (EventKeywords)0x1);
    }

    protected override void OnEventWritten(EventWrittenEventArgs eventData)
    {
        if (!On || eventData.EventName is null || !eventData.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal) || eventData.Payload is null) return;
        int i = eventData.PayloadNames!.IndexOf("TypeName");
        int a = eventData.PayloadNames.IndexOf("AllocationAmount64");
        // Payload values are found by the position of their name; a tick without a type name is
        // counted under "?".
        string type = i >= 0 ? eventData.Payload[i]?.ToString() ?? "?" : "?";
        // A tick that carries no amount counts as 100,000 bytes, about the sampling interval.
        long amount = a >= 0 ? Convert.ToInt64(eventData.Payload[a]) : 100_000;
        lock (Bytes) Bytes[type] = Bytes.GetValueOrDefault(type) + amount;
    }
}
