namespace Vonta.Protocol;

/// <summary>Sets the given keys (and removes <see cref="KeysToRemove"/>) with one permission, "Public" when absent.</summary>
public sealed record UpdateUserDataRequest(
    Dictionary<string, string?>? Data,
    string? Permission = null,
    List<string>? KeysToRemove = null);
