namespace Vonta.Protocol;

/// <summary>Answer of both backend logins.</summary>
public sealed record LoginResult(
    string PlayerId,
    string SessionTicket,
    DateTimeOffset SessionExpiresAt,
    bool NewlyCreated,
    EntityKey Entity,
    string? SocialUserId);
