namespace Vonta.Server.Realtime;

/// <summary>One authenticated chat connection.</summary>
public sealed class ChatSession(string userId, SocketConnection connection)
{
    public string UserId { get; } = userId;
    public SocketConnection Connection { get; } = connection;
    public HashSet<string> Channels { get; } = new(StringComparer.Ordinal);

    /// <summary>Users whose status this connection is told about.</summary>
    public HashSet<string> Friends { get; } = new(StringComparer.Ordinal);

    public void Send(object message) => Connection.Send(message);
}
