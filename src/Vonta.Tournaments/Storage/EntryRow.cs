namespace Vonta.Tournaments.Storage;

/// <summary>One player's standing in a tournament.</summary>
public sealed record EntryRow(string PlayerId, string Name, string Avatar, long JoinMs, long Score, int Wins, int Games);
