namespace Vonta.Server.Storage;

/// <summary>A friend at the sign-in provider, with the backend account linked to it if any.</summary>
public sealed record SocialFriend(string UserId, string Name, string? LinkedPlayerId);
