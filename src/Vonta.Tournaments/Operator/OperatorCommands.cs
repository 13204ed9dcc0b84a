/*
 * Carries out the operator's command-line verbs on the tournament database without starting the
 * web service. RunAsync picks the verb and has CommandLine parse the rest against that verb's own
 * option list; the verb's code then opens the store through OpenAsync, works on it and prints the
 * outcome. A usage error on that path is thrown as OperatorException, which RunAsync turns into
 * exit code 2. Other exceptions, such as a failing database, pass through to the caller.
 */
using System.Globalization;
using Vonta.Tournaments.Api;
using Vonta.Tournaments.Hosting;
using Vonta.Tournaments.Storage;

namespace Vonta.Tournaments.Operator;

/// <summary>
/// The operator's commands, straight on the service's database: create, list and end tournaments, and
/// fill a database for load tests. Ending marks the winner and the prize owed; the running service pays
/// it through the coin ledger (under the tournament's prize operation id, once).
/// </summary>
public static class OperatorCommands
{
    /// <summary>
    /// Plain text that the parser does not read: a new option has to be added here and in the
    /// allowed list that RunAsync passes to Parse.
    /// </summary>
    public const string Usage = """
        Tournament service operator commands (times are UTC):
          tournament create --name NAME --type Local|International [--country INDEX --country-name NAME]
                            --fee COINS (--end "yyyy-MM-dd HH:mm" | --days N) [--start "yyyy-MM-dd HH:mm"]
          tournament list [--max N]
          tournament end ID
          seed [--players 100000] [--tournaments 1000] [--entries-per-player 3] [--seed 1]
        Storage (every command): --data FOLDER (tournaments.db in it; default ./tournament-data),
          --db FILE (a SQLite file), or --postgres "Host=…;Database=…" (or VONTA_TOURNAMENTS_POSTGRES).
        """;

    /// <summary>
    /// Allowed for each command, and also the list from which OpenAsync accepts one key at most.
    /// </summary>
    private static readonly string[] StorageKeys = ["data", "db", "postgres"];
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    public static bool IsCommand(string[] args) => args.Length > 0 && args[0] is "tournament" or "seed";

    /// <returns>The process exit code: 0 done, 1 refused, 2 bad usage.</returns>
    public static async Task<int> RunAsync(string[] args, TextWriter output, TextWriter errors, TimeProvider clock, Func<string, string?> env)
    {
        try
        {
            if (args.Length == 0 || args[0] is "--help" or "-h" or "help")
            {
                output.WriteLine(Usage);
                return 0;
            }
            if (args[0] == "seed")
            {
                var line = CommandLine.Parse(args, 1, [.. StorageKeys, "players", "tournaments", "entries-per-player", "seed"]);
                await using var store = await OpenAsync(line, env);
                // The upper bounds all fit an int, so the casts lose nothing. At the largest,
                // 10,000,000 players with 100 entries each make 1,000,000,000 rows, which the
                // seeder's int arithmetic still holds.
                var counts = await Seeder.SeedAsync(store, (int)line.Number("players", 100_000, 1, 10_000_000), (int)line.Number("tournaments", 1_000, 1, 1_000_000),
                    (int)line.Number("entries-per-player", 3, 0, 100), (int)line.Number("seed", 1, 0, int.MaxValue), clock);
                output.WriteLine($"Seeded {store.Description}: {counts.Players} players, {counts.Tournaments} tournaments, {counts.Entries} entries, {counts.Ratings} ratings");
                return 0;
            }
            if (args[0] != "tournament" || args.Length < 2) throw new OperatorException("Expected: tournament create|list|end");
            switch (args[1])
            {
                case "create":
                    return await CreateAsync(CommandLine.Parse(args, 2, [.. StorageKeys, "name", "type", "country", "country-name", "fee", "start", "end", "days"]), output, clock, env);
                case "list":
                    return await ListAsync(CommandLine.Parse(args, 2, [.. StorageKeys, "max"]), output, clock, env);
                case "end":
                    // The id must come right after "end", in digits only; options are read from
                    // the argument after it.
                    if (args.Length < 3 || !long.TryParse(args[2], NumberStyles.None, Inv, out var id))
                        throw new OperatorException("tournament end needs the tournament's id (a number)");
                    return await EndAsync(id, CommandLine.Parse(args, 3, StorageKeys), output, clock, env);
                default:
                    throw new OperatorException("Unknown tournament command \"" + args[1] + "\"; expected create, list or end");
            }
        }
        catch (OperatorException e)
        {
            errors.WriteLine("Error: " + e.Message);
            errors.WriteLine(Usage);
            return 2;
        }
    }

    private static async Task<int> CreateAsync(CommandLine line, TextWriter output, TimeProvider clock, Func<string, string?> env)
    {
        var name = line.Require("name").Trim();
        if (name.Length is 0 or > 64) throw new OperatorException("--name must be 1 to 64 characters");
        var kind = line.Require("type") switch
        {
            "Local" => TournamentKind.Local,
            "International" => TournamentKind.International,
            var other => throw new OperatorException("--type must be Local or International, not \"" + other + "\""),
        };
        // -1 means no country and is what an International tournament is stored with.
        int country = -1;
        var countryName = TournamentService.InternationalName;
        if (kind == TournamentKind.Local)
        {
            // The fallback -1 lies outside the accepted range, and Number refuses a typed "-1", so
            // a negative result can only mean that the option is missing. The fee below works the
            // same way, with 0 as a valid value.
            country = (int)line.Number("country", -1, 0, 9_999);
            if (country < 0) throw new OperatorException("a Local tournament needs --country (the country's index in the game's country list)");
            countryName = line.Require("country-name").Trim();
            if (countryName.Length is 0 or > 64) throw new OperatorException("--country-name must be 1 to 64 characters");
        }
        else if (line.Get("country") is not null)
        {
            throw new OperatorException("an International tournament has no --country");
        }
        var fee = line.Number("fee", -1, 0, 1_000_000_000);
        if (fee < 0) throw new OperatorException("--fee is required (0 for a free tournament)");
        // Read once, so that the default start, the check for a past end and the creation time all
        // use the same instant.
        var now = clock.GetUtcNow();
        var start = line.Get("start") is { } s ? ParseTime(s, "start") : now;
        DateTimeOffset end;
        if (line.Get("end") is { } e)
        {
            if (line.Get("days") is not null) throw new OperatorException("give --end or --days, not both");
            end = ParseTime(e, "end");
        }
        else
        {
            // Days count from the start, not from now: a start of 2027-01-10 18:00 with --days 7
            // ends on 2027-01-17 18:00. A given value is at least 1, so -1 again means missing.
            end = start.AddDays(line.Number("days", -1, 1, 3650) is var d && d > 0 ? d : throw new OperatorException("--end or --days is required"));
        }
        if (end <= now) throw new OperatorException("the end (" + end.ToString(TournamentService.DateFormat, Inv) + ") is in the past");
        // Matters when the start lies in the future: an end can be later than now and still come
        // before the start. A start in the past is accepted.
        if (end <= start) throw new OperatorException("the end must come after the start");

        // Opened only after the checks above, so a command they refuse never touches a database.
        await using var store = await OpenAsync(line, env);
        var id = await store.CreateTournamentAsync(new NewTournament(name, kind, country, countryName, start.ToUnixTimeMilliseconds(), end.ToUnixTimeMilliseconds(), fee),
            now.ToUnixTimeMilliseconds());
        output.WriteLine($"Created tournament {id}: \"{name}\" ({kind}{(kind == TournamentKind.Local ? ", " + countryName : "")}), fee {fee}, "
            + $"{start.ToString(TournamentService.DateFormat, Inv)} to {end.ToString(TournamentService.DateFormat, Inv)} UTC");
        return 0;
    }

    private static async Task<int> ListAsync(CommandLine line, TextWriter output, TimeProvider clock, Func<string, string?> env)
    {
        await using var store = await OpenAsync(line, env);
        var now = clock.GetUtcNow().ToUnixTimeMilliseconds();
        var list = await store.ListAllAsync((int)line.Number("max", 100, 1, 100_000));
        // The widths must match those of the row below. Type is 13 wide because "International"
        // has 13 letters.
        output.WriteLine($"{"id",6}  {"name",-28} {"type",-13} {"country",-16} {"fee",8} {"entries",7}  {"ends (UTC)",-19}  state");
        foreach (var t in list)
        {
            // An open tournament whose end time has passed shows as "due to end" until something
            // finishes it. PrizePaidMs serves two cases: with a winner it tells a paid prize from
            // an owed one, without a winner it tells returned fees from owed ones. For example,
            // fee 10, 3 entries, no winner and no PrizePaidMs gives "ended, no winner, fees owed
            // back". A prize of 0 gets neither mark, and TrimEnd removes the blank it leaves.
            var state = t.EndedMs is null
                ? (t.IsOver(now) ? "due to end" : "running")
                : t.WinnerId is null ? (t.Fee > 0 && t.Entries > 0 ? "ended, no winner, fees " + (t.PrizePaidMs is null ? "owed back" : "returned") : "ended, no winner")
                : $"ended, winner {t.WinnerId}, prize {t.Prize} " + (t.Prize == 0 ? "" : t.PrizePaidMs is null ? "(owed)" : "(paid)");
            output.WriteLine($"{t.Id,6}  {Cut(t.Name, 28),-28} {t.Kind,-13} {Cut(t.CountryName, 16),-16} {t.Fee,8} {t.Entries,7}  {TournamentService.Date(t.EndMs),-19}  {state.TrimEnd()}");
        }
        if (list.Count == 0) output.WriteLine("No tournaments yet.");
        return 0;
    }

    private static async Task<int> EndAsync(long id, CommandLine line, TextWriter output, TimeProvider clock, Func<string, string?> env)
    {
        await using var store = await OpenAsync(line, env);
        // A snapshot from before the ending: it supplies the name, fee and entries, and the winner
        // if the tournament had ended earlier. An unknown id counts as bad usage and exits with 2,
        // not 1.
        var t = await store.GetTournamentAsync(id) ?? throw new OperatorException("No tournament " + id.ToString(Inv));
        // The winner and prize of an ending made now come from this result, not from the snapshot.
        // No coins move here, so the messages only announce what the running service will pay.
        var done = await store.FinishAsync(id, clock.GetUtcNow().ToUnixTimeMilliseconds());
        if (!done.WasOpen)
        {
            output.WriteLine($"Tournament {id} had already ended" + (t.WinnerId is null ? " (no entries)." : $"; winner {t.WinnerId}, prize {t.Prize}."));
            return 1;
        }
        output.WriteLine(done.WinnerId is null
            ? $"Ended tournament {id} \"{t.Name}\": nobody played a counted game, no winner" + (t.Fee > 0 && t.Entries > 0 ? "; the fees go back to the entrants (paid by the running tournament service)." : ".")
            : $"Ended tournament {id} \"{t.Name}\": winner {done.WinnerId}, prize {done.Prize} coins, paid by the running tournament service.");
        return 0;
    }

    private static async Task<TournamentStore> OpenAsync(CommandLine line, Func<string, string?> env)
    {
        // The environment variable is consulted only when none of the three options is given. With
        // it set, "--db test.db" still opens the SQLite file, although OpenStore prefers
        // PostgreSQL whenever it gets a connection string.
        var given = StorageKeys.Count(k => line.Get(k) is not null);
        if (given > 1) throw new OperatorException("give one of --data, --db and --postgres");
        var store = TournamentServiceOptions.OpenStore(line.Get("postgres") ?? (given == 0 ? env("VONTA_TOURNAMENTS_POSTGRES") : null), line.Get("db"), line.Get("data"));
        // A caller disposes the store it receives; if initialising fails it receives none, so the
        // store is disposed here.
        try
        {
            await store.InitializeAsync();
        }
        catch
        {
            await store.DisposeAsync();
            throw;
        }
        return store;
    }

    /// <summary>
    /// The text is read as UTC whatever the machine's time zone. Only the listed layouts pass, and
    /// a date alone means midnight: "2027-01-31" is 2027-01-31 00:00 UTC.
    /// </summary>
    private static DateTimeOffset ParseTime(string text, string what)
    {
        string[] formats = ["yyyy-MM-dd HH:mm:ss", "yyyy-MM-dd HH:mm", "yyyy-MM-dd", "yyyy-MM-ddTHH:mm:ss", "yyyy-MM-ddTHH:mm"];
        return DateTimeOffset.TryParseExact(text.Trim(), formats, Inv, DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal, out var t)
            ? t
            : throw new OperatorException("--" + what + " must be a UTC time like 2027-01-31 18:00");
    }

    /// <summary>
    /// The result is at most n characters with the ellipsis counted: at n = 28, a name of 30
    /// characters becomes its first 27 and "…".
    /// </summary>
    private static string Cut(string s, int n) => s.Length <= n ? s : s[..(n - 1)] + "…";
}
