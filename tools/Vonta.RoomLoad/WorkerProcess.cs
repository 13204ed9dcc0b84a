using System.Diagnostics;
using System.Text.Json;

namespace Vonta.RoomLoad;

/// <summary>One worker: this same program started with --worker, talked to over its standard input and output.</summary>
public sealed class WorkerProcess : IAsyncDisposable
{
    private readonly Process _process;
    private readonly TaskCompletionSource _ready = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly TaskCompletionSource<WorkerResult> _result = new(TaskCreationOptions.RunContinuationsAsynchronously);

    private WorkerProcess(Process process, int index)
    {
        _process = process;
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data == null)
            {
                Fail($"worker {index} ended without a result");
                return;
            }
            if (e.Data == LoadWorker.ReadyLine) _ready.TrySetResult();
            else if (e.Data.StartsWith(LoadWorker.ResultPrefix, StringComparison.Ordinal))
            {
                try
                {
                    _result.TrySetResult(JsonSerializer.Deserialize<WorkerResult>(e.Data.AsSpan(LoadWorker.ResultPrefix.Length))
                        ?? throw new JsonException("empty result"));
                }
                catch (JsonException ex)
                {
                    Fail($"worker {index} sent an unreadable result: {ex.Message}");
                }
            }
            else Console.WriteLine($"worker {index}: {e.Data}");
        };
        process.ErrorDataReceived += (_, e) => { if (e.Data != null) Console.Error.WriteLine($"worker {index}: {e.Data}"); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    public Task Ready => _ready.Task;
    public Task<WorkerResult> Result => _result.Task;

    /// <summary>Starts worker <paramref name="index"/>, on the cores of <paramref name="cpus"/> (taskset -c) when given.</summary>
    public static WorkerProcess Start(int index, IEnumerable<string> arguments, string? cpus = null)
    {
        var start = new ProcessStartInfo(cpus != null ? "taskset" : "dotnet") { RedirectStandardInput = true, RedirectStandardOutput = true, RedirectStandardError = true };
        if (cpus != null)
        {
            foreach (var arg in new[] { "-c", cpus, "dotnet" }) start.ArgumentList.Add(arg);
        }
        start.ArgumentList.Add(typeof(WorkerProcess).Assembly.Location);
        foreach (var a in arguments) start.ArgumentList.Add(a);
        // The simulated clients take a move off the socket on the thread epoll woke: the arrival time is stamped
        // without a thread-pool hop, so what is measured is the server's share and not the tool's queueing.
        start.Environment.TryAdd("DOTNET_SYSTEM_NET_SOCKETS_INLINE_COMPLETIONS", "1");
        start.Environment.TryAdd("DOTNET_SYSTEM_NET_SOCKETS_THREAD_COUNT", "2");
        // A worker runs on two or three cores beside others: the workstation collector (still concurrent, for the
        // low-latency mode the worker asks for) rather than a server heap and collector thread per core.
        start.Environment.TryAdd("DOTNET_gcServer", "0");
        return new WorkerProcess(Process.Start(start) ?? throw new InvalidOperationException("A worker did not start."), index);
    }

    public void Go(long startTimestamp)
    {
        _process.StandardInput.WriteLine(LoadWorker.GoPrefix + startTimestamp);
        _process.StandardInput.Flush();
    }

    private void Fail(string why)
    {
        var e = new InvalidOperationException(why);
        _ready.TrySetException(e);
        _result.TrySetException(e);
    }

    public async ValueTask DisposeAsync()
    {
        try
        {
            if (!_process.HasExited && !_process.WaitForExit(15_000)) _process.Kill();
            await _process.WaitForExitAsync();
        }
        catch (InvalidOperationException)
        {
            // Never started or already reaped.
        }
        _process.Dispose();
    }
}
