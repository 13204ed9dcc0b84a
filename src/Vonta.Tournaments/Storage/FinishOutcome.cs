namespace Vonta.Tournaments.Storage;

/// <summary>What ending a tournament did: the winner (null without entries) and the prize owed.</summary>
public sealed record FinishOutcome(bool WasOpen, string? WinnerId, long Prize);
