namespace Vonta.Backend;

/// <summary>A sign-in provider login kept between runs.</summary>
internal sealed record SocialSession(string AccessToken, string UserId, DateTimeOffset ExpiresAt);
