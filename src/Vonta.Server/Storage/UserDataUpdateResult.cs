namespace Vonta.Server.Storage;

/// <summary>New data version, or null when the player does not exist; TooManyEntries when the record would grow past its limit.</summary>
public sealed record UserDataUpdateResult(long? DataVersion, bool TooManyEntries);
