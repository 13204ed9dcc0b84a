/*
 * Runs the cases inherited from StoreContract on a PostgreSQL store confined to a newly created
 * schema. CreateStoreAsync keeps the connection string it read, and DropAsync needs it to remove
 * the schema again.
 */
using Npgsql;
using Vonta.Server.Storage;

namespace Vonta.Server.Tests;

/// <summary>
/// Runs the storage contract on PostgreSQL when VONTA_TEST_PG holds a connection string
/// (.ci/start-postgres prints one); each test gets a schema of its own. Skipped otherwise.
/// </summary>
public sealed class PostgresStoreTests : StoreContract
{
    public const string Variable = "VONTA_TEST_PG";
    /// <summary>
    /// xUnit builds a new instance per test, so this initializer yields a new name each time.
    /// Lower-case hex digits let it stand unquoted in SQL.
    /// </summary>
    private readonly string _schema = "vt_test_" + Guid.NewGuid().ToString("N")[..12];
    private string? _baseConnection;

    protected override async Task<IVontaStore> CreateStoreAsync()
    {
        _baseConnection = Environment.GetEnvironmentVariable(Variable);
        Skip.If(string.IsNullOrWhiteSpace(_baseConnection), $"{Variable} is not set; PostgreSQL storage tests skipped.");
        await using (var connection = new NpgsqlConnection(_baseConnection))
        {
            await connection.OpenAsync();
            await using var create = new NpgsqlCommand($"CREATE SCHEMA {_schema}", connection);
            await create.ExecuteNonQueryAsync();
        }
        // The search path makes unqualified table names resolve inside the new schema.
        var scoped = new NpgsqlConnectionStringBuilder(_baseConnection) { SearchPath = _schema }.ToString();
        return new PostgresVontaStore(scoped);
    }

    protected override async Task DropAsync()
    {
        if (string.IsNullOrWhiteSpace(_baseConnection)) return;
        // Closes idle pooled connections, which would otherwise outlive the schema they point at.
        NpgsqlConnection.ClearAllPools();
        await using var connection = new NpgsqlConnection(_baseConnection);
        await connection.OpenAsync();
        await using var drop = new NpgsqlCommand($"DROP SCHEMA IF EXISTS {_schema} CASCADE", connection);
        await drop.ExecuteNonQueryAsync();
    }
}
