/*
 * Describes a stored file by its metadata; the content is not held here.
 */
namespace Vonta.Server.Storage;

public sealed record StoredFile(string FileName, long Size, string Checksum, long Version, long UpdatedMs);
