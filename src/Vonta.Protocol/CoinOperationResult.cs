namespace Vonta.Protocol;

/// <summary>
/// The balance after a coin operation; <see cref="Replayed"/> when the operation id was applied before
/// (nothing changed this time). <see cref="LevelData"/> is the lock state after a variant purchase.
/// </summary>
public sealed record CoinOperationResult(long Balance, bool Replayed, string? LevelData = null);
