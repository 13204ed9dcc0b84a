namespace Vonta.Game.Platform;

/// <summary>
/// What a successful backend login tells the game. The session ticket stays inside the backend client:
/// nothing in the game needs it, so nothing in the game can leak it.
/// </summary>
public sealed record BackendLogin(string PlayerId, bool NewlyCreated, string EntityId, string EntityType, string? SocialUserId);
