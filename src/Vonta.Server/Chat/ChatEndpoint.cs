using Vonta.Server.Rooms;

namespace Vonta.Server.Chat;

/// <summary>The chat WebSocket: same authentication and frame rules as the room service.</summary>
public static class ChatEndpoint
{
    public static Task HandleAsync(HttpContext context, ChatService chat) =>
        SocketEndpoint.RunAsync(context, chat.Options, chat.NextConnectionId, (connection, identity) =>
        {
            var session = new ChatSession(connection, identity);
            if (!chat.Connected(session))
            {
                SocketEndpoint.RefuseTooMany(connection, chat.Options);
                return ((_, _) => { }, () => chat.Disconnected(session));
            }
            return ((request, _) => chat.Dispatch(session, request), () => chat.Disconnected(session));
        });
}
