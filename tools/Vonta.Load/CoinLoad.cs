/*
 * Starts a server in this process, logs in the players and lets one task per player run random
 * coin operations until the time is up. Some go over HTTP through PostAsync, others straight to
 * the host's ledger and stakes. Each task times its calls in lists of its own and adds to shared
 * counters with Interlocked. Coin totals are read from the store after the logins and again after
 * the last task, and the counters must explain the difference. The result is an exit code: 0 only
 * when the books balance.
 */
using System.Diagnostics;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json;
using Vonta.Protocol;
using Vonta.Server.Economy;
using Vonta.Server.Hosting;
using Vonta.Server.Storage;

namespace Vonta.Load;

/// <summary>
/// Coin operations at full speed against a server started here (SQLite, or PostgreSQL with --postgres):
/// each player credits (rewarded clips and sandbox receipts over HTTP), spends (variant purchases over HTTP,
/// fees through the server's ledger) and plays staked games with another player (stakes held and settled
/// through the ledger, as the room service does). At the end the sum of every balance and held stake must
/// equal the start plus what was credited minus what was spent: no coin made or lost.
/// </summary>
public static class CoinLoad
{
    private static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web);

    // Each call's kind, for the breakdown under the two totals: four requests over HTTP, then three ledger calls.
    private static readonly string[] Kinds = ["clip", "pay", "credit", "variant", "fee", "hold", "settle"];

    public static async Task<int> RunAsync(LoadOptions options)
    {
        var folder = Path.Combine(Path.GetTempPath(), "vonta-coinload-" + Guid.NewGuid().ToString("N"));
        // Login and clip limits are raised out of the way so that they do not throttle the load,
        // and the low hash iteration count keeps password hashing cheap.
        var settings = new VontaSettings
        {
            TitleId = "LOAD",
            RoomAppId = Guid.NewGuid().ToString(),
            LoginPermitsPerWindow = 1_000_000,
            PasswordHashIterations = 1000,
            RewardedVideoDailyLimit = int.MaxValue,
        };
        // Port 0 lets the system pick a free port; the real address is read from host.BaseAddress.
        await using var host = await VontaServerHost.StartAsync(new VontaServerOptions
        {
            DataFolder = folder,
            Port = 0,
            Settings = settings,
            PostgresConnectionString = options.Postgres,
        });
        var store = options.Postgres is null ? "SQLite" : "PostgreSQL";
        Console.WriteLine($"Vonta.Load coins: {options.Players} players, {options.Seconds} s, {store}, server {host.BaseAddress}");
        // Allows two connections per player, so requests do not queue in the client and distort
        // the latencies.
        using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = options.Players * 2 })
        {
            BaseAddress = host.BaseAddress,
            Timeout = TimeSpan.FromSeconds(30),
        };

        var players = new LoginResult[options.Players];
        // At most 32 logins run at once. Each writes only its own slot of the array, so no lock is
        // needed.
        await Parallel.ForEachAsync(Enumerable.Range(0, options.Players), new ParallelOptions { MaxDegreeOfParallelism = 32 }, async (i, ct) =>
        {
            // The random id makes new accounts on each run, also when a PostgreSQL database is
            // used again.
            var response = await http.PostAsJsonAsync("api/login/custom-id", new LoginWithCustomIdRequest(settings.TitleId, "coinload-" + Guid.NewGuid()), Json, ct);
            response.EnsureSuccessStatusCode();
            players[i] = (await response.Content.ReadFromJsonAsync<LoginResult>(Json, ct))!;
        });
        // Read after the logins, so whatever the accounts own by then, and balances already in the
        // database, belong to the start.
        var before = await host.Store.GetCoinTotalsAsync();

        var ledger = host.Ledger;
        var stakes = host.Stakes;
        // Requests over HTTP and coin operations: a balance changed with its operation row. A game's hold is one per
        // player (both in one transaction), its settlement one per game.
        long credited = 0, spent = 0, httpOps = 0, ledgerOps = 0, coinOps = 0, refused = 0, errors = 0, games = 0;
        var httpLog = new LatencyLog();
        var ledgerLog = new LatencyLog();
        var kindLogs = Kinds.Select(_ => new LatencyLog()).ToArray();
        using var gc = new GcPauseLog();
        await using var pool = new ThreadPoolLog();
        // Null on PostgreSQL; the writer line is then left out of the report.
        var writer = host.Store as SqliteVontaStore;
        var writerBefore = writer?.Statistics;
        var clock = Stopwatch.StartNew();
        var end = TimeSpan.FromSeconds(options.Seconds);

        await Task.WhenAll(players.Select((player, index) => Task.Run(async () =>
        {
            // Seeded by player number, so each player's random numbers repeat between runs, though
            // how far a player gets depends on speed.
            var random = new Random(index);
            // Kept per task so that recording a time needs no lock; they are merged once after the
            // loop.
            var httpTicks = new List<long>(8192);
            var ledgerTicks = new List<long>(8192);
            var kindTicks = Kinds.Select(_ => new List<long>(4096)).ToArray();
            void Record(List<long> all, int kind, long ticks)
            {
                all.Add(ticks);
                kindTicks[kind].Add(ticks);
            }
            var nextVariant = 1;
            // The counter n goes into most operation ids, so each round is a new operation and not
            // a replay. An operation begun before the end is allowed to finish.
            for (var n = 0; clock.Elapsed < end; n++)
            {
                // Shares out of 100: 30 clips, 10 purchases, 8 variants, 12 fees and 40 staked
                // games. Once all seven variants are bought, rolls 40 to 47 fall through to fees,
                // making those 20.
                var roll = random.Next(100);
                try
                {
                    if (roll < 30)
                    {
                        var (answer, ticks) = await PostAsync<CoinOperationResult>(http, player, "api/economy/rewarded-video", new CoinOperationRequest($"clip-{n}"));
                        Record(httpTicks, 0, ticks);
                        Interlocked.Increment(ref httpOps);
                        Interlocked.Increment(ref coinOps);
                        // Coins count only for a first-time success. A replay moved nothing, and a
                        // non-success status gives a null answer; both count as refused.
                        if (answer is { Replayed: false }) Interlocked.Add(ref credited, settings.RewardedVideoCoins);
                        else Interlocked.Increment(ref refused);
                    }
                    else if (roll < 40)
                    {
                        var product = StoreProduct.All[random.Next(4)];
                        var (receipt, payTicks) = await PostAsync<SandboxReceiptInfo>(http, player, "api/store/sandbox/purchase", new SandboxPurchaseRequest(product.ProductId));
                        Record(httpTicks, 1, payTicks);
                        if (receipt is null) { Interlocked.Increment(ref errors); continue; }
                        // The credit needs the receipt of the payment just made, so the two
                        // requests run in order and are timed as separate kinds.
                        var (answer, ticks) = await PostAsync<CoinOperationResult>(http, player, "api/economy/purchases/credit", new PurchaseCreditRequest($"buy-{n}", receipt));
                        Record(httpTicks, 2, ticks);
                        Interlocked.Add(ref httpOps, 2);
                        Interlocked.Increment(ref coinOps); // the payment request moves no coin; the credit does
                        if (answer is { Replayed: false }) Interlocked.Add(ref credited, product.Coins);
                        else Interlocked.Increment(ref refused);
                    }
                    else if (roll < 48 && nextVariant <= 7)
                    {
                        // Variants are bought in order from 1 to 7. The id holds the variant and
                        // not n, so a refused purchase is tried again later under the same id.
                        var variant = nextVariant;
                        var (answer, ticks) = await PostAsync<CoinOperationResult>(http, player, "api/economy/variants/purchase", new PurchaseVariantRequest($"variant-{variant}", variant));
                        Record(httpTicks, 3, ticks);
                        Interlocked.Increment(ref httpOps);
                        Interlocked.Increment(ref coinOps);
                        if (answer is { Replayed: false })
                        {
                            // The answer is not asked for the price, so the books balance only if
                            // the server charged exactly CoinLedger.VariantPrice.
                            Interlocked.Add(ref spent, CoinLedger.VariantPrice(variant));
                            nextVariant++;
                        }
                        else Interlocked.Increment(ref refused); // short of coins: tried again later
                    }
                    else if (roll < 60)
                    {
                        var fee = random.Next(1, 4);
                        var start = Stopwatch.GetTimestamp();
                        // Goes straight to the ledger without HTTP, so its time belongs in the
                        // ledger log.
                        var result = await ledger.SpendAsync(player.PlayerId, $"fee-{n}", CoinReasons.TournamentFee, fee);
                        Record(ledgerTicks, 4, Stopwatch.GetTimestamp() - start);
                        Interlocked.Increment(ref ledgerOps);
                        Interlocked.Increment(ref coinOps);
                        if (result.Outcome == CoinChangeOutcome.Applied) Interlocked.Add(ref spent, fee);
                        else Interlocked.Increment(ref refused);
                    }
                    else
                    {
                        // A staked game with another player: both stakes held, then paid out as it ended.
                        var other = players[(index + 1 + random.Next(players.Length - 1)) % players.Length];
                        // The offset above skips the player's own index: with 4 players, player 2
                        // draws 0 to 2 and meets 3, 0 or 1. Player number and round together make
                        // the game id unique in the run.
                        var game = $"g{index}-{n}";
                        var stake = random.Next(1, 4);
                        var start = Stopwatch.GetTimestamp();
                        var held = await stakes.HoldAsync(game, [player.PlayerId, other.PlayerId], stake);
                        Record(ledgerTicks, 5, Stopwatch.GetTimestamp() - start);
                        Interlocked.Increment(ref ledgerOps);
                        // One hold takes a stake from two players, so it is one ledger call but
                        // two coin operations.
                        Interlocked.Add(ref coinOps, 2);
                        // Nothing is held after a refusal, so there is no game to settle.
                        if (!held.Held)
                        {
                            Interlocked.Increment(ref refused);
                            continue;
                        }
                        var outcome = random.Next(4) switch
                        {
                            0 => GameSettlement.Draw(),
                            1 => GameSettlement.Forfeited(other.PlayerId),
                            2 => GameSettlement.Won(other.PlayerId),
                            _ => GameSettlement.Won(player.PlayerId),
                        };
                        start = Stopwatch.GetTimestamp();
                        // Neither credited nor spent changes here: a game may only move coins
                        // between its players, and any coin it made or lost would show in the
                        // final sum.
                        await stakes.SettleAsync(game, outcome);
                        Record(ledgerTicks, 6, Stopwatch.GetTimestamp() - start);
                        Interlocked.Increment(ref ledgerOps);
                        Interlocked.Increment(ref coinOps);
                        Interlocked.Increment(ref games);
                    }
                }
                catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
                {
                    // The player goes on with the next round, but a single error fails the whole
                    // run. After a time-out the server may still have applied the operation
                    // without it being counted here.
                    Interlocked.Increment(ref errors);
                }
            }
            httpLog.Add(httpTicks);
            ledgerLog.Add(ledgerTicks);
            for (var k = 0; k < Kinds.Length; k++) kindLogs[k].Add(kindTicks[k]);
        })));
        // Read after the last task ended, so the rates include operations that ran past the
        // planned time.
        var elapsed = clock.Elapsed;
        // The summaries are taken before the closing totals query, which keeps that query out of
        // the measurements.
        var gcSummary = gc.Summary();
        var poolSummary = await pool.SummaryAsync();
        var writerSummary = writer != null && writerBefore != null ? $"writer   {writer.Statistics.Since(writerBefore)}" : null;

        var after = await host.Store.GetCoinTotalsAsync();
        // Example: 1000 coins at the start, 500 credited and 200 spent must leave 1300. Held
        // stakes are counted with the balances because a hold moves coins out of a balance without
        // spending them.
        var expected = before.Balances + before.Held + credited - spent;
        var actual = after.Balances + after.Held;
        Console.WriteLine(httpLog.Summary("http", elapsed));
        Console.WriteLine(ledgerLog.Summary("ledger", elapsed));
        for (var k = 0; k < Kinds.Length; k++) Console.WriteLine("  " + kindLogs[k].Summary(Kinds[k], elapsed));
        Console.WriteLine(gcSummary);
        Console.WriteLine(poolSummary);
        if (writerSummary != null) Console.WriteLine(writerSummary);
        Console.WriteLine($"coin ops {coinOps,9} in {elapsed.TotalSeconds:F1} s = {coinOps / elapsed.TotalSeconds:F0} ops/s (coin operations, a hold one per player; {httpOps} HTTP requests, {ledgerOps} ledger calls; {games} staked games; {refused} refused as short; {errors} errors)");
        Console.WriteLine($"coins    start {before.Balances + before.Held}, credited {credited}, spent {spent}, expected {expected}, counted {actual} (held now {after.Held}): {(actual == expected ? "0 coins made or lost" : $"{actual - expected} coins DIFFER")}");
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        // Coins still held mean a game was left unsettled, which fails the run even if the sum is
        // right. Refusals do not fail it.
        return actual == expected && after.Held == 0 && errors == 0 ? 0 : 1;
    }

    private static async Task<(T? Answer, long Ticks)> PostAsync<T>(HttpClient http, LoginResult player, string path, object body) where T : class
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, path) { Content = JsonContent.Create(body, options: Json) };
        // The header is set per request because all players share one client.
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", player.SessionTicket);
        // The time runs from sending to the last byte of the body; parsing the answer is left out.
        var start = Stopwatch.GetTimestamp();
        using var response = await http.SendAsync(request);
        var text = await response.Content.ReadAsStringAsync();
        var ticks = Stopwatch.GetTimestamp() - start;
        // A non-success status becomes a null answer and not an exception, so the caller decides
        // whether it is a refusal or an error.
        return (response.IsSuccessStatusCode ? JsonSerializer.Deserialize<T>(text, Json) : null, ticks);
    }
}
