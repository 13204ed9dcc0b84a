/*
 * Groups data entries by string key under one shared version number.
 */
namespace Vonta.Server.Storage;

public sealed record StoredUserData(long DataVersion, IReadOnlyDictionary<string, StoredDataEntry> Entries);
