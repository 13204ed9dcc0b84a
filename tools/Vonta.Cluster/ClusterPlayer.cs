/*
 * Logs a new guest in at one node and keeps that account's HTTP session and room connection
 * together. LoginAsync does it in a fixed order: the login gives a session ticket, the ticket buys
 * a room token, and the token connects the room client to the same node. The room client's events
 * fill a locked list of moves and release a semaphore, which WaitForMovesAsync waits on. The HTTP
 * calls go through ReadAsync, which throws on a non-success status, so a call that returns was
 * acknowledged by the node.
 */
using System.Net.Http.Json;
using System.Text.Json;
using Vonta.Protocol;
using Vonta.RoomClient;

namespace Vonta.Cluster;

/// <summary>A guest account that logged in through one node, with its room client and every move it received.</summary>
public sealed class ClusterPlayer : IAsyncDisposable
{
    private static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web);
    private readonly HttpClient _http;
    private readonly List<int> _moves = [];
    /// <summary>
    /// Gets one permit per move. It only wakes a waiter; the list's length decides whether enough
    /// moves are in.
    /// </summary>
    private readonly SemaphoreSlim _arrived = new(0);

    private ClusterPlayer(HttpClient http, string id, string token, RoomClient.RoomClient room)
    {
        _http = http;
        Id = id;
        Token = token;
        Room = room;
        room.EventReceived += e =>
        {
            if (e.Code != MoveCode) return;
            // The move is stored before the permit is released, so a woken waiter already finds it
            // in the list.
            lock (_moves) _moves.Add(e.Content.GetInt32());
            _arrived.Release();
        };
        room.Disconnected += (_, _) => Dropped = true;
    }

    public const byte MoveCode = 180;

    public string Id { get; }
    public string Token { get; }
    public RoomClient.RoomClient Room { get; }
    /// <summary>
    /// Set from the room client's event and read by other threads, hence volatile. It stays true
    /// once set.
    /// </summary>
    public volatile bool Dropped;

    public static async Task<ClusterPlayer> LoginAsync(Uri node)
    {
        var http = new HttpClient { BaseAddress = node, Timeout = TimeSpan.FromSeconds(15) };
        var login = await ReadAsync<LoginResult>(await http.PostAsJsonAsync("api/login/custom-id", new LoginWithCustomIdRequest(LocalCluster.TitleId, Guid.NewGuid().ToString())));
        // Must be set before the room-token request, which carries the ticket; every later call on
        // this client does too.
        http.DefaultRequestHeaders.Authorization = new("Bearer", login.SessionTicket);
        var token = await ReadAsync<RoomTokenResult>(await http.PostAsJsonAsync("api/room-token", new RoomTokenRequest(LocalCluster.RoomAppId)));
        var room = new RoomClient.RoomClient(node);
        await room.ConnectAsync(login.PlayerId, token.Token);
        return new ClusterPlayer(http, login.PlayerId, token.Token, room);
    }

    public int[] Moves
    {
        // Returns a copy taken under the lock, so callers can go through it while more moves
        // arrive.
        get { lock (_moves) return [.. _moves]; }
    }

    /// <summary>Waits until <paramref name="count"/> moves have arrived in all; false on time-out.</summary>
    public async Task<bool> WaitForMovesAsync(int count, TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + timeout;
        // Permits of moves that arrived before the call are still there, so a pass may wake at
        // once without news. With count 3 and two moves in, two passes use up old permits and the
        // next one really waits.
        while (Moves.Length < count)
        {
            var left = deadline - DateTime.UtcNow;
            // The deadline covers all passes together. The list is counted once more on time-out
            // because a move may have landed just as the wait ended.
            if (left <= TimeSpan.Zero || !await _arrived.WaitAsync(left)) return Moves.Length >= count;
        }
        return true;
    }

    /// <summary>A rewarded video's coin: an acknowledged coin write (the answer is the new balance).</summary>
    public async Task<long> EarnCoinAsync(string opId) =>
        (await ReadAsync<JsonElement>(await _http.PostAsJsonAsync("api/economy/rewarded-video", new { opId }))).GetProperty("balance").GetInt64();

    /// <summary>Adds to the summed "leaderboard" statistic: an acknowledged record write.</summary>
    public async Task AddScoreAsync(int points) =>
        await ReadAsync<JsonElement>(await _http.PostAsJsonAsync($"api/players/{Id}/statistics", new UpdateStatisticsRequest([new StatisticUpdate("leaderboard", points)])));

    /// <summary>Adds a friend by id (friends who added each other share presence and private messages).</summary>
    public async Task AddFriendAsync(string friendPlayerId) =>
        await ReadAsync<JsonElement>(await _http.PostAsJsonAsync("api/friends", new { friendPlayerId }));

    /// <summary>Coins and score as the node <paramref name="via"/> reads them (with this player's session).</summary>
    public async Task<(long Coins, long Score)> ReadTotalsAsync(Uri via)
    {
        // A client of its own, since the player's is bound to the login node. Sending the same
        // session header to another node shows whether that node accepts the session and sees the
        // same records.
        using var http = new HttpClient { BaseAddress = via, Timeout = TimeSpan.FromSeconds(15) };
        http.DefaultRequestHeaders.Authorization = _http.DefaultRequestHeaders.Authorization;
        var data = await ReadAsync<JsonElement>(await http.GetAsync($"api/players/{Id}/data?keys=Coins"));
        // The coin value arrives as a string inside JSON. An account without a Coins entry makes
        // GetProperty throw, whereas a missing statistic below counts as 0.
        var coins = long.Parse(data.GetProperty("data").GetProperty("Coins").GetProperty("value").GetString()!, System.Globalization.CultureInfo.InvariantCulture);
        var statistics = await ReadAsync<StatisticsResult>(await http.GetAsync($"api/players/{Id}/statistics?names=leaderboard"));
        return (coins, statistics.Statistics.FirstOrDefault()?.Value ?? 0);
    }

    private static async Task<T> ReadAsync<T>(HttpResponseMessage response)
    {
        var text = await response.Content.ReadAsStringAsync();
        // The body is read before the status is checked so that the server's own explanation ends
        // up in the message.
        if (!response.IsSuccessStatusCode) throw new InvalidOperationException($"{response.RequestMessage?.RequestUri}: {(int)response.StatusCode} {text}");
        return JsonSerializer.Deserialize<T>(text, Json)!;
    }

    public async ValueTask DisposeAsync()
    {
        try
        {
            // Closing the room fails in these two ways when its node was killed. They are
            // swallowed so the HTTP client is still disposed.
            await Room.DisposeAsync();
        }
        catch (Exception e) when (e is System.Net.WebSockets.WebSocketException or OperationCanceledException)
        {
        }
        _http.Dispose();
    }
}
