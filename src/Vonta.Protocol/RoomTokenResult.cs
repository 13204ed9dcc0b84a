/*
 * Returns a room token together with the time it expires.
 */
namespace Vonta.Protocol;

public sealed record RoomTokenResult(string Token, DateTimeOffset ExpiresAt);
