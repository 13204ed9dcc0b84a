/*
 * Runs the cases inherited from LedgerContract on a PostgreSQL store whose connection string is
 * scoped to a schema created for it.
 */
using Vonta.Server.Storage;

namespace Vonta.Server.Tests;

/// <summary>The ledger on PostgreSQL when VONTA_TEST_PG is set; skipped otherwise.</summary>
public sealed class PostgresLedgerTests : LedgerContract
{
    private PostgresTestSchema? _schema;

    protected override async Task<IVontaStore> CreateStoreAsync()
    {
        _schema = await PostgresTestSchema.CreateAsync();
        Skip.If(_schema == null, $"{PostgresStoreTests.Variable} is not set; PostgreSQL ledger tests skipped.");
        return new PostgresVontaStore(_schema.ConnectionString);
    }

    protected override async Task DropAsync()
    {
        // The field stays null when the test was skipped, which leaves nothing to drop.
        if (_schema != null) await _schema.DisposeAsync();
    }
}
