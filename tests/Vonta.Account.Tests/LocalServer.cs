using System.Net;
using System.Net.Sockets;
using Vonta.Server.Hosting;

namespace Vonta.Account.Tests;

/// <summary>
/// A real server on a fixed loopback port with its own temporary SQLite folder, which can be stopped and
/// started again on the same port and data (a server that goes down and comes back).
/// </summary>
public sealed class LocalServer : IAsyncDisposable
{
    public const string TitleId = "TESTTITLE";
    public const string RoomAppId = "11111111-2222-3333-4444-555555555555";

    public LocalServer()
    {
        Folder = Path.Combine(Path.GetTempPath(), "vonta-account-" + Guid.NewGuid().ToString("N"));
        Port = FreePort();
        BaseAddress = new Uri($"http://127.0.0.1:{Port}/");
    }

    public string Folder { get; }
    public int Port { get; }
    public Uri BaseAddress { get; }
    public VontaServerHost? Host { get; private set; }

    public static async Task<LocalServer> StartedAsync()
    {
        var server = new LocalServer();
        await server.StartAsync();
        return server;
    }

    public async Task StartAsync()
    {
        Host = await VontaServerHost.StartAsync(new VontaServerOptions
        {
            DataFolder = Folder,
            Port = Port,
            Settings = new VontaSettings
            {
                TitleId = TitleId,
                RoomAppId = RoomAppId,
                LoginPermitsPerWindow = 10_000,
                Statistics = new() { ["leaderboard"] = StatisticAggregation.Sum },
            },
        });
    }

    public async Task StopAsync()
    {
        if (Host is null) return;
        await Host.StopAsync();
        Host = null;
    }

    public static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        var port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    public async ValueTask DisposeAsync()
    {
        await StopAsync();
        try { Directory.Delete(Folder, recursive: true); } catch (IOException) { }
    }
}
