namespace Vonta.Protocol;

/// <summary>Names the friend by account id or by title display name (exactly one of them).</summary>
public sealed record AddFriendRequest(string? FriendPlayerId, string? FriendTitleDisplayName);
