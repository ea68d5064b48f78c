using System.Collections.Concurrent;
using System.Diagnostics.Tracing;

namespace Quorvale.Benchmarks.Relay;

/// <summary>
/// Counts the runtime's allocation samples (one about every 100 KB) by type and allocating thread, so a run can say
/// what a steady-state allocation is made of without a profiler.
/// </summary>
internal sealed class AllocationSampler : EventListener
{
    private readonly ConcurrentDictionary<(string Type, int Thread), long> bytes = new();

    public int? OnlyThread { get; set; }

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime")
        {
            // GC keyword, verbose: AllocationTick events.
            EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1);
        }
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (e.EventName != "GCAllocationTick_V4" && e.EventName != "GCAllocationTick_V3")
        {
            return;
        }
        var thread = (int)e.OSThreadId;
        if (OnlyThread is { } only && thread != only)
        {
            return;
        }
        var type = e.Payload?[e.PayloadNames!.IndexOf("TypeName")] as string ?? "?";
        var amount = Convert.ToInt64(e.Payload![e.PayloadNames!.IndexOf("AllocationAmount64")]);
        bytes.AddOrUpdate((type, thread), amount, (_, v) => v + amount);
    }

    public void Clear() => bytes.Clear();

    public string Top(int count) =>
        string.Join("; ", bytes.OrderByDescending(kv => kv.Value).Take(count).Select(kv => $"{kv.Key.Type}@{kv.Key.Thread} {kv.Value / 1024} KB"));
}
