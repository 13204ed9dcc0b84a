/*
 * The player behind a session token's hash, with the expiry that tells whether it has run out.
 */
namespace Vonta.Server.Storage;

public sealed record SessionRow(string PlayerId, long ExpiresMs);
