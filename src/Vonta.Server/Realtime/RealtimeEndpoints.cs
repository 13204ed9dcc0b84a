/*
 * Runs both WebSocket services, each as one long request per client. Rooms and Chat accept the
 * socket, start its send loop, authenticate the first message, then feed every further message
 * through Dispatch to HandleRoom or HandleChat. Those read and check the fields and call the
 * service, which answers through the connection's queue. When receiving ends, the session is
 * disconnected from its service first, then the queue is closed and the send loop awaited.
 */
using System.Net.WebSockets;
using Vonta.Server.Api;
using Vonta.Server.Hosting;

namespace Vonta.Server.Realtime;

/// <summary>
/// The room service (/rooms/ws) and the chat service (/chat/ws) over WebSockets with JSON text messages.
/// The first message authenticates with the room token from POST /api/room-token.
/// </summary>
public static class RealtimeEndpoints
{
    /// <summary>
    /// Limits the wait for the first message only. When it runs out, ReceiveAsync returns null, so
    /// the connection ends without an authFailed event.
    /// </summary>
    private static readonly TimeSpan AuthTimeout = TimeSpan.FromSeconds(10);

    public static async Task Rooms(HttpContext context, ServerServices services, RoomService rooms)
    {
        var socket = await AcceptAsync(context);
        if (socket == null) return;
        var connection = new SocketConnection(socket);
        // Cancels when the client's request aborts or the host shuts down; either one ends the
        // receive loop and the send loop.
        using var stop = CancellationTokenSource.CreateLinkedTokenSource(context.RequestAborted, context.RequestServices.GetRequiredService<IHostApplicationLifetime>().ApplicationStopping);
        // Started before authentication and left running, because an authFailed reply is only
        // queued and needs this loop to reach the client.
        var sender = connection.RunSenderAsync(stop.Token);
        var userId = await AuthenticateAsync(connection, services, services.Settings.RoomAppId, stop.Token);
        if (userId != null)
        {
            var session = new RoomSession(userId, connection);
            connection.Send(new { ev = "connectedToMaster", userId });
            try
            {
                // Messages of one connection are handled strictly one after another. Null ends the
                // loop: the client closed, the socket failed, stop was cancelled, or a message was
                // binary or too big.
                while (await connection.ReceiveAsync(stop.Token) is { } text)
                    Dispatch(text, connection, message => HandleRoom(message, session, rooms));
            }
            finally
            {
                // Runs even when a handler throws something Dispatch does not catch; otherwise the
                // seat would stay active on a dead connection.
                rooms.Disconnect(session);
            }
        }
        // Completing the queue lets the send loop write what is still queued and then the close
        // frame. Awaiting it keeps the request and the stop token alive until that is done.
        connection.Close();
        await sender;
    }

    public static async Task Chat(HttpContext context, ServerServices services, ChatService chat)
    {
        var socket = await AcceptAsync(context);
        if (socket == null) return;
        var connection = new SocketConnection(socket);
        using var stop = CancellationTokenSource.CreateLinkedTokenSource(context.RequestAborted, context.RequestServices.GetRequiredService<IHostApplicationLifetime>().ApplicationStopping);
        var sender = connection.RunSenderAsync(stop.Token);
        // Without a chat app id of its own, the chat service answers to the room app id.
        var chatAppId = services.Settings.ChatAppId.Length > 0 ? services.Settings.ChatAppId : services.Settings.RoomAppId;
        var userId = await AuthenticateAsync(connection, services, chatAppId, stop.Token);
        if (userId != null)
        {
            var session = new ChatSession(userId, connection);
            // Stays outside the try, so Disconnect runs only for a session that Connect has taken
            // in.
            chat.Connect(session);
            connection.Send(new { ev = "connected", userId });
            try
            {
                while (await connection.ReceiveAsync(stop.Token) is { } text)
                    Dispatch(text, connection, message => HandleChat(message, session, chat));
            }
            finally
            {
                chat.Disconnect(session);
            }
        }
        connection.Close();
        await sender;
    }

    /// <summary>
    /// Answers a plain HTTP request with status 400 itself; null tells the caller that nothing is
    /// left to do.
    /// </summary>
    private static async Task<WebSocket?> AcceptAsync(HttpContext context)
    {
        if (context.WebSockets.IsWebSocketRequest) return await context.WebSockets.AcceptWebSocketAsync();
        await ErrorWriter.WriteAsync(context, 400, ApiErrorCode.InvalidRequest, "This address takes WebSocket connections only.");
        return null;
    }

    /// <summary>Waits for {"op":"auth","userId","token","appId"}; the token must be the room token issued to that user.</summary>
    private static async Task<string?> AuthenticateAsync(SocketConnection connection, ServerServices services, string appId, CancellationToken ct)
    {
        // A separate linked source keeps the timer off the caller's token, which must live on for
        // the whole connection.
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(ct);
        timeout.CancelAfter(AuthTimeout);
        var text = await connection.ReceiveAsync(timeout.Token);
        if (text == null) return null;
        try
        {
            var message = RealtimeMessage.Parse(text);
            if (message.Op != "auth") throw new RealtimeError("NotAuthenticated", "The first message must be {\"op\":\"auth\",…}.");
            var userId = message.Text("userId", 64);
            var token = message.Text("token", 512);
            var givenApp = message.Text("appId", 64).Trim();
            // Both ids are compared as GUIDs, so letter case, hyphens and braces make no
            // difference.
            if (!Guid.TryParse(givenApp, out var given) || !Guid.TryParse(appId.Trim(), out var expected) || given != expected)
                throw new RealtimeError("InvalidAppId", "appId does not name this service.");
            // Tokens are checked against the room app id for chat as well, even when chat has its
            // own app id. The setting must hold a GUID; it is brought into the hyphenated "D" form
            // first.
            var roomApp = Guid.Parse(services.Settings.RoomAppId.Trim()).ToString("D");
            if (!services.RoomTokens.Validate(token, userId, roomApp))
                throw new RealtimeError("NotAuthenticated", "The token is not valid for this user or has expired.");
            return userId;
        }
        catch (RealtimeError e)
        {
            // Only queued here; the caller sees null, skips the session and closes the queue, and
            // the send loop writes this event before the close frame.
            connection.Send(new { ev = "authFailed", code = e.Code, message = e.Message });
            return null;
        }
    }

    /// <summary>
    /// Turns a refused request into an event and returns normally, so the connection stays open for
    /// the next message.
    /// </summary>
    private static void Dispatch(string text, SocketConnection connection, Action<RealtimeMessage> handle)
    {
        // Declared outside the try so the catch can read it. It stays null when parsing fails,
        // which selects the plain "error" event.
        string? op = null;
        try
        {
            var message = RealtimeMessage.Parse(text);
            op = message.Op;
            handle(message);
        }
        catch (RealtimeError e)
        {
            // Picks the event by operation. A joinRoom on a full room gives joinRoomFailed with
            // code RoomFull, while a failed leaveRoom gives "error" with op "leaveRoom".
            var ev = op switch
            {
                "createRoom" => "createRoomFailed",
                "joinRandomRoom" => "joinRandomFailed",
                "joinRoom" or "rejoinRoom" => "joinRoomFailed",
                _ => "error",
            };
            connection.Send(new { ev, op, code = e.Code, message = e.Message });
        }
    }

    private static void HandleRoom(RealtimeMessage message, RoomSession session, RoomService rooms)
    {
        switch (message.Op)
        {
            case "joinLobby":
                rooms.JoinLobby(session);
                break;
            case "leaveLobby":
                rooms.LeaveLobby(session);
                break;
            case "setNickname":
                rooms.SetNickname(session, message.Text("nickname", 64));
                break;
            case "createRoom":
                // Null values are refused because they mean removal, and a new room has nothing to
                // remove.
                var properties = message.Properties("properties", allowNull: false);
                // All fields are checked before CreateRoom runs, so a bad one creates nothing.
                // With no fields given, the room gets 2 places, both times-to-live 0, and is open
                // and visible. A lobbyProperties value that is not a list counts as an empty one.
                rooms.CreateRoom(session, new CreateRoomOptions(
                    message.OptionalText("name", 64),
                    message.Int("maxPlayers", 1, 16, 2),
                    message.Int("playerTtlMs", 0, 300_000, 0),
                    message.Int("emptyRoomTtlMs", 0, 300_000, 0),
                    properties,
                    message.Content("lobbyProperties").ValueKind == System.Text.Json.JsonValueKind.Array
                        ? message.TextList("lobbyProperties", 16, 32).ToHashSet(StringComparer.Ordinal)
                        : [],
                    message.OptionalBool("isOpen") ?? true,
                    message.OptionalBool("isVisible") ?? true));
                break;
            case "joinRandomRoom":
                // Without expectedProperties the dictionary is empty, and then every open, visible
                // room with a free place matches.
                rooms.JoinRandomRoom(session, message.Properties("expectedProperties", allowNull: false));
                break;
            case "joinRoom":
                rooms.JoinRoom(session, message.Text("name", 64), rejoinOnly: false);
                break;
            case "rejoinRoom":
                rooms.JoinRoom(session, message.Text("name", 64), rejoinOnly: true);
                break;
            case "leaveRoom":
                rooms.LeaveRoom(session);
                break;
            case "setRoomProperties":
                // Null property values pass here because they delete keys; a missing isOpen or
                // isVisible stays null and leaves that flag as it was.
                rooms.SetRoomProperties(session, message.Properties("properties", allowNull: true), message.OptionalBool("isOpen"), message.OptionalBool("isVisible"));
                break;
            case "raiseEvent":
                rooms.RaiseEvent(session, message.Int("code", 0, 255), message.Content("content"));
                break;
            default:
                throw new RealtimeError("UnknownOp", $"Unknown op \"{message.Op}\".");
        }
    }

    private static void HandleChat(RealtimeMessage message, ChatSession session, ChatService chat)
    {
        switch (message.Op)
        {
            case "subscribe":
                // TextList has already dropped duplicate names, here and in the other list
                // operations.
                chat.Subscribe(session, message.TextList("channels", ChatService.MaxChannels, 64));
                break;
            case "unsubscribe":
                chat.Unsubscribe(session, message.TextList("channels", ChatService.MaxChannels, 64));
                break;
            case "publish":
                // Body instead of Text, so line breaks and an empty message are accepted.
                chat.Publish(session, message.Text("channel", 64), message.Body("message", 2000));
                break;
            case "privateMessage":
                chat.SendPrivate(session, message.Text("to", 64), message.Body("message", 2000));
                break;
            case "setStatus":
                chat.SetStatus(session, message.Int("status", 0, 1000));
                break;
            case "addFriends":
                chat.AddFriends(session, message.TextList("userIds", ChatService.MaxFriends, 64));
                break;
            case "removeFriends":
                chat.RemoveFriends(session, message.TextList("userIds", ChatService.MaxFriends, 64));
                break;
            default:
                throw new RealtimeError("UnknownOp", $"Unknown op \"{message.Op}\".");
        }
    }
}
