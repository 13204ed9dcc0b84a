/*
 * Gives the shared store its SQLite column types and a pooled connection for each read or write.
 * The constructor only creates the folder, and the database file appears on the first open.
 * InitializeAsync has to run before other calls, because it sets the journal mode and then lets
 * the base class create the tables.
 */
using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace Vonta.Tournaments.Storage;

/// <summary>The embedded store: one SQLite file in WAL mode, so readers never wait for the writer.</summary>
public sealed class SqliteTournamentStore : TournamentStore
{
    private readonly string _connectionString;

    public SqliteTournamentStore(string path)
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

    public override string Description => "SQLite " + Path;
    protected override string IdColumn => "INTEGER PRIMARY KEY AUTOINCREMENT";
    protected override string BigIntType => "INTEGER";
    protected override string RealType => "REAL";

    protected override async Task<DbConnection> OpenAsync(CancellationToken ct)
    {
        var connection = new SqliteConnection(_connectionString);
        await connection.OpenAsync(ct);
        await using var pragma = connection.CreateCommand();
        // Both settings belong to the connection and not to the file, so they are set on each
        // open.
        pragma.CommandText = "PRAGMA synchronous = NORMAL; PRAGMA busy_timeout = 30000;";
        await pragma.ExecuteNonQueryAsync(ct);
        return connection;
    }

    public override async Task InitializeAsync(CancellationToken ct = default)
    {
        await using (var connection = await OpenAsync(ct))
        await using (var wal = connection.CreateCommand())
        {
            // The journal mode is stored in the file, so setting it once here covers later
            // connections.
            wal.CommandText = "PRAGMA journal_mode = WAL;";
            await wal.ExecuteNonQueryAsync(ct);
        }
        await base.InitializeAsync(ct);
    }

    public override async ValueTask DisposeAsync()
    {
        await base.DisposeAsync();
        // Pooled connections keep the file open; release them so the folder can be removed.
        SqliteConnection.ClearAllPools();
    }
}
