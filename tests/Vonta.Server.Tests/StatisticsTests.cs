/*
 * Calls the statistics, leaderboard, event and room-token endpoints over HTTP against one
 * TestServer shared by the whole class. Each test signs in fresh guests and passes their session
 * tickets with its requests, so results belong to accounts that no other test uses. Accepted calls
 * are read back through the API or the host's store, and refused ones are checked for both status
 * and error code. The room-token test also validates the issued token with a second service that
 * loads the server's own key file.
 */
using System.Net;
using Vonta.Protocol;
using Vonta.Server.Security;

namespace Vonta.Server.Tests;

public sealed class StatisticsTests(TestServer server) : IClassFixture<TestServer>
{
    /// <summary>
    /// Posts to the configured "leaderboard" statistic, and returns the server's reply so a caller
    /// can check the total after the update.
    /// </summary>
    private static Task<StatisticsResult> SendScoreAsync(Api api, LoginResult player, long value) =>
        api.CallAsync<StatisticsResult>(HttpMethod.Post, $"api/players/{player.PlayerId}/statistics", player.SessionTicket,
            new UpdateStatisticsRequest([new StatisticUpdate("leaderboard", value)]));

    [Fact]
    public async Task The_leaderboard_statistic_sums_and_the_board_orders_by_value_then_by_who_got_there_first()
    {
        var api = server.Client();
        // The server is shared, so a random name keeps this board to the four players below.
        var statistic = "board" + Guid.NewGuid().ToString("N")[..8];
        var players = new List<LoginResult>();
        foreach (var score in new[] { 30, 50, 10, 50 })
        {
            var player = await api.GuestAsync();
            players.Add(player);
            await api.CallAsync<StatisticsResult>(HttpMethod.Post, $"api/players/{player.PlayerId}/statistics", player.SessionTicket,
                new UpdateStatisticsRequest([new StatisticUpdate(statistic, score)]));
            // The two scores of 50 differ only in when they arrived; the pause keeps those writes
            // apart in time, so the tie has a definite order.
            await Task.Delay(5);
        }
        var board = await api.CallAsync<LeaderboardResult>(HttpMethod.Get, $"api/leaderboards/{statistic}?start=0&max=20", players[0].SessionTicket);
        // Scores 30, 50, 10, 50 rank as players 1, 3, 0, 2: the earlier 50 comes first.
        Assert.Equal([players[1].PlayerId, players[3].PlayerId, players[0].PlayerId, players[2].PlayerId], board.Entries.Select(e => e.PlayerId));
        Assert.Equal([0, 1, 2, 3], board.Entries.Select(e => e.Position));
        Assert.Equal([50L, 50, 30, 10], board.Entries.Select(e => e.StatValue));

        // The start is a zero-based offset, and the position stays that of the whole board: the
        // single entry on this page is at 2, not 0.
        var page = await api.CallAsync<LeaderboardResult>(HttpMethod.Get, $"api/leaderboards/{statistic}?start=2&max=1", players[0].SessionTicket);
        Assert.Equal((players[0].PlayerId, 2), (Assert.Single(page.Entries).PlayerId, page.Entries[0].Position));

        // "leaderboard" is configured to add up, so a career score grows game by game.
        var me = players[2];
        // This player's earlier 10 went to the random statistic, so the sum starts here: 15, then
        // 15 + 25 = 40.
        Assert.Equal(15, Assert.Single((await SendScoreAsync(api, me, 15)).Statistics).Value);
        Assert.Equal(40, Assert.Single((await SendScoreAsync(api, me, 25)).Statistics).Value);
        var read = await api.CallAsync<StatisticsResult>(HttpMethod.Get, $"api/players/{me.PlayerId}/statistics?names=leaderboard", me.SessionTicket);
        Assert.Equal(new StatisticValue("leaderboard", 40), Assert.Single(read.Statistics));
    }

    [Fact]
    public async Task Bad_statistic_updates_and_queries_are_refused()
    {
        var api = server.Client();
        var player = await api.GuestAsync();
        var path = $"api/players/{player.PlayerId}/statistics";
        // In turn: no list, an empty list, an update without a value, a value of 99999999999, and
        // a name containing a space.
        foreach (var body in new[] { "{}", "{\"statistics\":[]}", "{\"statistics\":[{\"statisticName\":\"leaderboard\"}]}",
                     "{\"statistics\":[{\"statisticName\":\"leaderboard\",\"value\":99999999999}]}", "{\"statistics\":[{\"statisticName\":\"bad name\",\"value\":1}]}" })
            await Api.ExpectErrorAsync(await api.SendRawAsync(HttpMethod.Post, path, player.SessionTicket, body), HttpStatusCode.BadRequest, "InvalidRequest");
        // Reading without a names filter shows that none of the refused bodies stored anything.
        Assert.Empty((await api.CallAsync<StatisticsResult>(HttpMethod.Get, path, player.SessionTicket)).Statistics);
        // A page size of 1000 is refused outright, not quietly reduced.
        await Api.ExpectErrorAsync(await api.SendAsync(HttpMethod.Get, "api/leaderboards/leaderboard?max=1000", player.SessionTicket), HttpStatusCode.BadRequest, "InvalidRequest");
    }

    [Fact]
    public async Task Events_are_stored_and_room_tokens_are_issued_for_the_configured_app_only()
    {
        var api = server.Client();
        var player = await api.GuestAsync();
        await api.CallAsync<WriteEventResult>(HttpMethod.Post, "api/events", player.SessionTicket, new WriteEventRequest("game_mode_computer"));
        var body = System.Text.Json.JsonDocument.Parse("{\"playername\":\"A\",\"playfabid\":\"B\",\"variant\":\"Vonta_Ngangu\"}").RootElement;
        await api.CallAsync<WriteEventResult>(HttpMethod.Post, "api/events", player.SessionTicket, new WriteEventRequest("purchase_variant", body));
        // An event body may be left out or be an object, as above, but an array is refused, and
        // its event "x" is missing from the names read next.
        await Api.ExpectErrorAsync(await api.SendRawAsync(HttpMethod.Post, "api/events", player.SessionTicket, "{\"eventName\":\"x\",\"body\":[1]}"), HttpStatusCode.BadRequest, "InvalidRequest");
        Assert.Equal(["game_mode_computer", "purchase_variant"], await server.Host.Store.GetEventNamesAsync(player.PlayerId));

        // The padding and upper case show that an app id is matched without regard to case or
        // surrounding spaces.
        var appId = " " + server.Host.Settings.RoomAppId.ToUpperInvariant() + " ";
        var token = await api.CallAsync<RoomTokenResult>(HttpMethod.Post, "api/room-token", player.SessionTicket, new RoomTokenRequest(appId));
        // The checker shares only the key file with the running server, so a token must validate
        // from its own content and that key.
        var keys = ServerKeyring.Load("", Path.Combine(server.Folder, "server.key"));
        var checker = new RoomTokenService(keys, TimeProvider.System, TimeSpan.FromHours(1));
        Assert.True(checker.Validate(token.Token, player.PlayerId, server.Host.Settings.RoomAppId));
        // The token is bound to its player: the same text fails for another player id, and fails
        // again once its last characters are changed.
        Assert.False(checker.Validate(token.Token, "0000000000000000", server.Host.Settings.RoomAppId));
        Assert.False(checker.Validate(token.Token[..^2] + "xx", player.PlayerId, server.Host.Settings.RoomAppId));
        await Api.ExpectErrorAsync(await api.SendAsync(HttpMethod.Post, "api/room-token", player.SessionTicket, new RoomTokenRequest(Guid.NewGuid().ToString())), HttpStatusCode.BadRequest, "InvalidAppId");
    }
}
