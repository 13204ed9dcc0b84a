using Vonta.Server.Games;

namespace Vonta.Server.Storage;

/// <summary>The finished games the server recorded. Server code reads them through <see cref="GameResults"/>.</summary>
public interface IGameResultStore
{
    /// <summary>False when a result with this game id is stored already (the first one stays).</summary>
    Task<bool> AddGameResultAsync(GameResult result, CancellationToken ct = default);

    Task<GameResult?> GetGameResultAsync(string gameId, CancellationToken ct = default);

    /// <summary>A player's games, newest first, finished before <paramref name="beforeMs"/> when given.</summary>
    Task<IReadOnlyList<GameResult>> GetGameResultsForPlayerAsync(string playerId, int max, long? beforeMs = null, CancellationToken ct = default);

    /// <summary>Every game finished at or after <paramref name="sinceMs"/>, oldest first (for ratings and tournaments).</summary>
    Task<IReadOnlyList<GameResult>> GetGameResultsSinceAsync(long sinceMs, int max, CancellationToken ct = default);
}
