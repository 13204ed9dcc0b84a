/*
 * Calls the tournament HTTP endpoints of a service started by ServiceFixture and checks what comes
 * back. Each test creates its tournaments through the fixture, sends GET or POST calls, and
 * compares the status code, the "settings" and "data" parts of the JSON, and the ledger balances
 * left behind. xUnit builds a new instance for each test case, so InitializeAsync gives every case
 * its own fixture with the same three players and coins. Time moves only when a test advances the
 * fixture's clock, which is why dates can be compared as exact strings.
 */
using System.Text.Json;
using Vonta.Tournaments.Api;
using Vonta.Tournaments.Storage;

namespace Vonta.Tournaments.Tests;

public class TournamentCallTests : IAsyncLifetime
{
    private ServiceFixture _f = null!;
    /// <summary>
    /// GetProperty throws when the name is missing and GetString throws on a number or a boolean,
    /// so reading a field through here also proves that it exists and was not sent as a bare
    /// number.
    /// </summary>
    private static string S(JsonElement e, string name) => e.GetProperty(name).GetString()!;
    /// <summary>
    /// The tests meet three values: "1" for an answered call, "0" for a refused one and "2" for an
    /// international list that is still locked.
    /// </summary>
    private static string Success(JsonElement body) => S(body.GetProperty("settings"), "success");

    /// <summary>
    /// The balances and countries are picked for the join cases: Ama and Kofi share country 88 but
    /// only Ama can pay a fee of 25, while Lena has the coins and belongs to country 60.
    /// </summary>
    public async Task InitializeAsync()
    {
        _f = await ServiceFixture.StartAsync();
        _f.Directory.Add("AMA", "Ama", 88, "ticket-ama");
        _f.Directory.Add("KOFI", "Kofi", 88, "ticket-kofi");
        _f.Directory.Add("LENA", "Lena", 60, "ticket-lena");
        _f.Ledger.Balances["AMA"] = 100;
        _f.Ledger.Balances["KOFI"] = 10;
        _f.Ledger.Balances["LENA"] = 100;
    }

    public async Task DisposeAsync() => await _f.DisposeAsync();

    /// <summary>
    /// The rows separate a missing or malformed parameter (400) from a well-formed id that matches
    /// nothing (404). "local" is refused where "Local" is accepted, so the type is case-sensitive.
    /// The single 200 row shows that the same checks also pass for a good call.
    /// </summary>
    [Theory]
    [InlineData("/api/tournament/login", 400)]
    [InlineData("/api/tournament/login?playfabid=", 400)]
    [InlineData("/api/tournament/login?playfabid=NOBODY", 404)]
    [InlineData("/api/tournament/login?playfabid=AMA", 200)]
    [InlineData("/api/tournament/list?playfabid=AMA", 400)]
    [InlineData("/api/tournament/list?playfabid=AMA&type=Regional", 400)]
    [InlineData("/api/tournament/list?playfabid=AMA&type=local", 400)]
    [InlineData("/api/tournament/list?playfabid=NOBODY&type=Local", 404)]
    [InlineData("/api/tournament/list?type=Local", 400)]
    [InlineData("/api/tournament/leaderboard?playfabid=AMA", 400)]
    [InlineData("/api/tournament/leaderboard?tournament_id=abc&playfabid=AMA", 400)]
    [InlineData("/api/tournament/leaderboard?tournament_id=999&playfabid=AMA", 404)]
    [InlineData("/api/tournament/leaderboard?tournament_id=1&playfabid=NOBODY", 404)]
    [InlineData("/api/no/such/call", 404)]
    public async Task Bad_input_gets_a_clear_refusal(string call, int status)
    {
        await _f.CreateAsync("Kenya Cup", TournamentKind.Local, 88, 25, TimeSpan.FromDays(7));
        var (got, body) = await _f.GetAsync(call);
        Assert.Equal(status, got);
        // The success flag has to agree with the HTTP status, so a client that reads only the body
        // reaches the same verdict.
        Assert.Equal(status == 200 ? "1" : "0", Success(body));
        Assert.False(string.IsNullOrEmpty(S(body.GetProperty("settings"), "message")));
    }

    [Fact]
    public async Task List_answers_the_players_country_with_every_field_as_a_string()
    {
        // The extra three hours make the length 7.125 days, which tells rounding up (8) from
        // rounding down or to nearest (7).
        var kenya = await _f.CreateAsync("Kenya Cup", TournamentKind.Local, 88, 25, TimeSpan.FromDays(7) + TimeSpan.FromHours(3));
        // Belongs to country 60, so it must stay out of Ama's list; Assert.Single below fails if
        // it slips in.
        await _f.CreateAsync("Finland Cup", TournamentKind.Local, 60, 5, TimeSpan.FromDays(7));
        var (status, body) = await _f.GetAsync("/api/tournament/list?playfabid=AMA&type=Local");
        Assert.Equal(200, status);
        Assert.Equal("1", Success(body));
        var row = Assert.Single(body.GetProperty("data").EnumerateArray());
        string[] fields = ["tournament_name", "tournament_type", "start_date", "end_date", "duration_in_days", "remaining_days", "status",
            "tournament_id", "join_status", "is_winner", "join_fees", "country_name"];
        // Both sides are sorted, so the order of the JSON properties is free, but a missing, extra
        // or renamed field fails.
        Assert.Equal(fields.Order(), row.EnumerateObject().Select(p => p.Name).Order());
        Assert.All(row.EnumerateObject(), p => Assert.Equal(JsonValueKind.String, p.Value.ValueKind));
        Assert.Equal(("Kenya Cup", "Local", "Active", "0", "25", "Kenya", kenya.ToString()),
            (S(row, "tournament_name"), S(row, "tournament_type"), S(row, "status"), S(row, "join_status"), S(row, "join_fees"), S(row, "country_name"), S(row, "tournament_id")));
        // From 1 March 12:00, 7 days and 3 hours end on 8 March 15:00. No time has passed yet, so
        // the remaining days equal the full duration, and both round up to 8.
        Assert.Equal(("2027-03-01 12:00:00", "2027-03-08 15:00:00", "8", "8"), (S(row, "start_date"), S(row, "end_date"), S(row, "duration_in_days"), S(row, "remaining_days")));

        // A player new to tournaments finds the international ones locked.
        var (_, finnish) = await _f.GetAsync("/api/tournament/list?playfabid=AMA&type=International");
        Assert.Equal("2", Success(finnish));
    }

    /// <summary>
    /// Ama's 100 coins cover the World Cup fee of 10, so the 403 below can only come from the lock
    /// and not from a lack of money.
    /// </summary>
    [Fact]
    public async Task International_opens_after_the_first_joined_tournament()
    {
        // The fee is 0, yet joining still counts as the first tournament that opens the
        // international ones.
        var local = await _f.CreateAsync("Kenya Cup", TournamentKind.Local, 88, 0, TimeSpan.FromDays(7));
        var world = await _f.CreateAsync("World Cup", TournamentKind.International, -1, 10, TimeSpan.FromDays(7));
        var (_, locked) = await _f.GetAsync("/api/tournament/list?playfabid=AMA&type=International");
        // A locked list is not an error: it carries its own success value and an empty data array.
        Assert.Equal(("2", 0), (Success(locked), locked.GetProperty("data").GetArrayLength()));
        var (refused, _) = await _f.SendAsync(HttpMethod.Post, $"/api/tournament/join?tournament_id={world}&playfabid=AMA", "ticket-ama");
        Assert.Equal(403, refused);
        // A refused join must be decided before any debit, so the balance is untouched.
        Assert.Equal(100, _f.Ledger.Balances["AMA"]);

        Assert.Equal(200, (await _f.SendAsync(HttpMethod.Post, $"/api/tournament/join?tournament_id={local}&playfabid=AMA", "ticket-ama")).Status);
        var (_, open) = await _f.GetAsync("/api/tournament/list?playfabid=AMA&type=International");
        Assert.Equal("1", Success(open));
        Assert.Equal("International", S(open.GetProperty("data")[0], "country_name"));
    }

    [Fact]
    public async Task Joining_takes_the_fee_once_and_refuses_what_it_must()
    {
        var cup = await _f.CreateAsync("Kenya Cup", TournamentKind.Local, 88, 25, TimeSpan.FromDays(7));
        // Ends after one day while the other cup runs for seven, so the two-day advance further
        // down closes only this one.
        var ended = await _f.CreateAsync("Old Cup", TournamentKind.Local, 88, 25, TimeSpan.FromDays(1));
        string Join(long id, string player) => $"/api/tournament/join?tournament_id={id}&playfabid={player}";

        // The order matters because all cases share one state: the refusals come first and must
        // leave nothing behind, then the 200 joins Ama, and only after that can the same call
        // answer 409.
        var cases = new (string Call, string? Ticket, int Status)[]
        {
            (Join(cup, "AMA"), null, 401),
            (Join(cup, "AMA"), "forged", 401),
            (Join(cup, "AMA"), "ticket-kofi", 403),      // someone else's session
            (Join(cup, "LENA"), "ticket-lena", 403),     // another country's tournament
            (Join(cup, "KOFI"), "ticket-kofi", 402),     // 10 coins, the fee is 25
            (Join(999, "AMA"), "ticket-ama", 404),
            ("/api/tournament/join?tournament_id=x&playfabid=AMA", "ticket-ama", 400),
            (Join(cup, "AMA"), "ticket-ama", 200),
            (Join(cup, "AMA"), "ticket-ama", 409),       // twice
        };
        // Assert.True with a message is used so that a failure names the call and ticket, which a
        // bare comparison of two status codes would not.
        foreach (var (call, ticket, status) in cases)
            Assert.True((await _f.SendAsync(HttpMethod.Post, call, ticket)).Status == status, call + " with " + ticket + " should answer " + status);
        // Ama paid once, 100 - 25 = 75, although two valid calls were sent; Kofi and Lena were
        // refused and keep everything.
        Assert.Equal((75L, 10L, 100L), (_f.Ledger.Balances["AMA"], _f.Ledger.Balances["KOFI"], _f.Ledger.Balances["LENA"]));

        _f.Clock.Advance(TimeSpan.FromDays(2));
        // Ama never joined this cup, so the 409 here means that it is over, not that the join is a
        // repeat.
        Assert.Equal(409, (await _f.SendAsync(HttpMethod.Post, Join(ended, "AMA"), "ticket-ama")).Status);
        Assert.Equal(75, _f.Ledger.Balances["AMA"]);
    }

    [Fact]
    public async Task A_ledger_that_is_down_takes_nothing_and_joins_nobody()
    {
        var cup = await _f.CreateAsync("Kenya Cup", TournamentKind.Local, 88, 25, TimeSpan.FromDays(7));
        _f.Ledger.Down = true;
        Assert.Equal(503, (await _f.SendAsync(HttpMethod.Post, $"/api/tournament/join?tournament_id={cup}&playfabid=AMA", "ticket-ama")).Status);
        // Asks the store directly: had the membership been written before the debit failed, the
        // player would be in without paying.
        Assert.False(await _f.Store.IsJoinedAsync(cup, "AMA"));
        _f.Ledger.Down = false;
        // The identical call now succeeds, so the failed attempt left nothing that blocks a retry.
        Assert.Equal(200, (await _f.SendAsync(HttpMethod.Post, $"/api/tournament/join?tournament_id={cup}&playfabid=AMA", "ticket-ama")).Status);
        Assert.Equal(75, _f.Ledger.Balances["AMA"]);
    }

    [Fact]
    public async Task A_fee_taken_before_a_failed_join_is_not_taken_again_on_retry()
    {
        var cup = await _f.CreateAsync("Kenya Cup", TournamentKind.Local, 88, 25, TimeSpan.FromDays(7));
        // The fee went through but the answer was lost: the ledger already holds the operation.
        await _f.Ledger.DebitAsync("AMA", 25, TournamentService.FeeOperationId(cup, "AMA"), "test", default);
        // The debit above used the id from FeeOperationId, so the join must recognise the fee as
        // already taken: 100 - 25 = 75, where a second charge would leave 50.
        Assert.Equal(200, (await _f.SendAsync(HttpMethod.Post, $"/api/tournament/join?tournament_id={cup}&playfabid=AMA", "ticket-ama")).Status);
        Assert.Equal(75, _f.Ledger.Balances["AMA"]);
        Assert.True(await _f.Store.IsJoinedAsync(cup, "AMA"));
    }
}
