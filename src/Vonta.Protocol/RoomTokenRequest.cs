/*
 * Asks for a room token for an app id, possibly null.
 */
namespace Vonta.Protocol;

public sealed record RoomTokenRequest(string? AppId);
