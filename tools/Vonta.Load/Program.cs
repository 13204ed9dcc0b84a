/*
 * Checks the command line, passes the run to CoinLoad or RankingLoad when one is chosen, and
 * otherwise loads the game server itself. All players are logged in first, because both phases
 * take their ids and session tickets from the shared logins array. RunPhaseAsync then runs one
 * loop per player over a single HttpClient and prints a latency line for each phase. The exit code
 * is 2 for a bad command line and 0 after a finished run.
 */
using System.Diagnostics;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json;
using Vonta.Load;
using Vonta.Protocol;

// Drives N simulated players: each logs in as a guest (the server gives it its coins), writes its initial record, then reads its record
// for one phase and writes it for another. Every loop is bounded by the phase length.
LoadOptions options;
try
{
    options = LoadOptions.Parse(args);
}
catch (Exception e) when (e is ArgumentException or FormatException)
{
    Console.Error.WriteLine(e.Message);
    Console.Error.WriteLine(LoadOptions.Usage);
    return 2;
}

// Coins is tested first, so it wins when --rankings is given too.
if (options.Coins) return await CoinLoad.RunAsync(options);
if (options.Rankings is { } rankings) return await RankingLoad.RunAsync(rankings, options);

var json = new JsonSerializerOptions(JsonSerializerDefaults.Web);
// One connection per player, so that no player's request has to queue in the client for another's.
using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = options.Players, PooledConnectionLifetime = TimeSpan.FromMinutes(10) })
{
    BaseAddress = options.Server,
    Timeout = TimeSpan.FromSeconds(30),
};

Console.WriteLine($"Vonta.Load: {options.Players} players against {options.Server}, {options.Seconds} s per phase");

var loginClock = Stopwatch.StartNew();
var logins = new LoginResult[options.Players];
// Each iteration writes only its own slot of logins, so the array needs no lock, and the await
// fills every slot before a phase reads it. At most 64 logins run at once. A failed login or first
// write throws and ends the run.
await Parallel.ForEachAsync(Enumerable.Range(0, options.Players), new ParallelOptions { MaxDegreeOfParallelism = Math.Min(options.Players, 64) }, async (i, ct) =>
{
    var response = await http.PostAsJsonAsync("api/login/custom-id", new LoginWithCustomIdRequest(options.TitleId, "load-" + Guid.NewGuid()), json, ct);
    if (!response.IsSuccessStatusCode) throw new InvalidOperationException($"Login failed: {(int)response.StatusCode} {await response.Content.ReadAsStringAsync(ct)}");
    logins[i] = (await response.Content.ReadFromJsonAsync<LoginResult>(json, ct))!;
    var initial = new Dictionary<string, string?>
    {
        ["TotalEarnings"] = "0",
        ["AvatarIndex"] = "0",
        ["PlayerTotalScore"] = "0",
        ["PlayerWonGames"] = "0",
        ["PlayerLostGames"] = "0",
        ["TitleFirstLogin"] = "1",
        ["CountryIndex"] = "0",
    };
    using var write = Request(HttpMethod.Post, $"api/players/{logins[i].PlayerId}/data", logins[i], new UpdateUserDataRequest(initial));
    (await http.SendAsync(write, ct)).EnsureSuccessStatusCode();
});
Console.WriteLine($"logins   {options.Players,9} players in {loginClock.Elapsed.TotalSeconds:F2} s (login + initial record)");

await RunPhaseAsync("reads", (player, _) => Request(HttpMethod.Get, $"api/players/{player.PlayerId}/data", player, null));
// n restarts at 0 for each player: the first write sends score 10 and 0 wins, the next 11 and 1.
await RunPhaseAsync("writes", (player, n) => Request(HttpMethod.Post, $"api/players/{player.PlayerId}/data", player,
    new UpdateUserDataRequest(new() { ["PlayerTotalScore"] = (10 + n).ToString(), ["PlayerWonGames"] = n.ToString() })));
return 0;

HttpRequestMessage Request(HttpMethod method, string path, LoginResult player, object? body)
{
    var request = new HttpRequestMessage(method, path);
    request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", player.SessionTicket);
    if (body != null) request.Content = JsonContent.Create(body, options: json);
    return request;
}

async Task RunPhaseAsync(string phase, Func<LoginResult, int, HttpRequestMessage> make)
{
    var log = new LatencyLog();
    var phaseClock = Stopwatch.StartNew();
    var end = TimeSpan.FromSeconds(options.Seconds);
    await Task.WhenAll(logins.Select(player => Task.Run(async () =>
    {
        var ticks = new List<long>(4096);
        // The clock is read only between requests, so one still in flight at the end completes and
        // is counted. The elapsed time printed is therefore a little longer than the phase.
        for (var n = 0; phaseClock.Elapsed < end; n++)
        {
            // A request message can be sent only once, so every round builds a new one.
            using var request = make(player, n);
            var start = Stopwatch.GetTimestamp();
            try
            {
                using var response = await http.SendAsync(request);
                await response.Content.LoadIntoBufferAsync();
                if (!response.IsSuccessStatusCode) Interlocked.Increment(ref log.Errors);
            }
            catch (HttpRequestException)
            {
                Interlocked.Increment(ref log.Errors);
            }
            // Failed requests leave a sample too, so they count in the request total as well as in
            // the errors.
            ticks.Add(Stopwatch.GetTimestamp() - start);
        }
        log.Add(ticks);
    })));
    Console.WriteLine(log.Summary(phase, phaseClock.Elapsed));
}
