namespace Vonta.Server.Storage;

/// <summary>A stake held for one player of one game; <see cref="Settled"/> once paid out or returned.</summary>
public sealed record StakeRow(string GameId, string PlayerId, long Amount, bool Settled);
