using Vonta.Server.Storage;

namespace Vonta.Server.Games;

/// <summary>
/// The recorded results of finished games, for the rest of the server: the room service and the
/// bot-fallback submission record them; rewards and ratings read them and listen to
/// <see cref="GameResultRecorded"/>. Only results the server judged itself get here.
/// </summary>
public sealed class GameResults(IGameResultStore store, ILogger<GameResults>? log = null)
{
    /// <summary>
    /// Raised once per game, after its result is stored (never for a duplicate). Handlers run on the
    /// recording thread; one that throws is logged and does not stop the others.
    /// </summary>
    public event Action<GameResult>? GameResultRecorded;

    /// <summary>Stores the result; false (and no event) when the game id is recorded already.</summary>
    public async Task<bool> RecordAsync(GameResult result, CancellationToken ct = default)
    {
        ArgumentNullException.ThrowIfNull(result);
        if (!await store.AddGameResultAsync(result, ct)) return false;
        if (GameResultRecorded is { } handlers)
        {
            foreach (var handler in handlers.GetInvocationList().Cast<Action<GameResult>>())
            {
                try { handler(result); }
                catch (Exception e) { log?.LogError(e, "A game-result handler failed for game {GameId}", result.GameId); }
            }
        }
        return true;
    }

    /// <summary>Records in the background (the room service holds a room's lock when a game ends); failures are logged.</summary>
    public void RecordInBackground(GameResult result) => _ = Task.Run(async () =>
    {
        try { await RecordAsync(result); }
        catch (Exception e) { log?.LogError(e, "The result of game {GameId} in room {Room} could not be recorded", result.GameId, result.Room); }
    });

    public Task<GameResult?> GetAsync(string gameId, CancellationToken ct = default) => store.GetGameResultAsync(gameId, ct);

    /// <summary>A player's games, newest first.</summary>
    public Task<IReadOnlyList<GameResult>> ForPlayerAsync(string playerId, int max = 50, long? beforeMs = null, CancellationToken ct = default) =>
        store.GetGameResultsForPlayerAsync(playerId, Math.Clamp(max, 1, 500), beforeMs, ct);

    /// <summary>Games finished since a moment, oldest first.</summary>
    public Task<IReadOnlyList<GameResult>> SinceAsync(long sinceMs, int max = 500, CancellationToken ct = default) =>
        store.GetGameResultsSinceAsync(sinceMs, Math.Clamp(max, 1, 5000), ct);
}
