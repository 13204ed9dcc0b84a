/*
 * Checks how rooms are found and refused: random join by properties, join by name, the lobby
 * listing, closing and hiding, and the error codes for bad requests. The server is shared with
 * other test classes, so each test that searches or names a room uses a random stake or code to
 * keep foreign rooms out of its results. The first three tests go through the room client and read
 * its exceptions, while the last writes raw frames and reads the JSON answers.
 */
using Vonta.RoomClient;

namespace Vonta.Rooms.Tests;

[Collection(RoomServerCollection.Name)]
public sealed class MatchmakingTests(RoomServer server)
{
    /// <summary>Random-room settings as the game makes them, with a stake unique to the test so other tests' rooms never match.</summary>
    private static RoomOptions RandomRoom(string stake, int variant) => new()
    {
        MaxPlayers = 2,
        PlayerTtlMs = 30_000,
        EmptyRoomTtlMs = 30_000,
        CustomRoomProperties = new() { ["m"] = stake, ["v"] = variant, ["fp"] = 1, ["ki"] = 7 },
        CustomRoomPropertiesForLobby = ["m", "v"],
    };

    [Fact]
    public async Task Random_join_meets_only_the_room_with_equal_properties()
    {
        var stake = Guid.NewGuid().ToString("N");
        await using var owner = await server.PlayerAsync();
        await using var other = await server.PlayerAsync();
        await using var joiner = await server.PlayerAsync();

        // Searched before any room has this stake: a random join never creates one, it answers
        // NoMatchFound and leaves creating to the caller.
        var error = await Assert.ThrowsAsync<RoomServiceException>(() => owner.Client.JoinRandomRoomAsync(new Dictionary<string, object?> { ["m"] = stake, ["v"] = 3 }));
        Assert.Equal("NoMatchFound", error.Code);
        // A null name lets the server choose one, which the next assertion needs to be non-empty.
        var created = await owner.Client.CreateRoomAsync(null, RandomRoom(stake, 3));
        Assert.False(string.IsNullOrEmpty(created.Name));

        // Same stake, other variant: no match.
        var mismatch = await Assert.ThrowsAsync<RoomServiceException>(() => other.Client.JoinRandomRoomAsync(new Dictionary<string, object?> { ["m"] = stake, ["v"] = 4 }));
        Assert.Equal("NoMatchFound", mismatch.Code);

        var joined = await joiner.Client.JoinRandomRoomAsync(new Dictionary<string, object?> { ["m"] = stake, ["v"] = 3 });
        Assert.Equal(created.Name, joined.Name);
        Assert.Equal(3, joined.Properties["v"].GetInt32());
        // "ki" is not among the lobby properties, yet a player inside the room sees it: the lobby
        // list limits what outsiders see.
        Assert.Equal(7, joined.Properties["ki"].GetInt32());
        // Compared in order, so the creator must come first and the joiner second.
        Assert.Equal([owner.Id, joiner.Id], joined.Players.Select(p => p.UserId));
        Assert.Equal(owner.Actor, joined.MasterActorNumber);

        var entered = await owner.Log.WaitFor<Entered>();
        Assert.Equal(joiner.Id, entered.Player.UserId);
        Assert.Equal(joiner.Id, entered.Player.NickName);
        Assert.False(entered.Rejoined);

        // The room is full now: a third searcher with matching properties finds nothing.
        var full = await Assert.ThrowsAsync<RoomServiceException>(() => other.Client.JoinRandomRoomAsync(new Dictionary<string, object?> { ["m"] = stake, ["v"] = 3 }));
        Assert.Equal("NoMatchFound", full.Code);
    }

    [Fact]
    public async Task Named_room_is_joined_by_name_and_refuses_a_third_player()
    {
        // The upper bound of Next is exclusive, so this gives "3" and seven digits, eight
        // characters in all, with little chance of meeting another room's name.
        var code = "3" + Random.Shared.Next(1_000_000, 9_999_999);
        await using var owner = await server.PlayerAsync();
        await using var friend = await server.PlayerAsync();
        await using var third = await server.PlayerAsync();
        var options = new RoomOptions
        {
            MaxPlayers = 2,
            CustomRoomProperties = new() { ["pc"] = 5, ["ki"] = 2, ["v"] = 3 },
            CustomRoomPropertiesForLobby = ["pc"],
        };

        var created = await owner.Client.CreateRoomAsync(code, options);
        Assert.Equal(code, created.Name);
        // The third player sits in no room, so the taken name is the only ground for refusal.
        var taken = await Assert.ThrowsAsync<RoomServiceException>(() => third.Client.CreateRoomAsync(code, options));
        Assert.Equal("RoomNameTaken", taken.Code);

        // The lobby shows the stake but not the unlisted properties.
        var listing = Assert.Single(await friend.Client.GetRoomListAsync(code));
        Assert.Equal(["pc"], listing.Properties.Keys);
        Assert.Equal(5, listing.Properties["pc"].GetInt32());
        // One of two seats is taken, because only the owner is inside so far.
        Assert.Equal((1, 2, true), (listing.PlayerCount, listing.MaxPlayers, listing.IsOpen));
        // Named by its creator, the room is private: found by its exact name only.
        Assert.DoesNotContain(await friend.Client.GetRoomListAsync(), r => r.Name == code);

        var joined = await friend.Client.JoinRoomAsync(code);
        Assert.Equal(2, joined.PlayerCount);
        Assert.Equal(friend.Actor, joined.Players.Single(p => p.UserId == friend.Id).ActorNumber);
        Assert.NotEqual(owner.Actor, friend.Actor);

        // By name the answer tells why the room refuses, unlike a random join, which passes over a
        // full room and reports NoMatchFound.
        var full = await Assert.ThrowsAsync<RoomServiceException>(() => third.Client.JoinRoomAsync(code));
        Assert.Equal("RoomFull", full.Code);
        var missing = await Assert.ThrowsAsync<RoomServiceException>(() => third.Client.JoinRoomAsync(code + "x"));
        Assert.Equal("RoomNotFound", missing.Code);
        // The null name rules out a name clash, so the refusal comes from the friend's existing
        // seat.
        var twice = await Assert.ThrowsAsync<RoomServiceException>(() => friend.Client.CreateRoomAsync(null, options));
        Assert.Equal("AlreadyInRoom", twice.Code);
    }

    [Fact]
    public async Task Closing_and_hiding_a_room_takes_it_out_of_matchmaking_and_the_lobby()
    {
        var stake = Guid.NewGuid().ToString("N");
        await using var owner = await server.PlayerAsync();
        await using var joiner = await server.PlayerAsync();
        await using var late = await server.PlayerAsync();
        // Three seats for two players leave one free, so the refusals that late meets below come
        // from the closed or hidden state and not from a full room.
        var room = await owner.Client.CreateRoomAsync(null, new RoomOptions
        {
            MaxPlayers = 3,
            CustomRoomProperties = new() { ["m"] = stake, ["v"] = 1 },
            CustomRoomPropertiesForLobby = ["m", "v"],
        });
        await joiner.Client.JoinRoomAsync(room.Name);

        // The joiner closes the room (as the second player of a random room does) and changes a property.
        await joiner.Client.SetRoomPropertiesAsync(new Dictionary<string, object?> { ["fp"] = 1, ["v"] = null }, isOpen: false, isVisible: false);
        // The setter's own view is up to date once the call returns.
        Assert.Equal((false, false, false), (joiner.Client.CurrentRoom!.IsOpen, joiner.Client.CurrentRoom.IsVisible, joiner.Client.CurrentRoom.Properties.ContainsKey("v")));
        var changed = await owner.Log.WaitFor<PropertiesChanged>();
        Assert.Equal(1, changed.Changes["fp"].GetInt32());
        // Setting a property to null removes it. The event still carries the key with a JSON null,
        // so listeners learn of the removal, while the room's own properties no longer hold it.
        Assert.Equal(System.Text.Json.JsonValueKind.Null, changed.Changes["v"].ValueKind);
        var seen = owner.Client.CurrentRoom!;
        Assert.False(seen.IsOpen);
        Assert.False(seen.IsVisible);
        Assert.False(seen.Properties.ContainsKey("v"));
        Assert.Equal(1, seen.Properties["fp"].GetInt32());

        Assert.Empty(await late.Client.GetRoomListAsync(room.Name));
        // Hiding takes the room off the list even when asked for by exact name, but a join still
        // finds it and answers RoomClosed, not RoomNotFound.
        var closed = await Assert.ThrowsAsync<RoomServiceException>(() => late.Client.JoinRoomAsync(room.Name));
        Assert.Equal("RoomClosed", closed.Code);
        // Filters on the stake alone, because "v" was removed above and would by itself prevent a
        // match.
        var none = await Assert.ThrowsAsync<RoomServiceException>(() => late.Client.JoinRandomRoomAsync(new Dictionary<string, object?> { ["m"] = stake }));
        Assert.Equal("NoMatchFound", none.Code);

        // Reopened (a player left an unfilled room): found again.
        await owner.Client.SetRoomPropertiesAsync(new Dictionary<string, object?>(), isOpen: true, isVisible: true);
        // The empty dictionary above changed only the two flags, so the stake is still there to
        // match. The owner could undo what the joiner had set.
        var found = await late.Client.JoinRandomRoomAsync(new Dictionary<string, object?> { ["m"] = stake });
        Assert.Equal(room.Name, found.Name);
    }

    /// <summary>
    /// Each row is a raw frame with id 5 and the error it must earn. The range rows lie outside the
    /// limits: 300000 ms for an empty room is refused, while other tests create rooms with 30000.
    /// The escaped \n reaches the server as a line break inside the name. The last three are well
    /// formed and fail only because the account has no room or the room does not exist.
    /// </summary>
    [Theory]
    [InlineData("{\"op\":\"create\",\"id\":5,\"maxPlayers\":99}", "InvalidArgument")]
    [InlineData("{\"op\":\"create\",\"id\":5,\"playerTtlMs\":-1}", "InvalidArgument")]
    [InlineData("{\"op\":\"create\",\"id\":5,\"emptyRoomTtlMs\":300000}", "InvalidArgument")]
    [InlineData("{\"op\":\"create\",\"id\":5,\"name\":\"bad\\nname\"}", "InvalidArgument")]
    [InlineData("{\"op\":\"create\",\"id\":5,\"properties\":[1]}", "InvalidArgument")]
    [InlineData("{\"op\":\"join\",\"id\":5}", "InvalidArgument")]
    [InlineData("{\"op\":\"joinRandom\",\"id\":5,\"expected\":{\"v\":null}}", "InvalidArgument")]
    [InlineData("{\"op\":\"leave\",\"id\":5}", "NotInRoom")]
    [InlineData("{\"op\":\"setProperties\",\"id\":5,\"properties\":{\"v\":1}}", "NotInRoom")]
    [InlineData("{\"op\":\"rejoin\",\"id\":5,\"name\":\"never made\"}", "RoomNotFound")]
    public async Task Refused_room_operations_answer_their_error_and_change_nothing(string frame, string error)
    {
        // A new account for every row, so none starts with a seat, as the NotInRoom rows require.
        var (id, token) = await server.NewAccountAsync();
        await using var raw = await RawSocket.SignedInAsync(server.SocketAddress(server.Options.RoomsPath), id, token);
        await raw.SendTextAsync(frame);
        var answer = await raw.ReceiveUntilAsync(f => f.TryGetProperty("re", out _));
        Assert.Equal(5, answer.GetProperty("re").GetInt32());
        Assert.False(answer.GetProperty("ok").GetBoolean());
        Assert.Equal(error, answer.GetProperty("error").GetString());
        Assert.False(string.IsNullOrWhiteSpace(answer.GetProperty("message").GetString()));

        // Not left half-made: the account can still create a room, so it is in none.
        await raw.SendAsync(new { op = "create", id = 6, maxPlayers = 2 });
        // Matches on id 6, so an answer to the refused frame cannot be taken for this one. A seat
        // left behind by a refused create would make this create fail too, and the raw answer is
        // then shown as the failure message.
        var created = await raw.ReceiveUntilAsync(f => f.TryGetProperty("re", out var re) && re.GetInt32() == 6);
        Assert.True(created.GetProperty("ok").GetBoolean(), created.GetRawText());
    }
}
