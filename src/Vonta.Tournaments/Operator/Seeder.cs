/*
 * Generates load-test rows in order: tournaments, players, entries, then ratings. SeedAsync
 * describes each bulk row as a function of its index, and InChunks feeds those rows to the store.
 * The random draws share one generator and follow row order, so adding or moving a draw changes
 * the data a seed gives. Time stamps come from the clock, not the seed.
 */
using System.Globalization;
using Vonta.Tournaments.Storage;

namespace Vonta.Tournaments.Operator;

/// <summary>
/// Fills a database for load tests: players "SEED…" spread over the countries, tournaments (seven in ten
/// local), each player in a few tournaments with a score, and ratings in two variants each. The same
/// seed makes the same data.
/// </summary>
public static class Seeder
{
    public static readonly string[] Variants =
        ["Vonta_Basic", "Vonta_Ngangu", "Vonta_Wela", "Vonta_2Way", "Vonta_2WayAdavnce", "Vonta_Wave", "Vonta_2WayPlusWave", "Vonta_King"];

    private const int Chunk = 5_000;
    private const int Countries = 195;

    /// <summary>
    /// Eight hexadecimal digits, padded with zeros: 255 gives "SEED000000FF".
    /// </summary>
    public static string PlayerId(int i) => "SEED" + i.ToString("X8", CultureInfo.InvariantCulture);

    public static async Task<(int Players, int Tournaments, int Entries, int Ratings)> SeedAsync(TournamentStore store, int players, int tournaments, int entriesPerPlayer, int seed, TimeProvider clock)
    {
        var random = new Random(seed);
        var now = clock.GetUtcNow().ToUnixTimeMilliseconds();
        const long day = 86_400_000;

        var firstId = 0L;
        for (var t = 0; t < tournaments; t++)
        {
            // Of each ten, numbers 0 to 6 are local and 7 to 9 international. Fees cycle through
            // 10, 20, 30, 40 and 50: number 7 costs 10 + 2 * 10 = 30.
            var local = t % 10 < 7;
            var country = t % Countries;
            var id = await store.CreateTournamentAsync(new NewTournament("Seeded cup " + t.ToString(CultureInfo.InvariantCulture),
                local ? TournamentKind.Local : TournamentKind.International, local ? country : -1,
                local ? "Country " + country.ToString(CultureInfo.InvariantCulture) : "International", now - day, now + 30 * day, 10 + t % 5 * 10), now);
            // Entries address tournaments as firstId + t, which relies on this loop's ids being
            // consecutive.
            if (t == 0) firstId = id;
        }

        await InChunks(players, i => new (string, object?)[]
        {
            ("id", PlayerId(i)), ("name", "Seeded " + i.ToString(CultureInfo.InvariantCulture)), ("avatar", (i % 8).ToString(CultureInfo.InvariantCulture)),
            ("country", i % Countries), ("now", now),
        }, "INSERT INTO tn_players (player_id, player_name, avatar, country_index, updated_ms) VALUES (@id, @name, @avatar, @country, @now) ON CONFLICT (player_id) DO NOTHING", store);

        var entries = await InChunks(players * entriesPerPlayer, n =>
        {
            var i = n / entriesPerPlayer;
            var k = n % entriesPerPlayer;
            // Spreads a player's entries out: with 1000 tournaments, player 2's entry 1 goes to
            // (14 + 331) % 1000 = 345. With few tournaments the entries can meet in one, and ON
            // CONFLICT then drops the repeats.
            var t = (int)(((long)i * 7 + (long)k * 331) % tournaments);
            return new (string, object?)[]
            {
                ("t", firstId + t), ("p", PlayerId(i)), ("join", now - day / 2 + n % 1000), ("score", (long)random.Next(0, 5000)), ("wins", random.Next(0, 40)),
            };
        }, "INSERT INTO tn_entries (tournament_id, player_id, join_ms, score, wins, games) VALUES (@t, @p, @join, @score, @wins, @wins) ON CONFLICT (tournament_id, player_id) DO NOTHING", store);
        // The inserts above bypass the stored entry count, so it is recomputed for the whole
        // table. The single empty row runs the statement once, without parameters.
        await store.BulkAsync("UPDATE tn_tournaments SET entries = (SELECT COUNT(*) FROM tn_entries e WHERE e.tournament_id = tn_tournaments.tournament_id)", [[]], CancellationToken.None);

        var ratings = await InChunks(players * 2, n =>
        {
            var i = n / 2;
            // The offsets 0 and 3 give each player two different variants out of eight: player 6
            // gets indexes 6 and 9 % 8 = 1.
            var variant = Variants[(i + n % 2 * 3) % Variants.Length];
            var rating = 1500 + 200 * Normal(random);
            return new (string, object?)[]
            {
                ("p", PlayerId(i)), ("v", variant), ("r", rating), ("d", 50 + random.NextDouble() * 150), ("games", random.Next(1, 200)), ("now", now),
            };
        }, "INSERT INTO tn_ratings (player_id, variant, rating, deviation, volatility, games, last_change, last_game_ms) VALUES (@p, @v, @r, @d, 0.06, @games, 0, @now) ON CONFLICT (player_id, variant) DO NOTHING", store);
        return (players, tournaments, entries, ratings);
    }

    /// <summary>
    /// Rows are built lazily, chunk by chunk, so they are not all in memory at once. A count of
    /// 12,000 makes chunks of 5,000, 5,000 and 2,000; a count of 0 never calls row.
    /// </summary>
    private static async Task<int> InChunks(int count, Func<int, (string, object?)[]> row, string sql, TournamentStore store)
    {
        var done = 0;
        for (var from = 0; from < count; from += Chunk)
        {
            var to = Math.Min(count, from + Chunk);
            done += await store.BulkAsync(sql, Enumerable.Range(from, to - from).Select(row), CancellationToken.None);
        }
        return done;
    }

    /// <summary>
    /// Box-Muller transform: two uniform draws make one normal value with mean 0 and deviation 1.
    /// NextDouble can return 0 but not 1, so 1 minus it keeps the logarithm finite.
    /// </summary>
    private static double Normal(Random random) =>
        Math.Sqrt(-2 * Math.Log(1 - random.NextDouble())) * Math.Cos(2 * Math.PI * random.NextDouble());
}
