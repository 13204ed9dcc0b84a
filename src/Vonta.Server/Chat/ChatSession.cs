using Vonta.Server.Rooms;

namespace Vonta.Server.Chat;

/// <summary>One authenticated chat connection; its sets are guarded by the chat service's lock.</summary>
public sealed class ChatSession(FrameConnection connection, ClientIdentity identity)
{
    public FrameConnection Connection { get; } = connection;
    public string UserId { get; } = identity.UserId;
    public HashSet<string> Channels { get; } = new(StringComparer.Ordinal);
    public HashSet<string> Following { get; } = new(StringComparer.Ordinal);

    /// <summary>Accounts this one and it have added each other: the only ones whose presence it sees and that it may message.</summary>
    public HashSet<string> Friends { get; } = new(StringComparer.Ordinal);
    public int IdleLimitMs { get; set; }

    /// <summary>The connection counts toward its account's connection cap (set once admitted).</summary>
    public bool Counted { get; set; }

    public void Send(byte[]? frame)
    {
        if (frame != null) Connection.Send(frame);
    }
}
