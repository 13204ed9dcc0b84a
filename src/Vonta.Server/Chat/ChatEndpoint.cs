/*
 * Ties a chat WebSocket to a ChatSession, giving SocketEndpoint one callback for requests and one
 * for the end of the connection.
 */
using Vonta.Server.Rooms;

namespace Vonta.Server.Chat;

/// <summary>The chat WebSocket: same authentication and frame rules as the room service.</summary>
public static class ChatEndpoint
{
    public static Task HandleAsync(HttpContext context, ChatService chat) =>
        SocketEndpoint.RunAsync(context, chat.Options, chat.NextConnectionId, async (connection, identity) =>
        {
            var session = new ChatSession(connection, identity);
            // Loaded before Connected makes the session visible to other threads, so no lock is
            // needed.
            session.Friends.UnionWith(await chat.LoadFriendsAsync(identity.UserId));
            if (!chat.Connected(session))
            {
                // Requests are then ignored, and Disconnected returns early because the session
                // was not counted.
                SocketEndpoint.RefuseTooMany(connection, chat.Options);
                return ((SocketEndpoint.Dispatch)((_, _) => { }), () => chat.Disconnected(session));
            }
            return ((SocketEndpoint.Dispatch)((request, _) => chat.Dispatch(session, request)), () => chat.Disconnected(session));
        });
}
