namespace Vonta.Game.Platform;

/// <summary>How the sign-in provider's login ended: logged in with a user id, or not, with the reason.</summary>
public sealed record SocialLoginOutcome(bool LoggedIn, string? UserId, string? Error);
