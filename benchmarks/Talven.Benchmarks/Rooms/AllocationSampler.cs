using System.Collections.Concurrent;
using System.Diagnostics.Tracing;

namespace Talven.Benchmarks.Rooms;

/// <summary>
/// The runtime's allocation samples (one about every 100 KB allocated) by type, while switched on: where a case's
/// bytes go, without a profiler attached.
/// </summary>
internal sealed class AllocationSampler : EventListener
{
    private const EventKeywords GcKeyword = (EventKeywords)0x1;
    private readonly ConcurrentDictionary<string, long> _bytes = new();
    private volatile bool _on;

    public void Start()
    {
        _bytes.Clear();
        _on = true;
    }

    /// <summary>The sampled bytes by type since <see cref="Start"/>, largest first.</summary>
    public List<(string Type, long Bytes)> Stop()
    {
        _on = false;
        return _bytes.Select(x => (x.Key, x.Value)).OrderByDescending(x => x.Value).ToList();
    }

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, GcKeyword);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (!_on || e.EventName != "GCAllocationTick_V4" || e.Payload == null || e.PayloadNames == null) return;
        int typeAt = e.PayloadNames.IndexOf("TypeName"), amountAt = e.PayloadNames.IndexOf("AllocationAmount64");
        if (typeAt < 0 || amountAt < 0) return;
        var type = e.Payload[typeAt] as string ?? "?";
        long amount = Convert.ToInt64(e.Payload[amountAt]);
        _bytes.AddOrUpdate(type, amount, (_, b) => b + amount);
    }
}
