namespace Vonta.Tournaments.Sources;

/// <summary>The game server's accounts: who a player is, and whose session a ticket is.</summary>
public interface IPlayerDirectory
{
    /// <summary>Null when the server has no such player.</summary>
    Task<DirectoryPlayer?> FindAsync(string playerId, CancellationToken ct);

    /// <summary>The player id a backend session ticket belongs to, or null when it is not a live session.</summary>
    Task<string?> VerifySessionAsync(string ticket, CancellationToken ct);
}
