namespace Vonta.Protocol;

/// <summary>Addresses the files of one player.</summary>
public sealed record EntityKey(string Id, string Type);
