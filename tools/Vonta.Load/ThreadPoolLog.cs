namespace Vonta.Load;

/// <summary>
/// The thread pool of this process, sampled every 50 ms while the load runs: how many threads it had and
/// how many work items waited for one. Work waiting in the queue is latency no query or request shows.
/// </summary>
public sealed class ThreadPoolLog : IAsyncDisposable
{
    private readonly List<(int Threads, long Queued)> _samples = [];
    private readonly CancellationTokenSource _stop = new();
    private readonly Task _sampler;

    public ThreadPoolLog()
    {
        _sampler = Task.Run(async () =>
        {
            using var timer = new PeriodicTimer(TimeSpan.FromMilliseconds(50));
            try
            {
                while (await timer.WaitForNextTickAsync(_stop.Token))
                    lock (_samples) _samples.Add((ThreadPool.ThreadCount, ThreadPool.PendingWorkItemCount));
            }
            catch (OperationCanceledException) { }
        });
    }

    public async Task<string> SummaryAsync()
    {
        await _stop.CancelAsync();
        await _sampler;
        (int Threads, long Queued)[] samples;
        lock (_samples) samples = [.. _samples];
        if (samples.Length == 0) return "pool     no samples";
        var queued = samples.Select(s => s.Queued).Order().ToArray();
        return $"pool     {samples.Length,9} samples   threads {samples.Min(s => s.Threads)}-{samples.Max(s => s.Threads)}   queued work items p50 {queued[queued.Length / 2]}   p99 {queued[Math.Min(queued.Length - 1, (int)Math.Ceiling(0.99 * queued.Length) - 1)]}   max {queued[^1]}";
    }

    public async ValueTask DisposeAsync()
    {
        await _stop.CancelAsync();
        await _sampler;
        _stop.Dispose();
    }
}
