/*
 * Takes one cached INSERT through three uses on a single SQLite connection in a temporary folder:
 * one succeeds, one fails on a duplicate key, one succeeds again. Rent hands out a command,
 * disposing it makes it available to the next Rent of the same text, and Bind attaches the values
 * before each run. A closing SELECT shows which rows the three uses left behind.
 */
using Microsoft.Data.Sqlite;
using Vonta.Server.Storage;

namespace Vonta.Server.Tests;

/// <summary>The writer's kept statements: handed back on dispose, never shared while in use, sound after a failure.</summary>
public sealed class StatementCacheTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "vonta-stmt-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Runs after the test, when the using block has closed the connection; an open database file
    /// could keep the folder from being deleted.
    /// </summary>
    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void A_kept_statement_binds_each_use_afresh_and_survives_a_failed_one()
    {
        Directory.CreateDirectory(_folder);
        var path = Path.Combine(_folder, "c.db");
        // Without pooling, disposing the connection really releases the file, which Dispose
        // depends on.
        using (var connection = new StatementCachingConnection($"Data Source={path};Pooling=False"))
        {
            connection.Open();
            Run(connection, "CREATE TABLE t (k TEXT PRIMARY KEY, v INTEGER NOT NULL)");
            const string insert = "INSERT INTO t (k, v) VALUES (@k, @v)";

            var first = connection.Rent(insert)!;
            Assert.Null(connection.Rent(insert)); // in use: the caller makes a plain command
            Bind(first, ("@k", "a"), ("@v", 1L));
            first.ExecuteNonQuery();
            first.Dispose();

            var again = connection.Rent(insert)!;
            Assert.Same(first, again);
            Assert.Empty(again.Parameters); // the last use's values are gone
            // Key "a" already exists, so this run must fail and leave its value at 1, as the final
            // "a=1" confirms.
            Bind(again, ("@k", "a"), ("@v", 2L));
            Assert.Throws<SqliteException>(() => again.ExecuteNonQuery()); // duplicate key
            again.Dispose();

            using (var third = connection.Rent(insert)!)
            {
                Bind(third, ("@k", "b"), ("@v", 3L));
                Assert.Equal(1, third.ExecuteNonQuery());
            }
            using var sum = connection.Rent("SELECT group_concat(k || '=' || v) FROM t")!;
            Assert.Equal("a=1,b=3", sum.ExecuteScalar());
        }
    }

    private static void Bind(System.Data.Common.DbCommand command, params (string Name, object Value)[] values)
    {
        foreach (var (name, value) in values)
        {
            var p = command.CreateParameter();
            p.ParameterName = name;
            p.Value = value;
            command.Parameters.Add(p);
        }
    }

    private static void Run(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }
}
