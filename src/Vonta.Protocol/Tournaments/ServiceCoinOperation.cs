namespace Vonta.Protocol.Tournaments;

/// <summary>
/// Tournament service to server: take (Amount &lt; 0) or give coins under an operation id that is applied
/// once. The answer repeats the request with Outcome: "applied", "already-applied", "not-enough-coins",
/// "unknown-player" or "unavailable".
/// </summary>
public sealed record ServiceCoinOperation(string PlayerId, long Amount, string OperationId, string Reference, string? Outcome);
