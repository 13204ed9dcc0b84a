namespace Vonta.Protocol;

/// <summary>Source is "Direct" (added on the backend) or "Social" (a friend at the sign-in provider).</summary>
public sealed record FriendInfo(string FriendPlayerId, string? TitleDisplayName, string? SocialUserId, string? SocialName, string Source);
