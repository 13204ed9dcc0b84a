namespace Vonta.Server.Storage;

/// <summary>Coins paid from a game's held stakes to one player.</summary>
public sealed record StakePayout(string PlayerId, long Amount, string Reason);
