namespace Vonta.Game.Platform;

/// <summary>A friend of the local player; Source is "Direct" or "Social".</summary>
public sealed record FriendRow(string FriendPlayerId, string TitleDisplayName, string? SocialUserId, string? SocialName, string Source);
