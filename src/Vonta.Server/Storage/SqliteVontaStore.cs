using System.Data.Common;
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
    private Task? _writerLoop;

    public SqliteVontaStore(string path)
    {
        Path = System.IO.Path.GetFullPath(path);
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(Path)!);
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = Path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
            DefaultTimeout = 30,
        }.ToString();
    }

    public string Path { get; }

    protected override string BlobType => "BLOB";
    protected override string BigIntType => "INTEGER";

    protected override async Task<DbConnection> OpenAsync(CancellationToken ct)
    {
        var connection = new SqliteConnection(_connectionString);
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
            var writer = await OpenAsync(ct);
            await using (var wal = writer.CreateCommand())
            {
                wal.CommandText = "PRAGMA journal_mode = WAL;";
                await wal.ExecuteNonQueryAsync(ct);
            }
            _writerLoop = Task.Run(() => RunWriterAsync(writer), CancellationToken.None);
        }
        await base.InitializeAsync(ct);
    }

    protected override Task<T> WriteAsync<T>(Func<DbConnection, DbTransaction, Task<T>> work, CancellationToken ct)
    {
        if (_writerLoop == null) throw new InvalidOperationException("The store is not initialised.");
        var job = new WriteJob(async (c, tx) => await work(c, tx));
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
        while (await _writes.Reader.WaitToReadAsync())
        {
            batch.Clear();
            while (batch.Count < MaxBatch && _writes.Reader.TryRead(out var job)) batch.Add(job);
            var results = new (object? Value, Exception? Error)[batch.Count];
            try
            {
                await using var tx = await connection.BeginTransactionAsync();
                for (var i = 0; i < batch.Count; i++)
                {
                    await tx.SaveAsync("w");
                    try
                    {
                        results[i] = (await batch[i].Work(connection, tx), null);
                        await tx.ReleaseAsync("w");
                    }
                    catch (RollbackRequested rollback)
                    {
                        await tx.RollbackAsync("w");
                        await tx.ReleaseAsync("w");
                        results[i] = (rollback.Result, null);
                    }
                    catch (Exception e)
                    {
                        await tx.RollbackAsync("w");
                        await tx.ReleaseAsync("w");
                        results[i] = (null, e);
                    }
                }
                await tx.CommitAsync();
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

    protected override bool IsUniqueViolation(DbException exception) =>
        exception is SqliteException { SqliteErrorCode: 19 };

    public override async ValueTask DisposeAsync()
    {
        _writes.Writer.TryComplete();
        if (_writerLoop != null) await _writerLoop;
        // Release the pooled handles so the file can be deleted or reopened by another process.
        SqliteConnection.ClearPool(new SqliteConnection(_connectionString));
    }

    private sealed class WriteJob(Func<DbConnection, DbTransaction, Task<object?>> work)
    {
        public Func<DbConnection, DbTransaction, Task<object?>> Work { get; } = work;
        public TaskCompletionSource<object?> Completion { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
    }
}
