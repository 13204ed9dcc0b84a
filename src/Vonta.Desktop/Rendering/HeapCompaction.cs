namespace Vonta.Desktop.Rendering;

/// <summary>
/// Hands the managed heap's emptied memory back after a burst of big, short-lived allocations (a board's
/// meshes and textures are built as megabytes of vertex lists and pixels, dropped once uploaded). Such
/// arrays live on the large-object heap, which keeps its emptied regions committed until a full
/// collection returns them, and with the little a frame allocates that may take the whole game.
/// </summary>
internal sealed class HeapCompaction(long threshold = HeapCompaction.DefaultThreshold, Func<long>? allocated = null, Action? compact = null, Func<bool>? busy = null)
{
    public const long DefaultThreshold = 16L << 20;

    private readonly Func<long> _allocated = allocated ?? (() => GC.GetTotalAllocatedBytes(false));
    private readonly Action _compact = compact ?? CompactOnWorker;
    private long _at = -1;

    /// <summary>
    /// After big work: compacts when at least the threshold has been allocated since the last time (or
    /// since start) and nothing that compacts on its own is under way; true if it did.
    /// </summary>
    public bool AfterBigWork()
    {
        // Music still being made compacts the heap itself when it is done (see SoundManager.makingMusic).
        if (busy?.Invoke() == true) return false;
        var now = _allocated();
        if (_at >= 0 && now - _at < threshold) return false;
        if (_at < 0 && now < threshold) return false;
        _at = now;
        _compact();
        return true;
    }

    // Every thread waits while the heap is compacted, wherever it is asked for; a worker leaves the
    // frame that asked free to finish drawing first.
    private static void CompactOnWorker() => Task.Run(() =>
    {
        System.Runtime.GCSettings.LargeObjectHeapCompactionMode = System.Runtime.GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
    });
}
