using System.Collections.Concurrent;

namespace Vonta.Engine.Timing;

/// <summary>
/// Async completions (HTTP, sockets) are posted here from any thread and run on the main thread at the
/// start of the next tick, so game state is only ever touched from one thread.
/// </summary>
public sealed class MainThreadDispatcher(Log.Logger log)
{
    private readonly ConcurrentQueue<Action> _queue = new();

    public void Post(Action action) => _queue.Enqueue(action);

    public int Pending => _queue.Count;

    public void RunPending()
    {
        // Only what was queued before this pass runs now; work posted meanwhile waits a frame.
        var n = _queue.Count;
        for (var i = 0; i < n && _queue.TryDequeue(out var action); i++)
        {
            try { action(); }
            catch (Exception ex) { log.Error($"Dispatched action failed: {ex}"); }
        }
    }
}
