/*
 * Runs the operator commands in process against a private SQLite file and checks exit codes,
 * printed text and stored rows. Run adds the same --db path to each command, so a later command
 * sees what an earlier one stored. The clock stands at 2027-03-01 12:00 UTC, and start and end
 * times are judged against it. xUnit builds a new instance for each case, so each begins without a
 * database.
 */
using Vonta.Tournaments.Operator;
using Vonta.Tournaments.Storage;

namespace Vonta.Tournaments.Tests;

public class OperatorCommandTests : IDisposable
{
    /// <summary>
    /// Only a path: nothing in this class creates the folder, so the first command has to.
    /// </summary>
    private readonly string _db = Path.Combine(Path.GetTempPath(), "vonta-tn-op-" + Guid.NewGuid().ToString("N"), "t.db");
    private readonly ManualClock _clock = new(new DateTimeOffset(2027, 3, 1, 12, 0, 0, TimeSpan.Zero));

    public void Dispose()
    {
        // Closes pooled connections, which would otherwise keep the file open and block the delete
        // on Windows.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try { Directory.Delete(Path.GetDirectoryName(_db)!, recursive: true); } catch (IOException) { }
    }

    private async Task<(int Code, string Out, string Err)> Run(params string[] args)
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        var code = await OperatorCommands.RunAsync([.. args, "--db", _db], output, errors, _clock, _ => null);
        return (code, output.ToString(), errors.ToString());
    }

    /// <summary>
    /// The first row also lacks an end but must still name the missing --name. 2027-02-28 lies
    /// before the clock's date, while 2027-03-05 is in the future and is refused only because its
    /// start is a day later.
    /// </summary>
    [Theory]
    [InlineData("--type International --fee 10", "--name is required")]
    [InlineData("--name Cup --type Regional --fee 10 --days 3", "--type must be Local or International")]
    [InlineData("--name Cup --type Local --fee 10 --days 3", "needs --country")]
    [InlineData("--name Cup --type Local --country 88 --fee 10 --days 3", "--country-name is required")]
    [InlineData("--name Cup --type International --country 3 --fee 10 --days 3", "has no --country")]
    [InlineData("--name Cup --type International --days 3", "--fee is required")]
    [InlineData("--name Cup --type International --fee -5 --days 3", "--fee must be a whole number")]
    [InlineData("--name Cup --type International --fee 10", "--end or --days is required")]
    [InlineData("--name Cup --type International --fee 10 --end 2027-02-28", "is in the past")]
    [InlineData("--name Cup --type International --fee 10 --end 2027-03-05 --start 2027-03-06", "must come after the start")]
    [InlineData("--name Cup --type International --fee 10 --end tomorrow", "must be a UTC time")]
    [InlineData("--name Cup --type International --fee 10 --days 3 --colour red", "Unknown option --colour")]
    public async Task Create_refuses_bad_input_and_stores_nothing(string options, string error)
    {
        var (code, _, err) = await Run(["tournament", "create", .. SplitQuoted(options)]);
        Assert.Equal(2, code);
        Assert.Contains(error, err);
        // Lists through the same database, since the exit code alone would not show that nothing
        // was written.
        var (_, listed, _) = await Run("tournament", "list");
        Assert.Contains("No tournaments yet.", listed);
    }

    [Fact]
    public async Task Create_list_and_end()
    {
        // No --start is given, so the tournament starts at the clock's time, as the printed range
        // shows.
        var (code, created, _) = await Run("tournament", "create", "--name", "Kenya Cup", "--type", "Local", "--country", "88", "--country-name", "Kenya",
            "--fee", "25", "--end", "2027-03-08 18:00");
        Assert.Equal(0, code);
        Assert.Contains("Created tournament 1: \"Kenya Cup\" (Local, Kenya), fee 25, 2027-03-01 12:00:00 to 2027-03-08 18:00:00 UTC", created);

        await using (var store = new SqliteTournamentStore(_db))
        {
            await store.InitializeAsync();
            await store.JoinAsync(1, "AMA", _clock.GetUtcNow().ToUnixTimeMilliseconds());
            await store.JoinAsync(1, "KOFI", _clock.GetUtcNow().ToUnixTimeMilliseconds() + 1);
            // Winner 1 is the second player, AMA, with 30 points to 10. The game ends a minute
            // after the joins, so both were already entered.
            await store.RecordGameAsync(new Vonta.Tournaments.Sources.RecordedGame(1, "g1", "Vonta_Basic", "KOFI", "AMA", 1, 10, 30, false,
                _clock.GetUtcNow().ToUnixTimeMilliseconds() + 60_000), true, null, null);
        }
        var (_, listed, _) = await Run("tournament", "list");
        Assert.Matches(@"1\s+Kenya Cup\s+Local\s+Kenya\s+25\s+2\s+2027-03-08 18:00:00\s+running", listed);

        var (ended, endText, _) = await Run("tournament", "end", "1");
        Assert.Equal(0, ended);
        // Two entries at 25 make the prize of 50.
        Assert.Contains("winner AMA, prize 50 coins", endText);
        var (_, afterEnd, _) = await Run("tournament", "list");
        // Ending only records the prize, which is why the list shows it as owed.
        Assert.Contains("ended, winner AMA, prize 50 (owed)", afterEnd);
        // Ending twice exits with 1, apart from the 2 given for an unknown tournament, a number
        // that does not parse or an unknown subcommand.
        var (again, againText, _) = await Run("tournament", "end", "1");
        Assert.Equal((1, true), (again, againText.Contains("had already ended")));

        Assert.Equal(2, (await Run("tournament", "end", "7")).Code);
        Assert.Equal(2, (await Run("tournament", "end", "x")).Code);
        Assert.Equal(2, (await Run("tournament", "rename", "1")).Code);
    }

    [Fact]
    public async Task Seed_fills_players_tournaments_entries_and_ratings()
    {
        var (code, text, _) = await Run("seed", "--players", "300", "--tournaments", "10");
        Assert.Equal(0, code);
        Assert.Contains("300 players, 10 tournaments, 900 entries, 600 ratings", text);
        await using var store = new SqliteTournamentStore(_db);
        await store.InitializeAsync();
        var top = await store.LeaderboardAsync(1, 100);
        // 900 entries over 10 tournaments are 90 each, below the limit of 100, so the whole board
        // comes back.
        Assert.Equal(90, top.Count);
        // Pairs each row with the next one; scores may tie but never rise.
        Assert.True(top.Zip(top.Skip(1)).All(p => p.First.Score >= p.Second.Score));
        Assert.Equal(75, (await store.RatingLeaderboardAsync("Vonta_Basic", 0, 1000)).Count);
    }

    /// <summary>
    /// Splits at spaces alone and gives quotes no meaning, so each inline option value must be a
    /// single word.
    /// </summary>
    private static string[] SplitQuoted(string s) => s.Split(' ', StringSplitOptions.RemoveEmptyEntries);
}
