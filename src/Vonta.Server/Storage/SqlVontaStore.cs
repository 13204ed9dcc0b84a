/*
 * Stores accounts, sessions, player data, statistics, friends, events, entity files and sign-in
 * users in SQL, while a derived class supplies connections, column types and the reading of
 * database errors. InitializeAsync creates the tables and must run before the other calls. Reads
 * take a fresh connection without a transaction; writes hand a delegate to WriteAsync, which
 * commits whatever the delegate returns. A refusal found after a change must therefore be thrown
 * as RollbackRequested, while one found earlier can simply be returned. Unique constraints, not
 * prior lookups, have the last word when two callers race.
 */
using System.Data;
using System.Data.Common;
using Vonta.Server.Hosting;
using Vonta.Server.Text;

namespace Vonta.Server.Storage;

/// <summary>
/// The SQL both databases understand (upserts with ON CONFLICT, RETURNING, LIMIT/OFFSET). Every value
/// travels as a parameter; the only text spliced into SQL is fixed in this file.
/// </summary>
public abstract partial class SqlVontaStore : IVontaStore, IGameResultStore
{
    /// <summary>
    /// MapPlayer reads these four by position, 0 to 3. A query may add columns after them, as
    /// FindCustomIdAsync does from position 4, but must not put any in front.
    /// </summary>
    private const string PlayerColumns = "player_id, entity_id, display_name, social_user_id";

    /// <summary>Schema with {BLOB} and {INT} standing for the database's binary and 64-bit integer types.</summary>
    private const string Schema = """
        CREATE TABLE IF NOT EXISTS vt_players (
            player_id TEXT PRIMARY KEY,
            entity_id TEXT NOT NULL UNIQUE,
            custom_lookup {BLOB} UNIQUE,
            custom_salt {BLOB},
            custom_hash {BLOB},
            custom_iterations {INT},
            social_user_id TEXT UNIQUE,
            display_name TEXT UNIQUE,
            data_version {INT} NOT NULL DEFAULT 0,
            created_ms {INT} NOT NULL);
        CREATE TABLE IF NOT EXISTS vt_sessions (
            token_hash {BLOB} PRIMARY KEY,
            player_id TEXT NOT NULL,
            expires_ms {INT} NOT NULL);
        CREATE INDEX IF NOT EXISTS vt_sessions_expiry ON vt_sessions (expires_ms);
        CREATE TABLE IF NOT EXISTS vt_user_data (
            player_id TEXT NOT NULL,
            data_key TEXT NOT NULL,
            data_value TEXT NOT NULL,
            updated_ms {INT} NOT NULL,
            is_public {INT} NOT NULL,
            PRIMARY KEY (player_id, data_key));
        CREATE TABLE IF NOT EXISTS vt_statistics (
            player_id TEXT NOT NULL,
            stat_name TEXT NOT NULL,
            stat_value {INT} NOT NULL,
            updated_ms {INT} NOT NULL,
            PRIMARY KEY (player_id, stat_name));
        CREATE INDEX IF NOT EXISTS vt_statistics_rank ON vt_statistics (stat_name, stat_value DESC, updated_ms, player_id);
        CREATE TABLE IF NOT EXISTS vt_friends (
            player_id TEXT NOT NULL,
            friend_id TEXT NOT NULL,
            created_ms {INT} NOT NULL,
            PRIMARY KEY (player_id, friend_id));
        CREATE TABLE IF NOT EXISTS vt_events (
            event_id TEXT PRIMARY KEY,
            player_id TEXT NOT NULL,
            event_name TEXT NOT NULL,
            body TEXT,
            created_ms {INT} NOT NULL);
        CREATE INDEX IF NOT EXISTS vt_events_player ON vt_events (player_id, created_ms);
        CREATE TABLE IF NOT EXISTS vt_files (
            entity_id TEXT NOT NULL,
            file_name TEXT NOT NULL,
            content {BLOB} NOT NULL,
            size {INT} NOT NULL,
            checksum TEXT NOT NULL,
            version {INT} NOT NULL,
            updated_ms {INT} NOT NULL,
            PRIMARY KEY (entity_id, file_name));
        CREATE TABLE IF NOT EXISTS vt_pending_uploads (
            entity_id TEXT NOT NULL,
            file_name TEXT NOT NULL,
            token_hash {BLOB} NOT NULL UNIQUE,
            expires_ms {INT} NOT NULL,
            content {BLOB},
            received_ms {INT},
            PRIMARY KEY (entity_id, file_name));
        CREATE TABLE IF NOT EXISTS vt_social_users (
            user_id TEXT PRIMARY KEY,
            username TEXT NOT NULL UNIQUE,
            name TEXT NOT NULL,
            salt {BLOB} NOT NULL,
            hash {BLOB} NOT NULL,
            iterations {INT} NOT NULL,
            created_ms {INT} NOT NULL);
        CREATE TABLE IF NOT EXISTS vt_social_tokens (
            token_hash {BLOB} PRIMARY KEY,
            user_id TEXT NOT NULL,
            expires_ms {INT} NOT NULL);
        CREATE TABLE IF NOT EXISTS vt_meta (
            name TEXT PRIMARY KEY,
            value TEXT NOT NULL);
        CREATE TABLE IF NOT EXISTS vt_name_keys (
            name_key TEXT PRIMARY KEY,
            player_id TEXT NOT NULL UNIQUE);
        CREATE TABLE IF NOT EXISTS vt_social_friends (
            user_id TEXT NOT NULL,
            friend_id TEXT NOT NULL,
            created_ms {INT} NOT NULL,
            PRIMARY KEY (user_id, friend_id));
        """;

    /// <summary>
    /// Replaces {BLOB} in the schema text. The type must give back a byte array through
    /// GetFieldValue, which Bytes relies on.
    /// </summary>
    protected abstract string BlobType { get; }
    /// <summary>
    /// Replaces {INT} in the schema text. It must hold a full 64-bit value, since times in
    /// milliseconds and statistic values are written as long.
    /// </summary>
    protected abstract string BigIntType { get; }

    /// <summary>
    /// Returns a connection that is ready for commands. The caller owns it, and the helpers here
    /// dispose it at the end of the read or write.
    /// </summary>
    protected abstract Task<DbConnection> OpenAsync(CancellationToken ct);

    /// <summary>True when the exception is a unique-constraint violation.</summary>
    protected abstract bool IsUniqueViolation(DbException exception);

    /// <summary>
    /// A write that must outlive a power cut once it has been answered (coins, purchases): where the store
    /// normally leaves the last commits to the operating system, this one is synced to disk before it returns.
    /// </summary>
    protected virtual Task<T> DurableWriteAsync<T>(Func<DbConnection, DbTransaction, Task<T>> work, CancellationToken ct) => WriteAsync(work, ct);

    /// <summary>True when the exception says the disk (or the database's size limit) is full.</summary>
    public abstract bool IsStorageFull(Exception exception);

    /// <summary>A database created by this start, not found on disk: no fresh start when a server key already exists.</summary>
    public virtual bool CreatedEmpty => false;

    /// <summary>
    /// Null means that no row has this name; the value column is NOT NULL, so a stored value cannot
    /// be mistaken for a missing one.
    /// </summary>
    public async Task<string?> GetMetaAsync(string name, CancellationToken ct = default) =>
        (await ReadOneAsync("SELECT value FROM vt_meta WHERE name = @n", r => r.GetString(0), ct, ("@n", name)));

    /// <summary>
    /// Inserts or overwrites in one statement, so callers need not know whether the name exists. It
    /// goes through DurableWriteAsync, so a store that overrides that method applies its stronger
    /// guarantee here too.
    /// </summary>
    public Task SetMetaAsync(string name, string value, CancellationToken ct = default) =>
        DurableWriteAsync(async (c, tx) => await Exec(c, tx,
            "INSERT INTO vt_meta (name, value) VALUES (@n, @v) ON CONFLICT (name) DO UPDATE SET value = excluded.value", ct, ("@n", name), ("@v", value)), ct);

    /// <summary>
    /// Fetches a single id instead of counting, so the cost does not grow with the number of
    /// players. ReadOneAsync gives null when the table is empty.
    /// </summary>
    public async Task<bool> HasAccountsAsync(CancellationToken ct = default) =>
        await ReadOneAsync("SELECT player_id FROM vt_players LIMIT 1", r => r.GetString(0), ct) != null;

    /// <summary>A read through the store, for health checks; throws when the store cannot answer.</summary>
    public async Task ProbeAsync(CancellationToken ct = default) =>
        await ReadOneAsync("SELECT name FROM vt_meta LIMIT 1", r => r.GetString(0), ct);

    /// <summary>Runs one write transaction; SQLite narrows this to one writer at a time.</summary>
    protected virtual async Task<T> WriteAsync<T>(Func<DbConnection, DbTransaction, Task<T>> work, CancellationToken ct)
    {
        // Declared before the transaction because disposal runs in reverse order: the transaction
        // has to end while its connection is still open.
        await using var connection = await OpenAsync(ct);
        // An exception other than RollbackRequested passes straight out of this method, and
        // disposing the uncommitted transaction on the way undoes the work.
        await using var tx = await connection.BeginTransactionAsync(ct);
        T result;
        try
        {
            // The result is held back until the commit below succeeds, so a caller is not told of
            // a write that failed to commit.
            result = await work(connection, tx);
        }
        catch (RollbackRequested rollback)
        {
            await tx.RollbackAsync(ct);
            // The object given to RollbackRequested must be of the type the delegate returns, or
            // this cast fails at run time; the compiler cannot check it.
            return (T)rollback.Result!;
        }
        await tx.CommitAsync(ct);
        return result;
    }

    /// <summary>Thrown inside a write to undo it and still answer <paramref name="result"/>.</summary>
    protected sealed class RollbackRequested(object? result) : Exception("The write was rolled back.")
    {
        /// <summary>
        /// Typed as object because an exception class cannot be generic over the T of WriteAsync;
        /// the cast there restores the type.
        /// </summary>
        public object? Result { get; } = result;
    }

    /// <summary>
    /// Can run at each start, because the statements here use IF NOT EXISTS. That also means an
    /// existing table is left as it is: a column added to the schema text does not reach a database
    /// that already has the table.
    /// </summary>
    public virtual async Task InitializeAsync(CancellationToken ct = default)
    {
        // The three texts are joined first so that one pair of replacements serves them together.
        // A marker left unreplaced would reach the database as invalid SQL.
        var ddl = (Schema + CoinSchema + GameResultSchema).Replace("{BLOB}", BlobType).Replace("{INT}", BigIntType);
        await WriteAsync(async (c, tx) => await Exec(c, tx, ddl, ct), ct);
        // Runs after the schema has been committed, since it reads and fills vt_name_keys.
        await AddMissingNameKeysAsync(ct);
    }

    /// <summary>Names given before names were compared by key get their key; of two that fold alike the first keeps it.</summary>
    private async Task AddMissingNameKeysAsync(CancellationToken ct)
    {
        // The LEFT JOIN with k.player_id IS NULL keeps named players that have no key row.
        // Ordering by created_ms lets the oldest account claim a shared key. A player who lost the
        // key stays in this list and is tried again at the next start.
        var unkeyed = await ReadAllAsync(
            "SELECT p.player_id, p.display_name FROM vt_players p LEFT JOIN vt_name_keys k ON k.player_id = p.player_id " +
            "WHERE p.display_name IS NOT NULL AND k.player_id IS NULL ORDER BY p.created_ms",
            r => (Id: r.GetString(0), Name: r.GetString(1)), ct);
        // Splits the work into short transactions: 1,200 names make three, of 500, 500 and 200. If
        // one fails, the earlier ones stay committed and the next start picks up the rest.
        foreach (var chunk in unkeyed.Chunk(500))
            await WriteAsync(async (c, tx) =>
            {
                // ON CONFLICT names no column, so it skips a clash on name_key as well as one on
                // player_id. Without it one clash would fail the whole chunk.
                foreach (var (id, name) in chunk)
                    await Exec(c, tx, "INSERT INTO vt_name_keys (name_key, player_id) VALUES (@k, @id) ON CONFLICT DO NOTHING",
                        ct, ("@k", NameKey.Of(name)), ("@id", id));
                return 0;
            }, ct);
    }

    /// <summary>
    /// Nothing to release here, as connections live no longer than one call. A derived class that
    /// holds resources overrides this.
    /// </summary>
    public virtual ValueTask DisposeAsync() => ValueTask.CompletedTask;

    // ---- command helpers ----

    protected static DbCommand Command(DbConnection connection, DbTransaction? tx, string sql, params (string Name, object? Value)[] parameters)
    {
        // A connection that implements IStatementCache is asked first for a command for this SQL
        // text; if it gives none, a new one is created. Parameters are added below without
        // clearing the list, so Rent must hand over a command whose list is empty.
        var command = (connection as IStatementCache)?.Rent(sql) ?? connection.CreateCommand();
        command.CommandText = sql;
        // Null for plain reads. Inside a write the caller must pass its transaction, because
        // several ADO.NET providers refuse a command that lacks the one active on the connection.
        command.Transaction = tx;
        foreach (var (name, value) in parameters)
        {
            var p = command.CreateParameter();
            p.ParameterName = name;
            // ADO.NET expects DBNull for SQL NULL, so optional values such as an event body can be
            // passed as plain null.
            p.Value = value ?? DBNull.Value;
            command.Parameters.Add(p);
        }
        return command;
    }

    /// <summary>
    /// Returns the number of affected rows. Callers use it as an answer: 0 from an UPDATE by id
    /// means that the row does not exist.
    /// </summary>
    private static async Task<int> Exec(DbConnection c, DbTransaction? tx, string sql, CancellationToken ct, params (string, object?)[] ps)
    {
        await using var command = Command(c, tx, sql, ps);
        return await command.ExecuteNonQueryAsync(ct);
    }

    /// <summary>
    /// Null stands both for no row and for a SQL NULL in the first column, so it suits queries
    /// where the two mean the same to the caller.
    /// </summary>
    private static async Task<object?> Scalar(DbConnection c, DbTransaction? tx, string sql, CancellationToken ct, params (string, object?)[] ps)
    {
        await using var command = Command(c, tx, sql, ps);
        var value = await command.ExecuteScalarAsync(ct);
        return value is DBNull ? null : value;
    }

    /// <summary>
    /// The class constraint lets null mean that no row matched. The mapper runs while the reader is
    /// open and must copy out what it needs. When several rows match, the first one is used, so
    /// queries here filter on a unique column or use LIMIT 1.
    /// </summary>
    private async Task<T?> ReadOneAsync<T>(string sql, Func<DbDataReader, T> map, CancellationToken ct, params (string, object?)[] ps) where T : class
    {
        await using var connection = await OpenAsync(ct);
        await using var command = Command(connection, null, sql, ps);
        await using var reader = await command.ExecuteReaderAsync(CommandBehavior.SingleRow, ct);
        return await reader.ReadAsync(ct) ? map(reader) : null;
    }

    /// <summary>
    /// Loads the whole result into memory before returning, so potentially long results need a
    /// LIMIT in the SQL. No match gives an empty list, not null.
    /// </summary>
    private async Task<List<T>> ReadAllAsync<T>(string sql, Func<DbDataReader, T> map, CancellationToken ct, params (string, object?)[] ps)
    {
        await using var connection = await OpenAsync(ct);
        await using var command = Command(connection, null, sql, ps);
        await using var reader = await command.ExecuteReaderAsync(ct);
        var list = new List<T>();
        while (await reader.ReadAsync(ct)) list.Add(map(reader));
        return list;
    }

    /// <summary>
    /// The plain form for inserts that need no more than the normal commit guarantee.
    /// </summary>
    private Task<bool> InsertUnlessDuplicateAsync(string sql, CancellationToken ct, params (string, object?)[] ps) =>
        InsertUnlessDuplicateAsync(durable: false, sql, ct, ps);

    /// <summary>
    /// Tries the insert and lets the unique constraint judge, so two callers with the same key
    /// cannot both get true, as they could with a lookup first. False does not say which unique
    /// column clashed. Other database errors pass through to the caller.
    /// </summary>
    private async Task<bool> InsertUnlessDuplicateAsync(bool durable, string sql, CancellationToken ct, params (string, object?)[] ps)
    {
        try
        {
            Func<DbConnection, DbTransaction, Task<int>> insert = async (c, tx) => await Exec(c, tx, sql, ct, ps);
            await (durable ? DurableWriteAsync(insert, ct) : WriteAsync(insert, ct));
            return true;
        }
        catch (DbException e) when (IsUniqueViolation(e))
        {
            // The exception has already left the write, so its transaction is undone by now.
            return false;
        }
    }

    /// <summary>
    /// GetString does not turn a SQL NULL into null, so columns such as display_name need this test
    /// first.
    /// </summary>
    private static string? NullableString(DbDataReader r, int i) => r.IsDBNull(i) ? null : r.GetString(i);

    /// <summary>
    /// Reads player id, entity id, display name and social id, in the order of PlayerColumns. The
    /// last two stay null until the player sets a name or links a social account.
    /// </summary>
    private static PlayerAccount MapPlayer(DbDataReader r) =>
        new(r.GetString(0), r.GetString(1), NullableString(r, 2), NullableString(r, 3));

    private static byte[] Bytes(DbDataReader r, int i) => r.GetFieldValue<byte[]>(i);

    // ---- accounts ----

    public Task<CustomIdCredential?> FindCustomIdAsync(byte[] lookup, CancellationToken ct = default) =>
        ReadOneAsync(
            $"SELECT {PlayerColumns}, custom_salt, custom_hash, custom_iterations FROM vt_players WHERE custom_lookup = @lookup",
            r => new CustomIdCredential(MapPlayer(r), Bytes(r, 4), Bytes(r, 5), checked((int)r.GetInt64(6))),
            ct, ("@lookup", lookup));

    /// <summary>
    /// Null means that the player id, entity id or lookup is already in use. When two first
    /// sign-ins with one custom id race, the loser gets null and can find the winner's account with
    /// FindCustomIdAsync.
    /// </summary>
    public async Task<PlayerAccount?> CreatePlayerWithCustomIdAsync(string playerId, string entityId, byte[] lookup, byte[] salt, byte[] hash, int iterations, long nowMs, CancellationToken ct = default)
    {
        var created = await InsertUnlessDuplicateAsync(
            "INSERT INTO vt_players (player_id, entity_id, custom_lookup, custom_salt, custom_hash, custom_iterations, created_ms) " +
            "VALUES (@id, @entity, @lookup, @salt, @hash, @iterations, @now)",
            ct, ("@id", playerId), ("@entity", entityId), ("@lookup", lookup), ("@salt", salt), ("@hash", hash),
            ("@iterations", (long)iterations), ("@now", nowMs));
        // Built from the arguments without a second read: a new row has neither a display name nor
        // a social id.
        return created ? new PlayerAccount(playerId, entityId, null, null) : null;
    }

    public Task<PlayerAccount?> FindPlayerBySocialIdAsync(string socialUserId, CancellationToken ct = default) =>
        ReadOneAsync($"SELECT {PlayerColumns} FROM vt_players WHERE social_user_id = @s", MapPlayer, ct, ("@s", socialUserId));

    /// <summary>
    /// Works like the custom id version, but the social id is the sign-in key and the custom
    /// columns stay NULL. Those are unique yet may be NULL in many rows, since both databases treat
    /// NULLs as distinct.
    /// </summary>
    public async Task<PlayerAccount?> CreatePlayerWithSocialIdAsync(string playerId, string entityId, string socialUserId, long nowMs, CancellationToken ct = default)
    {
        var created = await InsertUnlessDuplicateAsync(
            "INSERT INTO vt_players (player_id, entity_id, social_user_id, created_ms) VALUES (@id, @entity, @social, @now)",
            ct, ("@id", playerId), ("@entity", entityId), ("@social", socialUserId), ("@now", nowMs));
        return created ? new PlayerAccount(playerId, entityId, null, socialUserId) : null;
    }

    public Task<PlayerAccount?> GetPlayerAsync(string playerId, CancellationToken ct = default) =>
        ReadOneAsync($"SELECT {PlayerColumns} FROM vt_players WHERE player_id = @id", MapPlayer, ct, ("@id", playerId));

    public Task<PlayerAccount?> FindPlayerByEntityIdAsync(string entityId, CancellationToken ct = default) =>
        ReadOneAsync($"SELECT {PlayerColumns} FROM vt_players WHERE entity_id = @e", MapPlayer, ct, ("@e", entityId));

    /// <summary>
    /// Compares the stored name itself, not the folded key. A name that finds nobody here can still
    /// be refused by SetDisplayNameAsync because another player's name folds to the same key.
    /// </summary>
    public Task<PlayerAccount?> FindPlayerByDisplayNameAsync(string displayName, CancellationToken ct = default) =>
        ReadOneAsync($"SELECT {PlayerColumns} FROM vt_players WHERE display_name = @n", MapPlayer, ct, ("@n", displayName));

    /// <summary>
    /// Keeps a social id on at most one player. If S belongs to A and is to be linked to B, the
    /// answer is LinkedToAnotherAccount without force; with force A loses S and B gets it. Linking
    /// S to A again passes as Linked.
    /// </summary>
    public Task<LinkOutcome> LinkSocialAsync(string playerId, string socialUserId, bool force, CancellationToken ct = default) =>
        WriteAsync(async (c, tx) =>
        {
            var holder = (string?)await Scalar(c, tx, "SELECT player_id FROM vt_players WHERE social_user_id = @s", ct, ("@s", socialUserId));
            if (holder != null && holder != playerId)
            {
                // Nothing has been changed yet, so a plain return is enough and commits an empty
                // transaction.
                if (!force) return LinkOutcome.LinkedToAnotherAccount;
                // The former holder must be cleared first: social_user_id is unique, so giving it
                // to the new player while the old row still has it would fail.
                await Exec(c, tx, "UPDATE vt_players SET social_user_id = NULL WHERE player_id = @holder", ct, ("@holder", holder));
            }
            // This also replaces a different social id the player may have had, without asking for
            // force.
            var changed = await Exec(c, tx, "UPDATE vt_players SET social_user_id = @s WHERE player_id = @id", ct, ("@s", socialUserId), ("@id", playerId));
            // Thrown, not returned, because the former holder may just have been cleared. The
            // rollback gives that link back; a return would commit its loss.
            if (changed == 0) throw new RollbackRequested(LinkOutcome.PlayerNotFound);
            return LinkOutcome.Linked;
        }, ct);

    /// <summary>
    /// False means that another player holds the name or one with the same key. True means that the
    /// name was not refused, which includes an unknown player id, where nothing is stored.
    /// </summary>
    public async Task<bool> SetDisplayNameAsync(string playerId, string displayName, CancellationToken ct = default)
    {
        try
        {
            return await WriteAsync(async (c, tx) =>
            {
                // Names are compared by their folded key, so a look-alike of another player's name is taken too.
                var key = NameKey.Of(displayName);
                // The second lookup catches names without a key row, such as those that lost a
                // shared key in AddMissingNameKeysAsync. By key alone such a name would look free.
                var holder = (string?)await Scalar(c, tx, "SELECT player_id FROM vt_name_keys WHERE name_key = @k", ct, ("@k", key))
                             ?? (string?)await Scalar(c, tx, "SELECT player_id FROM vt_players WHERE display_name = @n", ct, ("@n", displayName));
                // A player may take a name that folds to their own current key, for example to
                // change its spelling.
                if (holder != null && holder != playerId) return false;
                // Zero changed rows means an unknown player id. Leaving here avoids a key row that
                // would reserve the name for a player who does not exist.
                if (await Exec(c, tx, "UPDATE vt_players SET display_name = @n WHERE player_id = @id", ct, ("@n", displayName), ("@id", playerId)) == 0)
                    return true;
                // The old key has to go before the new one comes, since player_id is unique in
                // vt_name_keys. It also frees the old name for others.
                await Exec(c, tx, "DELETE FROM vt_name_keys WHERE player_id = @id", ct, ("@id", playerId));
                await Exec(c, tx, "INSERT INTO vt_name_keys (name_key, player_id) VALUES (@k, @id)", ct, ("@k", key), ("@id", playerId));
                return true;
            }, ct);
        }
        catch (DbException e) when (IsUniqueViolation(e))
        {
            // Two players can both pass the lookup when they claim a name at the same moment. The
            // constraint stops the second, and the rollback restores that player's earlier name
            // and key together.
            return false;
        }
    }

    // ---- sessions ----

    public Task CreateSessionAsync(byte[] tokenHash, string playerId, long expiresMs, long nowMs, CancellationToken ct = default) =>
        WriteAsync(async (c, tx) => await Exec(c, tx,
            "INSERT INTO vt_sessions (token_hash, player_id, expires_ms) VALUES (@h, @p, @e)",
            ct, ("@h", tokenHash), ("@p", playerId), ("@e", expiresMs)), ct);

    /// <summary>
    /// Expiry is not tested here: a row past its time is still returned until DeleteExpiredAsync
    /// removes it, so the row carries its expiry for the caller to compare.
    /// </summary>
    public Task<SessionRow?> GetSessionAsync(byte[] tokenHash, CancellationToken ct = default) =>
        ReadOneAsync("SELECT player_id, expires_ms FROM vt_sessions WHERE token_hash = @h",
            r => new SessionRow(r.GetString(0), r.GetInt64(1)), ct, ("@h", tokenHash));

    /// <summary>
    /// A row expires at its exact time: with expires_ms 1000 it goes when nowMs is 1000.
    /// StoreUploadContentAsync uses the same boundary. The three deletes share one transaction, so
    /// they take effect together.
    /// </summary>
    public Task DeleteExpiredAsync(long nowMs, CancellationToken ct = default) =>
        WriteAsync(async (c, tx) =>
        {
            await Exec(c, tx, "DELETE FROM vt_sessions WHERE expires_ms <= @now", ct, ("@now", nowMs));
            await Exec(c, tx, "DELETE FROM vt_social_tokens WHERE expires_ms <= @now", ct, ("@now", nowMs));
            await Exec(c, tx, "DELETE FROM vt_pending_uploads WHERE expires_ms <= @now", ct, ("@now", nowMs));
            return 0;
        }, ct);

    /// <summary>
    /// Returns how many events were deleted. An event created exactly at beforeMs stays.
    /// </summary>
    public Task<int> DeleteEventsBeforeAsync(long beforeMs, CancellationToken ct = default) =>
        WriteAsync(async (c, tx) => await Exec(c, tx, "DELETE FROM vt_events WHERE created_ms < @t", ct, ("@t", beforeMs)), ct);

    // ---- player record ----

    public async Task<StoredUserData?> GetUserDataAsync(string playerId, bool publicOnly, IReadOnlyCollection<string>? keys, CancellationToken ct = default)
    {
        // Opens its own reader instead of using the helpers, because many rows fold into one
        // result and the count of rows itself carries meaning.
        await using var connection = await OpenAsync(ct);
        // The visibility test belongs in the join condition. In the WHERE clause it would drop the
        // row of a player with nothing visible, and that player would look unknown. As written, a
        // known player gives at least one row, with a NULL data_key when there are no entries to
        // show.
        await using var command = Command(connection, null,
            "SELECT p.data_version, d.data_key, d.data_value, d.updated_ms, d.is_public " +
            "FROM vt_players p LEFT JOIN vt_user_data d ON d.player_id = p.player_id AND (@publicOnly = 0 OR d.is_public = 1) " +
            "WHERE p.player_id = @id",
            ("@id", playerId), ("@publicOnly", publicOnly ? 1L : 0L));
        await using var reader = await command.ExecuteReaderAsync(ct);
        // Stays null until a row is read, which is how an unknown player is told apart from one
        // without entries.
        long? version = null;
        // Ordinal comparison keeps keys that differ in letter case as separate entries.
        var entries = new Dictionary<string, StoredDataEntry>(StringComparer.Ordinal);
        while (await reader.ReadAsync(ct))
        {
            version = reader.GetInt64(0);
            // This is the single row of a player without visible entries; its version has been
            // taken and there is nothing else to read.
            if (reader.IsDBNull(1)) continue;
            var key = reader.GetString(1);
            // Keys are filtered in memory. Null asks for everything visible, an empty collection
            // gives no entries, and a requested key that is not stored is simply absent.
            if (keys != null && !keys.Contains(key)) continue;
            entries[key] = new StoredDataEntry(reader.GetString(2), reader.GetInt64(3), reader.GetInt64(4) == 1);
        }
        // Null means an unknown player; a known player without matching entries gets the version
        // and an empty dictionary.
        return version is { } v ? new StoredUserData(v, entries) : null;
    }

    /// <summary>
    /// One call raises data_version by one however many keys it touches: version 4 becomes 5
    /// whether it writes one entry or ten. Removals, writes and the version commit together or not
    /// at all.
    /// </summary>
    public Task<UserDataUpdateResult> UpdateUserDataAsync(string playerId, IReadOnlyDictionary<string, string> set, bool isPublic, IReadOnlyCollection<string> remove, long nowMs, int maxEntries, CancellationToken ct = default) =>
        WriteAsync(async (c, tx) =>
        {
            // Bumping the version first takes the player's row lock, so writers of one record queue up
            // instead of interleaving (and PostgreSQL cannot deadlock on the key rows).
            var version = await Scalar(c, tx, "UPDATE vt_players SET data_version = data_version + 1 WHERE player_id = @id RETURNING data_version", ct, ("@id", playerId));
            // The UPDATE found no player, so nothing has changed and a plain return will do. The
            // null version carries the answer.
            if (version == null) return new UserDataUpdateResult(null, false);
            // Removals come before writes, so a key named in both ends up stored with its new
            // value.
            foreach (var key in remove.Order(StringComparer.Ordinal))
                await Exec(c, tx, "DELETE FROM vt_user_data WHERE player_id = @id AND data_key = @k", ct, ("@id", playerId), ("@k", key));
            foreach (var (key, value) in set.OrderBy(kv => kv.Key, StringComparer.Ordinal))
            {
                // A conflict overwrites the visibility too: writing a public key again with
                // isPublic false hides it from public reads.
                await Exec(c, tx,
                    "INSERT INTO vt_user_data (player_id, data_key, data_value, updated_ms, is_public) VALUES (@id, @k, @v, @t, @pub) " +
                    "ON CONFLICT (player_id, data_key) DO UPDATE SET data_value = excluded.data_value, updated_ms = excluded.updated_ms, is_public = excluded.is_public",
                    ct, ("@id", playerId), ("@k", key), ("@v", value), ("@t", nowMs), ("@pub", isPublic ? 1L : 0L));
            }
            // Counted after the changes, so swapping keys at the limit is allowed. With maxEntries
            // 10 and 10 stored, removing one and adding one passes at 10, while adding two after
            // removing one gives 11 and fails.
            var count = Convert.ToInt64(await Scalar(c, tx, "SELECT COUNT(*) FROM vt_user_data WHERE player_id = @id", ct, ("@id", playerId)));
            // The changes are already made in the transaction, so this must roll back. The version
            // returns to its old value with them.
            if (count > maxEntries) throw new RollbackRequested(new UserDataUpdateResult(null, true));
            return new UserDataUpdateResult(Convert.ToInt64(version), false);
        }, ct);

    // ---- statistics ----

    private static string UpsertStatisticSql(StatisticAggregation aggregation)
    {
        // Applies when the row exists; a first write stores the value as given. In the SQL,
        // vt_statistics means the stored row and excluded the incoming one. Max and Min move
        // updated_ms only on a real improvement, which protects leaderboard ties: with 50 stored
        // at time 100, Max with 50 at time 200 keeps time 100, while 60 stores 60 and time 200.
        var merge = aggregation switch
        {
            StatisticAggregation.Sum => "stat_value = vt_statistics.stat_value + excluded.stat_value, updated_ms = excluded.updated_ms",
            StatisticAggregation.Max => "stat_value = CASE WHEN excluded.stat_value > vt_statistics.stat_value THEN excluded.stat_value ELSE vt_statistics.stat_value END, " +
                                        "updated_ms = CASE WHEN excluded.stat_value > vt_statistics.stat_value THEN excluded.updated_ms ELSE vt_statistics.updated_ms END",
            StatisticAggregation.Min => "stat_value = CASE WHEN excluded.stat_value < vt_statistics.stat_value THEN excluded.stat_value ELSE vt_statistics.stat_value END, " +
                                        "updated_ms = CASE WHEN excluded.stat_value < vt_statistics.stat_value THEN excluded.updated_ms ELSE vt_statistics.updated_ms END",
            _ => "stat_value = excluded.stat_value, updated_ms = excluded.updated_ms",
        };
        // RETURNING gives the value after merging, so no second read is needed. The spliced text
        // is one of the fixed clauses above.
        return "INSERT INTO vt_statistics (player_id, stat_name, stat_value, updated_ms) VALUES (@id, @n, @v, @t) " +
               $"ON CONFLICT (player_id, stat_name) DO UPDATE SET {merge} RETURNING stat_value";
    }

    /// <summary>
    /// Results come back in name order, not in the order of the input. Sorting makes batches for
    /// one player lock their rows in the same order, so two of them cannot each wait for the other.
    /// </summary>
    public Task<IReadOnlyList<(string Name, long Value)>> UpdateStatisticsAsync(string playerId, IReadOnlyList<StatisticWrite> writes, long nowMs, CancellationToken ct = default) =>
        WriteAsync<IReadOnlyList<(string, long)>>(async (c, tx) =>
        {
            var results = new List<(string, long)>();
            foreach (var write in writes.OrderBy(w => w.Name, StringComparer.Ordinal))
            {
                // Merging in the database avoids a read followed by a write, so concurrent sums
                // are not lost. The sort is stable, so writes to the same name apply in input
                // order: with 10 stored, two sums of 5 report 15 and then 20.
                var value = await Scalar(c, tx, UpsertStatisticSql(write.Aggregation), ct,
                    ("@id", playerId), ("@n", write.Name), ("@v", write.Value), ("@t", nowMs));
                results.Add((write.Name, Convert.ToInt64(value)));
            }
            return results;
        }, ct);

    /// <summary>
    /// Null names return the player's whole list; otherwise it is filtered in memory and names
    /// without a value are left out. An unknown player gives an empty list.
    /// </summary>
    public async Task<IReadOnlyList<(string Name, long Value)>> GetStatisticsAsync(string playerId, IReadOnlyCollection<string>? names, CancellationToken ct = default)
    {
        var all = await ReadAllAsync("SELECT stat_name, stat_value FROM vt_statistics WHERE player_id = @id ORDER BY stat_name",
            r => (r.GetString(0), r.GetInt64(1)), ct, ("@id", playerId));
        return names == null ? all : all.Where(s => names.Contains(s.Item1)).ToList();
    }

    /// <summary>
    /// Start counts from zero: start 20 with max 10 gives places 21 to 30. Among equal values the
    /// earlier updated_ms ranks higher, and player_id settles what is left, so pages keep a
    /// definite order. The sort matches the vt_statistics_rank index; changing one without the
    /// other costs that support.
    /// </summary>
    public async Task<IReadOnlyList<LeaderboardRow>> GetLeaderboardAsync(string statisticName, int start, int max, CancellationToken ct = default) =>
        await ReadAllAsync(
            "SELECT s.player_id, p.display_name, s.stat_value FROM vt_statistics s JOIN vt_players p ON p.player_id = s.player_id " +
            "WHERE s.stat_name = @n ORDER BY s.stat_value DESC, s.updated_ms ASC, s.player_id ASC LIMIT @max OFFSET @start",
            r => new LeaderboardRow(r.GetString(0), NullableString(r, 1), r.GetInt64(2)),
            ct, ("@n", statisticName), ("@max", (long)max), ("@start", (long)start));

    // ---- friends and events ----

    public Task<bool> AddFriendAsync(string playerId, string friendPlayerId, long nowMs, CancellationToken ct = default) =>
        WriteAsync(async (c, tx) => await Exec(c, tx,
            "INSERT INTO vt_friends (player_id, friend_id, created_ms) VALUES (@p, @f, @t) ON CONFLICT (player_id, friend_id) DO NOTHING",
            ct, ("@p", playerId), ("@f", friendPlayerId), ("@t", nowMs)) == 1, ct);

    /// <summary>
    /// Removes this player's side and leaves a row the other player may have made. True means that
    /// the row existed.
    /// </summary>
    public Task<bool> RemoveFriendAsync(string playerId, string friendPlayerId, CancellationToken ct = default) =>
        WriteAsync(async (c, tx) => await Exec(c, tx, "DELETE FROM vt_friends WHERE player_id = @p AND friend_id = @f",
            ct, ("@p", playerId), ("@f", friendPlayerId)) == 1, ct);

    /// <summary>
    /// A pair counts when both directions exist, either in vt_friends or in vt_social_friends
    /// between their linked social accounts. UNION drops duplicates, so a player who qualifies both
    /// ways appears once. A player without a social id matches nothing in the second half, because
    /// NULL equals nothing in a join. The result has no promised order.
    /// </summary>
    public async Task<IReadOnlyList<string>> GetMutualFriendIdsAsync(string playerId, CancellationToken ct = default) =>
        await ReadAllAsync(
            "SELECT f.friend_id FROM vt_friends f JOIN vt_friends back ON back.player_id = f.friend_id AND back.friend_id = f.player_id " +
            "WHERE f.player_id = @p UNION " +
            "SELECT p.player_id FROM vt_players me JOIN vt_social_friends sf ON sf.user_id = me.social_user_id " +
            "JOIN vt_social_friends back ON back.user_id = sf.friend_id AND back.friend_id = sf.user_id " +
            "JOIN vt_players p ON p.social_user_id = sf.friend_id WHERE me.player_id = @p",
            r => r.GetString(0), ct, ("@p", playerId));

    /// <summary>
    /// The two sources follow different rules: a backend friend appears as soon as this player has
    /// added them, a social friend once both sides have added each other. Backend friends come
    /// first in the result.
    /// </summary>
    public async Task<IReadOnlyList<FriendRow>> GetFriendsAsync(string playerId, bool includeSocial, CancellationToken ct = default)
    {
        var friends = await ReadAllAsync(
            // A friend added on the backend shows its public face only: who it is at the sign-in provider is its own business.
            "SELECT p.player_id, p.display_name FROM vt_friends f JOIN vt_players p ON p.player_id = f.friend_id " +
            "WHERE f.player_id = @p ORDER BY f.created_ms, f.friend_id",
            r => new FriendRow(r.GetString(0), NullableString(r, 1), null, null, false),
            ct, ("@p", playerId));
        if (!includeSocial) return friends;
        // Lists social friends that have a linked player account; the inner join to vt_players
        // leaves out the others.
        var social = await ReadAllAsync(
            "SELECT p.player_id, p.display_name, p.social_user_id, su.name FROM vt_players me " +
            "JOIN vt_social_friends sf ON sf.user_id = me.social_user_id " +
            "JOIN vt_social_friends back ON back.user_id = sf.friend_id AND back.friend_id = sf.user_id " +
            "JOIN vt_players p ON p.social_user_id = sf.friend_id JOIN vt_social_users su ON su.user_id = sf.friend_id " +
            "WHERE me.player_id = @p ORDER BY sf.created_ms, sf.friend_id",
            r => new FriendRow(r.GetString(0), NullableString(r, 1), NullableString(r, 2), NullableString(r, 3), true),
            ct, ("@p", playerId));
        // Holds the ids already listed. Add returns false for an id it has, so a player in both
        // sources keeps the backend row, without social details and with the last field false.
        var known = friends.Select(f => f.FriendPlayerId).ToHashSet(StringComparer.Ordinal);
        friends.AddRange(social.Where(f => known.Add(f.FriendPlayerId)));
        return friends;
    }

    /// <summary>
    /// Inserts and trims in one transaction. With maxPerPlayer 3 and events at 10, 20, 30 and 40,
    /// OFFSET 2 from the newest finds 20, so the event at 10 goes. With fewer events than the limit
    /// the subquery gives NULL, and the comparison deletes nothing. Events sharing the boundary
    /// time stay, so ties can leave more than the limit. The offset needs maxPerPlayer to be at
    /// least 1.
    /// </summary>
    public Task WriteEventAsync(string eventId, string playerId, string name, string? bodyJson, long nowMs, int maxPerPlayer, CancellationToken ct = default) =>
        WriteAsync(async (c, tx) =>
        {
            await Exec(c, tx, "INSERT INTO vt_events (event_id, player_id, event_name, body, created_ms) VALUES (@id, @p, @n, @b, @t)",
                ct, ("@id", eventId), ("@p", playerId), ("@n", name), ("@b", bodyJson), ("@t", nowMs));
            // The newest events are kept; whatever is older than the last one allowed goes.
            return await Exec(c, tx,
                "DELETE FROM vt_events WHERE player_id = @p AND created_ms < " +
                "(SELECT created_ms FROM vt_events WHERE player_id = @p ORDER BY created_ms DESC LIMIT 1 OFFSET @keep)",
                ct, ("@p", playerId), ("@keep", (long)(maxPerPlayer - 1)));
        }, ct);

    /// <summary>
    /// Oldest first, with event_id giving a fixed order to events of the same millisecond. Names
    /// repeat as often as they were recorded.
    /// </summary>
    public async Task<IReadOnlyList<string>> GetEventNamesAsync(string playerId, CancellationToken ct = default) =>
        await ReadAllAsync("SELECT event_name FROM vt_events WHERE player_id = @p ORDER BY created_ms, event_id",
            r => r.GetString(0), ct, ("@p", playerId));

    // ---- entity files ----

    public Task<UploadResult> InitiateUploadsAsync(string entityId, IReadOnlyList<PendingUploadToken> uploads, long expiresMs, long nowMs, int maxFiles, CancellationToken ct = default) =>
        WriteAsync(async (c, tx) =>
        {
            // Expired entries go first so that they neither block a new upload of the same name
            // nor count towards maxFiles. The refusals below are plain returns, so this cleanup is
            // committed with them.
            await Exec(c, tx, "DELETE FROM vt_pending_uploads WHERE entity_id = @e AND expires_ms <= @now", ct, ("@e", entityId), ("@now", nowMs));
            // The names are checked in full before a new row is written, so a refusal for the
            // second file leaves no pending row for the first.
            foreach (var upload in uploads)
            {
                var pendingUntil = await Scalar(c, tx, "SELECT expires_ms FROM vt_pending_uploads WHERE entity_id = @e AND file_name = @f",
                    ct, ("@e", entityId), ("@f", upload.FileName));
                // Refusing keeps the earlier token valid until it is finalised, aborted or
                // expired.
                if (pendingUntil != null && Convert.ToInt64(pendingUntil) > nowMs) return new UploadResult(UploadOutcome.OperationPending, upload.FileName);
            }
            // Pending uploads count: each is a file on its way, holding up to the largest upload.
            var names = (await ReadNamesAsync(c, tx, "SELECT file_name FROM vt_files WHERE entity_id = @e UNION SELECT file_name FROM vt_pending_uploads WHERE entity_id = @e",
                entityId, ct)).ToHashSet(StringComparer.Ordinal);
            // A set of names counts a replaced file once: with a, b and c stored, uploading c and
            // d gives four names, not five.
            names.UnionWith(uploads.Select(u => u.FileName));
            if (names.Count > maxFiles) return new UploadResult(UploadOutcome.TooManyFiles);
            foreach (var upload in uploads)
            {
                // If the list names a file twice, the later token replaces the earlier one here
                // instead of breaking the primary key.
                await Exec(c, tx, "DELETE FROM vt_pending_uploads WHERE entity_id = @e AND file_name = @f", ct, ("@e", entityId), ("@f", upload.FileName));
                // The content column is left NULL, which FinalizeUploadsAsync reads as not yet
                // received.
                await Exec(c, tx, "INSERT INTO vt_pending_uploads (entity_id, file_name, token_hash, expires_ms) VALUES (@e, @f, @h, @x)",
                    ct, ("@e", entityId), ("@f", upload.FileName), ("@h", upload.TokenHash), ("@x", expiresMs));
            }
            return UploadResult.Success;
        }, ct);

    /// <summary>
    /// Reads on the caller's connection and transaction, so it sees the rows just deleted there.
    /// ReadAllAsync would open another connection, outside that transaction.
    /// </summary>
    private static async Task<List<string>> ReadNamesAsync(DbConnection c, DbTransaction tx, string sql, string entityId, CancellationToken ct)
    {
        await using var command = Command(c, tx, sql, ("@e", entityId));
        await using var reader = await command.ExecuteReaderAsync(ct);
        var names = new List<string>();
        while (await reader.ReadAsync(ct)) names.Add(reader.GetString(0));
        return names;
    }

    /// <summary>
    /// Null means that the token has no pending upload. Expiry is left to StoreUploadContentAsync.
    /// </summary>
    public Task<string?> FindPendingUploadEntityAsync(byte[] tokenHash, CancellationToken ct = default) =>
        ReadOneAsync("SELECT entity_id FROM vt_pending_uploads WHERE token_hash = @h", r => r.GetString(0), ct, ("@h", tokenHash));

    /// <summary>
    /// The token hash alone finds the upload. Content may be sent again before finalising, and the
    /// newer bytes replace the older.
    /// </summary>
    public Task<UploadResult> StoreUploadContentAsync(byte[] tokenHash, byte[] content, long nowMs, long maxEntityBytes, CancellationToken ct = default) =>
        WriteAsync(async (c, tx) =>
        {
            // Declared outside the block so that the reader is closed before the next command; a
            // connection may not allow a second command while a reader is open.
            string entityId, fileName;
            long expires;
            await using (var find = Command(c, tx, "SELECT entity_id, file_name, expires_ms FROM vt_pending_uploads WHERE token_hash = @h", ("@h", tokenHash)))
            await using (var reader = await find.ExecuteReaderAsync(ct))
            {
                if (!await reader.ReadAsync(ct)) return new UploadResult(UploadOutcome.NoPendingUpload);
                (entityId, fileName, expires) = (reader.GetString(0), reader.GetString(1), reader.GetInt64(2));
            }
            if (expires <= nowMs) return new UploadResult(UploadOutcome.Expired);
            // What the entity would hold once everything on its way is finalised; this file replaces its older self.
            var stored = Convert.ToInt64(await Scalar(c, tx, "SELECT COALESCE(SUM(size), 0) FROM vt_files WHERE entity_id = @e AND file_name <> @f",
                ct, ("@e", entityId), ("@f", fileName)));
            // Content received for the entity's other files but not yet finalised. Rows still
            // waiting for content have no size to add.
            var pending = Convert.ToInt64(await Scalar(c, tx,
                "SELECT COALESCE(SUM(LENGTH(content)), 0) FROM vt_pending_uploads WHERE entity_id = @e AND file_name <> @f AND content IS NOT NULL",
                ct, ("@e", entityId), ("@f", fileName)));
            // Exactly reaching the limit is allowed: with a limit of 1,000, 600 stored and 300
            // pending, 100 bytes pass and 101 are refused. The sum is done in long, so large
            // totals do not overflow an int.
            if (stored + pending + content.Length > maxEntityBytes) return new UploadResult(UploadOutcome.QuotaExceeded, fileName);
            await Exec(c, tx, "UPDATE vt_pending_uploads SET content = @c, received_ms = @t WHERE token_hash = @h",
                ct, ("@c", content), ("@t", nowMs), ("@h", tokenHash));
            return UploadResult.Success;
        }, ct);

    /// <summary>
    /// Takes the named files together or not at all: the contents are read and checked before the
    /// first write, so one missing file leaves the others pending. The contents are held in memory
    /// meanwhile.
    /// </summary>
    public Task<UploadResult> FinalizeUploadsAsync(string entityId, IReadOnlyList<string> fileNames, long nowMs, CancellationToken ct = default) =>
        WriteAsync(async (c, tx) =>
        {
            var contents = new List<(string Name, byte[] Content)>();
            foreach (var name in fileNames)
            {
                // Both are disposed at the end of each pass, so the next name's command finds no
                // open reader on the connection.
                await using var command = Command(c, tx, "SELECT content FROM vt_pending_uploads WHERE entity_id = @e AND file_name = @f", ("@e", entityId), ("@f", name));
                await using var reader = await command.ExecuteReaderAsync(ct);
                if (!await reader.ReadAsync(ct)) return new UploadResult(UploadOutcome.NoPendingUpload, name);
                // The upload was announced but its bytes have not arrived, which is a different
                // answer from having no pending row.
                if (reader.IsDBNull(0)) return new UploadResult(UploadOutcome.NotReceived, name);
                contents.Add((name, Bytes(reader, 0)));
            }
            foreach (var (name, content) in contents)
            {
                // Lower-case hex of the SHA-256 of the stored bytes, 64 characters long.
                var checksum = Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(content));
                // A new file starts at version 1 and a replacement adds one to the stored version,
                // so a file finalised three times without deletion stands at 3.
                await Exec(c, tx,
                    "INSERT INTO vt_files (entity_id, file_name, content, size, checksum, version, updated_ms) VALUES (@e, @f, @c, @s, @sum, 1, @t) " +
                    "ON CONFLICT (entity_id, file_name) DO UPDATE SET content = excluded.content, size = excluded.size, checksum = excluded.checksum, " +
                    "version = vt_files.version + 1, updated_ms = excluded.updated_ms",
                    ct, ("@e", entityId), ("@f", name), ("@c", content), ("@s", (long)content.Length), ("@sum", checksum), ("@t", nowMs));
                // Ends the token's use and lets InitiateUploadsAsync accept the name again.
                await Exec(c, tx, "DELETE FROM vt_pending_uploads WHERE entity_id = @e AND file_name = @f", ct, ("@e", entityId), ("@f", name));
            }
            return UploadResult.Success;
        }, ct);

    /// <summary>
    /// Returns the names that really had a pending upload; others are skipped without an error.
    /// Finalised files are not touched.
    /// </summary>
    public Task<IReadOnlyList<string>> AbortUploadsAsync(string entityId, IReadOnlyList<string> fileNames, CancellationToken ct = default) =>
        WriteAsync<IReadOnlyList<string>>(async (c, tx) =>
        {
            var aborted = new List<string>();
            foreach (var name in fileNames)
            {
                if (await Exec(c, tx, "DELETE FROM vt_pending_uploads WHERE entity_id = @e AND file_name = @f", ct, ("@e", entityId), ("@f", name)) > 0)
                    aborted.Add(name);
            }
            return aborted;
        }, ct);

    /// <summary>
    /// Leaves out the content column, so listing does not load the files themselves.
    /// </summary>
    public async Task<IReadOnlyList<StoredFile>> ListFilesAsync(string entityId, CancellationToken ct = default) =>
        await ReadAllAsync("SELECT file_name, size, checksum, version, updated_ms FROM vt_files WHERE entity_id = @e ORDER BY file_name",
            r => new StoredFile(r.GetString(0), r.GetInt64(1), r.GetString(2), r.GetInt64(3), r.GetInt64(4)), ct, ("@e", entityId));

    /// <summary>
    /// Content and version come from one row in one query, so they belong together even if the file
    /// is replaced meanwhile.
    /// </summary>
    public Task<FileContent?> GetFileContentAsync(string entityId, string fileName, CancellationToken ct = default) =>
        ReadOneAsync("SELECT content, version FROM vt_files WHERE entity_id = @e AND file_name = @f",
            r => new FileContent(Bytes(r, 0), r.GetInt64(1)), ct, ("@e", entityId), ("@f", fileName));

    // ---- sign-in provider ----

    private const string SocialUserColumns = "user_id, username, name, salt, hash, iterations";

    /// <summary>
    /// Follows the order of SocialUserColumns. The checked cast throws on an iteration count too
    /// large for an int instead of wrapping to a wrong number.
    /// </summary>
    private static SocialUser MapSocialUser(DbDataReader r) =>
        new(r.GetString(0), r.GetString(1), r.GetString(2), Bytes(r, 3), Bytes(r, 4), checked((int)r.GetInt64(5)));

    public Task<SocialUser?> FindSocialUserByNameAsync(string username, CancellationToken ct = default) =>
        ReadOneAsync($"SELECT {SocialUserColumns} FROM vt_social_users WHERE username = @u", MapSocialUser, ct, ("@u", username));

    public Task<SocialUser?> GetSocialUserAsync(string userId, CancellationToken ct = default) =>
        ReadOneAsync($"SELECT {SocialUserColumns} FROM vt_social_users WHERE user_id = @id", MapSocialUser, ct, ("@id", userId));

    /// <summary>
    /// False means that the user id or the username is taken. The iteration count is stored beside
    /// salt and hash, so accounts can have different counts.
    /// </summary>
    public Task<bool> CreateSocialUserAsync(SocialUser user, long nowMs, CancellationToken ct = default) =>
        InsertUnlessDuplicateAsync(
            "INSERT INTO vt_social_users (user_id, username, name, salt, hash, iterations, created_ms) VALUES (@id, @u, @n, @s, @h, @i, @t)",
            ct, ("@id", user.UserId), ("@u", user.Username), ("@n", user.Name), ("@s", user.Salt), ("@h", user.Hash),
            ("@i", (long)user.Iterations), ("@t", nowMs));

    public Task CreateSocialTokenAsync(byte[] tokenHash, string userId, long expiresMs, long nowMs, CancellationToken ct = default) =>
        WriteAsync(async (c, tx) => await Exec(c, tx, "INSERT INTO vt_social_tokens (token_hash, user_id, expires_ms) VALUES (@h, @u, @e)",
            ct, ("@h", tokenHash), ("@u", userId), ("@e", expiresMs)), ct);

    /// <summary>
    /// Like GetSessionAsync, this returns a token past its time until cleanup, with the expiry for
    /// the caller to compare.
    /// </summary>
    public Task<SocialTokenRow?> GetSocialTokenAsync(byte[] tokenHash, CancellationToken ct = default) =>
        ReadOneAsync("SELECT user_id, expires_ms FROM vt_social_tokens WHERE token_hash = @h",
            r => new SocialTokenRow(r.GetString(0), r.GetInt64(1)), ct, ("@h", tokenHash));

    /// <summary>One side's wish; the two are friends once the other has added this one too.</summary>
    public Task AddSocialFriendshipAsync(string userId, string otherUserId, long nowMs, CancellationToken ct = default) =>
        WriteAsync(async (c, tx) => await Exec(c, tx,
            "INSERT INTO vt_social_friends (user_id, friend_id, created_ms) VALUES (@a, @b, @t) ON CONFLICT (user_id, friend_id) DO NOTHING",
            ct, ("@a", userId), ("@b", otherUserId), ("@t", nowMs)), ct);

    /// <summary>
    /// Lists a friend once both directions exist: after A adds B, neither sees the other; once B
    /// adds A, both do. The LEFT JOIN keeps friends without a linked player, whose player id is
    /// then null. The order follows when this user added them.
    /// </summary>
    public async Task<IReadOnlyList<SocialFriend>> GetSocialFriendsAsync(string userId, CancellationToken ct = default) =>
        await ReadAllAsync(
            "SELECT su.user_id, su.name, p.player_id FROM vt_social_friends sf " +
            "JOIN vt_social_friends back ON back.user_id = sf.friend_id AND back.friend_id = sf.user_id " +
            "JOIN vt_social_users su ON su.user_id = sf.friend_id " +
            "LEFT JOIN vt_players p ON p.social_user_id = su.user_id WHERE sf.user_id = @u ORDER BY sf.created_ms, su.user_id",
            r => new SocialFriend(r.GetString(0), r.GetString(1), NullableString(r, 2)), ct, ("@u", userId));
}
