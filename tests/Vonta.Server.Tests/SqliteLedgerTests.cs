/*
 * Runs the tests of LedgerContract against a SQLite store, whose file lies in a temporary folder
 * with a random name that DropAsync deletes.
 */
using Vonta.Server.Storage;

namespace Vonta.Server.Tests;

public sealed class SqliteLedgerTests : LedgerContract
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "vonta-ledger-" + Guid.NewGuid().ToString("N"));

    protected override Task<IVontaStore> CreateStoreAsync() =>
        Task.FromResult<IVontaStore>(new SqliteVontaStore(Path.Combine(_folder, "store.db")));

    protected override Task DropAsync()
    {
        // A folder that is gone or still in use must not fail the test.
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
        return Task.CompletedTask;
    }
}
