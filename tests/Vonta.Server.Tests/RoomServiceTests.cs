/*
 * Drives the room service over real WebSocket connections: a client sends JSON objects whose "op"
 * names the operation, then waits for the named message that answers it or tells of another
 * player's action. Most tests get their players from ConnectedAsync and share one server through
 * the class fixture, so they use random names or property values to keep clear of each other's
 * rooms. The time-to-live test starts a server of its own, because it has to move the clock.
 * Waiting for a message is also how the tests order their steps between clients: nothing that
 * depends on a change is sent before somebody has seen that change.
 */
using System.Net.WebSockets;
using System.Text.Json;

namespace Vonta.Server.Tests;

public sealed class RoomServiceTests(TestServer server) : IClassFixture<TestServer>
{
    private const string Rooms = "/rooms/ws";

    /// <summary>
    /// Makes a new guest, signs it in on the room socket and puts it in the lobby, so it can
    /// receive room lists and search for rooms. The caller owns the returned client and has to
    /// dispose it.
    /// </summary>
    private async Task<(Protocol.LoginResult Player, RealtimeClient Client)> ConnectedAsync()
    {
        var player = await server.Client().GuestAsync();
        var client = await RealtimeClient.SignInAsync(server, player, Rooms);
        Assert.Equal(player.PlayerId, (await client.ExpectAsync("connectedToMaster")).GetProperty("userId").GetString());
        await client.SendAsync(new { op = "joinLobby" });
        await client.ExpectAsync("joinedLobby");
        return (player, client);
    }

    /// <summary>
    /// Signing in takes a user id, a token and an app id that belong together. One token of Alice's
    /// is tried with one part wrong at a time, so each refusal can be traced to that part.
    /// </summary>
    [Fact]
    public async Task Only_a_token_issued_to_that_player_for_this_app_connects()
    {
        var api = server.Client();
        var alice = await api.GuestAsync();
        var bob = await api.GuestAsync();
        var aliceToken = await api.CallAsync<Protocol.RoomTokenResult>(HttpMethod.Post, "api/room-token", alice.SessionTicket, new Protocol.RoomTokenRequest(server.Host.Settings.RoomAppId));

        // In order: Bob's id with Alice's token, Alice's token with its last three characters
        // replaced, and the right token for another app id.
        foreach (var (userId, token, appId) in new[]
                 {
                     (bob.PlayerId, aliceToken.Token, server.Host.Settings.RoomAppId),
                     (alice.PlayerId, aliceToken.Token[..^3] + "abc", server.Host.Settings.RoomAppId),
                     (alice.PlayerId, aliceToken.Token, Guid.NewGuid().ToString()),
                 })
        {
            await using var client = await RealtimeClient.ConnectAsync(server.Host.BaseAddress, Rooms);
            await client.SendAsync(new { op = "auth", userId, token, appId });
            // Just the presence of a code is checked, so the server may use a different one for
            // each case. The refusal must also end the connection.
            Assert.False(string.IsNullOrEmpty((await client.ExpectAsync("authFailed")).GetProperty("code").GetString()));
            await client.WaitClosedAsync();
        }

        // Any operation sent before "auth" gets the same refusal; here the client never signs in.
        await using var first = await RealtimeClient.ConnectAsync(server.Host.BaseAddress, Rooms);
        await first.SendAsync(new { op = "joinLobby" });
        await first.ExpectAsync("authFailed");
    }

    /// <summary>
    /// Follows one room through its life: created, missed by two searches that do not match, found
    /// by a third, closed, and then used to pass events both ways between the two players.
    /// </summary>
    [Fact]
    public async Task Random_matchmaking_finds_only_open_rooms_with_equal_properties_and_events_reach_the_other_player()
    {
        var (_, owner) = await ConnectedAsync();
        var (joinerPlayer, joiner) = await ConnectedAsync();
        var (_, late) = await ConnectedAsync();
        await using var _o = owner;
        await using var _j = joiner;
        await using var _l = late;
        // A value from 1000 to 9998 that marks this test's room, so that a search on the shared
        // server does not land in a room left by another test.
        var variant = Random.Shared.Next(1000, 9999);

        // Four properties are set, but only "m" and "v" are named as lobby properties. The
        // searches below use just these two, and "ki" is read later from the joinedRoom message.
        await owner.SendAsync(new
        {
            op = "createRoom",
            maxPlayers = 2,
            playerTtlMs = 30000,
            emptyRoomTtlMs = 30000,
            properties = new Dictionary<string, object> { ["m"] = "1", ["v"] = variant, ["fp"] = 0, ["ki"] = 4 },
            lobbyProperties = new[] { "m", "v" },
        });
        var created = await owner.ExpectAsync("createdRoom");
        Assert.Equal(1, (await owner.ExpectAsync("joinedRoom")).GetProperty("actorNumber").GetInt32());

        // "m" is equal and "v" is off by one: a single unequal property is enough to rule the room
        // out.
        await joiner.SendAsync(new { op = "joinRandomRoom", expectedProperties = new Dictionary<string, object> { ["m"] = "1", ["v"] = variant + 1 } });
        Assert.Equal("NoMatchFound", (await joiner.ExpectAsync("joinRandomFailed")).GetProperty("code").GetString());
        await joiner.SendAsync(new { op = "joinRandomRoom", expectedProperties = new Dictionary<string, object> { ["m"] = 1, ["v"] = variant } });
        await joiner.ExpectAsync("joinRandomFailed"); // "1" the text is not 1 the number
        await joiner.SendAsync(new { op = "joinRandomRoom", expectedProperties = new Dictionary<string, object> { ["m"] = "1", ["v"] = variant } });
        var joined = await joiner.ExpectAsync("joinedRoom");
        Assert.Equal(created.GetProperty("room").GetProperty("name").GetString(), joined.GetProperty("room").GetProperty("name").GetString());
        // Inside the room the player sees the properties that were not meant for the lobby too.
        Assert.Equal(4, joined.GetProperty("room").GetProperty("properties").GetProperty("ki").GetInt32());
        var entered = await owner.ExpectAsync("playerEntered");
        Assert.Equal(joinerPlayer.PlayerId, entered.GetProperty("player").GetProperty("userId").GetString());

        await owner.SendAsync(new { op = "setRoomProperties", isOpen = false, isVisible = false });
        // Once the joiner has heard of the change, the server has applied it, so the search by the
        // third player cannot overtake it.
        await joiner.ExpectAsync("roomPropertiesChanged");
        // This search asks for "v" alone, which still equals the room's value. The room is closed,
        // hidden and has both seats taken, so it must not be offered.
        await late.SendAsync(new { op = "joinRandomRoom", expectedProperties = new Dictionary<string, object> { ["v"] = variant } });
        await late.ExpectAsync("joinRandomFailed");

        await joiner.SendAsync(new { op = "raiseEvent", code = 180, content = 5 });
        await joiner.SendAsync(new { op = "raiseEvent", code = 184, content = "5,1" });
        // Events arrive in the order they were sent, 180 before 184, and the content keeps its
        // JSON type: 5 stays a number and "5,1" stays text. Sender 2 is the joiner's actor number,
        // as the owner got 1.
        var move = await owner.ExpectAsync("event");
        Assert.Equal((180, 5, 2), (move.GetProperty("code").GetInt32(), move.GetProperty("content").GetInt32(), move.GetProperty("sender").GetInt32()));
        Assert.Equal("5,1", (await owner.ExpectAsync("event")).GetProperty("content").GetString());
        await owner.SendAsync(new { op = "raiseEvent", code = 181, content = 0 });
        Assert.Equal(181, (await joiner.ExpectAsync("event")).GetProperty("code").GetInt32());
        // An event raised without content still arrives with a "content" property, whose value is
        // null.
        await owner.SendAsync(new { op = "raiseEvent", code = 172 });
        Assert.Equal(JsonValueKind.Null, (await joiner.ExpectAsync("event")).GetProperty("content").ValueKind);
        // The sender does not hear itself: the owner's next event is the joiner's answer, not an echo of 181 or 172.
        await joiner.SendAsync(new { op = "raiseEvent", code = 179, content = 0 });
        var answer = await owner.ExpectAsync("event");
        // An echo would show up here as code 181 or 172 from sender 1.
        Assert.Equal((179, 2), (answer.GetProperty("code").GetInt32(), answer.GetProperty("sender").GetInt32()));
    }

    /// <summary>
    /// The room's name serves as the code a friend types in. The test covers what the lobby shows
    /// of such a room and the three ways to fail on a name: taken, full and unknown.
    /// </summary>
    [Fact]
    public async Task A_private_room_is_listed_by_name_with_its_lobby_properties_only_and_holds_two()
    {
        var (_, owner) = await ConnectedAsync();
        var (_, friend) = await ConnectedAsync();
        var (_, third) = await ConnectedAsync();
        await using var _o = owner;
        await using var _f = friend;
        await using var _t = third;
        // Eight digits: a 3 and a number padded to seven places, so 42 gives "30000042".
        var code = "3" + Random.Shared.Next(0, 10_000_000).ToString("D7");

        await owner.SendAsync(new { op = "createRoom", name = code, maxPlayers = 2, properties = new Dictionary<string, object> { ["pc"] = 100, ["ki"] = 2, ["v"] = 3 }, lobbyProperties = new[] { "pc" } });
        await owner.ExpectAsync("joinedRoom");
        JsonElement listed;
        // The first lists may have been sent before the room existed, so keep reading until one
        // contains it.
        do listed = await friend.ExpectAsync("roomList");
        while (!listed.GetProperty("rooms").EnumerateArray().Any(r => r.GetProperty("name").GetString() == code));
        var room = listed.GetProperty("rooms").EnumerateArray().Single(r => r.GetProperty("name").GetString() == code);
        // "ki" and "v" must not appear in the list, since only "pc" was named as a lobby property.
        Assert.Equal(["pc"], room.GetProperty("properties").EnumerateObject().Select(p => p.Name));

        // Failing to create a room leaves the third player free to try joining on the same
        // connection.
        await third.SendAsync(new { op = "createRoom", name = code });
        Assert.Equal("RoomNameTaken", (await third.ExpectAsync("createRoomFailed")).GetProperty("code").GetString());
        await friend.SendAsync(new { op = "joinRoom", name = code });
        await friend.ExpectAsync("joinedRoom");
        // Owner and friend now hold both seats.
        await third.SendAsync(new { op = "joinRoom", name = code });
        Assert.Equal("RoomFull", (await third.ExpectAsync("joinRoomFailed")).GetProperty("code").GetString());
        await third.SendAsync(new { op = "joinRoom", name = "no-such-room" });
        Assert.Equal("RoomNotFound", (await third.ExpectAsync("joinRoomFailed")).GetProperty("code").GetString());
    }

    /// <summary>
    /// With a player time-to-live of 30 seconds, the test comes back once after 20 seconds, in
    /// time, and once after 31, too late. Then it does the same for the empty room's own 30
    /// seconds.
    /// </summary>
    [Fact]
    public async Task A_dropped_player_keeps_its_seat_for_the_time_to_live_and_can_rejoin_then_leaves_for_good()
    {
        var clock = new ManualClock(DateTimeOffset.UtcNow);
        // Its own server, so that moving the clock disturbs no other test and RoomCount counts
        // this room alone.
        var timed = new TestServer(null, clock);
        await timed.InitializeAsync();
        try
        {
            var api = timed.Client();
            var ownerPlayer = await api.GuestAsync();
            var dropperPlayer = await api.GuestAsync();
            await using var owner = await RealtimeClient.SignInAsync(timed, ownerPlayer, Rooms);
            var dropper = await RealtimeClient.SignInAsync(timed, dropperPlayer, Rooms);
            var name = "ttl-" + Guid.NewGuid().ToString("N")[..8];
            await owner.SendAsync(new { op = "createRoom", name, maxPlayers = 2, playerTtlMs = 30000, emptyRoomTtlMs = 30000 });
            await owner.ExpectAsync("joinedRoom");
            await dropper.SendAsync(new { op = "joinRoom", name });
            Assert.Equal(2, (await dropper.ExpectAsync("joinedRoom")).GetProperty("actorNumber").GetInt32());

            // Aborting cuts the connection without a leaveRoom, so the others hear
            // "playerInactive" and not "playerLeft". The test waits for that message before it
            // moves the clock, as the seat's time only runs from the drop.
            dropper.Abort();
            Assert.Equal(dropperPlayer.PlayerId, (await owner.ExpectAsync("playerInactive")).GetProperty("player").GetProperty("userId").GetString());
            clock.Advance(TimeSpan.FromSeconds(20));

            // A new connection of the same player: the seat belongs to the player id, not to the
            // socket, and so keeps actor number 2.
            await using var back = await RealtimeClient.SignInAsync(timed, dropperPlayer, Rooms);
            await back.SendAsync(new { op = "rejoinRoom", name });
            var rejoined = await back.ExpectAsync("joinedRoom");
            Assert.True(rejoined.GetProperty("rejoined").GetBoolean());
            Assert.Equal(2, rejoined.GetProperty("actorNumber").GetInt32());
            await owner.ExpectAsync("playerReturned");
            await owner.SendAsync(new { op = "raiseEvent", code = 187, content = "{\"player0data\":{}}" });
            Assert.Equal(187, (await back.ExpectAsync("event")).GetProperty("code").GetInt32());

            back.Abort();
            await owner.ExpectAsync("playerInactive");
            // 31 seconds on their own exceed the 30 allowed, whatever was used up during the first
            // absence.
            clock.Advance(TimeSpan.FromSeconds(31));
            Assert.Equal(dropperPlayer.PlayerId, (await owner.ExpectAsync("playerLeft")).GetProperty("player").GetProperty("userId").GetString());

            await using var tooLate = await RealtimeClient.SignInAsync(timed, dropperPlayer, Rooms);
            await tooLate.SendAsync(new { op = "rejoinRoom", name });
            // "NotInRoom" and not "RoomNotFound": the owner still keeps the room alive, only the
            // seat is gone.
            Assert.Equal("NotInRoom", (await tooLate.ExpectAsync("joinRoomFailed")).GetProperty("code").GetString());

            // The owner leaves: the empty room lives on for its own time-to-live, then goes.
            await owner.SendAsync(new { op = "leaveRoom" });
            await owner.ExpectAsync("leftRoom");
            Assert.Equal(1, timed.Host.RoomCount);
            clock.Advance(TimeSpan.FromSeconds(31));
            await owner.SendAsync(new { op = "joinLobby" });
            JsonElement list;
            // A list that still shows the room may come first, so the count is read only after an
            // empty list.
            do list = await owner.ExpectAsync("roomList");
            while (list.GetProperty("rooms").GetArrayLength() > 0);
            Assert.Equal(0, timed.Host.RoomCount);
        }
        finally
        {
            await timed.DisposeAsync();
        }
    }

    /// <summary>
    /// All the bad messages go over one connection, each sent after the answer to the one before,
    /// so a connection closed too early would make the next step fail.
    /// </summary>
    [Fact]
    public async Task Bad_messages_get_an_error_and_the_connection_stays_usable_but_oversized_ones_close_it()
    {
        var (_, client) = await ConnectedAsync();
        await using var _c = client;
        // In order: no JSON, JSON that is no object, an "op" that is no text, an unknown "op",
        // event code 999, leaving while in no room, a room for zero players, and a property
        // holding an object. Failures of createRoom come back under their own message name, the
        // others as "error".
        foreach (var (bad, failure) in new[]
                 {
                     ("not json", "error"), ("[1]", "error"), ("{\"op\":5}", "error"), ("{\"op\":\"fly\"}", "error"),
                     ("{\"op\":\"raiseEvent\",\"code\":999}", "error"), ("{\"op\":\"leaveRoom\"}", "error"),
                     ("{\"op\":\"createRoom\",\"maxPlayers\":0}", "createRoomFailed"),
                     ("{\"op\":\"createRoom\",\"properties\":{\"x\":{\"nested\":1}}}", "createRoomFailed"),
                 })
        {
            await client.SendTextAsync(bad);
            Assert.False(string.IsNullOrEmpty((await client.ExpectAsync(failure)).GetProperty("message").GetString()));
        }
        // Proof that the connection survived: a valid request on it still works.
        await client.SendAsync(new { op = "createRoom" });
        await client.ExpectAsync("joinedRoom");

        // The message is well formed and the client is in a room, so its size of just over 20,000
        // characters is what gets the connection closed.
        await client.SendTextAsync("{\"op\":\"raiseEvent\",\"code\":1,\"content\":\"" + new string('x', 20_000) + "\"}");
        await client.WaitClosedAsync();
        Assert.Equal(WebSocketCloseStatus.MessageTooBig, client.CloseStatus);
    }
}
