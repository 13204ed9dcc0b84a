/*
 * The provider user behind a token's hash; its expiry is in milliseconds, like a session's.
 */
namespace Vonta.Server.Storage;

public sealed record SocialTokenRow(string UserId, long ExpiresMs);
