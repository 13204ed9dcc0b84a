using System.Data.Common;
using System.Globalization;
using Vonta.Server.Economy;

namespace Vonta.Server.Storage;

/// <summary>
/// The coin ledger's SQL. A player's balance is the record's "Coins" entry, so reads of the record see it
/// in the form the game knows; only these transactions change it, each with its row in vt_coin_ops.
/// </summary>
public abstract partial class SqlVontaStore
{
    /// <summary>The largest balance the ledger keeps; beyond it a credit is refused rather than wrapped.</summary>
    public const long MaxBalance = 1_000_000_000_000;

    private const string CoinsKey = "Coins";
    private const string LevelDataKey = "LevelData";
    private const string ShowAdsKey = "ShowAds";

    private const string CoinSchema = """

        CREATE TABLE IF NOT EXISTS vt_coin_ops (
            player_id TEXT NOT NULL,
            op_id TEXT NOT NULL,
            reason TEXT NOT NULL,
            amount {INT} NOT NULL,
            balance_after {INT} NOT NULL,
            reference TEXT,
            created_ms {INT} NOT NULL,
            PRIMARY KEY (player_id, op_id));
        CREATE INDEX IF NOT EXISTS vt_coin_ops_reason ON vt_coin_ops (player_id, reason, created_ms);
        CREATE TABLE IF NOT EXISTS vt_stakes (
            game_id TEXT NOT NULL,
            player_id TEXT NOT NULL,
            amount {INT} NOT NULL,
            settled {INT} NOT NULL DEFAULT 0,
            created_ms {INT} NOT NULL,
            PRIMARY KEY (game_id, player_id));
        CREATE TABLE IF NOT EXISTS vt_receipts (
            receipt_id TEXT PRIMARY KEY,
            player_id TEXT NOT NULL,
            product_id TEXT NOT NULL,
            issued_ms {INT} NOT NULL,
            consumed_ms {INT});
        CREATE INDEX IF NOT EXISTS vt_receipts_player ON vt_receipts (player_id, issued_ms);
        """;

    public Task<CoinChangeResult> ApplyCoinChangeAsync(CoinChange change, long nowMs, CancellationToken ct = default) =>
        DurableWriteAsync(async (c, tx) =>
        {
            var result = await ApplyInTransactionAsync(c, tx, change, nowMs, ct);
            // A refusal leaves nothing behind, not even the record's version bump.
            if (!result.Succeeded || result.Outcome == CoinChangeOutcome.Replayed) throw new RollbackRequested(result);
            return result;
        }, ct);

    /// <summary>
    /// The body of every coin change, inside a caller's transaction. The first statement takes the
    /// player's row lock, so two devices of one player queue instead of both reading the same balance.
    /// The lock, the reads and the writes go as two commands of several statements each: on a server
    /// database every command is a round trip, and the row stays locked for all of them.
    /// </summary>
    /// <param name="alsoWhenApplied">A statement of the caller's that goes with the writes (its parameters must not clash with these).</param>
    private async Task<CoinChangeResult> ApplyInTransactionAsync(DbConnection c, DbTransaction tx, CoinChange change, long nowMs, CancellationToken ct,
        (string Sql, (string, object?)[] Parameters)? alsoWhenApplied = null)
    {
        long balance;
        bool? sameAsBefore = null;
        long used = 0;
        var limited = change.DailyLimit != null;
        await using (var read = Command(c, tx,
            "UPDATE vt_players SET data_version = data_version + 1 WHERE player_id = @p RETURNING data_version; " +
            "SELECT u.data_value, o.reason, o.amount, o.reference" +
            (limited ? ", (SELECT COUNT(*) FROM vt_coin_ops WHERE player_id = @p AND reason = @r AND created_ms >= @since)" : "") +
            " FROM (SELECT 1 AS one) AS one" +
            " LEFT JOIN vt_user_data u ON u.player_id = @p AND u.data_key = @k" +
            " LEFT JOIN vt_coin_ops o ON o.player_id = @p AND o.op_id = @o",
            ("@p", change.PlayerId), ("@k", CoinsKey), ("@o", change.OpId), ("@r", change.Reason), ("@since", change.WindowStartMs)))
        await using (var reader = await read.ExecuteReaderAsync(ct))
        {
            if (!await reader.ReadAsync(ct)) return new CoinChangeResult(CoinChangeOutcome.PlayerNotFound, 0);
            while (await reader.ReadAsync(ct)) { }
            if (!await reader.NextResultAsync(ct) || !await reader.ReadAsync(ct))
                throw new InvalidOperationException("The balance query answered no row.");
            balance = ParseBalance(reader.IsDBNull(0) ? null : reader.GetString(0));
            if (!reader.IsDBNull(1))
                sameAsBefore = reader.GetString(1) == change.Reason && reader.GetInt64(2) == change.Delta
                               && (reader.IsDBNull(3) ? null : reader.GetString(3)) == change.Reference;
            if (limited) used = Convert.ToInt64(reader.GetValue(4), CultureInfo.InvariantCulture);
        }
        if (sameAsBefore is { } same)
        {
            var outcome = same ? CoinChangeOutcome.Replayed : CoinChangeOutcome.OperationIdReused;
            return new CoinChangeResult(outcome, balance, await ReadEntryAsync(c, tx, change.PlayerId, LevelDataKey, ct));
        }

        if (change.DailyLimit is { } limit && used >= limit) return new CoinChangeResult(CoinChangeOutcome.LimitReached, balance);

        if (change.ReceiptId is { } receiptId)
        {
            var consumed = await Exec(c, tx,
                "UPDATE vt_receipts SET consumed_ms = @now WHERE receipt_id = @r AND player_id = @p AND consumed_ms IS NULL",
                ct, ("@now", nowMs), ("@r", receiptId), ("@p", change.PlayerId));
            if (consumed == 0)
            {
                var owner = (string?)await Scalar(c, tx, "SELECT player_id FROM vt_receipts WHERE receipt_id = @r", ct, ("@r", receiptId));
                var outcome = owner == null ? CoinChangeOutcome.ReceiptUnknown
                    : owner != change.PlayerId ? CoinChangeOutcome.ReceiptForeign
                    : CoinChangeOutcome.ReceiptUsed;
                return new CoinChangeResult(outcome, balance);
            }
        }

        var after = balance + change.Delta;
        if (after < 0) return new CoinChangeResult(CoinChangeOutcome.InsufficientCoins, balance);
        if (after > MaxBalance) return new CoinChangeResult(CoinChangeOutcome.BalanceTooLarge, balance);

        string? levelData = null;
        if (change.UnlockVariant is { } variant)
        {
            if (variant is < 1 or > LevelDataJson.LastVariant) return new CoinChangeResult(CoinChangeOutcome.VariantUnknown, balance);
            var current = await ReadEntryAsync(c, tx, change.PlayerId, LevelDataKey, ct) ?? LevelDataJson.Default(change.PlayerId);
            levelData = LevelDataJson.Unlock(current, variant, out var owned);
            if (levelData == null) return new CoinChangeResult(CoinChangeOutcome.LevelDataUnreadable, balance);
            if (owned) return new CoinChangeResult(CoinChangeOutcome.VariantAlreadyOwned, balance, current);
            await UpsertEntryAsync(c, tx, change.PlayerId, LevelDataKey, levelData, nowMs, ct);
        }
        if (change.SetAdsFree) await UpsertEntryAsync(c, tx, change.PlayerId, ShowAdsKey, "false", nowMs, ct);
        var writes = UpsertEntrySql + "; " +
            "INSERT INTO vt_coin_ops (player_id, op_id, reason, amount, balance_after, reference, created_ms) VALUES (@p, @o, @r, @a, @b, @ref, @t)";
        (string, object?)[] parameters =
        [
            ("@p", change.PlayerId), ("@k", CoinsKey), ("@v", after.ToString(CultureInfo.InvariantCulture)), ("@t", nowMs),
            ("@o", change.OpId), ("@r", change.Reason), ("@a", change.Delta), ("@b", after), ("@ref", change.Reference),
        ];
        if (alsoWhenApplied is { } also)
        {
            writes += "; " + also.Sql;
            parameters = [.. parameters, .. also.Parameters];
        }
        await Exec(c, tx, writes, ct, parameters);
        return new CoinChangeResult(CoinChangeOutcome.Applied, after, levelData);
    }

    private static async Task<long> ReadBalanceAsync(DbConnection c, DbTransaction tx, string playerId, CancellationToken ct) =>
        ParseBalance(await ReadEntryAsync(c, tx, playerId, CoinsKey, ct));

    // Records written before the server kept the coins may hold a fraction; the ledger counts whole coins.
    private static long ParseBalance(string? text) =>
        text != null && double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var value) && double.IsFinite(value)
            ? (long)Math.Clamp(Math.Floor(value), 0, MaxBalance)
            : 0;

    private static async Task<string?> ReadEntryAsync(DbConnection c, DbTransaction tx, string playerId, string key, CancellationToken ct) =>
        (string?)await Scalar(c, tx, "SELECT data_value FROM vt_user_data WHERE player_id = @p AND data_key = @k", ct, ("@p", playerId), ("@k", key));

    private const string UpsertEntrySql =
        "INSERT INTO vt_user_data (player_id, data_key, data_value, updated_ms, is_public) VALUES (@p, @k, @v, @t, 1) " +
        "ON CONFLICT (player_id, data_key) DO UPDATE SET data_value = excluded.data_value, updated_ms = excluded.updated_ms, is_public = 1";

    private static Task<int> UpsertEntryAsync(DbConnection c, DbTransaction tx, string playerId, string key, string value, long nowMs, CancellationToken ct) =>
        Exec(c, tx, UpsertEntrySql, ct, ("@p", playerId), ("@k", key), ("@v", value), ("@t", nowMs));

    public Task<string?> EnsureLevelDataAsync(string playerId, long nowMs, CancellationToken ct = default) =>
        DurableWriteAsync(async (c, tx) =>
        {
            var current = await ReadEntryAsync(c, tx, playerId, LevelDataKey, ct);
            if (current != null) return current;
            if (await GetPlayerRowAsync(c, tx, playerId, ct) == null) return null;
            var created = LevelDataJson.Default(playerId);
            await UpsertEntryAsync(c, tx, playerId, LevelDataKey, created, nowMs, ct);
            return created;
        }, ct);

    private static Task<object?> GetPlayerRowAsync(DbConnection c, DbTransaction tx, string playerId, CancellationToken ct) =>
        Scalar(c, tx, "SELECT player_id FROM vt_players WHERE player_id = @p", ct, ("@p", playerId));

    // ---- stakes ----

    public Task<CoinChangeResult> HoldStakeAsync(string gameId, string playerId, long amount, long nowMs, CancellationToken ct = default) =>
        DurableWriteAsync(async (c, tx) =>
        {
            var result = await HoldInTransactionAsync(c, tx, gameId, playerId, amount, nowMs, ct);
            if (result.Outcome != CoinChangeOutcome.Applied) throw new RollbackRequested(result);
            return result;
        }, ct);

    public Task<StakeHoldOutcome> HoldStakesAsync(string gameId, IReadOnlyList<string> playerIds, long stake, bool upToBalance, long nowMs, CancellationToken ct = default) =>
        DurableWriteAsync(async (c, tx) =>
        {
            // Rows locked in id order, so two games sharing players cannot lock them crosswise.
            var shortPlayers = new HashSet<string>(StringComparer.Ordinal);
            foreach (var playerId in playerIds.Distinct(StringComparer.Ordinal).Order(StringComparer.Ordinal))
            {
                var amount = upToBalance ? Math.Min(stake, await ReadBalanceAsync(c, tx, playerId, ct)) : stake;
                if (amount <= 0) continue;
                var result = await HoldInTransactionAsync(c, tx, gameId, playerId, amount, nowMs, ct);
                if (result.Succeeded) continue;
                if (upToBalance && result.Outcome == CoinChangeOutcome.InsufficientCoins) continue; // spent meanwhile: plays unstaked
                shortPlayers.Add(playerId);
            }
            // Every stake or none: the answer names the first player, in the caller's order, who could not pay.
            if (shortPlayers.Count > 0) throw new RollbackRequested(new StakeHoldOutcome(false, playerIds.First(shortPlayers.Contains)));
            return new StakeHoldOutcome(true);
        }, ct);

    /// <summary>One player's hold inside a caller's transaction; anything but Applied leaves no stake row.</summary>
    private async Task<CoinChangeResult> HoldInTransactionAsync(DbConnection c, DbTransaction tx, string gameId, string playerId, long amount, long nowMs, CancellationToken ct)
    {
        // The stake row goes with the coin change's own writes (@p and @t are the player and the time there too).
        return await ApplyInTransactionAsync(c, tx,
            new CoinChange(playerId, "stake:" + gameId, CoinReasons.Stake, -amount, gameId), nowMs, ct,
            ("INSERT INTO vt_stakes (game_id, player_id, amount, settled, created_ms) VALUES (@g, @p, @stake, 0, @t)",
                [("@g", gameId), ("@stake", amount)]));
    }

    public Task<IReadOnlyList<StakePayout>> SettleStakesAsync(string gameId, Func<IReadOnlyList<StakeRow>, IReadOnlyList<StakePayout>> decide, long nowMs, CancellationToken ct = default) =>
        DurableWriteAsync<IReadOnlyList<StakePayout>>(async (c, tx) =>
        {
            // The open stakes are marked settled and read in one statement, which also locks them.
            var open = await SettleOpenStakesAsync(c, tx, gameId, ct);
            if (open.Count == 0) return [];
            var payouts = decide(open);
            if (payouts.Sum(p => p.Amount) != open.Sum(s => s.Amount))
                throw new InvalidOperationException($"Payouts of game {gameId} do not add up to its stakes.");
            // Players in id order, so two settlements sharing players cannot lock them crosswise.
            foreach (var payout in payouts.Where(p => p.Amount > 0).OrderBy(p => p.PlayerId, StringComparer.Ordinal))
            {
                var result = await ApplyInTransactionAsync(c, tx,
                    new CoinChange(payout.PlayerId, "settle:" + gameId, payout.Reason, payout.Amount, gameId), nowMs, ct);
                if (result.Outcome != CoinChangeOutcome.Applied)
                    throw new InvalidOperationException($"Paying {payout.Amount} of game {gameId} to {payout.PlayerId} failed: {result.Outcome}.");
            }
            return payouts;
        }, ct);

    public async Task<IReadOnlyList<StakeRow>> GetStakesAsync(string gameId, CancellationToken ct = default) =>
        await ReadAllAsync("SELECT game_id, player_id, amount, settled FROM vt_stakes WHERE game_id = @g ORDER BY player_id",
            r => new StakeRow(r.GetString(0), r.GetString(1), r.GetInt64(2), r.GetInt64(3) == 1), ct, ("@g", gameId));

    /// <summary>The game's unsettled stakes, in player order, now marked settled (as they were before: open).</summary>
    private static async Task<List<StakeRow>> SettleOpenStakesAsync(DbConnection c, DbTransaction tx, string gameId, CancellationToken ct)
    {
        await using var command = Command(c, tx, "UPDATE vt_stakes SET settled = 1 WHERE game_id = @g AND settled = 0 RETURNING player_id, amount", ("@g", gameId));
        await using var reader = await command.ExecuteReaderAsync(ct);
        var rows = new List<StakeRow>();
        while (await reader.ReadAsync(ct)) rows.Add(new StakeRow(gameId, reader.GetString(0), reader.GetInt64(1), false));
        rows.Sort((x, y) => string.CompareOrdinal(x.PlayerId, y.PlayerId));
        return rows;
    }

    // ---- sandbox receipts, history, totals ----

    public Task<bool> CreateReceiptAsync(string receiptId, string playerId, string productId, long nowMs, CancellationToken ct = default) =>
        InsertUnlessDuplicateAsync(durable: true, "INSERT INTO vt_receipts (receipt_id, player_id, product_id, issued_ms) VALUES (@r, @p, @x, @t)",
            ct, ("@r", receiptId), ("@p", playerId), ("@x", productId), ("@t", nowMs));

    public async Task<IReadOnlyList<SandboxReceiptRow>> GetReceiptsAsync(string playerId, CancellationToken ct = default) =>
        await ReadAllAsync("SELECT receipt_id, player_id, product_id, issued_ms, consumed_ms FROM vt_receipts WHERE player_id = @p ORDER BY issued_ms, receipt_id",
            r => new SandboxReceiptRow(r.GetString(0), r.GetString(1), r.GetString(2), r.GetInt64(3), r.IsDBNull(4) ? null : r.GetInt64(4)),
            ct, ("@p", playerId));

    public async Task<IReadOnlyList<CoinOperationRow>> GetCoinOperationsAsync(string playerId, int max, CancellationToken ct = default) =>
        await ReadAllAsync(
            "SELECT op_id, reason, amount, balance_after, reference, created_ms FROM vt_coin_ops WHERE player_id = @p ORDER BY created_ms DESC, op_id LIMIT @max",
            r => new CoinOperationRow(r.GetString(0), r.GetString(1), r.GetInt64(2), r.GetInt64(3), NullableString(r, 4), r.GetInt64(5)),
            ct, ("@p", playerId), ("@max", (long)max));

    public async Task<CoinTotals> GetCoinTotalsAsync(CancellationToken ct = default)
    {
        var balances = await ReadAllAsync($"SELECT data_value FROM vt_user_data WHERE data_key = '{CoinsKey}'", r => r.GetString(0), ct);
        var sum = balances.Sum(text => long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : 0);
        var held = await ReadAllAsync("SELECT amount FROM vt_stakes WHERE settled = 0", r => r.GetInt64(0), ct);
        return new CoinTotals(sum, held.Sum());
    }
}
