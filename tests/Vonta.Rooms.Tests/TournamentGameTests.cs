using System.Net.Http.Headers;
using System.Text.Json;
using Vonta.Hosting.Tournaments;
using Vonta.RoomClient;
using Vonta.Rules;
using Vonta.Tournaments.Hosting;
using Vonta.Tournaments.Storage;

namespace Vonta.Rooms.Tests;

/// <summary>
/// A tournament run on the real server and the tournament service beside it: two players join (the fee
/// through the coin ledger), play online games in game rooms that the server judges and records, and the
/// tournament leaderboard, the ratings and, at the end, the prize follow from those recorded results.
/// </summary>
[Collection(RoomServerCollection.Name)]
public sealed class TournamentGameTests(RoomServer server) : IAsyncLifetime
{
    private const byte BeginOnlineGame = 181;
    private const byte MoveStone = 180;
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "vonta-rooms-tn-" + Guid.NewGuid().ToString("N"));
    private readonly HttpClient _http = new();
    private TournamentServiceHost _tournaments = null!;

    public async Task InitializeAsync() => _tournaments = await EmbeddedTournaments.StartAsync(server.Host, _folder);

    public async Task DisposeAsync()
    {
        _http.Dispose();
        await _tournaments.StopAsync();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }

    private async Task<(int Status, JsonElement Body)> CallAsync(HttpMethod method, string pathAndQuery, string? ticket = null)
    {
        using var request = new HttpRequestMessage(method, _tournaments.BaseUrl + pathAndQuery);
        if (ticket is not null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", ticket);
        using var answer = await _http.SendAsync(request);
        return ((int)answer.StatusCode, JsonDocument.Parse(await answer.Content.ReadAsStringAsync()).RootElement.Clone());
    }

    private async Task<long> CoinsAsync(string playerId) =>
        long.Parse((await server.Host.Store.GetUserDataAsync(playerId, false, ["Coins"]))!.Entries["Coins"].Value, System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The owner opens a game room, the other joins, the owner moves once, the other leaves: the owner wins by forfeit.</summary>
    private static async Task WinByForfeitAsync(Player owner, Player other)
    {
        var room = await owner.Client.CreateRoomAsync(null, new RoomOptions
        {
            MaxPlayers = 2,
            CustomRoomProperties = new() { ["v"] = (int)E_GameVarient.Vonta_Basic, ["ki"] = 3, ["m"] = "1" },
        });
        var entered = owner.Log.All<Entered>().Count;
        await other.Client.JoinRoomAsync(room.Name);
        await owner.Log.WaitForCount<Entered>(entered + 1);
        // Counted before the first event goes out: the begin event may arrive before the move is raised.
        var received = other.Log.All<Received>().Count;
        Assert.True(owner.Client.RaiseEvent(BeginOnlineGame, 0));
        Assert.True(owner.Client.RaiseEvent(MoveStone, 13));
        await other.Log.WaitForCount<Received>(received + 2);
        await other.Client.LeaveRoomAsync();
        await owner.Client.LeaveRoomAsync();
    }

    private static async Task<T> EventuallyAsync<T>(Func<Task<T>> read, Func<T, bool> done, string what)
    {
        for (var i = 0; i < 200; i++)
        {
            var value = await read();
            if (done(value)) return value;
            await Task.Delay(50);
        }
        throw new TimeoutException(what);
    }

    [Fact]
    public async Task Two_players_join_play_recorded_games_and_the_winner_takes_the_fees()
    {
        var a = await server.PlayerAsync();
        var b = await server.PlayerAsync();
        await using (a)
        await using (b)
        {
            var now = DateTimeOffset.UtcNow;
            var cup = await _tournaments.Store.CreateTournamentAsync(new NewTournament("Room Cup", TournamentKind.Local, 0, "Afghanistan",
                now.AddMinutes(-1).ToUnixTimeMilliseconds(), now.AddDays(1).ToUnixTimeMilliseconds(), 3), now.ToUnixTimeMilliseconds());
            var before = (await CoinsAsync(a.Id), await CoinsAsync(b.Id));
            foreach (var p in new[] { a, b })
                Assert.Equal(200, (await CallAsync(HttpMethod.Post, $"/api/tournament/join?tournament_id={cup}&playfabid={p.Id}", server.SessionOf(p.Id))).Status);
            Assert.Equal((before.Item1 - 3, before.Item2 - 3), (await CoinsAsync(a.Id), await CoinsAsync(b.Id)));

            await WinByForfeitAsync(a, b);
            await WinByForfeitAsync(a, b);

            var board = await EventuallyAsync(() => CallAsync(HttpMethod.Get, $"/api/tournament/leaderboard?tournament_id={cup}&playfabid={a.Id}"),
                r => r.Body.GetProperty("data").EnumerateArray().Sum(row => int.Parse(row.GetProperty("games_win").GetString()!, System.Globalization.CultureInfo.InvariantCulture)) == 2,
                "the two recorded games in the tournament leaderboard");
            var rows = board.Body.GetProperty("data").EnumerateArray().ToList();
            Assert.Equal([(a.Id, "2", "1"), (b.Id, "0", "2")], rows.Select(r => (r.GetProperty("play_fab_id").GetString(), r.GetProperty("games_win").GetString(), r.GetProperty("rank").GetString())));

            // Both rated in the variant: the winner above 1500, the loser below, two games each.
            var (_, ratingsA) = await CallAsync(HttpMethod.Get, $"/api/ratings/player?playfabid={a.Id}");
            var (_, ratingsB) = await CallAsync(HttpMethod.Get, $"/api/ratings/player?playfabid={b.Id}");
            var ra = ratingsA.GetProperty("data")[0];
            var rb = ratingsB.GetProperty("data")[0];
            Assert.Equal(("Vonta_Basic", "2", "Vonta_Basic", "2"), (ra.GetProperty("variant").GetString(), ra.GetProperty("games").GetString(), rb.GetProperty("variant").GetString(), rb.GetProperty("games").GetString()));
            Assert.True(int.Parse(ra.GetProperty("rating").GetString()!, System.Globalization.CultureInfo.InvariantCulture) > 1500);
            Assert.True(int.Parse(rb.GetProperty("rating").GetString()!, System.Globalization.CultureInfo.InvariantCulture) < 1500);

            // The end: A wins both fees, paid once through the ledger. Each random game also staked a coin
            // from both players, which the winner of its recorded result took: two more for A, two less for B.
            await _tournaments.Store.FinishAsync(cup, DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
            await EventuallyAsync(() => CoinsAsync(a.Id), c => c == before.Item1 + 3 + 2, "the prize");
            Assert.Equal(before.Item2 - 3 - 2, await CoinsAsync(b.Id));
            var (_, after) = await CallAsync(HttpMethod.Get, $"/api/tournament/leaderboard?tournament_id={cup}&playfabid={a.Id}");
            Assert.Equal("1", after.GetProperty("data")[0].GetProperty("is_winner").GetString());
        }
    }
}
