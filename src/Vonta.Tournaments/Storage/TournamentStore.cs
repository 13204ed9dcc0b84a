/*
 * Keeps players, tournaments, entries, ratings and the position in the result feed, and leaves
 * connections and column types to a subclass. InitializeAsync creates the tables and must come
 * first. Public methods hand a piece of work to ReadAsync or WriteAsync, which open a connection
 * for it; WriteAsync also adds the writer lock, a transaction and the version step. A tournament
 * moves from CreateTournamentAsync through JoinAsync and RecordGameAsync to FinishAsync, then
 * stays in UnsettledAsync until MarkPrizePaidAsync if coins are owed.
 */
using System.Data.Common;
using Vonta.Tournaments.Sources;

namespace Vonta.Tournaments.Storage;

/// <summary>
/// The tournament service's own tables, in SQL that SQLite and PostgreSQL both understand. Every value
/// travels as a parameter; the only text spliced into SQL is fixed in this file and the two dialects.
/// Writes go one at a time (SQLite has a single writer anyway); reads run in parallel.
/// </summary>
public abstract class TournamentStore : IAsyncDisposable
{
    /// <summary>
    /// InitializeAsync fills in the braces and cuts this text at each semicolon, so a semicolon
    /// inside a statement or literal would break it. IF NOT EXISTS makes a rerun harmless, but it
    /// also means that a column added here does not reach a table that already exists.
    /// </summary>
    private const string Schema = """
        CREATE TABLE IF NOT EXISTS tn_players (
            player_id TEXT PRIMARY KEY,
            player_name TEXT NOT NULL,
            avatar TEXT NOT NULL,
            country_index INTEGER NOT NULL,
            rating_hidden INTEGER NOT NULL DEFAULT 0,
            updated_ms {INT} NOT NULL);
        CREATE TABLE IF NOT EXISTS tn_tournaments (
            tournament_id {ID},
            name TEXT NOT NULL,
            kind INTEGER NOT NULL,
            country_index INTEGER NOT NULL,
            country_name TEXT NOT NULL,
            start_ms {INT} NOT NULL,
            end_ms {INT} NOT NULL,
            fee {INT} NOT NULL,
            ended_ms {INT},
            winner_id TEXT,
            prize {INT} NOT NULL DEFAULT 0,
            prize_paid_ms {INT},
            entries INTEGER NOT NULL DEFAULT 0,
            created_ms {INT} NOT NULL);
        CREATE INDEX IF NOT EXISTS tn_tournaments_list ON tn_tournaments (kind, country_index, end_ms);
        CREATE TABLE IF NOT EXISTS tn_entries (
            tournament_id {INT} NOT NULL,
            player_id TEXT NOT NULL,
            join_ms {INT} NOT NULL,
            score {INT} NOT NULL DEFAULT 0,
            wins INTEGER NOT NULL DEFAULT 0,
            games INTEGER NOT NULL DEFAULT 0,
            PRIMARY KEY (tournament_id, player_id));
        CREATE INDEX IF NOT EXISTS tn_entries_rank ON tn_entries (tournament_id, score DESC, wins DESC, join_ms, player_id);
        CREATE INDEX IF NOT EXISTS tn_entries_player ON tn_entries (player_id, tournament_id);
        CREATE TABLE IF NOT EXISTS tn_ratings (
            player_id TEXT NOT NULL,
            variant TEXT NOT NULL,
            rating {REAL} NOT NULL,
            deviation {REAL} NOT NULL,
            volatility {REAL} NOT NULL,
            games INTEGER NOT NULL,
            last_change {REAL} NOT NULL,
            last_game_ms {INT} NOT NULL,
            hidden INTEGER NOT NULL DEFAULT 0,
            PRIMARY KEY (player_id, variant));
        CREATE INDEX IF NOT EXISTS tn_ratings_rank ON tn_ratings (variant, hidden, rating DESC, player_id);
        CREATE TABLE IF NOT EXISTS tn_applied_games (
            game_id TEXT PRIMARY KEY,
            sequence {INT} NOT NULL);
        CREATE TABLE IF NOT EXISTS tn_cursor (
            name TEXT PRIMARY KEY,
            position {INT} NOT NULL);
        """;

    /// <summary>
    /// ReadTournament reads these by position, 0 to 12, so a change of order or number must be made
    /// there too. ListForPlayerAsync appends one more column and reads it as 13. Queries must name
    /// the table t.
    /// </summary>
    private const string TournamentColumns =
        "t.tournament_id, t.name, t.kind, t.country_index, t.country_name, t.start_ms, t.end_ms, t.fee, t.ended_ms, t.winner_id, t.prize, t.prize_paid_ms, t.entries";

    /// <summary>
    /// Names the one tn_cursor row that RecordGameAsync moves and GetResultCursorAsync reads.
    /// </summary>
    private const string ResultCursor = "results";

    /// <summary>
    /// Holds one permit and is not reentrant: work passed to WriteAsync that called another write
    /// method and awaited it would wait forever.
    /// </summary>
    private readonly SemaphoreSlim _writer = new(1, 1);
    private long _version;

    /// <summary>Goes up with every write this process commits: answers made from older reads may be stale.</summary>
    public long Version => Interlocked.Read(ref _version);

    /// <summary>
    /// Must make the database generate the id, because CreateTournamentAsync inserts a row without
    /// one.
    /// </summary>
    protected abstract string IdColumn { get; }
    protected abstract string BigIntType { get; }
    protected abstract string RealType { get; }
    protected abstract Task<DbConnection> OpenAsync(CancellationToken ct);

    /// <summary>Which database this is, for the operator's output.</summary>
    public abstract string Description { get; }

    public virtual async Task InitializeAsync(CancellationToken ct = default)
    {
        await using var connection = await OpenAsync(ct);
        var schema = Schema.Replace("{ID}", IdColumn).Replace("{INT}", BigIntType).Replace("{REAL}", RealType);
        // Statements run one by one in the order written, so a table exists before its indexes are
        // created.
        foreach (var statement in schema.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            await using var command = connection.CreateCommand();
            command.CommandText = statement;
            await command.ExecuteNonQueryAsync(ct);
        }
    }

    public virtual ValueTask DisposeAsync()
    {
        // No write may be running or waiting at this point, since WriteAsync still has to release
        // the semaphore when it ends.
        _writer.Dispose();
        GC.SuppressFinalize(this);
        return ValueTask.CompletedTask;
    }

    // ---- players ----

    public Task UpsertPlayerAsync(DirectoryPlayer player, long nowMs, CancellationToken ct = default) => WriteAsync(async (c, tx) =>
    {
        // The update leaves rating_hidden out, so refreshing a name or avatar from the directory
        // keeps the player's choice to hide ratings.
        await ExecuteAsync(c, tx, """
            INSERT INTO tn_players (player_id, player_name, avatar, country_index, updated_ms) VALUES (@id, @name, @avatar, @country, @now)
            ON CONFLICT (player_id) DO UPDATE SET player_name = excluded.player_name, avatar = excluded.avatar,
                country_index = excluded.country_index, updated_ms = excluded.updated_ms
            """, ct, ("id", player.PlayerId), ("name", player.Name), ("avatar", player.Avatar), ("country", player.CountryIndex), ("now", nowMs));
        return true;
    }, ct);

    public Task<StoredPlayer?> GetPlayerAsync(string playerId, CancellationToken ct = default) => ReadAsync(async c =>
    {
        await using var r = await QueryAsync(c, null, "SELECT player_id, player_name, avatar, country_index, rating_hidden FROM tn_players WHERE player_id = @id", ct, ("id", playerId));
        return await r.ReadAsync(ct)
            ? new StoredPlayer(r.GetString(0), r.GetString(1), r.GetString(2), Convert.ToInt32(r.GetValue(3)), Convert.ToInt64(r.GetValue(4)) != 0)
            : null;
    }, ct);

    // ---- tournaments ----

    public Task<long> CreateTournamentAsync(NewTournament t, long nowMs, CancellationToken ct = default) => WriteAsync(async (c, tx) =>
    {
        // RETURNING hands back the generated id from the insert itself, so no second query is
        // needed and both databases can share the statement.
        await using var command = Command(c, tx, """
            INSERT INTO tn_tournaments (name, kind, country_index, country_name, start_ms, end_ms, fee, created_ms)
            VALUES (@name, @kind, @country, @countryName, @start, @end, @fee, @now) RETURNING tournament_id
            """, ("name", t.Name), ("kind", (int)t.Kind), ("country", t.CountryIndex), ("countryName", t.CountryName),
            ("start", t.StartMs), ("end", t.EndMs), ("fee", t.Fee), ("now", nowMs));
        return Convert.ToInt64(await command.ExecuteScalarAsync(ct));
    }, ct);

    public Task<TournamentRecord?> GetTournamentAsync(long id, CancellationToken ct = default) => ReadAsync(async c =>
    {
        await using var r = await QueryAsync(c, null, $"SELECT {TournamentColumns} FROM tn_tournaments t WHERE t.tournament_id = @id", ct, ("id", id));
        return await r.ReadAsync(ct) ? ReadTournament(r) : null;
    }, ct);

    /// <summary>Every tournament, newest first (the operator's list).</summary>
    public Task<IReadOnlyList<TournamentRecord>> ListAllAsync(int max, CancellationToken ct = default) => ReadAsync<IReadOnlyList<TournamentRecord>>(async c =>
    {
        var list = new List<TournamentRecord>();
        await using var r = await QueryAsync(c, null, $"SELECT {TournamentColumns} FROM tn_tournaments t ORDER BY t.tournament_id DESC LIMIT @max", ct, ("max", max));
        while (await r.ReadAsync(ct)) list.Add(ReadTournament(r));
        return list;
    }, ct);

    /// <summary>
    /// The tournaments of one kind (of one country for Local ones) that are running, or over but joined by
    /// the player, latest end first.
    /// </summary>
    public Task<IReadOnlyList<ListedTournament>> ListForPlayerAsync(TournamentKind kind, int countryIndex, string playerId, long nowMs, int max, CancellationToken ct = default) =>
        ReadAsync<IReadOnlyList<ListedTournament>>(async c =>
        {
            var list = new List<ListedTournament>();
            // The join matches at most one entry, as tournament and player form the key, so no
            // tournament is listed twice. A tournament that has not started yet also counts as
            // running here, because start_ms is not tested. International rows are looked up under
            // country -1, whatever index the caller passes, and must therefore be stored with -1.
            await using var r = await QueryAsync(c, null, $"""
                SELECT {TournamentColumns}, e.player_id FROM tn_tournaments t
                LEFT JOIN tn_entries e ON e.tournament_id = t.tournament_id AND e.player_id = @player
                WHERE t.kind = @kind AND t.country_index = @country
                  AND ((t.ended_ms IS NULL AND t.end_ms > @now) OR e.player_id IS NOT NULL)
                ORDER BY t.end_ms DESC, t.tournament_id DESC LIMIT @max
                """, ct, ("player", playerId), ("kind", (int)kind), ("country", kind == TournamentKind.Local ? countryIndex : -1), ("now", nowMs), ("max", max));
            while (await r.ReadAsync(ct)) list.Add(new ListedTournament(ReadTournament(r), !r.IsDBNull(13)));
            return list;
        }, ct);

    public Task<bool> HasJoinedAnyAsync(string playerId, CancellationToken ct = default) => ReadAsync(async c =>
    {
        await using var r = await QueryAsync(c, null, "SELECT 1 FROM tn_entries WHERE player_id = @id LIMIT 1", ct, ("id", playerId));
        return await r.ReadAsync(ct);
    }, ct);

    public Task<bool> IsJoinedAsync(long tournamentId, string playerId, CancellationToken ct = default) => ReadAsync(async c =>
    {
        await using var r = await QueryAsync(c, null, "SELECT 1 FROM tn_entries WHERE tournament_id = @t AND player_id = @p", ct, ("t", tournamentId), ("p", playerId));
        return await r.ReadAsync(ct);
    }, ct);

    public Task<JoinOutcome> JoinAsync(long tournamentId, string playerId, long nowMs, CancellationToken ct = default) => WriteAsync(async (c, tx) =>
    {
        // The insert itself decides whether the player is new, which leaves no gap between a check
        // and a write. Whether the tournament exists, is still open or has been paid for is not
        // checked here, so the caller has to settle that first.
        var added = await ExecuteAsync(c, tx, """
            INSERT INTO tn_entries (tournament_id, player_id, join_ms) VALUES (@t, @p, @now) ON CONFLICT (tournament_id, player_id) DO NOTHING
            """, ct, ("t", tournamentId), ("p", playerId), ("now", nowMs));
        if (added == 0) return JoinOutcome.AlreadyJoined;
        // Runs only for a new row and in the same transaction, so the counter stays equal to the
        // number of entries. FinishAsync multiplies it by the fee to get the prize.
        await ExecuteAsync(c, tx, "UPDATE tn_tournaments SET entries = entries + 1 WHERE tournament_id = @t", ct, ("t", tournamentId));
        return JoinOutcome.Joined;
    }, ct);

    /// <summary>The best entries: score, then wins, then the earlier join.</summary>
    public Task<IReadOnlyList<EntryRow>> LeaderboardAsync(long tournamentId, int max, CancellationToken ct = default) => ReadAsync<IReadOnlyList<EntryRow>>(async c =>
    {
        var list = new List<EntryRow>();
        // The left join keeps an entrant who has no tn_players row on the board, with default name
        // and avatar text. The final order by player_id settles full ties, so the same data gives
        // the same order each time.
        await using var r = await QueryAsync(c, null, """
            SELECT e.player_id, COALESCE(p.player_name, ''), COALESCE(p.avatar, '0'), e.join_ms, e.score, e.wins, e.games FROM tn_entries e
            LEFT JOIN tn_players p ON p.player_id = e.player_id
            WHERE e.tournament_id = @t ORDER BY e.score DESC, e.wins DESC, e.join_ms, e.player_id LIMIT @max
            """, ct, ("t", tournamentId), ("max", max));
        while (await r.ReadAsync(ct))
            list.Add(new EntryRow(r.GetString(0), r.GetString(1), r.GetString(2), Convert.ToInt64(r.GetValue(3)), Convert.ToInt64(r.GetValue(4)),
                Convert.ToInt32(r.GetValue(5)), Convert.ToInt32(r.GetValue(6))));
        return list;
    }, ct);

    /// <summary>
    /// Closes a tournament once: marks the best entry that played a counted game the winner and owes it
    /// every fee taken (with nobody having played, the fees are owed back to the entrants instead). A
    /// second call finds it closed and changes nothing.
    /// </summary>
    public Task<FinishOutcome> FinishAsync(long tournamentId, long nowMs, CancellationToken ct = default) => WriteAsync(async (c, tx) =>
    {
        TournamentRecord? t;
        // The inner block closes the reader before the next command, as a PostgreSQL connection
        // cannot run another command while a reader is open.
        await using (var r = await QueryAsync(c, tx, $"SELECT {TournamentColumns} FROM tn_tournaments t WHERE t.tournament_id = @id", ct, ("id", tournamentId)))
            t = await r.ReadAsync(ct) ? ReadTournament(r) : null;
        // An unknown id gives false, no winner and 0, while a closed tournament gives false with
        // its stored winner and prize.
        if (t is null || t.EndedMs is not null) return new FinishOutcome(false, t?.WinnerId, t?.Prize ?? 0);
        string? winner = null;
        // Uses the leaderboard's order but skips entrants without a counted game. Someone who
        // joined first and never played can stand above a player who lost with 0 points, yet the
        // player wins.
        await using (var r = await QueryAsync(c, tx, "SELECT player_id FROM tn_entries WHERE tournament_id = @t AND games > 0 ORDER BY score DESC, wins DESC, join_ms, player_id LIMIT 1", ct, ("t", tournamentId)))
            if (await r.ReadAsync(ct)) winner = r.GetString(0);
        // Entrants who never played count too: a fee of 50 with 8 entries makes a prize of 400.
        // Without a winner the prize is 0, and UnsettledAsync recognises the refund by the fee and
        // the entry count instead.
        var prize = winner is null ? 0 : t.Fee * t.Entries;
        await ExecuteAsync(c, tx, "UPDATE tn_tournaments SET ended_ms = @now, winner_id = @w, prize = @prize WHERE tournament_id = @t", ct,
            ("now", nowMs), ("w", winner), ("prize", prize), ("t", tournamentId));
        return new FinishOutcome(true, winner, prize);
    }, ct);

    /// <summary>Running tournaments whose end has come.</summary>
    public Task<IReadOnlyList<long>> DueToFinishAsync(long nowMs, CancellationToken ct = default) => ReadAsync<IReadOnlyList<long>>(async c =>
    {
        var list = new List<long>();
        await using var r = await QueryAsync(c, null, "SELECT tournament_id FROM tn_tournaments WHERE ended_ms IS NULL AND end_ms <= @now ORDER BY end_ms LIMIT 100", ct, ("now", nowMs));
        while (await r.ReadAsync(ct)) list.Add(Convert.ToInt64(r.GetValue(0)));
        return list;
    }, ct);

    /// <summary>Ended tournaments whose coins are still owed: the winner's prize, or the fees back when nobody won.</summary>
    public Task<IReadOnlyList<TournamentRecord>> UnsettledAsync(CancellationToken ct = default) => ReadAsync<IReadOnlyList<TournamentRecord>>(async c =>
    {
        var list = new List<TournamentRecord>();
        // Free tournaments and those without entries owe nothing and so do not appear, even though
        // their prize_paid_ms stays null. For a row with no winner the amount owed is the fee to
        // each player from EntrantsAsync, not the prize column, which is 0.
        await using var r = await QueryAsync(c, null, $"""
            SELECT {TournamentColumns} FROM tn_tournaments t WHERE t.ended_ms IS NOT NULL AND t.prize_paid_ms IS NULL
              AND ((t.winner_id IS NOT NULL AND t.prize > 0) OR (t.winner_id IS NULL AND t.fee > 0 AND t.entries > 0)) LIMIT 100
            """, ct);
        while (await r.ReadAsync(ct)) list.Add(ReadTournament(r));
        return list;
    }, ct);

    public Task<IReadOnlyList<string>> EntrantsAsync(long tournamentId, CancellationToken ct = default) => ReadAsync<IReadOnlyList<string>>(async c =>
    {
        var list = new List<string>();
        await using var r = await QueryAsync(c, null, "SELECT player_id FROM tn_entries WHERE tournament_id = @t ORDER BY player_id", ct, ("t", tournamentId));
        while (await r.ReadAsync(ct)) list.Add(r.GetString(0));
        return list;
    }, ct);

    /// <summary>
    /// Also closes a refund, since UnsettledAsync looks at the same column in both cases. Call it
    /// only once the coins have been moved, because the tournament is not offered for payment
    /// again. A repeated call keeps the first time.
    /// </summary>
    public Task MarkPrizePaidAsync(long tournamentId, long nowMs, CancellationToken ct = default) => WriteAsync(async (c, tx) =>
        await ExecuteAsync(c, tx, "UPDATE tn_tournaments SET prize_paid_ms = @now WHERE tournament_id = @t AND prize_paid_ms IS NULL", ct, ("now", nowMs), ("t", tournamentId)), ct);

    // ---- recorded games: scores and ratings ----

    public Task<long> GetResultCursorAsync(CancellationToken ct = default) => ReadAsync(async c =>
    {
        await using var r = await QueryAsync(c, null, "SELECT position FROM tn_cursor WHERE name = @n", ct, ("n", ResultCursor));
        // Before the first recorded game there is no row, and 0 stands for the start of the feed.
        return await r.ReadAsync(ct) ? Convert.ToInt64(r.GetValue(0)) : 0L;
    }, ct);

    public Task<StoredRating?> GetRatingAsync(string playerId, string variant, CancellationToken ct = default) => ReadAsync(async c =>
    {
        await using var r = await QueryAsync(c, null, "SELECT player_id, variant, rating, deviation, volatility, games, last_change, last_game_ms FROM tn_ratings WHERE player_id = @p AND variant = @v", ct,
            ("p", playerId), ("v", variant));
        return await r.ReadAsync(ct) ? ReadRating(r) : null;
    }, ct);

    /// <summary>
    /// Counts one recorded game, once: the players' scores in the tournaments they joined that were running
    /// when it ended, and the new ratings (none for games that are not rated). False when it was counted before.
    /// </summary>
    public Task<bool> RecordGameAsync(RecordedGame game, bool countsForTournaments, StoredRating? rating0, StoredRating? rating1, CancellationToken ct = default) =>
        WriteAsync(async (c, tx) =>
        {
            // This insert is the gate that counts a game once: a known game id adds no row and
            // skips scores and ratings. Because the gate shares a transaction with them, a failure
            // further down removes it as well, and the game can be sent again.
            var fresh = await ExecuteAsync(c, tx, "INSERT INTO tn_applied_games (game_id, sequence) VALUES (@g, @s) ON CONFLICT (game_id) DO NOTHING", ct,
                ("g", game.GameId), ("s", game.Sequence));
            if (fresh > 0)
            {
                if (countsForTournaments)
                {
                    await AddScoreAsync(c, tx, game.Player0, game.Points0, game.Winner == 0, game.EndedMs, ct);
                    await AddScoreAsync(c, tx, game.Player1, game.Points1, game.Winner == 1, game.EndedMs, ct);
                }
                foreach (var rating in new[] { rating0, rating1 })
                {
                    if (rating is null) continue;
                    // The rating values replace the stored ones rather than add to them, so the
                    // caller must have worked them out from the latest stored rating. A first
                    // rating in a variant copies the hidden flag from tn_players, or takes 0 for
                    // an unknown player; later updates leave the flag as SetRatingHiddenAsync set
                    // it.
                    await ExecuteAsync(c, tx, """
                        INSERT INTO tn_ratings (player_id, variant, rating, deviation, volatility, games, last_change, last_game_ms, hidden)
                        VALUES (@p, @v, @r, @d, @vol, @games, @change, @last, COALESCE((SELECT rating_hidden FROM tn_players WHERE player_id = @p), 0))
                        ON CONFLICT (player_id, variant) DO UPDATE SET rating = excluded.rating, deviation = excluded.deviation,
                            volatility = excluded.volatility, games = excluded.games, last_change = excluded.last_change, last_game_ms = excluded.last_game_ms
                        """, ct, ("p", rating.PlayerId), ("v", rating.Variant), ("r", rating.Rating), ("d", rating.Deviation), ("vol", rating.Volatility),
                        ("games", rating.Games), ("change", rating.LastChange), ("last", rating.LastGameMs));
                }
            }
            // Runs for a repeated game too, so the feed can move past it. The position only rises:
            // with 120 stored, a game with sequence 118 leaves it at 120.
            await ExecuteAsync(c, tx, """
                INSERT INTO tn_cursor (name, position) VALUES (@n, @s)
                ON CONFLICT (name) DO UPDATE SET position = CASE WHEN excluded.position > tn_cursor.position THEN excluded.position ELSE tn_cursor.position END
                """, ct, ("n", ResultCursor), ("s", game.Sequence));
            return fresh > 0;
        }, ct);

    /// <summary>
    /// Adds one game to each matching entry, so a single game can count in several tournaments at
    /// once. The game's end time decides, with both limits included: for a tournament from 1000 to
    /// 2000, a game that ended at 2000 counts and one at 2001 does not. A player who joined at 1500
    /// gets nothing for a game that ended at 1400. Negative points count as 0, so a score cannot
    /// fall.
    /// </summary>
    private static Task<int> AddScoreAsync(DbConnection c, DbTransaction tx, string playerId, long points, bool won, long endedMs, CancellationToken ct) =>
        ExecuteAsync(c, tx, """
            UPDATE tn_entries SET score = score + @points, wins = wins + @win, games = games + 1
            WHERE player_id = @p AND join_ms <= @ended AND tournament_id IN (
                SELECT tournament_id FROM tn_tournaments WHERE start_ms <= @ended AND end_ms >= @ended AND (ended_ms IS NULL OR ended_ms >= @ended))
            """, ct, ("points", Math.Max(0, points)), ("win", won ? 1 : 0), ("p", playerId), ("ended", endedMs));

    public Task<IReadOnlyList<RatingPlace>> RatingLeaderboardAsync(string variant, int start, int max, CancellationToken ct = default) =>
        ReadAsync<IReadOnlyList<RatingPlace>>(async c =>
        {
            var list = new List<RatingPlace>();
            // Here start is the number of places to skip, so 20 with a max of 10 gives places 21
            // to 30. Ordering equal ratings by player_id keeps them from changing places between
            // pages.
            await using var r = await QueryAsync(c, null, """
                SELECT r.player_id, COALESCE(p.player_name, ''), r.rating, r.deviation, r.games FROM tn_ratings r
                LEFT JOIN tn_players p ON p.player_id = r.player_id
                WHERE r.variant = @v AND r.hidden = 0 ORDER BY r.rating DESC, r.player_id LIMIT @max OFFSET @start
                """, ct, ("v", variant), ("max", max), ("start", start));
            while (await r.ReadAsync(ct))
                list.Add(new RatingPlace(r.GetString(0), r.GetString(1), Convert.ToDouble(r.GetValue(2)), Convert.ToDouble(r.GetValue(3)), Convert.ToInt32(r.GetValue(4))));
            return list;
        }, ct);

    public Task<IReadOnlyList<StoredRating>> PlayerRatingsAsync(string playerId, CancellationToken ct = default) => ReadAsync<IReadOnlyList<StoredRating>>(async c =>
    {
        var list = new List<StoredRating>();
        await using var r = await QueryAsync(c, null, "SELECT player_id, variant, rating, deviation, volatility, games, last_change, last_game_ms FROM tn_ratings WHERE player_id = @p ORDER BY variant", ct,
            ("p", playerId));
        while (await r.ReadAsync(ct)) list.Add(ReadRating(r));
        return list;
    }, ct);

    public Task SetRatingHiddenAsync(string playerId, bool hidden, CancellationToken ct = default) => WriteAsync(async (c, tx) =>
    {
        var flag = hidden ? 1 : 0;
        // The flag is kept in two tables: this one supplies it to ratings created later, and
        // tn_ratings carries it so that the leaderboard can filter and sort through one index.
        // Both change in one transaction so that they agree.
        await ExecuteAsync(c, tx, "UPDATE tn_players SET rating_hidden = @h WHERE player_id = @p", ct, ("h", flag), ("p", playerId));
        return await ExecuteAsync(c, tx, "UPDATE tn_ratings SET hidden = @h WHERE player_id = @p", ct, ("h", flag), ("p", playerId));
    }, ct);

    // ---- bulk seeding ----

    /// <summary>Runs many inserts in one transaction (the seeding command); each row is one parameter set.</summary>
    internal Task<int> BulkAsync(string sql, IEnumerable<(string Name, object? Value)[]> rows, CancellationToken ct) => WriteAsync(async (c, tx) =>
    {
        var count = 0;
        // The rows are enumerated while the writer lock is held, so a slow source delays other
        // writes. One failing row undoes the whole batch. The sum counts affected rows, so an
        // insert skipped by a conflict clause adds 0.
        foreach (var row in rows) count += await ExecuteAsync(c, tx, sql, ct, row);
        return count;
    }, ct);

    // ---- plumbing ----

    private static TournamentRecord ReadTournament(Rows r) => new(
        Convert.ToInt64(r.GetValue(0)), r.GetString(1), (TournamentKind)Convert.ToInt32(r.GetValue(2)), Convert.ToInt32(r.GetValue(3)), r.GetString(4),
        Convert.ToInt64(r.GetValue(5)), Convert.ToInt64(r.GetValue(6)), Convert.ToInt64(r.GetValue(7)),
        r.IsDBNull(8) ? null : Convert.ToInt64(r.GetValue(8)), r.IsDBNull(9) ? null : r.GetString(9), Convert.ToInt64(r.GetValue(10)),
        r.IsDBNull(11) ? null : Convert.ToInt64(r.GetValue(11)), Convert.ToInt32(r.GetValue(12)));

    /// <summary>
    /// Positions follow the column list that GetRatingAsync and PlayerRatingsAsync both spell out,
    /// so the three change together. Convert is used because the databases return different number
    /// types: an INTEGER column arrives as long from SQLite and as int from PostgreSQL.
    /// </summary>
    private static StoredRating ReadRating(Rows r) => new(r.GetString(0), r.GetString(1), Convert.ToDouble(r.GetValue(2)), Convert.ToDouble(r.GetValue(3)),
        Convert.ToDouble(r.GetValue(4)), Convert.ToInt32(r.GetValue(5)), Convert.ToDouble(r.GetValue(6)), Convert.ToInt64(r.GetValue(7)));

    /// <summary>
    /// Takes no lock, so reads can overlap a write and see only what is committed. The connection
    /// closes when the work ends, so the work must return finished lists and not an open reader.
    /// </summary>
    private async Task<T> ReadAsync<T>(Func<DbConnection, Task<T>> work, CancellationToken ct)
    {
        await using var connection = await OpenAsync(ct);
        return await work(connection);
    }

    private async Task<T> WriteAsync<T>(Func<DbConnection, DbTransaction, Task<T>> work, CancellationToken ct)
    {
        // Waits outside the try block, so a cancelled wait does not release a permit it never got.
        await _writer.WaitAsync(ct);
        try
        {
            await using var connection = await OpenAsync(ct);
            // If the work throws, the transaction is disposed without a commit, which rolls back
            // what it had written.
            await using var tx = await connection.BeginTransactionAsync(ct);
            var result = await work(connection, tx);
            await tx.CommitAsync(ct);
            // Raised only after the commit, so whoever sees the new number can already read the
            // new data. It also rises when the work changed no row, such as a repeated join.
            Interlocked.Increment(ref _version);
            return result;
        }
        finally
        {
            _writer.Release();
        }
    }

    private static DbCommand Command(DbConnection c, DbTransaction? tx, string sql, params (string Name, object? Value)[] parameters)
    {
        var command = c.CreateCommand();
        command.Transaction = tx;
        command.CommandText = sql;
        foreach (var (name, value) in parameters)
        {
            var p = command.CreateParameter();
            p.ParameterName = name;
            // ADO.NET expects DBNull for a SQL null; FinishAsync relies on this when there is no
            // winner.
            p.Value = value ?? DBNull.Value;
            command.Parameters.Add(p);
        }
        return command;
    }

    private static async Task<int> ExecuteAsync(DbConnection c, DbTransaction? tx, string sql, CancellationToken ct, params (string Name, object? Value)[] parameters)
    {
        await using var command = Command(c, tx, sql, parameters);
        return await command.ExecuteNonQueryAsync(ct);
    }

    private static async Task<Rows> QueryAsync(DbConnection c, DbTransaction? tx, string sql, CancellationToken ct, params (string Name, object? Value)[] parameters)
    {
        var command = Command(c, tx, sql, parameters);
        try
        {
            // From here the returned Rows owns the command and the caller must dispose it. If the
            // query fails, no Rows exists to do so, and the catch block disposes the command
            // instead.
            return new Rows(command, await command.ExecuteReaderAsync(ct));
        }
        catch
        {
            await command.DisposeAsync();
            throw;
        }
    }

    /// <summary>A reader that also disposes its command (SQLite keeps the prepared statement until then).</summary>
    private sealed class Rows(DbCommand command, DbDataReader reader) : IAsyncDisposable
    {
        public Task<bool> ReadAsync(CancellationToken ct) => reader.ReadAsync(ct);
        public object GetValue(int i) => reader.GetValue(i);
        public string GetString(int i) => reader.GetString(i);
        public bool IsDBNull(int i) => reader.IsDBNull(i);

        public async ValueTask DisposeAsync()
        {
            // The reader goes first because it still runs on the command.
            await reader.DisposeAsync();
            await command.DisposeAsync();
        }
    }
}
