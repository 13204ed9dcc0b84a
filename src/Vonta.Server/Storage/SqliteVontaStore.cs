using System.Data.Common;
using System.Diagnostics;
using System.Threading.Channels;
using Microsoft.Data.Sqlite;

namespace Vonta.Server.Storage;

/// <summary>
/// The embedded store: one SQLite file in WAL mode. Readers run in parallel on pooled connections; writes
/// go through one writer connection that commits whatever writes are waiting in one transaction (each in
/// its own savepoint, so a refused write undoes only itself). SQLite has one writer anyway; grouping the
/// commits is what lets hundreds of players write at once.
/// </summary>
public sealed class SqliteVontaStore : SqlVontaStore
{
    private const int MaxBatch = 128;
    private readonly string _connectionString;
    private readonly Channel<WriteJob> _writes = Channel.CreateUnbounded<WriteJob>(new UnboundedChannelOptions { SingleReader = true });
    private readonly long _maxDatabaseBytes;
    private readonly bool _syncEveryWrite;
    private Task? _writerLoop;

    /// <param name="maxDatabaseBytes">A ceiling on the file's size (0: none); past it writes fail as on a full disk.</param>
    /// <param name="syncEveryWrite">Every write synced to disk before it is answered, not only coins and purchases.</param>
    public SqliteVontaStore(string path, long maxDatabaseBytes = 0, bool syncEveryWrite = false)
    {
        Path = System.IO.Path.GetFullPath(path);
        _maxDatabaseBytes = maxDatabaseBytes;
        _syncEveryWrite = syncEveryWrite;
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(Path)!);
        var file = new FileInfo(Path);
        CreatedEmpty = !file.Exists || file.Length == 0;
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = Path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
            DefaultTimeout = 30,
        }.ToString();
    }

    public string Path { get; }

    public override bool CreatedEmpty { get; }

    /// <summary>Commits made with the WAL synced to disk (batches that held a durable write), for monitoring and tests.</summary>
    public long SyncedCommits => Interlocked.Read(ref _syncedCommits);

    private long _syncedCommits;

    /// <summary>What the writer has done since the store opened: batches, writes, and where its time went.</summary>
    public WriterStatistics Statistics => _statistics.Snapshot();

    private readonly WriterStatistics.Counter _statistics = new();

    protected override string BlobType => "BLOB";
    protected override string BigIntType => "INTEGER";

    protected override Task<DbConnection> OpenAsync(CancellationToken ct) => OpenAsync(new SqliteConnection(_connectionString), ct);

    private static async Task<DbConnection> OpenAsync(SqliteConnection connection, CancellationToken ct)
    {
        await connection.OpenAsync(ct);
        await using var pragma = connection.CreateCommand();
        pragma.CommandText = "PRAGMA synchronous = NORMAL; PRAGMA busy_timeout = 30000;";
        await pragma.ExecuteNonQueryAsync(ct);
        return connection;
    }

    public override async Task InitializeAsync(CancellationToken ct = default)
    {
        if (_writerLoop == null)
        {
            DbConnection? writer = null;
            try
            {
                writer = await OpenAsync(new StatementCachingConnection(_connectionString), ct);
                await CheckIntegrityAsync(writer, ct);
                await using (var wal = writer.CreateCommand())
                {
                    wal.CommandText = "PRAGMA journal_mode = WAL;";
                    await wal.ExecuteNonQueryAsync(ct);
                }
                if (_maxDatabaseBytes > 0)
                {
                    await using var limit = writer.CreateCommand();
                    limit.CommandText = $"PRAGMA max_page_count = {Math.Max(16, _maxDatabaseBytes / 4096)};";
                    await limit.ExecuteNonQueryAsync(ct);
                }
            }
            catch (SqliteException e) when (e.SqliteErrorCode is 11 or 26)
            {
                if (writer != null) await writer.DisposeAsync();
                throw Damaged(e.Message);
            }
            catch
            {
                if (writer != null) await writer.DisposeAsync();
                throw;
            }
            _writerLoop = Task.Run(() => RunWriterAsync(writer), CancellationToken.None);
        }
        await base.InitializeAsync(ct);
    }

    /// <summary>A damaged page would fail some players' calls for ever: refuse to start on it instead.</summary>
    private async Task CheckIntegrityAsync(DbConnection connection, CancellationToken ct)
    {
        await using var check = connection.CreateCommand();
        check.CommandText = "PRAGMA quick_check(5);";
        var problems = new List<string>();
        await using (var reader = await check.ExecuteReaderAsync(ct))
            while (await reader.ReadAsync(ct)) problems.Add(reader.GetString(0));
        if (problems is not ["ok"]) throw Damaged(string.Join("; ", problems));
    }

    private StartRefusedException Damaged(string detail) =>
        new($"The database {Path} is damaged ({detail}). Stop the server and restore the file from a backup; it was not changed.");

    public override bool IsStorageFull(Exception exception)
    {
        for (var e = exception; e != null; e = e.InnerException)
            if (e is SqliteException { SqliteErrorCode: 13 } || (e is IOException && (e.HResult & 0xFFFF) == 28)) return true;
        return false;
    }

    protected override Task<T> DurableWriteAsync<T>(Func<DbConnection, DbTransaction, Task<T>> work, CancellationToken ct) => Queue(work, durable: true);

    protected override Task<T> WriteAsync<T>(Func<DbConnection, DbTransaction, Task<T>> work, CancellationToken ct) => Queue(work, durable: false);

    private Task<T> Queue<T>(Func<DbConnection, DbTransaction, Task<T>> work, bool durable)
    {
        if (_writerLoop == null) throw new InvalidOperationException("The store is not initialised.");
        var job = new WriteJob(async (c, tx) => await work(c, tx), durable || _syncEveryWrite);
        if (!_writes.Writer.TryWrite(job)) throw new ObjectDisposedException(nameof(SqliteVontaStore));
        // Once queued the write runs to its end even if the caller stops waiting, as a sent request would.
        return Typed<T>(job.Completion.Task);
    }

    // Awaiting (not ContinueWith) keeps the write's own exception, e.g. a unique violation, unwrapped.
    private static async Task<T> Typed<T>(Task<object?> result) => (T)(await result)!;

    private async Task RunWriterAsync(DbConnection connection)
    {
        await using var _ = connection;
        var batch = new List<WriteJob>(MaxBatch);
        var fullSync = false;
        while (await _writes.Reader.WaitToReadAsync())
        {
            batch.Clear();
            while (batch.Count < MaxBatch && _writes.Reader.TryRead(out var job)) batch.Add(job);
            var started = Stopwatch.GetTimestamp();
            var results = new (object? Value, Exception? Error)[batch.Count];
            try
            {
                // A batch holding a durable write commits with the WAL synced to disk; the others leave it to the next checkpoint.
                var durable = batch.Exists(j => j.Durable);
                if (durable != fullSync)
                {
                    await using var sync = connection.CreateCommand();
                    sync.CommandText = durable ? "PRAGMA synchronous = FULL;" : "PRAGMA synchronous = NORMAL;";
                    await sync.ExecuteNonQueryAsync();
                    fullSync = durable;
                }
                await using var tx = await connection.BeginTransactionAsync();
                for (var i = 0; i < batch.Count; i++)
                {
                    await RunAsync(connection, tx, "SAVEPOINT w");
                    try
                    {
                        results[i] = (await batch[i].Work(connection, tx), null);
                        await RunAsync(connection, tx, "RELEASE w");
                    }
                    catch (RollbackRequested rollback)
                    {
                        await RunAsync(connection, tx, "ROLLBACK TO w");
                        await RunAsync(connection, tx, "RELEASE w");
                        results[i] = (rollback.Result, null);
                    }
                    catch (Exception e) when (IsStorageFull(e))
                    {
                        // SQLite may have rolled the whole transaction back on a full disk: the batch fails with the cause.
                        throw;
                    }
                    catch (Exception e)
                    {
                        await RunAsync(connection, tx, "ROLLBACK TO w");
                        await RunAsync(connection, tx, "RELEASE w");
                        results[i] = (null, e);
                    }
                }
                var committing = Stopwatch.GetTimestamp();
                await tx.CommitAsync();
                _statistics.Add(batch.Count, committing - started, Stopwatch.GetTimestamp() - committing);
                if (durable) Interlocked.Increment(ref _syncedCommits);
            }
            catch (Exception e)
            {
                // The batch did not commit: nobody's write happened.
                foreach (var job in batch) job.Completion.TrySetException(e);
                continue;
            }
            for (var i = 0; i < batch.Count; i++)
            {
                if (results[i].Error is { } error) batch[i].Completion.TrySetException(error);
                else batch[i].Completion.TrySetResult(results[i].Value);
            }
        }
    }

    // Savepoints through the writer's kept statements, not the transaction's (which prepares each anew).
    private static async Task RunAsync(DbConnection connection, DbTransaction tx, string sql)
    {
        await using var command = Command(connection, tx, sql);
        await command.ExecuteNonQueryAsync();
    }

    protected override bool IsUniqueViolation(DbException exception) =>
        exception is SqliteException { SqliteErrorCode: 19 };

    public override async ValueTask DisposeAsync()
    {
        _writes.Writer.TryComplete();
        if (_writerLoop != null) await _writerLoop;
        // Release the pooled handles so the file can be deleted or reopened by another process.
        SqliteConnection.ClearPool(new SqliteConnection(_connectionString));
    }

    private sealed class WriteJob(Func<DbConnection, DbTransaction, Task<object?>> work, bool durable)
    {
        public Func<DbConnection, DbTransaction, Task<object?>> Work { get; } = work;
        public bool Durable { get; } = durable;
        public TaskCompletionSource<object?> Completion { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
    }
}
