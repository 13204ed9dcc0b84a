using System.Text.Json;

namespace Vonta.Server.Rooms;

/// <summary>The room-service WebSocket: one <see cref="RoomSession"/> per connection, its operations routed to <see cref="RoomService"/>.</summary>
public static class RoomEndpoint
{
    public static Task HandleAsync(HttpContext context, RoomService rooms) =>
        SocketEndpoint.RunAsync(context, rooms.Options, rooms.NextConnectionId, (connection, identity) => Task.FromResult(Open(rooms, connection, identity)));

    /// <summary>A room WebSocket accepted before HTTP (see <see cref="Sockets.RoomSocketListener"/>).</summary>
    public static Task RunAsync(System.Net.WebSockets.WebSocket socket, IServiceProvider services, RoomService rooms) =>
        SocketEndpoint.RunAsync(socket, services, rooms.Options, rooms.NextConnectionId, (connection, identity) => Task.FromResult(Open(rooms, connection, identity)));

    private static (SocketEndpoint.Dispatch Dispatch, Action Closed) Open(RoomService rooms, FrameConnection connection, ClientIdentity identity)
    {
        var session = new RoomSession(connection, identity);
        if (!rooms.Connected(session))
        {
            SocketEndpoint.RefuseTooMany(connection, rooms.Options);
            return ((_, _) => { }, () => rooms.Disconnected(session));
        }
        // Authenticated connections are on the master server at once.
        session.Send(Frames.Push("connectedToMaster", w =>
        {
            w.WriteString("userId", session.UserId);
            w.WriteNumber("idleLimitMs", session.IdleLimitMs);
            // Every live node of a cluster: where to reconnect when this one is gone.
            if (rooms.Directory.Nodes is { Count: > 0 } nodes)
            {
                w.WriteStartArray("nodes");
                foreach (var node in nodes) w.WriteStringValue(node.ToString());
                w.WriteEndArray();
            }
        }));
        // A move in a relay room, the bulk of the traffic, is relayed from its bytes without a parsed document.
        connection.TakeRawFrame = frame => RaiseFrame.TryRead(frame.Span, out var raise)
            && rooms.TryRelay(session, raise.Id, raise.Code, raise.Data(frame.Span));
        return ((request, _) => Dispatch(rooms, session, request), () => rooms.Disconnected(session));
    }

    private static void Dispatch(RoomService rooms, RoomSession session, Request request)
    {
        switch (request.Op)
        {
            case "raise": rooms.Raise(session, request, request.Element("data")); break;
            case "ping": session.Send(Frames.Ok(request.Id) ?? Frames.Push("pong")); break;
            case "joinLobby": rooms.JoinLobby(session, request); break;
            case "listRooms": rooms.ListRooms(session, request); break;
            case "create": rooms.Create(session, request); break;
            case "join": rooms.Join(session, request); break;
            case "joinRandom": rooms.JoinRandom(session, request); break;
            case "rejoin": rooms.Rejoin(session, request); break;
            case "leave": rooms.Leave(session, request); break;
            case "setProperties": rooms.SetProperties(session, request); break;
            case "setNickname": rooms.SetNickname(session, request); break;
            case "background": rooms.SetBackground(session, request); break;
            case "auth": throw new RoomError(RoomErrorCodes.AlreadyAuthenticated, "This connection is authenticated already.");
            default: throw new RoomError(RoomErrorCodes.UnknownOperation, $"Unknown operation \"{request.Op}\".");
        }
    }
}
