using System.Diagnostics.Tracing;

namespace Vonta.Load;

/// <summary>
/// The garbage collector's pauses in this process (the load tool and, for --coins, the server it hosts),
/// from the runtime's own events: each pause runs from the threads' suspension to their restart. A request
/// caught in a pause waits it out, so these bound how much of a latency tail the tool itself adds.
/// </summary>
public sealed class GcPauseLog : EventListener
{
    private const EventKeywords GcKeyword = (EventKeywords)0x1;
    private readonly List<double> _pausesMs = [];
    private readonly Lock _gate = new();
    private readonly int[] _collectionsAtStart = [GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2)];
    private readonly TimeSpan _pauseAtStart = GC.GetTotalPauseDuration();
    private readonly long _allocatedAtStart = GC.GetTotalAllocatedBytes();
    private DateTime? _suspendedAt;

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Informational, GcKeyword);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        lock (_gate)
        {
            if (e.EventName == "GCSuspendEEBegin_V1") _suspendedAt = e.TimeStamp;
            else if (e.EventName == "GCRestartEEEnd_V1" && _suspendedAt is { } start)
            {
                _pausesMs.Add((e.TimeStamp - start).TotalMilliseconds);
                _suspendedAt = null;
            }
        }
    }

    public string Summary()
    {
        double[] pauses;
        lock (_gate) pauses = [.. _pausesMs.Order()];
        var total = (GC.GetTotalPauseDuration() - _pauseAtStart).TotalMilliseconds;
        var counts = string.Join("/", Enumerable.Range(0, 3).Select(g => GC.CollectionCount(g) - _collectionsAtStart[g]));
        double Pct(double q) => pauses.Length == 0 ? 0 : pauses[Math.Min(pauses.Length - 1, (int)Math.Ceiling(q * pauses.Length) - 1)];
        var allocatedMb = (GC.GetTotalAllocatedBytes() - _allocatedAtStart) / (1024.0 * 1024.0);
        return $"gc       {pauses.Length,9} pauses (gen0/1/2 collections {counts})   total {total:F1} ms   p50 {Pct(0.50):F2} ms   p99 {Pct(0.99):F2} ms   max {(pauses.Length == 0 ? 0 : pauses[^1]):F2} ms   allocated {allocatedMb:F0} MB";
    }
}
