/*
 * Pairs a file name with its upload token's hash, so the store is handed no raw token.
 */
namespace Vonta.Server.Storage;

public sealed record PendingUploadToken(string FileName, byte[] TokenHash);
