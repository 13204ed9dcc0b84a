using System.Data.Common;
using Npgsql;

namespace Vonta.Server.Storage;

/// <summary>The shared-deployment store; several server instances may use one database.</summary>
public sealed class PostgresVontaStore : SqlVontaStore
{
    private readonly NpgsqlDataSource _dataSource;

    public PostgresVontaStore(string connectionString)
    {
        var settings = new NpgsqlConnectionStringBuilder(connectionString);
        // The store runs the same few statements all day: let the server keep their plans, unless the operator chose otherwise.
        // (ContainsKey answers true for any keyword the builder knows; Keys holds only those the string set.)
        if (!settings.Keys.Cast<string>().Contains("Max Auto Prepare", StringComparer.OrdinalIgnoreCase)) settings.MaxAutoPrepare = 64;
        _dataSource = NpgsqlDataSource.Create(settings.ConnectionString);
    }

    protected override string BlobType => "BYTEA";
    protected override string BigIntType => "BIGINT";

    protected override async Task<DbConnection> OpenAsync(CancellationToken ct) => await _dataSource.OpenConnectionAsync(ct);

    public override async Task InitializeAsync(CancellationToken ct = default)
    {
        // Two instances starting at once would race on CREATE TABLE IF NOT EXISTS; an advisory lock orders them.
        await using var connection = await _dataSource.OpenConnectionAsync(ct);
        await using (var lockCommand = new NpgsqlCommand("SELECT pg_advisory_lock(7429101)", connection))
            await lockCommand.ExecuteNonQueryAsync(ct);
        try
        {
            await base.InitializeAsync(ct);
        }
        finally
        {
            await using var unlock = new NpgsqlCommand("SELECT pg_advisory_unlock(7429101)", connection);
            await unlock.ExecuteNonQueryAsync(ct);
        }
    }

    protected override bool IsUniqueViolation(DbException exception) =>
        exception is PostgresException { SqlState: PostgresErrorCodes.UniqueViolation };

    public override bool IsStorageFull(Exception exception) =>
        exception is PostgresException { SqlState: PostgresErrorCodes.DiskFull } || exception.InnerException is PostgresException { SqlState: PostgresErrorCodes.DiskFull };

    public override async ValueTask DisposeAsync() => await _dataSource.DisposeAsync();
}
