/*
 * Collects records under a lock and lets tests wait for them. Add stores the record and then
 * releases the semaphore; the waits scan the list first and sleep only when it falls short, so
 * records that came earlier count too. Nothing is removed, so a repeated wait can return the same
 * record.
 */
namespace Vonta.Rooms.Tests;

/// <summary>What a client's events delivered, in order, with waits that end as soon as the awaited record is there.</summary>
public sealed class Recorder
{
    private readonly List<object> _records = [];
    private readonly SemaphoreSlim _added = new(0);

    public void Add(object record)
    {
        lock (_records) _records.Add(record);
        _added.Release();
    }

    public List<T> All<T>()
    {
        // The copy lets callers read without holding the lock.
        lock (_records) return _records.OfType<T>().ToList();
    }

    public async Task<T> WaitFor<T>(Func<T, bool>? match = null, int timeoutMs = 5_000)
    {
        // One deadline spans the wake-ups: if another type arrives after 2000 of 5000 ms, 3000
        // remain.
        var deadline = Environment.TickCount64 + timeoutMs;
        while (true)
        {
            lock (_records)
                foreach (var r in _records)
                    if (r is T t && (match == null || match(t))) return t;
            var left = deadline - Environment.TickCount64;
            // A negative time must not reach WaitAsync, where -1 ms means no limit.
            if (left <= 0 || !await _added.WaitAsync(TimeSpan.FromMilliseconds(left)))
                throw new TimeoutException($"No {typeof(T).Name} arrived within {timeoutMs} ms; got: {string.Join(", ", Snapshot())}");
        }
    }

    /// <summary>Waits until <paramref name="count"/> records of the type have arrived.</summary>
    public async Task<List<T>> WaitForCount<T>(int count, int timeoutMs = 5_000)
    {
        var deadline = Environment.TickCount64 + timeoutMs;
        while (true)
        {
            var found = All<T>();
            if (found.Count >= count) return found;
            var left = deadline - Environment.TickCount64;
            if (left <= 0 || !await _added.WaitAsync(TimeSpan.FromMilliseconds(left)))
                throw new TimeoutException($"{found.Count} of {count} {typeof(T).Name} arrived within {timeoutMs} ms.");
        }
    }

    private List<object> Snapshot()
    {
        lock (_records) return [.. _records];
    }
}
