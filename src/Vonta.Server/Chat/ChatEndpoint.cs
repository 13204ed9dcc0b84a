using Vonta.Server.Rooms;

namespace Vonta.Server.Chat;

/// <summary>The chat WebSocket: same authentication and frame rules as the room service.</summary>
public static class ChatEndpoint
{
    public static Task HandleAsync(HttpContext context, ChatService chat) =>
        SocketEndpoint.RunAsync(context, chat.Options, chat.NextConnectionId, (connection, identity) =>
        {
            var session = new ChatSession(connection, identity);
            chat.Connected(session);
            return ((request, _) => chat.Dispatch(session, request), () => chat.Disconnected(session));
        });
}
