namespace Vonta.RoomLoad;

/// <summary>Counts shared by every room of a run (updated with Interlocked).</summary>
public sealed class LoadCounters
{
    public long Sent;
    public long SendFailures;
    public long Delivered;
    public long OutOfOrder;
    public long Disconnects;
    public long Refusals;
}
