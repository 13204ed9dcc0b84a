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
        RaiseMax((long)micros);
    }

    private void RaiseMax(long micros)
    {
        long seen;
        while (micros > (seen = Interlocked.Read(ref _maxMicros)) && Interlocked.CompareExchange(ref _maxMicros, micros, seen) != seen) { }
    }

    public long MaxMicros => Interlocked.Read(ref _maxMicros);

    public double MaxMs => MaxMicros / 1000.0;

    /// <summary>The filled buckets as (index, count) pairs: what a worker process hands to the parent.</summary>
    public List<long[]> Filled()
    {
        var filled = new List<long[]>();
        for (var i = 0; i < _buckets.Length; i++)
            if (Interlocked.Read(ref _buckets[i]) is var n and > 0) filled.Add([i, n]);
        return filled;
    }

    /// <summary>Adds another histogram's buckets (from <see cref="Filled"/>) and maximum.</summary>
    public void Add(IEnumerable<long[]> filled, long maxMicros)
    {
        foreach (var pair in filled)
        {
            if (pair.Length != 2 || pair[0] < 0 || pair[0] >= _buckets.Length || pair[1] < 0)
                throw new FormatException("A histogram bucket is (index, count) with the index in range.");
            Interlocked.Add(ref _buckets[pair[0]], pair[1]);
            Interlocked.Add(ref _count, pair[1]);
        }
        RaiseMax(maxMicros);
    }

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
