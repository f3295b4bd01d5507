using System.Diagnostics.Tracing;

namespace Holdout.Bench;

/// <summary>
/// `--alloc-types`: listens to the runtime's allocation ticks (one sample about every 100 KB allocated) while a
/// benchmark is measured and prints which types were allocated, to stderr. Run with a large `--iterations`
/// so that a few bytes a frame add up to enough samples.
/// </summary>
public sealed class AllocationSampler : EventListener
{
    private const EventKeywords GcKeyword = (EventKeywords)0x1;
    private readonly Dictionary<string, (int samples, long bytes)> m_types = new(StringComparer.Ordinal);
    private volatile bool m_on;

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime")
            EnableEvents(source, EventLevel.Verbose, GcKeyword);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (!m_on || e.EventName == null || !e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.PayloadNames == null)
            return;
        int ti = e.PayloadNames.IndexOf("TypeName");
        int ai = e.PayloadNames.IndexOf("AllocationAmount64");
        if (ai < 0) ai = e.PayloadNames.IndexOf("AllocationAmount");
        string type = ti >= 0 ? e.Payload![ti]?.ToString() ?? "?" : "?";
        long amount = ai >= 0 ? Convert.ToInt64(e.Payload![ai]) : 0;
        lock (m_types)
        {
            m_types.TryGetValue(type, out var v);
            m_types[type] = (v.samples + 1, v.bytes + amount);
        }
    }

    public void Start()
    {
        lock (m_types) m_types.Clear();
        m_on = true;
    }

    public void StopAndPrint(string benchmark)
    {
        m_on = false;
        lock (m_types)
        {
            Console.Error.WriteLine($"allocation samples in {benchmark}:");
            foreach (var (type, v) in m_types.OrderByDescending(kv => kv.Value.samples))
                Console.Error.WriteLine($"  {v.samples,6}  {type}");
        }
    }
}
