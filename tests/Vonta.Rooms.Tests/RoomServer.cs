using System.Net.Http.Json;
using System.Text.Json;
using Vonta.Protocol;
using Vonta.RoomClient;
using Vonta.Server.Hosting;
using Vonta.Server.Rooms;

namespace Vonta.Rooms.Tests;

[CollectionDefinition(Name)]
public sealed class RoomServerCollection : ICollectionFixture<RoomServer>
{
    public const string Name = "room server";
}

/// <summary>The real server on a free loopback port with a temporary SQLite file, and short idle limits.</summary>
public class RoomServer : IAsyncLifetime
{
    public const string AppId = "11111111-2222-3333-4444-555555555555";
    public static readonly TimeSpan ClientPing = TimeSpan.FromMilliseconds(200);
    private readonly System.Collections.Concurrent.ConcurrentDictionary<string, string> _tickets = new(StringComparer.Ordinal);
    private string _folder = "";

    public VontaServerHost Host { get; private set; } = null!;
    public HttpClient Http { get; private set; } = null!;
    public RoomServer() : this(epollLoop: true)
    {
    }

    /// <param name="epollLoop">Whether the room sockets run on the server's own epoll loop (where the system has one).</param>
    protected RoomServer(bool epollLoop) : this(new RoomServiceOptions
    {
        IdleTimeoutMs = 1_000,
        SweepIntervalMs = 20,
        MaxFrameBytes = 4 * 1024,
        MaxBadFramesInRow = 8,
        EpollLoop = epollLoop,
    })
    {
    }

    private RoomServer(RoomServiceOptions options) => Options = options;

    /// <summary>A server of its own with other limits, for a test that needs them (start and stop it in the test).</summary>
    public static RoomServer With(RoomServiceOptions options) => new(options);

    public RoomServiceOptions Options { get; }

    /// <summary>Run the sockets as the stand-alone server does (Kestrel's inline scheduling).</summary>
    protected virtual bool InlineSockets => false;

    public async Task InitializeAsync()
    {
        _folder = Path.Combine(Path.GetTempPath(), "vonta-rooms-test-" + Guid.NewGuid().ToString("N"));
        Host = await VontaServerHost.StartAsync(new VontaServerOptions
        {
            DataFolder = _folder,
            Port = 0,
            Settings = new VontaSettings
            {
                TitleId = "TESTTITLE",
                RoomAppId = AppId,
                LoginPermitsPerWindow = 100_000,
                PasswordHashIterations = 1_000,
            },
            RoomService = Options,
            InlineSockets = InlineSockets,
        });
        Http = new HttpClient { BaseAddress = Host.BaseAddress };
    }

    public async Task DisposeAsync()
    {
        Http.Dispose();
        await Host.StopAsync();
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }

    /// <summary>A new guest account and its room token, through the real HTTP API.</summary>
    public async Task<(string PlayerId, string Token)> NewAccountAsync()
    {
        var login = await ReadAsync<LoginResult>(await Http.PostAsJsonAsync("api/login/custom-id", new LoginWithCustomIdRequest("TESTTITLE", Guid.NewGuid().ToString())));
        _tickets[login.PlayerId] = login.SessionTicket;
        using var request = new HttpRequestMessage(HttpMethod.Post, "api/room-token") { Content = JsonContent.Create(new RoomTokenRequest(AppId)) };
        request.Headers.Authorization = new("Bearer", login.SessionTicket);
        var token = await ReadAsync<RoomTokenResult>(await Http.SendAsync(request));
        return (login.PlayerId, token.Token);
    }

    /// <summary>A connected room client of a new account, with its events recorded.</summary>
    /// <summary>The backend session of an account this fixture made (services beside the server check it).</summary>
    public string SessionOf(string playerId) => _tickets[playerId];

    public async Task<Player> PlayerAsync()
    {
        var (id, token) = await NewAccountAsync();
        var client = new RoomClient.RoomClient(Host.BaseAddress, Options.RoomsPath, ClientPing);
        var player = new Player(client, id, token);
        await client.ConnectAsync(id, token);
        return player;
    }

    public async Task<Chatter> ChatterAsync()
    {
        var (id, token) = await NewAccountAsync();
        var client = new ChatClient(Host.BaseAddress, Options.ChatPath, ClientPing);
        var chatter = new Chatter(client, id, token);
        await client.ConnectAsync(id, token);
        return chatter;
    }

    /// <summary><paramref name="from"/> adds <paramref name="to"/> to its friends on the backend (one side's wish).</summary>
    public async Task AddFriendAsync(string from, string to)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, "api/friends") { Content = JsonContent.Create(new AddFriendRequest(to, null)) };
        request.Headers.Authorization = new("Bearer", _tickets[from]);
        await ReadAsync<JsonElement>(await Http.SendAsync(request));
    }

    public async Task RemoveFriendAsync(string from, string to)
    {
        using var request = new HttpRequestMessage(HttpMethod.Delete, $"api/friends/{to}");
        request.Headers.Authorization = new("Bearer", _tickets[from]);
        await ReadAsync<JsonElement>(await Http.SendAsync(request));
    }

    /// <summary>Both add each other: friends, who see each other's presence and may message each other.</summary>
    public async Task MakeFriendsAsync(string a, string b)
    {
        await AddFriendAsync(a, b);
        await AddFriendAsync(b, a);
    }

    public Uri SocketAddress(string path) => new UriBuilder(Host.BaseAddress) { Scheme = "ws", Path = path }.Uri;

    private static async Task<T> ReadAsync<T>(HttpResponseMessage response)
    {
        var text = await response.Content.ReadAsStringAsync();
        Assert.True(response.IsSuccessStatusCode, $"{(int)response.StatusCode}: {text}");
        return JsonSerializer.Deserialize<T>(text, new JsonSerializerOptions(JsonSerializerDefaults.Web))!;
    }
}
