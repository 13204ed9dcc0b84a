/*
 * Runs the real server inside the test process and hands tests what they need to reach it.
 * StartAsync picks a folder and a port, starts the host on them and only then builds the object,
 * so a TestServer in hand already has a started host. Accounts are made over the HTTP API, and the
 * id and token it returns open a room client. Disposal stops the host and removes the folder, so
 * clients and other copies should be finished with first.
 */
using System.Net;
using System.Net.Http.Json;
using System.Net.Sockets;
using System.Text.Json;
using Vonta.Protocol;
using Vonta.Server.Hosting;

namespace Vonta.Online.Tests;

/// <summary>The real server on a free loopback port with a temporary SQLite folder.</summary>
public sealed class TestServer : IAsyncDisposable
{
    /// <summary>
    /// Given to the server's settings and sent again by login and by the other copy, so both sides
    /// agree from one definition.
    /// </summary>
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
        // Port 0 makes the system choose a free port; the listener is stopped before the host
        // starts because the host has to bind that same port.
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

    /// <summary>
    /// Only composes a path, new on each call and inside Folder, so whatever is stored there goes
    /// when the server is disposed.
    /// </summary>
    public string NewDevice() => Path.Combine(Folder, "device-" + Guid.NewGuid().ToString("N"));

    /// <summary>A second copy of the game, in a process of its own, against this server.</summary>
    public Runner.OtherCopy StartOtherCopy(Vonta.Rules.E_GameVarient variant, params string[] options) =>
        Runner.OtherCopy.Start(BaseAddress, TitleId, RoomAppId, NewDevice(), variant, options);

    /// <summary>A bare room client of a new guest account, connected with its token from the real HTTP API.</summary>
    public async Task<RoomClient.RoomClient> RoomClientAsync(bool joinLobby = true)
    {
        var (id, token) = await NewAccountAsync();
        var client = new RoomClient.RoomClient(BaseAddress);
        await client.ConnectAsync(id, token);
        if (joinLobby) await client.JoinLobbyAsync();
        return client;
    }

    /// <summary>A new guest account and its room token.</summary>
    public async Task<(string PlayerId, string Token)> NewAccountAsync()
    {
        using var http = new HttpClient { BaseAddress = BaseAddress };
        // A fresh GUID as custom id gives each call its own account; the session ticket from this
        // login then authorises the room-token request.
        var login = await ReadAsync<LoginResult>(await http.PostAsJsonAsync("api/login/custom-id", new LoginWithCustomIdRequest(TitleId, Guid.NewGuid().ToString())));
        using var request = new HttpRequestMessage(HttpMethod.Post, "api/room-token") { Content = JsonContent.Create(new RoomTokenRequest(RoomAppId)) };
        request.Headers.Authorization = new("Bearer", login.SessionTicket);
        var token = await ReadAsync<RoomTokenResult>(await http.SendAsync(request));
        return (login.PlayerId, token.Token);
    }

    private static async Task<T> ReadAsync<T>(HttpResponseMessage response)
    {
        // The body is read before the status is checked, so a refused request fails with the
        // server's own text, as in "401: ...".
        var text = await response.Content.ReadAsStringAsync();
        if (!response.IsSuccessStatusCode) throw new InvalidOperationException($"{(int)response.StatusCode}: {text}");
        return JsonSerializer.Deserialize<T>(text, new JsonSerializerOptions(JsonSerializerDefaults.Web))!;
    }

    public async ValueTask DisposeAsync()
    {
        await Host.StopAsync();
        // An IOException, such as a file still in use, leaves the folder behind instead of failing
        // a finished test.
        try { Directory.Delete(Folder, recursive: true); } catch (IOException) { }
    }
}
