namespace Vonta.RoomLoad;

/// <summary>Delivery latencies in 10 µs buckets up to 1 s (later ones in the last bucket); lock-free to record.</summary>
public sealed class LatencyHistogram
{
    private const int BucketMicros = 10;
    private readonly long[] _buckets = new long[100_000];
    private long _count;
    private long _maxMicros;

    public long Count => Interlocked.Read(ref _count);

    /// <summary>Samples before this Stopwatch timestamp are not recorded.</summary>
    public long RecordFrom { get; set; }

    public void Record(double micros)
    {
        var bucket = (int)Math.Min(_buckets.Length - 1, Math.Max(0, micros / BucketMicros));
        Interlocked.Increment(ref _buckets[bucket]);
        Interlocked.Increment(ref _count);
        var m = (long)micros;
        long seen;
        while (m > (seen = Interlocked.Read(ref _maxMicros)) && Interlocked.CompareExchange(ref _maxMicros, m, seen) != seen) { }
    }

    public double MaxMs => Interlocked.Read(ref _maxMicros) / 1000.0;

    /// <summary>The upper edge of the bucket holding the given fraction of the samples, in milliseconds.</summary>
    public double PercentileMs(double fraction)
    {
        var total = Count;
        if (total == 0) return double.NaN;
        var target = (long)Math.Ceiling(total * fraction);
        long seen = 0;
        for (var i = 0; i < _buckets.Length; i++)
        {
            seen += Interlocked.Read(ref _buckets[i]);
            if (seen >= target) return (i + 1) * BucketMicros / 1000.0;
        }
        return _buckets.Length * BucketMicros / 1000.0;
    }
}
