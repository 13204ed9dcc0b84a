namespace Vonta.RoomLoad;

/// <summary>What one worker process measured, sent to the parent as one JSON line.</summary>
public sealed record WorkerResult(
    int Rooms,
    long Sent,
    long SendFailures,
    long Delivered,
    long OutOfOrder,
    long Disconnects,
    long Refusals,
    List<long[]> Latencies,
    long MaxLatencyMicros,
    double CpuSeconds,
    double GcPauseMs,
    int Gen0Collections,
    int Gen2Collections);
