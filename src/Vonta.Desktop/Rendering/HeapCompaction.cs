namespace Vonta.Desktop.Rendering;

/// <summary>
/// Hands the managed heap's emptied memory back after a burst of big, short-lived allocations (a board's
/// meshes and textures are built as megabytes of vertex lists and pixels, dropped once uploaded). Such
/// arrays live on the large-object heap, which keeps its emptied regions committed until a full
/// collection returns them, and with the little a frame allocates that may take the whole game.
/// </summary>
/// <remarks>
/// <c>busy</c> says the compaction would have to wait for threads that give way to everything (the
/// music's mixing); asking it may hold them back, and the compaction is then made in a later frame
/// (<see cref="RetryIfDue"/>) once they have parked; <c>resume</c> lets them go on once it is made.
/// </remarks>
internal sealed class HeapCompaction(long threshold = HeapCompaction.DefaultThreshold, Func<long>? allocated = null,
    Action<Action>? compact = null, Func<bool>? busy = null, Action? resume = null)
{
    public const long DefaultThreshold = 16L << 20;

    private readonly Func<long> _allocated = allocated ?? (() => GC.GetTotalAllocatedBytes(false));
    private readonly Action<Action> _compact = compact ?? CompactOnWorker;
    private long _at = -1;
    private bool _due;

    /// <summary>
    /// After big work: compacts when at least the threshold has been allocated since the last time (or
    /// since start); true if it did now. Put off while busy, it stays due.
    /// </summary>
    public bool AfterBigWork()
    {
        var now = _allocated();
        if (_at >= 0 && now - _at < threshold) return false;
        if (_at < 0 && now < threshold) return false;
        _due = true;
        return TryCompact();
    }

    /// <summary>Once a frame: makes a compaction that was put off; true if it did.</summary>
    public bool RetryIfDue() => _due && TryCompact();

    private bool TryCompact()
    {
        if (busy?.Invoke() == true) return false;
        _due = false;
        _at = _allocated();
        _compact(() => resume?.Invoke());
        return true;
    }

    // Every thread waits while the heap is compacted, wherever it is asked for; a worker leaves the
    // frame that asked free to finish drawing first.
    private static void CompactOnWorker(Action done) => Task.Run(() =>
    {
        try
        {
            System.Runtime.GCSettings.LargeObjectHeapCompactionMode = System.Runtime.GCLargeObjectHeapCompactionMode.CompactOnce;
            GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        }
        finally
        {
            done();
        }
    });
}
