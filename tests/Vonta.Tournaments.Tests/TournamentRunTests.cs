/*
 * Plays tournaments from joining to payout, and ratings from games to leaderboard, with time and
 * games under the test's control. A test adds games to F.Feed, moves F.Clock, calls
 * CountResultsAsync to have them processed, and then reads the outcome over HTTP, from the store
 * or from the ledger. Counting is often called twice in a row, because a repeat must neither add
 * scores nor move coins again. The derived class runs the same tests with OnPostgres set; when no
 * server is configured no fixture is started, so each test has to call SkipWithoutDatabase before
 * it touches F.
 */
using System.Text.Json;
using Vonta.Tournaments.Storage;

namespace Vonta.Tournaments.Tests;

public class TournamentRunTests : IAsyncLifetime
{
    /// <summary>The same runs on PostgreSQL (TournamentRunOnPostgresTests).</summary>
    protected virtual bool OnPostgres => false;

    /// <summary>
    /// Stays null when InitializeAsync returns early; F hides that from the compiler, so using F
    /// without a fixture fails with a null reference.
    /// </summary>
    private ServiceFixture? _fixture;
    private ServiceFixture F { get => _fixture!; set => _fixture = value; }
    private static string S(JsonElement e, string name) => e.GetProperty(name).GetString()!;
    /// <summary>
    /// The feed takes times as Unix milliseconds. They are worked out from the service clock at the
    /// moment of the call, so advance the clock first; a negative span gives a time in the past.
    /// </summary>
    private long Ms(TimeSpan after) => (F.Clock.Now + after).ToUnixTimeMilliseconds();

    public async Task InitializeAsync()
    {
        // Only leaves the fixture unset; the skip itself is raised in the test body by
        // SkipWithoutDatabase.
        if (OnPostgres && ServiceFixture.PostgresServer is null) return;
        F = await ServiceFixture.StartAsync(OnPostgres);
        foreach (var (id, coins) in new[] { ("AMA", 100L), ("KOFI", 100L), ("ZURI", 100L) })
        {
            // The display name keeps the first letter and lowers the rest, "AMA" giving "Ama",
            // which the leaderboard test expects back. Tickets use the id as it stands, as in
            // "ticket-AMA".
            F.Directory.Add(id, id[0] + id[1..].ToLowerInvariant(), 88, "ticket-" + id);
            F.Ledger.Balances[id] = coins;
        }
    }

    public async Task DisposeAsync()
    {
        if (_fixture is not null) await _fixture.DisposeAsync();
    }

    private void SkipWithoutDatabase() => Skip.If(OnPostgres && ServiceFixture.PostgresServer is null, "VONTA_TEST_PG is not set");

    /// <summary>
    /// Asserts the 200 here, so a broken setup fails at the join and not later as a puzzling score
    /// or balance.
    /// </summary>
    private async Task JoinAsync(long cup, string player) =>
        Assert.Equal(200, (await F.SendAsync(HttpMethod.Post, $"/api/tournament/join?tournament_id={cup}&playfabid={player}", "ticket-" + player)).Status);

    [SkippableFact]
    public async Task Scores_come_from_games_played_while_it_runs_and_the_winner_takes_the_fees()
    {
        SkipWithoutDatabase();
        var cup = await F.CreateAsync("Kenya Cup", TournamentKind.Local, 88, 25, TimeSpan.FromDays(3));
        await JoinAsync(cup, "AMA");
        await JoinAsync(cup, "KOFI");
        // Puts the coming games an hour into the tournament, and makes the join date differ from
        // the current time.
        F.Clock.Advance(TimeSpan.FromHours(1));
        F.Feed.Add("Vonta_Basic", "AMA", "KOFI", 0, 300, 120, Ms(TimeSpan.Zero));
        // The seats are swapped and the variant differs, so the scores must be added per player
        // across seats and variants.
        F.Feed.Add("Vonta_King", "KOFI", "AMA", 0, 200, 90, Ms(TimeSpan.FromMinutes(10)));
        F.Feed.Add("Vonta_Basic", "AMA", "KOFI", 1, 100, 150, Ms(TimeSpan.FromMinutes(20)));
        F.Feed.Add("Vonta_Basic", "AMA", "", 0, 999, 0, Ms(TimeSpan.FromMinutes(30)), bot: true);             // against the computer
        F.Feed.Add("Vonta_Basic", "AMA", "ZURI", 0, 999, 0, Ms(-TimeSpan.FromDays(1)));                      // before the tournament
        await F.CountResultsAsync();
        await F.CountResultsAsync();   // counting again changes nothing

        // Zuri has not joined, yet may read the board, and must not appear on it.
        var (_, board) = await F.GetAsync($"/api/tournament/leaderboard?tournament_id={cup}&playfabid=ZURI");
        var rows = board.GetProperty("data").EnumerateArray().ToList();
        // Ama has 300 + 90 + 100 = 490 points with one win, Kofi 120 + 200 + 150 = 470 with two.
        // The rank therefore follows the score and not the games won. Either 999 game would have
        // lifted Ama far above 490.
        Assert.Equal(["AMA 490 1 1", "KOFI 470 2 2"], rows.Select(r => $"{S(r, "play_fab_id")} {S(r, "score")} {S(r, "games_win")} {S(r, "rank")}"));
        Assert.Equal(["Ama", "Kofi"], rows.Select(r => S(r, "player_name")));
        // Ama leads, but nobody is marked as winner while the tournament still runs.
        Assert.All(rows, r => Assert.Equal("0", S(r, "is_winner")));
        // The moment of joining, before the clock was advanced by an hour.
        Assert.Equal("2027-03-01 12:00:00", S(rows[0], "join_date"));
        string[] fields = ["play_fab_id", "avtar_image", "player_name", "join_date", "score", "is_winner", "games_win", "rank"];
        Assert.Equal(fields.Order(), rows[0].EnumerateObject().Select(p => p.Name).Order());

        // The end comes: the best score wins every fee taken, paid once under the prize's operation id.
        F.Clock.Advance(TimeSpan.FromDays(3));
        // The clock stands one hour past the end. Were this game counted, Kofi would win with 5470
        // points.
        F.Feed.Add("Vonta_Basic", "KOFI", "AMA", 0, 5000, 0, Ms(TimeSpan.Zero));   // after the end: not counted
        await F.CountResultsAsync();
        await F.CountResultsAsync();
        // Both paid 25, leaving 75 each; the winner then receives 2 x 25 = 50, making 125. A
        // second payout would show as 175.
        Assert.Equal((125L, 75L), (F.Ledger.Balances["AMA"], F.Ledger.Balances["KOFI"]));
        var t = (await F.Store.GetTournamentAsync(cup))!;
        Assert.Equal(("AMA", 50L, true), (t.WinnerId, t.Prize, t.PrizePaidMs is not null));

        var (_, after) = await F.GetAsync($"/api/tournament/leaderboard?tournament_id={cup}&playfabid=AMA");
        Assert.Equal("1", S(after.GetProperty("data")[0], "is_winner"));
        Assert.Equal("490", S(after.GetProperty("data")[0], "score"));
        var (_, list) = await F.GetAsync("/api/tournament/list?playfabid=AMA&type=Local");
        var row = list.GetProperty("data")[0];
        // A player who joined still finds the ended tournament in the list, now with the result
        // and no days left.
        Assert.Equal(("Expired", "1", "1", "0"), (S(row, "status"), S(row, "join_status"), S(row, "is_winner"), S(row, "remaining_days")));
        // Over and not joined: not listed for another player.
        var (_, zuri) = await F.GetAsync("/api/tournament/list?playfabid=ZURI&type=Local");
        // An empty list is reported with "0", not as a success without rows.
        Assert.Equal("0", S(zuri.GetProperty("settings"), "success"));
    }

    /// <summary>
    /// With no games there is no winner, so each fee of 25 is returned; the ledger is taken down
    /// first to show that a failed refund is kept for a later count.
    /// </summary>
    [SkippableFact]
    public async Task Nobody_played_so_the_fees_go_back_once()
    {
        SkipWithoutDatabase();
        var cup = await F.CreateAsync("Quiet Cup", TournamentKind.Local, 88, 25, TimeSpan.FromDays(1));
        await JoinAsync(cup, "AMA");
        await JoinAsync(cup, "KOFI");
        F.Ledger.Down = true;
        F.Clock.Advance(TimeSpan.FromDays(2));
        // Must not throw although the ledger fails; the unset PrizePaidMs is what shows that the
        // money is still to be settled.
        await F.CountResultsAsync();
        Assert.Null((await F.Store.GetTournamentAsync(cup))!.PrizePaidMs);   // the ledger was down: still owed
        F.Ledger.Down = false;
        await F.CountResultsAsync();
        await F.CountResultsAsync();
        var t = (await F.Store.GetTournamentAsync(cup))!;
        // PrizePaidMs is set here too, so it marks a tournament as settled even when there is no
        // winner and the prize is 0.
        Assert.Equal((null, 0L, true), (t.WinnerId, t.Prize, t.PrizePaidMs is not null));
        // 75 + 25 = 100 for each player; refunding again on the last count would give 125.
        Assert.Equal((100L, 100L), (F.Ledger.Balances["AMA"], F.Ledger.Balances["KOFI"]));
    }

    [SkippableFact]
    public async Task Ratings_follow_games_between_people_per_variant_and_can_be_hidden()
    {
        SkipWithoutDatabase();
        F.Feed.Add("Vonta_Basic", "AMA", "KOFI", 0, 300, 120, Ms(TimeSpan.Zero));
        // Winner index -1 is a draw, at 100 points each.
        F.Feed.Add("Vonta_Basic", "ZURI", "KOFI", -1, 100, 100, Ms(TimeSpan.FromMinutes(5)));
        F.Feed.Add("Vonta_King", "AMA", "", 0, 500, 0, Ms(TimeSpan.FromMinutes(6)), bot: true);
        foreach (var p in new[] { "AMA", "KOFI", "ZURI" }) await F.GetAsync("/api/tournament/login?playfabid=" + p);
        await F.CountResultsAsync();

        var (_, board) = await F.GetAsync("/api/ratings/leaderboard?variant=Vonta_Basic");
        var rows = board.GetProperty("data").EnumerateArray().ToList();
        // Ama won and Kofi lost; Zuri only drew with Kofi and lands between them.
        Assert.Equal(["AMA", "ZURI", "KOFI"], rows.Select(r => S(r, "play_fab_id")));
        Assert.Equal("1662", S(rows[0], "rating"));   // 1500 beats 1500 (both 350): +162 in Glicko-2
        var (_, king) = await F.GetAsync("/api/ratings/leaderboard?variant=Vonta_King");
        // The only game of this variant was against the computer, so nobody gets a rating in it.
        Assert.Equal(0, king.GetProperty("data").GetArrayLength());

        var (_, mine) = await F.GetAsync("/api/ratings/player?playfabid=AMA");
        var basic = mine.GetProperty("data")[0];
        // The change is 1662 - 1500 = +162, and the game count of 1 confirms that the bot game
        // left no trace here.
        Assert.Equal(("Vonta_Basic", "1662", "+162", "1"), (S(basic, "variant"), S(basic, "rating"), S(basic, "change"), S(basic, "games")));

        // The four calls differ in one thing each: no ticket (401), another player's ticket (403),
        // a value that is not accepted (400), and the owner with a valid value (200).
        Assert.Equal(401, (await F.SendAsync(HttpMethod.Post, "/api/ratings/visibility?playfabid=AMA&hidden=1", null)).Status);
        Assert.Equal(403, (await F.SendAsync(HttpMethod.Post, "/api/ratings/visibility?playfabid=AMA&hidden=1", "ticket-KOFI")).Status);
        Assert.Equal(400, (await F.SendAsync(HttpMethod.Post, "/api/ratings/visibility?playfabid=AMA&hidden=yes", "ticket-AMA")).Status);
        Assert.Equal(200, (await F.SendAsync(HttpMethod.Post, "/api/ratings/visibility?playfabid=AMA&hidden=1", "ticket-AMA")).Status);
        var (_, hiddenBoard) = await F.GetAsync("/api/ratings/leaderboard?variant=Vonta_Basic");
        // Only the hidden player drops out; the others keep their order.
        Assert.Equal(["ZURI", "KOFI"], hiddenBoard.GetProperty("data").EnumerateArray().Select(r => S(r, "play_fab_id")));
        var (_, toOthers) = await F.GetAsync("/api/ratings/player?playfabid=AMA");
        // Without the owner's ticket the answer admits that the player is hidden but carries no
        // ratings; with it, below, the row is there.
        Assert.Equal(("1", 0), (S(toOthers, "hidden"), toOthers.GetProperty("data").GetArrayLength()));
        var (_, toSelf) = await F.SendAsync(HttpMethod.Get, "/api/ratings/player?playfabid=AMA", "ticket-AMA");
        Assert.Equal(("1", 1), (S(toSelf, "hidden"), toSelf.GetProperty("data").GetArrayLength()));

        // A later game keeps the hidden mark on a new variant's row too.
        F.Feed.Add("Vonta_Wela", "AMA", "KOFI", 1, 0, 10, Ms(TimeSpan.FromMinutes(9)));
        await F.CountResultsAsync();
        var (_, wela) = await F.GetAsync("/api/ratings/leaderboard?variant=Vonta_Wela");
        // Both players now have a game in this variant, so Ama's absence shows that the mark was
        // carried over to the new row.
        Assert.Equal(["KOFI"], wela.GetProperty("data").EnumerateArray().Select(r => S(r, "play_fab_id")));
    }

    /// <summary>
    /// The page size must be at least 1, the start may not be negative and the variant is required.
    /// No game is played here, so the last row also shows that an empty leaderboard answers 200.
    /// </summary>
    [SkippableTheory]
    [InlineData("variant=Vonta_Basic&max=0", 400)]
    [InlineData("variant=Vonta_Basic&start=-1", 400)]
    [InlineData("max=5", 400)]
    [InlineData("variant=Vonta_Basic&start=0&max=5", 200)]
    public async Task Rating_leaderboard_checks_its_query(string query, int status)
    {
        SkipWithoutDatabase();
        Assert.Equal(status, (await F.GetAsync("/api/ratings/leaderboard?" + query)).Status);
    }
}

/// <summary>
/// xUnit runs inherited tests for a derived class as well, so a test added to the base class is run
/// against PostgreSQL without further work.
/// </summary>
public sealed class TournamentRunOnPostgresTests : TournamentRunTests
{
    protected override bool OnPostgres => true;
}
