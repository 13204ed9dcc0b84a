namespace Vonta.Server.Chat;

/// <summary>
/// Chat between the nodes of a cluster: what one node's chat service sends to accounts it does not hold (private
/// messages, presence, channel messages) goes to the other nodes, which hand it to their own connections.
/// </summary>
public interface IChatRelay
{
    /// <summary>A private message frame for every connection of <paramref name="to"/> on other nodes; how many nodes hold one.</summary>
    int SendPrivate(string to, byte[] frame);

    /// <summary>The account's visible presence changed: for its followers on other nodes, and for later lookups.</summary>
    void SendStatus(string userId, int status, string? message);

    /// <summary>The account's first chat connection on this node opened (true) or its last one closed (false).</summary>
    void Present(string userId, bool connected);

    /// <summary>A channel message for the channel's members on other nodes.</summary>
    void SendChannel(string channel, byte[] frame);

    /// <summary>Friendships of these accounts changed: their connections on other nodes take their friends anew.</summary>
    void SendFriendshipChanged(IReadOnlyCollection<string> userIds);

    /// <summary>Presence of accounts online on other nodes (visible status and message), for a new follower.</summary>
    IReadOnlyList<(string UserId, int Status, string? Message)> Online(IReadOnlyCollection<string> userIds);
}
