namespace Vonta.Protocol;

/// <summary>One entry of a player record. Permission is "Public" or "Private".</summary>
public sealed record UserDataEntry(string Value, DateTimeOffset LastUpdated, string Permission);
