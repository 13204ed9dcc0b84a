/*
 * Sends room and chat requests whose text carries lone surrogates, direction overrides or
 * isolates, or zero-width spaces, and checks that the server answers InvalidArgument. The theory
 * signs in first and then sends one raw frame, while the fact puts the bad nickname into the
 * sign-in request itself. Both find the answer through the request id that the server repeats in
 * "re".
 */
namespace Vonta.Rooms.Tests;

/// <summary>Room names, nicknames and chat texts are shown to others: invisible, reordering and broken characters are refused.</summary>
[Collection(RoomServerCollection.Name)]
public sealed class ShownTextTests(RoomServer server)
{
    /// <summary>
    /// The doubled backslash leaves each escape as plain characters in the frame, so the frame
    /// itself is valid text and the broken or invisible character appears only once the JSON is
    /// decoded.
    /// </summary>
    [Theory]
    [InlineData("rooms", "{\"op\":\"create\",\"id\":5,\"name\":\"a\\ud800b\"}")]
    [InlineData("rooms", "{\"op\":\"create\",\"id\":5,\"name\":\"\\u202Eroom\"}")]
    [InlineData("rooms", "{\"op\":\"create\",\"id\":5,\"name\":\"room\\u200B\"}")]
    [InlineData("rooms", "{\"op\":\"create\",\"id\":5,\"name\":\"ro\\u2066om\"}")]
    [InlineData("rooms", "{\"op\":\"join\",\"id\":5,\"name\":\"\\udc00\"}")]
    [InlineData("rooms", "{\"op\":\"setNickname\",\"id\":5,\"nickname\":\"ni\\u2069ck\"}")]
    [InlineData("rooms", "{\"op\":\"setNickname\",\"id\":5,\"nickname\":\"\\ud83d\"}")]
    [InlineData("chat", "{\"op\":\"publish\",\"id\":5,\"channel\":\"invitationsChannel\",\"message\":\"hi \\u202Eyou\"}")]
    [InlineData("chat", "{\"op\":\"privateMessage\",\"id\":5,\"to\":\"0123456789ABCDEF\",\"message\":\"x\\u200By\"}")]
    [InlineData("chat", "{\"op\":\"setStatus\",\"id\":5,\"status\":2,\"message\":\"\\u2067away\"}")]
    [InlineData("chat", "{\"op\":\"privateMessage\",\"id\":5,\"to\":\"0123456789ABCDEF\",\"message\":\"a\\udfffb\"}")]
    public async Task Deceiving_or_broken_text_is_refused_as_an_invalid_argument(string service, string frame)
    {
        var (id, token) = await server.NewAccountAsync();
        var path = service == "rooms" ? server.Options.RoomsPath : server.Options.ChatPath;
        await using var raw = await RawSocket.SignedInAsync(server.SocketAddress(path), id, token);
        await raw.SendTextAsync(frame);
        // Frames that answer nothing, or another request, are skipped; 5 is the id inside each
        // frame above.
        var answer = await raw.ReceiveUntilAsync(f => f.TryGetProperty("re", out var re) && re.GetInt32() == 5);
        Assert.False(answer.GetProperty("ok").GetBoolean());
        Assert.Equal("InvalidArgument", answer.GetProperty("error").GetString());

        // The connection is still usable.
        await raw.SendAsync(new { op = "ping", id = 6 });
        var pong = await raw.ReceiveUntilAsync(f => f.TryGetProperty("re", out var re) && re.GetInt32() == 6);
        Assert.True(pong.GetProperty("ok").GetBoolean());
    }

    [Fact]
    public async Task An_auth_nickname_with_an_override_is_refused()
    {
        var (id, token) = await server.NewAccountAsync();
        await using var raw = await RawSocket.OpenAsync(server.SocketAddress(server.Options.RoomsPath));
        // The socket was opened without signing in because this frame is the sign-in. Here C#
        // turns the escape into the real character before the object is serialized.
        await raw.SendAsync(new { op = "auth", id = 1, nickname = "\u202Emallory", auth = new { username = id, Token = token } });
        var answer = await raw.ReceiveUntilAsync(f => f.TryGetProperty("re", out _));
        Assert.False(answer.GetProperty("ok").GetBoolean());
        Assert.Equal("InvalidArgument", answer.GetProperty("error").GetString());
    }
}
