using System.Net;
using System.Net.Sockets;
using Vonta.Server.Hosting;

namespace Vonta.Online.Tests;

/// <summary>The real server on a free loopback port with a temporary SQLite folder.</summary>
public sealed class TestServer : IAsyncDisposable
{
    public const string TitleId = "TESTTITLE";
    public const string RoomAppId = "11111111-2222-3333-4444-555555555555";

    private TestServer(string folder, Uri address, VontaServerHost host)
    {
        Folder = folder;
        BaseAddress = address;
        Host = host;
    }

    public string Folder { get; }
    public Uri BaseAddress { get; }
    public VontaServerHost Host { get; }

    public static async Task<TestServer> StartAsync()
    {
        var folder = Path.Combine(Path.GetTempPath(), "vonta-online-" + Guid.NewGuid().ToString("N"));
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        var port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        var host = await VontaServerHost.StartAsync(new VontaServerOptions
        {
            DataFolder = folder,
            Port = port,
            Settings = new VontaSettings { TitleId = TitleId, RoomAppId = RoomAppId, LoginPermitsPerWindow = 10_000 },
        });
        return new TestServer(folder, new Uri($"http://127.0.0.1:{port}/"), host);
    }

    public string NewDevice() => Path.Combine(Folder, "device-" + Guid.NewGuid().ToString("N"));

    public async ValueTask DisposeAsync()
    {
        await Host.StopAsync();
        try { Directory.Delete(Folder, recursive: true); } catch (IOException) { }
    }
}
