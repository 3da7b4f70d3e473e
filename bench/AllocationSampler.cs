using System.Diagnostics.Tracing;

namespace Crumbhold.Bench;

/// <summary>
/// Counts the runtime's allocation samples (one about every 100 KB allocated) by type while <see cref="On"/>:
/// the quickest way to find what allocates per frame. Enabled by a benchmark's environment switch.
/// </summary>
public sealed class AllocationSampler : EventListener
{
    public readonly Dictionary<string, long> Types = new();
    public bool On;

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime")
            EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (!On || e.EventName == null || !e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal)) return;
        int i = e.PayloadNames!.IndexOf("TypeName");
        var t = i >= 0 ? e.Payload![i]?.ToString() ?? "?" : "?";
        Types[t] = Types.GetValueOrDefault(t) + 1;
    }

    /// <summary>Prints the most sampled types.</summary>
    public void Print(string what)
    {
        foreach (var kv in Types.OrderByDescending(k => k.Value).Take(15)) Console.WriteLine($"{what} alloc ticks {kv.Value} {kv.Key}");
    }
}
