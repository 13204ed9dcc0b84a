/*
 * Meets the relay contract without state or I/O: sends do nothing and lookups answer empty, so
 * callers need no single-node branch.
 */
namespace Vonta.Server.Chat;

/// <summary>One node holds every chat connection: nothing to relay.</summary>
public sealed class SingleNodeChatRelay : IChatRelay
{
    /// <summary>
    /// Zero counts other nodes only; it says nothing about connections held here.
    /// </summary>
    public int SendPrivate(string to, byte[] frame) => 0;
    public void SendStatus(string userId, int status, string? message) { }
    public void Present(string userId, bool connected) { }
    public void SendChannel(string channel, byte[] frame) { }
    public void SendFriendshipChanged(IReadOnlyCollection<string> userIds) { }
    /// <summary>
    /// Empty rather than null, so a caller can enumerate it unchecked.
    /// </summary>
    public IReadOnlyList<(string UserId, int Status, string? Message)> Online(IReadOnlyCollection<string> userIds) => [];
}
