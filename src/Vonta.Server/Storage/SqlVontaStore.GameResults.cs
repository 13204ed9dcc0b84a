/*
 * Records finished games in vt_game_results and reads them back by game id, by player or by finish
 * time. The schema text joins the DDL that InitializeAsync runs, so that must have happened before
 * a result is written or read. GameResultColumns fixes one column order, which the insert's values
 * and MapGameResult both follow by position. The insert reports a repeated game as false, and the
 * reads open and close their own connection in the shared helpers.
 */
using System.Data.Common;
using Vonta.Rules;
using Vonta.Server.Games;

namespace Vonta.Server.Storage;

/// <summary>The recorded results of finished games.</summary>
public abstract partial class SqlVontaStore
{
    /// <summary>
    /// InitializeAsync swaps {INT} for BigIntType before this runs. The winner_side column may be
    /// NULL, unlike the others. Each player index pairs the id with finished_ms to suit the lookup
    /// by player and time.
    /// </summary>
    private const string GameResultSchema = """

        CREATE TABLE IF NOT EXISTS vt_game_results (
            game_id TEXT PRIMARY KEY,
            kind TEXT NOT NULL,
            room TEXT NOT NULL,
            variant {INT} NOT NULL,
            player0 TEXT NOT NULL,
            player1 TEXT NOT NULL,
            winner_side {INT},
            reason TEXT NOT NULL,
            score0 {INT} NOT NULL,
            score1 {INT} NOT NULL,
            stones0 {INT} NOT NULL,
            stones1 {INT} NOT NULL,
            moves {INT} NOT NULL,
            move_list TEXT NOT NULL,
            started_ms {INT} NOT NULL,
            finished_ms {INT} NOT NULL);
        CREATE INDEX IF NOT EXISTS vt_game_results_player0 ON vt_game_results (player0, finished_ms);
        CREATE INDEX IF NOT EXISTS vt_game_results_player1 ON vt_game_results (player1, finished_ms);
        CREATE INDEX IF NOT EXISTS vt_game_results_finished ON vt_game_results (finished_ms);
        """;

    /// <summary>
    /// A new column must go into the schema, this list, the insert's values and MapGameResult at
    /// the same position, or values land in the wrong field.
    /// </summary>
    private const string GameResultColumns =
        "game_id, kind, room, variant, player0, player1, winner_side, reason, score0, score1, stones0, stones1, moves, move_list, started_ms, finished_ms";

    /// <summary>
    /// The primary key on game_id decides: a second call for the same game returns false and leaves
    /// the first row as it was. Kind and reason are stored as enum names, the variant as its
    /// number, and a missing winner as NULL.
    /// </summary>
    public Task<bool> AddGameResultAsync(GameResult r, CancellationToken ct = default) =>
        InsertUnlessDuplicateAsync(
            $"INSERT INTO vt_game_results ({GameResultColumns}) VALUES (@id, @kind, @room, @v, @p0, @p1, @w, @reason, @s0, @s1, @st0, @st1, @moves, @list, @start, @end)",
            ct,
            ("@id", r.GameId), ("@kind", r.Kind.ToString()), ("@room", r.Room), ("@v", (long)r.Variant), ("@p0", r.Player0Id), ("@p1", r.Player1Id),
            ("@w", r.WinnerSide is { } w ? (long)w : null), ("@reason", r.Reason.ToString()), ("@s0", (long)r.Score0), ("@s1", (long)r.Score1),
            ("@st0", (long)r.Stones0), ("@st1", (long)r.Stones1), ("@moves", (long)r.Moves), ("@list", r.MoveList), ("@start", r.StartedMs), ("@end", r.FinishedMs));

    public Task<GameResult?> GetGameResultAsync(string gameId, CancellationToken ct = default) =>
        ReadOneAsync($"SELECT {GameResultColumns} FROM vt_game_results WHERE game_id = @id", MapGameResult, ct, ("@id", gameId));

    /// <summary>
    /// Newest first, with beforeMs exclusive: for results finished at 300, 200 and 100, beforeMs
    /// 200 gives the one at 100. Null becomes long.MaxValue, which starts from the newest.
    /// </summary>
    public async Task<IReadOnlyList<GameResult>> GetGameResultsForPlayerAsync(string playerId, int max, long? beforeMs = null, CancellationToken ct = default) =>
        await ReadAllAsync(
            $"SELECT {GameResultColumns} FROM vt_game_results WHERE (player0 = @p OR player1 = @p) AND finished_ms < @before ORDER BY finished_ms DESC, game_id LIMIT @max",
            MapGameResult, ct, ("@p", playerId), ("@before", beforeMs ?? long.MaxValue), ("@max", (long)max));

    /// <summary>
    /// Oldest first, and sinceMs itself is included.
    /// </summary>
    public async Task<IReadOnlyList<GameResult>> GetGameResultsSinceAsync(long sinceMs, int max, CancellationToken ct = default) =>
        await ReadAllAsync(
            $"SELECT {GameResultColumns} FROM vt_game_results WHERE finished_ms >= @since ORDER BY finished_ms, game_id LIMIT @max",
            MapGameResult, ct, ("@since", sinceMs), ("@max", (long)max));

    /// <summary>
    /// Enum.Parse throws on a name the enum lacks, so renaming a GameKind or GameEndReason member
    /// makes rows stored under the old name unreadable.
    /// </summary>
    private static GameResult MapGameResult(DbDataReader r) => new(
        r.GetString(0),
        Enum.Parse<GameKind>(r.GetString(1)),
        r.GetString(2),
        (E_GameVarient)r.GetInt64(3),
        r.GetString(4),
        r.GetString(5),
        r.IsDBNull(6) ? null : (int)r.GetInt64(6),
        Enum.Parse<GameEndReason>(r.GetString(7)),
        (int)r.GetInt64(8),
        (int)r.GetInt64(9),
        (int)r.GetInt64(10),
        (int)r.GetInt64(11),
        (int)r.GetInt64(12),
        r.GetString(13),
        r.GetInt64(14),
        r.GetInt64(15));
}
