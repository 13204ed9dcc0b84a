/*
 * One entity file's bytes and version; record equality compares the array by reference, not
 * content.
 */
namespace Vonta.Server.Storage;

public sealed record FileContent(byte[] Content, long Version);
