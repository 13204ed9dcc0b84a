/*
 * Launches the server on a free loopback port with a temporary data folder of its own, and hands
 * it out only once its health endpoint has answered with success. StartAsync is the way in, since
 * the constructor is private; callers then use Address, and read CpuTime while the process is
 * still held. DisposeAsync ends the process first and removes its folder afterwards.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Vonta.RoomLoad;

/// <summary>The server as a child process of its own, so its CPU time is measured apart from the simulated clients'.</summary>
public sealed class ServerProcess : IAsyncDisposable
{
    private readonly Process _process;
    private readonly string _dataFolder;

    private ServerProcess(Process process, Uri address, string dataFolder)
    {
        _process = process;
        Address = address;
        _dataFolder = dataFolder;
    }

    public Uri Address { get; }
    public int Pid => _process.Id;

    public static async Task<ServerProcess> StartAsync(string dll, LoadSettings settings)
    {
        var port = FreePort();
        var data = Path.Combine(Path.GetTempPath(), "vonta-roomload-" + Guid.NewGuid().ToString("N"));
        var pinned = settings.ServerCpus.Count > 0;
        // With pinning the command becomes "taskset -c CPUS dotnet DLL ...". taskset replaces
        // itself with dotnet, so Pid and CpuTime still refer to the server.
        var start = new ProcessStartInfo(pinned ? "taskset" : "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        // The server tunes its own sockets; tuning meant for the simulated clients stays with them.
        start.Environment.Remove("DOTNET_SYSTEM_NET_SOCKETS_INLINE_COMPLETIONS");
        start.Environment.Remove("DOTNET_SYSTEM_NET_SOCKETS_THREAD_COUNT");
        if (pinned)
        {
            foreach (var arg in new[] { "-c", settings.ServerCpus[0], "dotnet" }) start.ArgumentList.Add(arg);
        }
        foreach (var arg in new[]
        {
            dll, "--urls", $"http://127.0.0.1:{port}", "--Vonta:DataFolder", data,
            "--Vonta:TitleId", settings.TitleId, "--Vonta:RoomAppId", settings.AppId,
            // Thousands of guest logins in a few seconds: lift the per-address limit and the hashing cost for the run.
            "--Vonta:LoginPermitsPerWindow", "10000000", "--Vonta:PasswordHashIterations", "1000",
            "--Logging:LogLevel:Default", "Warning",
        }) start.ArgumentList.Add(arg);
        foreach (var (key, value) in settings.ServerOptions)
        {
            start.ArgumentList.Add("--" + key);
            start.ArgumentList.Add(value);
        }
        var process = Process.Start(start) ?? throw new InvalidOperationException("The server did not start.");
        // Output is read and dropped because a redirected pipe that nobody empties fills up and
        // blocks the server's writes.
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, e) => { if (e.Data != null) Console.Error.WriteLine("server: " + e.Data); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        var address = new Uri($"http://127.0.0.1:{port}/");
        using var http = new HttpClient { BaseAddress = address };
        for (var attempt = 0; ; attempt++)
        {
            // A refused connection is normal while the server starts, so it is retried every 100
            // ms. From attempt 200 on, or once the process has exited, the filter is false and the
            // exception reaches the caller.
            try
            {
                if ((await http.GetAsync("api/health")).IsSuccessStatusCode) break;
            }
            catch (HttpRequestException) when (attempt < 200 && !process.HasExited)
            {
            }
            await Task.Delay(100);
        }
        return new ServerProcess(process, address, data);
    }

    /// <summary>User plus system CPU time of the server process so far.</summary>
    public TimeSpan CpuTime()
    {
        // Process caches what it has read; without the refresh a second call could repeat the
        // earlier time.
        _process.Refresh();
        return _process.TotalProcessorTime;
    }

    private static int FreePort()
    {
        // Port 0 lets the system pick an unused port, and disposing the listener on return
        // releases it for the server to bind.
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    public async ValueTask DisposeAsync()
    {
        if (!_process.HasExited)
        {
            _process.Kill();
            await _process.WaitForExitAsync();
        }
        _process.Dispose();
        // A folder that was never created also lands in this catch, as DirectoryNotFoundException
        // is an IOException.
        try { Directory.Delete(_dataFolder, recursive: true); } catch (IOException) { }
    }
}
