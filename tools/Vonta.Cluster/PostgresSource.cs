using System.Diagnostics;
using Npgsql;

namespace Vonta.Cluster;

/// <summary>
/// The PostgreSQL the nodes share: VONTA_TEST_PG when set, else the throw-away server .ci/start-postgres installs
/// and starts. Each cluster gets a schema of its own, dropped at the end.
/// </summary>
public static class PostgresSource
{
    public const string Variable = "VONTA_TEST_PG";

    /// <summary>A connection string, or null with the reason when no PostgreSQL can be had.</summary>
    public static async Task<(string? Connection, string Why)> FindAsync(string repositoryRoot)
    {
        if (Environment.GetEnvironmentVariable(Variable) is { Length: > 0 } set) return (set, "");
        var script = Path.Combine(repositoryRoot, ".ci", "start-postgres");
        if (!File.Exists(script)) return (null, $"{Variable} is not set and {script} is missing");
        var start = new ProcessStartInfo("bash") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(script);
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        await process.WaitForExitAsync();
        var line = (await output).Split('\n').FirstOrDefault(l => l.StartsWith("export " + Variable + "=", StringComparison.Ordinal));
        if (process.ExitCode != 0 || line == null)
            return (null, $"PostgreSQL could not be installed or started: {(await errors).Trim().Split('\n').LastOrDefault()}");
        return (line[(line.IndexOf('=') + 1)..].Trim('\''), "");
    }

    public static async Task<string> CreateSchemaAsync(string connection, string schema)
    {
        await using var db = new NpgsqlConnection(connection);
        await db.OpenAsync();
        await using var create = new NpgsqlCommand($"CREATE SCHEMA \"{schema}\"", db);
        await create.ExecuteNonQueryAsync();
        return new NpgsqlConnectionStringBuilder(connection) { SearchPath = schema }.ToString();
    }

    public static async Task DropSchemaAsync(string connection, string schema)
    {
        await using var db = new NpgsqlConnection(connection);
        await db.OpenAsync();
        await using var drop = new NpgsqlCommand($"DROP SCHEMA IF EXISTS \"{schema}\" CASCADE", db);
        await drop.ExecuteNonQueryAsync();
    }
}
