/*
 * Starts the tournament service in process with the fakes wired in, and gives tests short ways to
 * create tournaments, send requests and count results. StartAsync is the way in: it picks a
 * folder, creates a schema if asked and then starts the host, while a bare constructor leaves Host
 * null. Clock, Directory, Ledger and Feed are the same objects the service was given, so a test
 * steers it by changing them. DisposeAsync must run to stop the host and remove what was created.
 */
using System.Net.Http.Headers;
using System.Text.Json;
using Vonta.Tournaments.Hosting;
using Vonta.Tournaments.Storage;

namespace Vonta.Tournaments.Tests;

/// <summary>
/// The real service on a free loopback port with a temporary SQLite file (or the PostgreSQL database in
/// VONTA_TEST_PG), fake game-server sources and a hand-moved clock. Results are counted when the test says.
/// </summary>
public sealed class ServiceFixture : IAsyncDisposable
{
    public static readonly DateTimeOffset Start = new(2027, 3, 1, 12, 0, 0, TimeSpan.Zero);
    public readonly ManualClock Clock = new(Start);
    public readonly FakeDirectory Directory = new();
    public readonly FakeLedger Ledger = new();
    public readonly FakeFeed Feed = new();
    public TournamentServiceHost Host { get; private set; } = null!;
    public HttpClient Http { get; } = new();
    private string _folder = "";
    private string? _schema;

    /// <summary>The PostgreSQL tests run where VONTA_TEST_PG names a server (.ci/run starts one).</summary>
    public static string? PostgresServer => Environment.GetEnvironmentVariable("VONTA_TEST_PG") is { Length: > 0 } pg ? pg : null;

    /// <param name="onPostgres">Each fixture gets a schema of its own in the VONTA_TEST_PG database, dropped afterwards.</param>
    public static async Task<ServiceFixture> StartAsync(bool onPostgres = false)
    {
        var f = new ServiceFixture();
        f._folder = Path.Combine(Path.GetTempPath(), "vonta-tn-" + Guid.NewGuid().ToString("N"));
        string? postgres = null;
        if (onPostgres)
        {
            // Letters, digits and an underscore only, so the name needs no quoting in the SQL it
            // is joined into.
            f._schema = "tn_" + Guid.NewGuid().ToString("N");
            // The schema has to exist before the host starts, because the search path sends the
            // service's unqualified table names there.
            await PostgresAsync("CREATE SCHEMA " + f._schema);
            postgres = PostgresServer + ";Search Path=" + f._schema;
        }
        // The one-hour poll interval is far longer than a test, which keeps repeated background
        // polls from competing with CountResultsAsync.
        f.Host = await TournamentServiceHost.StartAsync(new TournamentServiceOptions
        {
            DataFolder = f._folder,
            PostgresConnectionString = postgres,
            Port = 0,
            Directory = f.Directory,
            Ledger = f.Ledger,
            Results = f.Feed,
            Clock = f.Clock,
            Settings = new TournamentSettings { PollInterval = TimeSpan.FromHours(1) },
        });
        return f;
    }

    public TournamentStore Store => Host.Store;

    private static async Task PostgresAsync(string sql)
    {
        await using var connection = new Npgsql.NpgsqlConnection(PostgresServer);
        await connection.OpenAsync();
        await using var command = new Npgsql.NpgsqlCommand(sql, connection);
        await command.ExecuteNonQueryAsync();
    }

    /// <summary>
    /// Both times count from now, so startsIn shortens the tournament instead of moving its end: a
    /// length of 3 hours starting in 1 hour runs for 2. Local ones are all labelled Kenya, whatever
    /// the country number.
    /// </summary>
    public Task<long> CreateAsync(string name, TournamentKind kind, int country, long fee, TimeSpan length, TimeSpan? startsIn = null) =>
        Store.CreateTournamentAsync(new NewTournament(name, kind, country, kind == TournamentKind.Local ? "Kenya" : "International",
            (Clock.Now + (startsIn ?? TimeSpan.Zero)).ToUnixTimeMilliseconds(), (Clock.Now + length).ToUnixTimeMilliseconds(), fee), Clock.Now.ToUnixTimeMilliseconds());

    public async Task<(int Status, JsonElement Body)> GetAsync(string pathAndQuery) => await SendAsync(HttpMethod.Get, pathAndQuery, null);

    public async Task<(int Status, JsonElement Body)> SendAsync(HttpMethod method, string pathAndQuery, string? ticket)
    {
        using var request = new HttpRequestMessage(method, Host.BaseUrl + pathAndQuery);
        // A null ticket sends no header at all, which makes the request anonymous.
        if (ticket is not null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", ticket);
        using var answer = await Http.SendAsync(request);
        var text = await answer.Content.ReadAsStringAsync();
        // The clone stays usable apart from its JsonDocument. Parse throws on an empty or non-JSON
        // body, so this suits only endpoints that answer with JSON.
        return ((int)answer.StatusCode, JsonDocument.Parse(text).RootElement.Clone());
    }

    public Task CountResultsAsync() => Host.Ingestor.RunOnceAsync(CancellationToken.None);

    public async ValueTask DisposeAsync()
    {
        Http.Dispose();
        // The host stops first, as its store may still be using the schema and files removed next.
        await Host.StopAsync();
        if (_schema is not null) await PostgresAsync("DROP SCHEMA " + _schema + " CASCADE");
        // Written out in full because Directory alone is this fixture's field.
        try { System.IO.Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }
}
