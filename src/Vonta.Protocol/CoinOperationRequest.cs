namespace Vonta.Protocol;

/// <summary>A coin operation that needs only its id (the rewarded clip's reward).</summary>
public sealed record CoinOperationRequest(string? OpId);
