/*
 * Holds one stored string with its update time in milliseconds and public flag.
 */
namespace Vonta.Server.Storage;

public sealed record StoredDataEntry(string Value, long UpdatedMs, bool IsPublic);
