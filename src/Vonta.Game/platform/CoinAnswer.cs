namespace Vonta.Game.Platform;

/// <summary>The balance after a coin operation; <see cref="LevelData"/> is the lock state after a variant purchase.</summary>
public sealed record CoinAnswer(long Balance, bool Replayed, string? LevelData = null);
