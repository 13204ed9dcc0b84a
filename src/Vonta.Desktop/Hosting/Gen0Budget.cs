namespace Vonta.Desktop.Hosting;

/// <summary>
/// Keeps the youngest generation of the managed heap small. The runtime sizes its budget from the
/// processor's cache (16 MB on a machine with a 32 MB cache), and at the few kilobytes a frame the game
/// allocates, that budget takes a minute and more to fill, every page of it touched and kept meanwhile.
/// The runtime reads the setting for it only from the environment, not from the game's own configuration,
/// so the game collects the youngest generation itself once a smaller budget has been allocated: a
/// collection of a few megabytes of mostly dead objects takes well under a millisecond.
/// </summary>
/// <remarks>
/// <c>busy</c> says a collection would have to wait for threads that give way to everything (the music's
/// mixing); asking it may hold them back, and <c>resume</c> lets them go on once a collection (ours or the
/// runtime's) has been made.
/// </remarks>
internal sealed class Gen0Budget(long budgetBytes, Func<long> allocated, Func<int> collections, Action collect, Func<bool>? busy = null, Action? resume = null)
{
    public const long DefaultBytes = 4L << 20;

    /// <summary>The process's own heap; none is asked for while <paramref name="busy"/> says threads that yield to everything are at work.</summary>
    public static Gen0Budget ForProcess(Func<bool>? busy = null, Action? resume = null, long budgetBytes = DefaultBytes) =>
        new(budgetBytes, () => GC.GetTotalAllocatedBytes(false), () => GC.CollectionCount(0),
            () => GC.Collect(0, GCCollectionMode.Forced, blocking: true), busy, resume);

    private bool _holding;

    private int _collections = -1;
    private long _allocatedAtCollection;

    /// <summary>Once a frame: collects when the budget has been allocated since the last collection of any kind; true if it did.</summary>
    public bool Check()
    {
        var count = collections();
        var now = allocated();
        if (count != _collections)
        {
            _collections = count;
            _allocatedAtCollection = now;
            Resume();
            return false;
        }
        if (now - _allocatedAtCollection < budgetBytes) return false;
        _holding = busy is not null;
        if (busy?.Invoke() == true) return false;
        collect();
        Resume();
        _collections = collections();
        _allocatedAtCollection = allocated();
        return true;
    }

    private void Resume()
    {
        if (!_holding) return;
        _holding = false;
        resume?.Invoke();
    }
}
