/*
 * Measures two leaderboard queries of the tournament service, one phase after the other, through a
 * shared HttpClient. RunAsync supplies each phase with a function that draws a random request
 * path, and PhaseAsync runs it in one loop per client until the time is up. Each loop keeps its
 * own tick list and gives it to the phase's LatencyLog at the end.
 */
using System.Diagnostics;
using System.Globalization;

namespace Vonta.Load;

/// <summary>
/// Load on the tournament service's read side: each client asks again and again for a random seeded
/// tournament's leaderboard (as a random seeded player), then for a random variant's rating leaderboard.
/// </summary>
public static class RankingLoad
{
    /// <summary>
    /// These go into the query string unescaped, so a name must contain only URL-safe characters.
    /// </summary>
    private static readonly string[] Variants =
        ["Vonta_Basic", "Vonta_Ngangu", "Vonta_Wela", "Vonta_2Way", "Vonta_2WayAdavnce", "Vonta_Wave", "Vonta_2WayPlusWave", "Vonta_King"];

    public static async Task<int> RunAsync(Uri service, LoadOptions options)
    {
        using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = options.Players, PooledConnectionLifetime = TimeSpan.FromMinutes(10) })
        {
            BaseAddress = service,
            Timeout = TimeSpan.FromSeconds(30),
        };
        Console.WriteLine($"Vonta.Load rankings: {options.Players} clients against {service}, {options.Seconds} s per phase, "
            + $"{options.SeededTournaments} tournaments and {options.SeededPlayers} players seeded");
        // Stops the run at once if the service is down or unhealthy; inside a phase the same
        // failure would only raise the error count.
        using (var probe = await http.GetAsync("api/health")) probe.EnsureSuccessStatusCode();

        // The upper bound of Next is exclusive: with the defaults, tournaments run from 1 to 1000
        // and players from 0 to 99999, the last written as SEED0001869F.
        await PhaseAsync(http, options, "tournament leaderboard", random =>
            $"api/tournament/leaderboard?tournament_id={random.Next(1, options.SeededTournaments + 1)}&playfabid=SEED{random.Next(options.SeededPlayers).ToString("X8", CultureInfo.InvariantCulture)}");
        // start is 0, 20, 40, 60 or 80, one of the first five pages of 20.
        await PhaseAsync(http, options, "rating leaderboard", random =>
            $"api/ratings/leaderboard?variant={Variants[random.Next(Variants.Length)]}&start={random.Next(0, 5) * 20}&max=20");
        return 0;
    }

    private static async Task PhaseAsync(HttpClient http, LoadOptions options, string phase, Func<Random, string> path)
    {
        var log = new LatencyLog();
        var clock = Stopwatch.StartNew();
        var end = TimeSpan.FromSeconds(options.Seconds);
        await Task.WhenAll(Enumerable.Range(0, options.Players).Select(client => Task.Run(async () =>
        {
            // Seeding with the client's number gives clients different sequences that repeat from
            // run to run, and a Random of its own spares each loop from sharing one between
            // threads.
            var random = new Random(client);
            var ticks = new List<long>(8192);
            while (clock.Elapsed < end)
            {
                var start = Stopwatch.GetTimestamp();
                try
                {
                    using var response = await http.GetAsync(path(random));
                    await response.Content.LoadIntoBufferAsync();
                    if (!response.IsSuccessStatusCode) Interlocked.Increment(ref log.Errors);
                }
                catch (HttpRequestException)
                {
                    Interlocked.Increment(ref log.Errors);
                }
                ticks.Add(Stopwatch.GetTimestamp() - start);
            }
            log.Add(ticks);
        })));
        Console.WriteLine(log.Summary(phase, clock.Elapsed));
    }
}
