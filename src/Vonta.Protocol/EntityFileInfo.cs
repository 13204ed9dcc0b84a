/*
 * Describes one stored file, with its checksum and download address.
 */
namespace Vonta.Protocol;

public sealed record EntityFileInfo(string FileName, long Size, string Checksum, DateTimeOffset LastModified, string DownloadUrl);
