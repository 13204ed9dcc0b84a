/*
 * Runs the tournament service beside the game's embedded server and follows an entry fee through
 * both. InitializeAsync resolves a BackendEndpoint on a new temporary folder, and the helpers then
 * log guests in, read their coins and join tournaments over HTTP. OperatorAsync works on the
 * server folder under that same root, so its commands and the running service meet in the same
 * data. The test has two players join, ends the tournament without a game and waits for the fees
 * to return.
 */
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json;
using Vonta.Hosting;
using Vonta.Protocol;
using Vonta.Tournaments.Operator;

namespace Vonta.Tournaments.Tests;

/// <summary>The game's embedded server with the tournament service beside it: real accounts, sessions and coin ledger.</summary>
public sealed class EmbeddedServiceTests : IAsyncLifetime
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "vonta-tn-emb-" + Guid.NewGuid().ToString("N"));
    private BackendEndpoint _endpoint = null!;
    private readonly HttpClient _http = new();

    public async Task InitializeAsync() => _endpoint = await BackendEndpoint.Resolve([], _ => null, _folder);

    public async Task DisposeAsync()
    {
        _http.Dispose();
        await _endpoint.DisposeAsync();
        // Pooled SQLite connections keep the database file open after use, and on Windows an open
        // file cannot be deleted.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// Logs in with a random custom id, so each call makes a new account, then stores the profile
    /// under that player's own ticket. Country 88 matches the local tournament the test creates.
    /// </summary>
    private async Task<LoginResult> GuestAsync(string name)
    {
        var login = await (await _http.PostAsJsonAsync(new Uri(_endpoint.BaseAddress, "api/login/custom-id"),
            new LoginWithCustomIdRequest(_endpoint.TitleId, Guid.NewGuid().ToString(), true))).Content.ReadFromJsonAsync<LoginResult>(JsonSerializerOptions.Web);
        using var request = new HttpRequestMessage(HttpMethod.Post, new Uri(_endpoint.BaseAddress, $"api/players/{login!.PlayerId}/data"))
        {
            Content = JsonContent.Create(new UpdateUserDataRequest(new() { ["PlayerName"] = name, ["CountryIndex"] = "88", ["AvatarIndex"] = "2" }, "Public")),
        };
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", login.SessionTicket);
        Assert.True((await _http.SendAsync(request)).IsSuccessStatusCode);
        return login;
    }

    private async Task<long> CoinsAsync(LoginResult who)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, new Uri(_endpoint.BaseAddress, $"api/players/{who.PlayerId}/data?keys=Coins"));
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", who.SessionTicket);
        var data = await (await _http.SendAsync(request)).Content.ReadFromJsonAsync<GetUserDataResult>(JsonSerializerOptions.Web);
        return long.Parse(data!.Data["Coins"].Value, System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Takes the ticket apart from the player, so a test can send a wrong one, another player's or
    /// none. Only the status code comes back.
    /// </summary>
    private async Task<int> JoinAsync(string tournament, LoginResult who, string? ticket)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, $"{_endpoint.TournamentsAddress}/api/tournament/join?tournament_id={tournament}&playfabid={who.PlayerId}");
        if (ticket is not null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", ticket);
        return (int)(await _http.SendAsync(request)).StatusCode;
    }

    private async Task<string> OperatorAsync(params string[] args)
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        // The arguments end with the data folder, and a non-zero exit code fails the test with the
        // command's own error text.
        var code = await OperatorCommands.RunAsync([.. args, "--data", BackendEndpoint.ServerFolder(_folder)], output, errors, TimeProvider.System, _ => null);
        Assert.True(code == 0, errors.ToString());
        return output.ToString();
    }

    [Fact]
    public async Task Fees_go_through_the_servers_ledger_once_and_come_back_when_nobody_played()
    {
        Assert.StartsWith("http://127.0.0.1:", _endpoint.TournamentsAddress);
        var ama = await GuestAsync("Ama");
        var kofi = await GuestAsync("Kofi");
        // Later checks are relative to these balances, so the test does not depend on how many
        // coins a guest is given, as long as the fee of 4 is covered.
        var start = (await CoinsAsync(ama), await CoinsAsync(kofi));
        Assert.True(start.Item1 >= 4 && start.Item2 >= 4, "guests start with coins");
        Assert.Contains("Created tournament 1", await OperatorAsync("tournament", "create", "--name", "Kenya Cup", "--type", "Local", "--country", "88",
            "--country-name", "Kenya", "--fee", "4", "--days", "2"));
        var listed = await _http.GetStringAsync($"{_endpoint.TournamentsAddress}/api/tournament/list?playfabid={ama.PlayerId}&type=Local");
        Assert.Contains("\"tournament_name\":\"Kenya Cup\"", listed);

        // An unknown ticket is 401, while a valid ticket that belongs to someone else is 403.
        // Neither may cost Ama anything, which the balance check after the joins confirms.
        Assert.Equal(401, await JoinAsync("1", ama, "not-a-session-ticket-at-all"));
        Assert.Equal(403, await JoinAsync("1", ama, kofi.SessionTicket));
        Assert.Equal(200, await JoinAsync("1", ama, ama.SessionTicket));
        Assert.Equal(409, await JoinAsync("1", ama, ama.SessionTicket));
        Assert.Equal(200, await JoinAsync("1", kofi, kofi.SessionTicket));
        // Ama's second join was answered 409, so exactly one fee of 4 may be missing from each
        // player.
        Assert.Equal((start.Item1 - 4, start.Item2 - 4), (await CoinsAsync(ama), await CoinsAsync(kofi)));

        Assert.Contains("no winner; the fees go back", await OperatorAsync("tournament", "end", "1"));
        // The refund may land after the end command returns, so this polls for up to 50 * 100 ms,
        // about five seconds, before the exact check.
        for (var i = 0; i < 50 && await CoinsAsync(ama) != start.Item1; i++) await Task.Delay(100);
        Assert.Equal(start, (await CoinsAsync(ama), await CoinsAsync(kofi)));
        Assert.Contains("fees returned", await OperatorAsync("tournament", "list"));
    }
}
