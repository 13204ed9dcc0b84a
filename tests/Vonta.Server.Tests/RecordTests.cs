/*
 * Checks over HTTP how a player's key/value record is read, written, filtered and protected. The
 * tests sign in new guests on the server shared by the class, so their records do not collide.
 * Several read the record before acting and compare it afterwards: a refused request must leave
 * values and DataVersion alone, while an accepted write raises the version by one.
 */
using System.Net;
using Vonta.Protocol;

namespace Vonta.Server.Tests;

public sealed class RecordTests(TestServer server) : IClassFixture<TestServer>
{
    [Fact]
    public async Task Owner_reads_every_entry_others_read_public_entries_only()
    {
        var api = server.Client();
        var alice = await api.GuestAsync();
        var bob = await api.GuestAsync();
        Assert.Equal(HttpStatusCode.OK, (await api.UpdateDataAsync(alice, alice.PlayerId, new() { ["PlayerWonGames"] = "10", ["PlayerName"] = "Alice" })).StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await api.UpdateDataAsync(alice, alice.PlayerId, new() { ["Secret"] = "s3" }, "Private")).StatusCode);

        var own = await api.GetDataAsync(alice, alice.PlayerId);
        // Coins and LevelData were not written here; a new account already has them, and they are
        // public, as Bob's view below shows.
        Assert.Equal(["Coins", "LevelData", "PlayerName", "PlayerWonGames", "Secret"], own.Data.Keys.Order());
        Assert.Equal("Private", own.Data["Secret"].Permission);
        Assert.Equal("Public", own.Data["PlayerWonGames"].Permission);
        // Compares the server's time stamp with the clock of the test process, leaving a minute of
        // tolerance.
        Assert.True(DateTimeOffset.UtcNow - own.Data["PlayerWonGames"].LastUpdated < TimeSpan.FromMinutes(1));

        var seenByBob = await api.GetDataAsync(bob, alice.PlayerId);
        // The private entry is left out of the answer altogether, so Bob does not even learn that
        // the key exists.
        Assert.Equal(["Coins", "LevelData", "PlayerName", "PlayerWonGames"], seenByBob.Data.Keys.Order());
        Assert.Equal("Alice", seenByBob.Data["PlayerName"].Value);

        // Making an entry private again hides it from others.
        await api.UpdateDataAsync(alice, alice.PlayerId, new() { ["PlayerWonGames"] = "12" }, "Private");
        // The update sent new text together with "Private", so the permission of an existing key
        // follows the latest write.
        Assert.DoesNotContain("PlayerWonGames", (await api.GetDataAsync(bob, alice.PlayerId)).Data.Keys);

        var missing = await api.SendAsync(HttpMethod.Get, "api/players/FFFFFFFFFFFFFFFF/data", bob.SessionTicket);
        await Api.ExpectErrorAsync(missing, HttpStatusCode.NotFound, "PlayerNotFound");
    }

    [Fact]
    public async Task A_player_cannot_write_another_players_record_or_statistics()
    {
        var api = server.Client();
        var alice = await api.GuestAsync();
        var mallory = await api.GuestAsync();
        await api.UpdateDataAsync(alice, alice.PlayerId, new() { ["PlayerWonGames"] = "10" });
        // Taken after Alice's own write, so any later change must come from the refused requests.
        var versionBefore = (await api.GetDataAsync(alice, alice.PlayerId)).DataVersion;

        await Api.ExpectErrorAsync(await api.UpdateDataAsync(mallory, alice.PlayerId, new() { ["PlayerWonGames"] = "999999" }), HttpStatusCode.Forbidden, "Forbidden");
        // Statistics and display name have routes of their own, so the ownership rule is checked
        // on them separately.
        await Api.ExpectErrorAsync(await api.SendAsync(HttpMethod.Post, $"api/players/{alice.PlayerId}/statistics", mallory.SessionTicket,
            new UpdateStatisticsRequest([new StatisticUpdate("leaderboard", 1000)])), HttpStatusCode.Forbidden, "Forbidden");
        await Api.ExpectErrorAsync(await api.SendAsync(HttpMethod.Put, $"api/players/{alice.PlayerId}/display-name", mallory.SessionTicket,
            new DisplayNameRequest("stolen")), HttpStatusCode.Forbidden, "Forbidden");

        var record = await api.GetDataAsync(alice, alice.PlayerId);
        Assert.Equal("10", record.Data["PlayerWonGames"].Value);
        // An equal version also rules out a write that left the visible value as it was.
        Assert.Equal(versionBefore, record.DataVersion);
    }

    /// <summary>
    /// The columns are a label, the raw body, and the expected status and error code. The last two
    /// rows hit different limits: a 20,000-character value is parsed and refused as too much data,
    /// while a body of over 70,000 characters is refused for its size.
    /// </summary>
    public static TheoryData<string, string, HttpStatusCode, string> MalformedUpdates => new()
    {
        { "truncated JSON", "{\"data\":{\"Wins\":", HttpStatusCode.BadRequest, "InvalidRequest" },
        { "not an object", "[1,2,3]", HttpStatusCode.BadRequest, "InvalidRequest" },
        { "null body", "null", HttpStatusCode.BadRequest, "InvalidRequest" },
        { "number as value", "{\"data\":{\"Wins\":60}}", HttpStatusCode.BadRequest, "InvalidRequest" },
        { "null value", "{\"data\":{\"Wins\":null}}", HttpStatusCode.BadRequest, "InvalidRequest" },
        { "bad key", "{\"data\":{\"Wins; DROP TABLE\":\"1\"}}", HttpStatusCode.BadRequest, "InvalidRequest" },
        { "empty update", "{\"data\":{}}", HttpStatusCode.BadRequest, "InvalidRequest" },
        { "unknown permission", "{\"data\":{\"Wins\":\"1\"},\"permission\":\"Everyone\"}", HttpStatusCode.BadRequest, "InvalidRequest" },
        { "huge value", "{\"data\":{\"Wins\":\"" + new string('9', 20_000) + "\"}}", HttpStatusCode.BadRequest, "DataLimitExceeded" },
        { "oversized body", "{\"data\":{\"Wins\":\"" + new string('9', 70_000) + "\"}}", HttpStatusCode.RequestEntityTooLarge, "RequestTooLarge" },
    };

    [Theory]
    [MemberData(nameof(MalformedUpdates))]
    public async Task Malformed_updates_are_refused_and_change_nothing(string why, string body, HttpStatusCode status, string error)
    {
        var api = server.Client();
        var player = await api.GuestAsync();
        // Gives Wins a known value, so that a malformed update which got through would be noticed.
        await api.UpdateDataAsync(player, player.PlayerId, new() { ["Wins"] = "10" });
        var before = await api.GetDataAsync(player, player.PlayerId);

        // The body goes out as raw text because several rows could not be produced by serializing
        // a request object.
        var response = await api.SendRawAsync(HttpMethod.Post, $"api/players/{player.PlayerId}/data", player.SessionTicket, body);
        await Api.ExpectErrorAsync(response, status, error);

        var record = await api.GetDataAsync(player, player.PlayerId);
        // Assert.True is used for its message parameter, which names the failing row by its label.
        Assert.True(record.DataVersion == before.DataVersion, why);
        Assert.Equal("10", record.Data["Wins"].Value);
        Assert.Equal(before.Data.Keys.Order(), record.Data.Keys.Order());
    }

    [Fact]
    public async Task Wrong_content_type_is_refused()
    {
        var api = server.Client();
        var player = await api.GuestAsync();
        // The player and ticket are valid, so the form content type is what gets the request
        // refused.
        var response = await api.SendRawAsync(HttpMethod.Post, $"api/players/{player.PlayerId}/data", player.SessionTicket, "Coins=10", "application/x-www-form-urlencoded");
        await Api.ExpectErrorAsync(response, HttpStatusCode.UnsupportedMediaType, "UnsupportedMediaType");
    }

    [Fact]
    public async Task Concurrent_writes_to_one_record_lose_nothing()
    {
        var api = server.Client();
        var player = await api.GuestAsync();
        var before = await api.GetDataAsync(player, player.PlayerId);
        const int writers = 60;
        // Each writer adds a key of its own and also overwrites "Shared". A lost update would drop
        // one of the own keys, while "Shared" makes the writers collide on one entry.
        var responses = await Task.WhenAll(Enumerable.Range(0, writers).Select(i =>
            api.UpdateDataAsync(player, player.PlayerId, new() { [$"Key{i}"] = i.ToString(), ["Shared"] = i.ToString() })));
        Assert.All(responses, r => Assert.Equal(HttpStatusCode.OK, r.StatusCode));

        var record = await api.GetDataAsync(player, player.PlayerId);
        // The extra one is "Shared", which counts once however often it is written: 2 entries
        // before would give 2 + 60 + 1 = 63.
        Assert.Equal(before.Data.Count + writers + 1, record.Data.Count);
        for (var i = 0; i < writers; i++) Assert.Equal(i.ToString(), record.Data[$"Key{i}"].Value);
        Assert.Equal(before.DataVersion + writers, record.DataVersion);
        // Versions were handed out one per write, none twice.
        var versions = await Task.WhenAll(responses.Select(Api.ReadOkAsync<UpdateUserDataResult>));
        // Sorting removes the order of completion. From version 3 the answers must be exactly 4 to
        // 63, so a gap or a duplicate fails.
        Assert.Equal(Enumerable.Range(1, writers).Select(v => before.DataVersion + v), versions.Select(v => v.DataVersion).Order());
    }

    [Fact]
    public async Task Keys_can_be_removed_and_filtered()
    {
        var api = server.Client();
        var player = await api.GuestAsync();
        await api.UpdateDataAsync(player, player.PlayerId, new() { ["A"] = "1", ["B"] = "2", ["C"] = "3" });
        // One request changes A and removes B, leaving C untouched.
        var removed = await api.SendAsync(HttpMethod.Post, $"api/players/{player.PlayerId}/data", player.SessionTicket,
            new UpdateUserDataRequest(new() { ["A"] = "10" }, null, ["B"]));
        Assert.Equal(HttpStatusCode.OK, removed.StatusCode);
        var filtered = await api.CallAsync<GetUserDataResult>(HttpMethod.Get, $"api/players/{player.PlayerId}/data?keys=A,B", player.SessionTicket);
        // B was asked for but is gone, so it is missing from the answer rather than null; C still
        // exists but was not asked for.
        Assert.Equal(["A"], filtered.Data.Keys);
        Assert.Equal("10", filtered.Data["A"].Value);
    }
}
