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
    /// </summary>
    private async Task<CoinChangeResult> ApplyInTransactionAsync(DbConnection c, DbTransaction tx, CoinChange change, long nowMs, CancellationToken ct)
    {
        // A receipt is consumed, and the lock state read, in the same command as the lock: a refusal below rolls the whole change back.
        var state = (await LockAndReadAsync(c, tx, [change], nowMs, ct))[0];
        if (Check(change, state) is { } refused)
            return refused.Outcome == CoinChangeOutcome.Replayed
                ? refused with { LevelData = await ReadEntryAsync(c, tx, change.PlayerId, LevelDataKey, ct) }
                : refused;
        var balance = state.Balance;

        if (change.ReceiptId is { } receiptId)
        {
            if (!state.ReceiptConsumed)
            {
                var owner = (string?)await Scalar(c, tx, "SELECT player_id FROM vt_receipts WHERE receipt_id = @r", ct, ("@r", receiptId));
                var outcome = owner == null ? CoinChangeOutcome.ReceiptUnknown
                    : owner != change.PlayerId ? CoinChangeOutcome.ReceiptForeign
                    : CoinChangeOutcome.ReceiptUsed;
                return new CoinChangeResult(outcome, balance);
            }
        }

        if (CheckBalance(change, balance) is { } tooFew) return tooFew;
        var after = balance + change.Delta;

        string? levelData = null;
        if (change.UnlockVariant is { } variant)
        {
            if (variant is < 1 or > LevelDataJson.LastVariant) return new CoinChangeResult(CoinChangeOutcome.VariantUnknown, balance);
            var current = state.LevelData ?? LevelDataJson.Default(change.PlayerId);
            levelData = LevelDataJson.Unlock(current, variant, out var owned);
            if (levelData == null) return new CoinChangeResult(CoinChangeOutcome.LevelDataUnreadable, balance);
            if (owned) return new CoinChangeResult(CoinChangeOutcome.VariantAlreadyOwned, balance, current);
        }
        await WriteChangesAsync(c, tx, [new CoinWrite(change, after, LevelData: levelData, AdsFree: change.SetAdsFree)], nowMs, ct);
        return new CoinChangeResult(CoinChangeOutcome.Applied, after, levelData);
    }

    /// <summary>
    /// Changes of several players (a game's stakes, its payout) in one caller's transaction: every row locked and
    /// read in one command, every write in another, so the rows stay locked for two round trips of a server
    /// database whatever the number of players. Each change is checked as a change of its own would be; the
    /// results come in the order of <paramref name="changes"/>, and only Applied ones were written.
    /// </summary>
    /// <param name="heldStakes">For a game's holds: each applied change also records its stake (the amount taken) for the game in its Reference.</param>
    private static async Task<CoinChangeResult[]> ApplyAllInTransactionAsync(DbConnection c, DbTransaction tx, IReadOnlyList<CoinChange> changes,
        bool heldStakes, long nowMs, CancellationToken ct)
    {
        if (changes.Any(x => x.ReceiptId != null || x.UnlockVariant != null || x.SetAdsFree))
            throw new ArgumentException("Receipts, unlocks and ads-free go through a change of their own.", nameof(changes));
        var states = await LockAndReadAsync(c, tx, changes, nowMs, ct);
        var results = new CoinChangeResult[changes.Count];
        var writes = new List<CoinWrite>();
        for (var i = 0; i < changes.Count; i++)
        {
            var change = changes[i];
            if ((Check(change, states[i]) ?? CheckBalance(change, states[i].Balance)) is { } refused)
            {
                results[i] = refused;
                continue;
            }
            var after = states[i].Balance + change.Delta;
            writes.Add(new CoinWrite(change, after, heldStakes ? -change.Delta : null));
            results[i] = new CoinChangeResult(CoinChangeOutcome.Applied, after);
        }
        if (writes.Count > 0) await WriteChangesAsync(c, tx, writes, nowMs, ct);
        return results;
    }

    /// <summary>A player's coins as a change finds them: whether the player exists, the balance, an earlier operation of the same id, the changes of its reason in its window.</summary>
    /// <remarks>For a change with a receipt, whether this read consumed it; for one that unlocks a variant, the record's lock state.</remarks>
    private sealed record CoinState(bool Found, long Balance, string? PreviousReason, long PreviousAmount, string? PreviousReference, long Used,
        bool ReceiptConsumed, string? LevelData);

    /// <summary>One applied change's writes: the new balance, its operation row, for a held stake its stake row, and what it unlocked or removed.</summary>
    private sealed record CoinWrite(CoinChange Change, long After, long? HeldStake = null, string? LevelData = null, bool AdsFree = false);

    /// <summary>
    /// Locks the players' rows (one statement each, in id order, so two transactions sharing players cannot lock
    /// them crosswise) and reads each change's state, all in one command. The players must be distinct.
    /// </summary>
    private static async Task<CoinState[]> LockAndReadAsync(DbConnection c, DbTransaction tx, IReadOnlyList<CoinChange> changes, long nowMs, CancellationToken ct)
    {
        if (changes.Select(x => x.PlayerId).Distinct(StringComparer.Ordinal).Count() != changes.Count)
            throw new ArgumentException("Each player may have one change in a transaction.", nameof(changes));
        var lockOrder = Enumerable.Range(0, changes.Count).OrderBy(i => changes[i].PlayerId, StringComparer.Ordinal).ToArray();
        var sql = new System.Text.StringBuilder();
        var parameters = new List<(string, object?)> { ("@k", CoinsKey), ("@lk", LevelDataKey), ("@now", nowMs) };
        foreach (var i in lockOrder)
            sql.Append(CultureInfo.InvariantCulture, $"UPDATE vt_players SET data_version = data_version + 1 WHERE player_id = @p{i} RETURNING player_id; ");
        var receipts = Enumerable.Range(0, changes.Count).Where(i => changes[i].ReceiptId != null).ToArray();
        foreach (var i in receipts)
        {
            sql.Append(CultureInfo.InvariantCulture,
                $"UPDATE vt_receipts SET consumed_ms = @now WHERE receipt_id = @rc{i} AND player_id = @p{i} AND consumed_ms IS NULL RETURNING receipt_id; ");
            parameters.Add(($"@rc{i}", changes[i].ReceiptId));
        }
        for (var i = 0; i < changes.Count; i++)
        {
            var change = changes[i];
            sql.Append("SELECT u.data_value, o.reason, o.amount, o.reference");
            if (change.DailyLimit != null)
            {
                sql.Append(CultureInfo.InvariantCulture, $", (SELECT COUNT(*) FROM vt_coin_ops WHERE player_id = @p{i} AND reason = @r{i} AND created_ms >= @since{i})");
                parameters.Add(($"@r{i}", change.Reason));
                parameters.Add(($"@since{i}", change.WindowStartMs));
            }
            if (change.UnlockVariant != null) sql.Append(", l.data_value");
            sql.Append(CultureInfo.InvariantCulture,
                $" FROM (SELECT 1 AS one) AS one LEFT JOIN vt_user_data u ON u.player_id = @p{i} AND u.data_key = @k LEFT JOIN vt_coin_ops o ON o.player_id = @p{i} AND o.op_id = @o{i}");
            if (change.UnlockVariant != null) sql.Append(CultureInfo.InvariantCulture, $" LEFT JOIN vt_user_data l ON l.player_id = @p{i} AND l.data_key = @lk");
            sql.Append("; ");
            parameters.Add(($"@p{i}", change.PlayerId));
            parameters.Add(($"@o{i}", change.OpId));
        }

        var found = new bool[changes.Count];
        var consumed = new bool[changes.Count];
        var states = new CoinState[changes.Count];
        await using var command = Command(c, tx, sql.ToString(), [.. parameters]);
        await using var reader = await command.ExecuteReaderAsync(ct);
        for (var n = 0; n < lockOrder.Length; n++)
        {
            if (n > 0 && !await reader.NextResultAsync(ct)) throw new InvalidOperationException("A lock statement answered nothing.");
            while (await reader.ReadAsync(ct)) found[lockOrder[n]] = true;
        }
        foreach (var i in receipts)
        {
            if (!await reader.NextResultAsync(ct)) throw new InvalidOperationException("A receipt statement answered nothing.");
            while (await reader.ReadAsync(ct)) consumed[i] = true;
        }
        for (var i = 0; i < changes.Count; i++)
        {
            if (!await reader.NextResultAsync(ct) || !await reader.ReadAsync(ct)) throw new InvalidOperationException("The balance query answered no row.");
            var column = 4;
            var used = changes[i].DailyLimit != null ? Convert.ToInt64(reader.GetValue(column++), CultureInfo.InvariantCulture) : 0;
            var levelData = changes[i].UnlockVariant != null && !reader.IsDBNull(column) ? reader.GetString(column) : null;
            states[i] = new CoinState(found[i], ParseBalance(reader.IsDBNull(0) ? null : reader.GetString(0)),
                reader.IsDBNull(1) ? null : reader.GetString(1), reader.IsDBNull(2) ? 0 : reader.GetInt64(2), reader.IsDBNull(3) ? null : reader.GetString(3),
                used, consumed[i], levelData);
        }
        return states;
    }

    /// <summary>The refusals any change meets before its own steps: no such player, an operation id used before, the daily limit.</summary>
    private static CoinChangeResult? Check(CoinChange change, CoinState state)
    {
        if (!state.Found) return new CoinChangeResult(CoinChangeOutcome.PlayerNotFound, 0);
        if (state.PreviousReason != null)
        {
            var same = state.PreviousReason == change.Reason && state.PreviousAmount == change.Delta && state.PreviousReference == change.Reference;
            return new CoinChangeResult(same ? CoinChangeOutcome.Replayed : CoinChangeOutcome.OperationIdReused, state.Balance);
        }
        if (change.DailyLimit is { } limit && state.Used >= limit) return new CoinChangeResult(CoinChangeOutcome.LimitReached, state.Balance);
        return null;
    }

    private static CoinChangeResult? CheckBalance(CoinChange change, long balance)
    {
        var after = balance + change.Delta;
        if (after < 0) return new CoinChangeResult(CoinChangeOutcome.InsufficientCoins, balance);
        if (after > MaxBalance) return new CoinChangeResult(CoinChangeOutcome.BalanceTooLarge, balance);
        return null;
    }

    /// <summary>Every applied change's balance, operation row and stake row, in one command.</summary>
    private static async Task WriteChangesAsync(DbConnection c, DbTransaction tx, IReadOnlyList<CoinWrite> writes, long nowMs, CancellationToken ct)
    {
        var sql = new System.Text.StringBuilder();
        var parameters = new List<(string, object?)> { ("@k", CoinsKey), ("@lk", LevelDataKey), ("@ak", ShowAdsKey), ("@t", nowMs) };
        const string upsertTail = "ON CONFLICT (player_id, data_key) DO UPDATE SET data_value = excluded.data_value, updated_ms = excluded.updated_ms, is_public = 1; ";
        for (var i = 0; i < writes.Count; i++)
        {
            var (change, after, stake, levelData, adsFree) = writes[i];
            if (levelData != null)
            {
                sql.Append(CultureInfo.InvariantCulture, $"INSERT INTO vt_user_data (player_id, data_key, data_value, updated_ms, is_public) VALUES (@p{i}, @lk, @l{i}, @t, 1) ").Append(upsertTail);
                parameters.Add(($"@l{i}", levelData));
            }
            if (adsFree)
            {
                sql.Append(CultureInfo.InvariantCulture, $"INSERT INTO vt_user_data (player_id, data_key, data_value, updated_ms, is_public) VALUES (@p{i}, @ak, 'false', @t, 1) ").Append(upsertTail);
            }
            sql.Append(CultureInfo.InvariantCulture, $"INSERT INTO vt_user_data (player_id, data_key, data_value, updated_ms, is_public) VALUES (@p{i}, @k, @v{i}, @t, 1) ")
                .Append(upsertTail);
            sql.Append(CultureInfo.InvariantCulture,
                $"INSERT INTO vt_coin_ops (player_id, op_id, reason, amount, balance_after, reference, created_ms) VALUES (@p{i}, @o{i}, @r{i}, @a{i}, @b{i}, @ref{i}, @t); ");
            parameters.AddRange([($"@p{i}", change.PlayerId), ($"@v{i}", after.ToString(CultureInfo.InvariantCulture)), ($"@o{i}", change.OpId),
                ($"@r{i}", change.Reason), ($"@a{i}", change.Delta), ($"@b{i}", after), ($"@ref{i}", change.Reference)]);
            if (stake is { } held)
            {
                sql.Append(CultureInfo.InvariantCulture, $"INSERT INTO vt_stakes (game_id, player_id, amount, settled, created_ms) VALUES (@ref{i}, @p{i}, @s{i}, 0, @t); ");
                parameters.Add(($"@s{i}", held));
            }
        }
        await Exec(c, tx, sql.ToString(), ct, [.. parameters]);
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
            var result = (await ApplyAllInTransactionAsync(c, tx, [StakeChange(gameId, playerId, amount)], heldStakes: true, nowMs, ct))[0];
            if (result.Outcome != CoinChangeOutcome.Applied) throw new RollbackRequested(result);
            return result;
        }, ct);

    public Task<StakeHoldOutcome> HoldStakesAsync(string gameId, IReadOnlyList<string> playerIds, long stake, bool upToBalance, long nowMs, CancellationToken ct = default) =>
        DurableWriteAsync(async (c, tx) =>
        {
            var players = playerIds.Distinct(StringComparer.Ordinal).ToList();
            var changes = players.Select(p => StakeChange(gameId, p, stake)).ToList();
            if (upToBalance)
            {
                // A player short of the stake stakes what it has; the balances are read before the locks, and a
                // balance spent meanwhile shows as too short below: that player then plays unstaked.
                var balances = new List<long>();
                foreach (var player in players) balances.Add(await ReadBalanceAsync(c, tx, player, ct));
                changes = changes.Select((x, i) => x with { Delta = -Math.Min(stake, balances[i]) }).Where(x => x.Delta < 0).ToList();
            }
            var results = changes.Count == 0 ? [] : await ApplyAllInTransactionAsync(c, tx, changes, heldStakes: true, nowMs, ct);
            var shortPlayers = new HashSet<string>(StringComparer.Ordinal);
            for (var i = 0; i < results.Length; i++)
            {
                if (results[i].Succeeded) continue;
                // A random game's player whose coins went meanwhile: nothing of it was written, it plays unstaked.
                if (upToBalance && results[i].Outcome == CoinChangeOutcome.InsufficientCoins) continue;
                shortPlayers.Add(changes[i].PlayerId);
            }
            // Every stake or none: the answer names the first player, in the caller's order, who could not pay.
            if (shortPlayers.Count > 0) throw new RollbackRequested(new StakeHoldOutcome(false, playerIds.First(shortPlayers.Contains)));
            return new StakeHoldOutcome(true);
        }, ct);

    private static CoinChange StakeChange(string gameId, string playerId, long amount) =>
        new(playerId, "stake:" + gameId, CoinReasons.Stake, -amount, gameId);

    public Task<IReadOnlyList<StakePayout>> SettleStakesAsync(string gameId, Func<IReadOnlyList<StakeRow>, IReadOnlyList<StakePayout>> decide, long nowMs, CancellationToken ct = default) =>
        DurableWriteAsync<IReadOnlyList<StakePayout>>(async (c, tx) =>
        {
            // The open stakes are marked settled and read in one statement, which also locks them.
            var open = await SettleOpenStakesAsync(c, tx, gameId, ct);
            if (open.Count == 0) return [];
            var payouts = decide(open);
            if (payouts.Sum(p => p.Amount) != open.Sum(s => s.Amount))
                throw new InvalidOperationException($"Payouts of game {gameId} do not add up to its stakes.");
            var paid = payouts.Where(p => p.Amount > 0).ToList();
            var results = paid.Count == 0 ? [] : await ApplyAllInTransactionAsync(c, tx,
                paid.Select(p => new CoinChange(p.PlayerId, "settle:" + gameId, p.Reason, p.Amount, gameId)).ToList(), heldStakes: false, nowMs, ct);
            for (var i = 0; i < results.Length; i++)
                if (results[i].Outcome != CoinChangeOutcome.Applied)
                    throw new InvalidOperationException($"Paying {paid[i].Amount} of game {gameId} to {paid[i].PlayerId} failed: {results[i].Outcome}.");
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
