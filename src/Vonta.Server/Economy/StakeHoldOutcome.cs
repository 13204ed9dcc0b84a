namespace Vonta.Server.Economy;

/// <summary>Whether a game's stakes are held; otherwise who could not pay.</summary>
public sealed record StakeHoldOutcome(bool Held, string? ShortPlayerId = null);
