/*
 * Checks RaiseFrame.TryRead, which reads a raise frame from its UTF-8 bytes, and how the server
 * treats frames it takes or declines. Two theories feed it tables: frames in Taken must yield id,
 * code and data, and those in LeftToTheParser must return false. The last test uses a live server,
 * where a typed client records what a raw socket raises, first in the plain shape and then with an
 * additional field, and ends with two refused moves.
 */
using System.Text;
using System.Text.Json;
using Vonta.RoomClient;
using Vonta.Server.Rooms;

namespace Vonta.Rooms.Tests;

/// <summary>
/// Moves read straight from their bytes: only the plain shape is taken that way, and what the other player gets,
/// and what the sender is answered, is what the parsed path gives for the same frame.
/// </summary>
[Collection(RoomServerCollection.Name)]
public sealed class RaiseFrameTests(RoomServer server)
{
    public static TheoryData<string, string, int?, int, string> Taken => new()
    {
        { "the plain move", """{"op":"raise","code":180,"data":"3|7"}""", null, 180, "\"3|7\"" },
        { "any order, an id, white space", """ { "id" : 9 , "data" : 12 , "code" : 0 , "op" : "raise" } """, 9, 0, "12" },
        { "data an object with escapes inside", """{"op":"raise","code":255,"data":{"a":[1,"x\"y"],"b":null}}""", null, 255, """{"a":[1,"x\"y"],"b":null}""" },
        { "data null, or none", """{"op":"raise","code":5,"data":null}""", null, 5, "" },
        { "no data", """{"op":"raise","code":5}""", null, 5, "" },
        { "an escaped name", """{"\u006fp":"raise","code":1}""", null, 1, "" },
    };

    [Theory]
    [MemberData(nameof(Taken))]
    public void A_plain_move_is_read_from_its_bytes(string what, string frame, int? id, int code, string data)
    {
        var bytes = Encoding.UTF8.GetBytes(frame);
        Assert.True(RaiseFrame.TryRead(bytes, out var raise), what);
        Assert.Equal((id, code, data), (raise.Id, (int)raise.Code, Encoding.UTF8.GetString(raise.Data(bytes))));
    }

    /// <summary>
    /// False means declined, not refused: the parser may still accept such a frame, as the live
    /// test shows with its unused field. Code 256 is one past the largest byte, and 4294967296 is
    /// 2^32, which no 32-bit integer holds.
    /// </summary>
    public static TheoryData<string, string> LeftToTheParser => new()
    {
        { "another operation", """{"op":"ping","code":1}""" },
        { "another field", """{"op":"raise","code":1,"extra":2}""" },
        { "a field twice", """{"op":"raise","code":1,"code":2}""" },
        { "code out of range", """{"op":"raise","code":256}""" },
        { "code not whole", """{"op":"raise","code":1.5}""" },
        { "code as text", """{"op":"raise","code":"1"}""" },
        { "no code", """{"op":"raise","data":1}""" },
        { "no op", """{"code":1}""" },
        { "an id too large", """{"op":"raise","code":1,"id":4294967296}""" },
        { "not an object", """["raise",1]""" },
        { "broken data", """{"op":"raise","code":1,"data":{"a":}}""" },
        { "something after the object", """{"op":"raise","code":1} {}""" },
        { "cut short", """{"op":"raise","code":1""" },
    };

    [Theory]
    [MemberData(nameof(LeftToTheParser))]
    public void Any_other_frame_is_left_to_the_parsed_path(string what, string frame) =>
        Assert.False(RaiseFrame.TryRead(Encoding.UTF8.GetBytes(frame), out _), what);

    [Fact]
    public async Task Moves_taken_either_way_reach_the_other_player_alike_and_refusals_are_the_parsers()
    {
        await using var a = await server.PlayerAsync();
        var room = await a.Client.CreateRoomAsync(null, new RoomOptions { MaxPlayers = 2, CustomRoomProperties = new() { ["m"] = "1" } });
        var (id, token) = await server.NewAccountAsync();
        await using var b = await RawSocket.SignedInAsync(server.SocketAddress(server.Options.RoomsPath), id, token);
        await b.SendAsync(new { op = "join", id = 2, name = room.Name });
        var joined = await b.ReceiveUntilAsync(f => f.TryGetProperty("re", out var re) && re.GetInt32() == 2);
        var actor = joined.GetProperty("actor").GetInt32();
        // Waits until the owner has seen the join, so both are known to be in the room before
        // moves start.
        await a.Log.WaitFor<Entered>();

        // Read from its bytes, then the same event with a field that sends it the parsed way: alike at the other end.
        await b.SendTextAsync("""{"op":"raise","code":180,"data":{"x":[1,"\u00e9"]},"id":3}""");
        await b.SendTextAsync("""{"op":"raise","code":180,"data":{"x":[1,"\u00e9"]},"id":4,"unused":true}""");
        await b.SendTextAsync("""{"op":"raise","code":181}""");
        // ReceiveUntilAsync drops frames that do not match, so the answers are awaited in the
        // order the moves were sent.
        foreach (var re in new[] { 3, 4 })
        {
            var answer = await b.ReceiveUntilAsync(f => f.TryGetProperty("re", out var r) && r.GetInt32() == re);
            Assert.True(answer.GetProperty("ok").GetBoolean(), answer.GetRawText());
        }
        Assert.Equal(
            [new Received(180, """{"x":[1,"\u00e9"]}""", actor), new Received(180, """{"x":[1,"\u00e9"]}""", actor), new Received(181, "null", actor)],
            await a.Log.WaitForCount<Received>(3));

        // Refused as before: a code out of range, and a move from a connection in no room.
        await b.SendTextAsync("""{"op":"raise","code":300,"id":5}""");
        var refused = await b.ReceiveUntilAsync(f => f.TryGetProperty("re", out var r) && r.GetInt32() == 5);
        Assert.Equal(RoomErrorCodes.InvalidArgument, refused.GetProperty("error").GetString());
        // The leave must be answered before the next move, which would otherwise still have a room
        // to go to.
        await b.SendAsync(new { op = "leave", id = 6 });
        await b.ReceiveUntilAsync(f => f.TryGetProperty("re", out var r) && r.GetInt32() == 6);
        await b.SendTextAsync("""{"op":"raise","code":180,"data":1,"id":7}""");
        var outside = await b.ReceiveUntilAsync(f => f.TryGetProperty("re", out var r) && r.GetInt32() == 7);
        Assert.Equal(RoomErrorCodes.NotInRoom, outside.GetProperty("error").GetString());
        Assert.Equal(3, a.Log.All<Received>().Count);
    }
}
