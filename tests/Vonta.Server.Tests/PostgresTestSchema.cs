/*
 * Creates a uniquely named PostgreSQL schema and offers a connection string scoped to it. Callers
 * obtain an instance from CreateAsync, hand ConnectionString to a store, and dispose the instance
 * once the store is finished.
 */
using Npgsql;

namespace Vonta.Server.Tests;

/// <summary>A schema of its own on the PostgreSQL of VONTA_TEST_PG, dropped afterwards; null when none is configured.</summary>
public sealed class PostgresTestSchema : IAsyncDisposable
{
    private readonly string _baseConnection;
    private readonly string _schema = "vt_test_" + Guid.NewGuid().ToString("N")[..12];

    private PostgresTestSchema(string baseConnection) => _baseConnection = baseConnection;

    /// <summary>
    /// Setting the search path sends unqualified table names to this schema, while _baseConnection
    /// stays unscoped for creating and dropping it.
    /// </summary>
    public string ConnectionString => new NpgsqlConnectionStringBuilder(_baseConnection) { SearchPath = _schema }.ToString();

    public static async Task<PostgresTestSchema?> CreateAsync()
    {
        var baseConnection = Environment.GetEnvironmentVariable(PostgresStoreTests.Variable);
        if (string.IsNullOrWhiteSpace(baseConnection)) return null;
        var schema = new PostgresTestSchema(baseConnection);
        await using var connection = new NpgsqlConnection(baseConnection);
        await connection.OpenAsync();
        await using var create = new NpgsqlCommand($"CREATE SCHEMA {schema._schema}", connection);
        await create.ExecuteNonQueryAsync();
        // Returned only after CREATE SCHEMA succeeded, so a caller holding an instance has a
        // schema that exists.
        return schema;
    }

    public async ValueTask DisposeAsync()
    {
        // Clears the pools of the whole process, so idle connections scoped to the schema do not
        // linger after the drop.
        NpgsqlConnection.ClearAllPools();
        await using var connection = new NpgsqlConnection(_baseConnection);
        await connection.OpenAsync();
        await using var drop = new NpgsqlCommand($"DROP SCHEMA IF EXISTS {_schema} CASCADE", connection);
        await drop.ExecuteNonQueryAsync();
    }
}
