/*
 * Gathers allocation ticks from the runtime's event source into byte totals per type and prints
 * the largest. The source is enabled as soon as it is reported, but ticks are dropped until On is
 * set, so the caller decides which stretch is counted. Callbacks and Print share the Bytes
 * dictionary under its own lock.
 */
using System.Diagnostics.Tracing;
using System.Globalization;

namespace Lumora.GameBench;

/// <summary>For --allocations: the runtime's allocation samples (one about every 100 KB), counted by
/// type, to find what a steady frame allocates.</summary>
public sealed class AllocationWatch : EventListener
{
    public readonly Dictionary<string, long> Bytes = new();
    public volatile bool On;

    protected override void OnEventSourceCreated(EventSource eventSource)
    {
        // Keyword 0x1 is the runtime's GC group, whose allocation ticks need the Verbose level.
        if (eventSource.Name == "Microsoft-Windows-DotNETRuntime")
            EnableEvents(eventSource, EventLevel.Verbose, (EventKeywords)0x1);
    }

    protected override void OnEventWritten(EventWrittenEventArgs eventData)
    {
        if (!On || eventData.EventName is null || !eventData.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal) || eventData.Payload is null) return;
        int i = eventData.PayloadNames!.IndexOf("TypeName");
        int a = eventData.PayloadNames.IndexOf("AllocationAmount64");
        string type = i >= 0 ? eventData.Payload[i]?.ToString() ?? "?" : "?";
        long amount = a >= 0 ? Convert.ToInt64(eventData.Payload[a], CultureInfo.InvariantCulture) : 100_000;
        lock (Bytes) Bytes[type] = Bytes.GetValueOrDefault(type) + amount;
    }

    /// <summary>The types that took the most sampled bytes, largest first.</summary>
    public void Print(int top = 12)
    {
        KeyValuePair<string, long>[] rows;
        // Copied under the lock, so sorting and printing work on a fixed set while callbacks may
        // still add.
        lock (Bytes) rows = [.. Bytes];
        Array.Sort(rows, (x, y) => y.Value.CompareTo(x.Value));
        if (rows.Length == 0) Console.WriteLine("  no allocation samples while measured");
        // Whole KiB, rounded down: 200,000 bytes print as 195.
        for (int i = 0; i < rows.Length && i < top; i++)
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  sampled {rows[i].Value / 1024,8} KiB  {rows[i].Key}"));
    }
}
