/*
 * Turns the argument array into one checked options object that the rest of the tool only reads.
 * Parse starts from the property defaults, lets each recognised option overwrite its property, and
 * checks ranges and target addresses once the loop is done, so the order of options does not
 * matter. Bad input surfaces as an ArgumentException or a FormatException, which the main program
 * answers with the message and Usage.
 */
using System.Globalization;

namespace Vonta.Load;

/// <summary>Command line of the load tool.</summary>
public sealed class LoadOptions
{
    public Uri Server { get; private set; } = new("http://127.0.0.1:5080/");
    public string TitleId { get; private set; } = "5A3C1";
    public int Players { get; private set; } = 100;
    public int Seconds { get; private set; } = 10;
    public bool AllowRemote { get; private set; }

    /// <summary>Coin operations against a server this tool starts, instead of record reads and writes.</summary>
    public bool Coins { get; private set; }

    /// <summary>With --coins: the PostgreSQL connection string of the server's store (SQLite otherwise).</summary>
    public string? Postgres { get; private set; }

    /// <summary>The tournament service: load its tournament and rating leaderboards instead of the server.</summary>
    public Uri? Rankings { get; private set; }

    /// <summary>The seeded data the rankings load asks about (the service's seed command makes it).</summary>
    public int SeededTournaments { get; private set; } = 1000;
    public int SeededPlayers { get; private set; } = 100_000;

    /// <summary>
    /// A repeated option keeps its last value, and an empty command line yields the defaults, which
    /// pass every check below.
    /// </summary>
    public static LoadOptions Parse(string[] args)
    {
        var options = new LoadOptions();
        for (var i = 0; i < args.Length; i++)
        {
            // Moves the loop's own index onto the value, so the loop then steps past it: for
            // "--players 50" at i = 0 it returns args[1], leaves i at 1, and the next round starts
            // at 2. At the end of the array i has not moved, so the message names the option
            // itself.
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value.");
            switch (args[i])
            {
                case "--url": options.Server = new Uri(Next().TrimEnd('/') + "/"); break;
                case "--title": options.TitleId = Next(); break;
                case "--players": options.Players = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--seconds": options.Seconds = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--allow-remote": options.AllowRemote = true; break;
                case "--coins": options.Coins = true; break;
                case "--postgres": options.Postgres = Next(); break;
                case "--rankings": options.Rankings = new Uri(Next().TrimEnd('/') + "/"); break;
                case "--seeded-tournaments": options.SeededTournaments = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--seeded-players": options.SeededPlayers = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                default: throw new ArgumentException($"Unknown option {args[i]}.");
            }
        }
        // The player count also becomes the size of the connection pool and the number of
        // concurrent loops.
        if (options.Players is < 1 or > 10_000) throw new ArgumentException("--players must be 1-10000.");
        if (options.Seconds is < 1 or > 300) throw new ArgumentException("--seconds must be 1-300.");
        if (options.SeededTournaments < 1 || options.SeededPlayers < 1) throw new ArgumentException("--seeded-tournaments and --seeded-players must be at least 1.");
        // The pattern matches only an address that is set and not loopback, so leaving out
        // --rankings passes.
        if (!options.AllowRemote && options.Rankings is { IsLoopback: false })
            throw new ArgumentException("The load tool only targets loopback services unless --allow-remote is given.");
        if (!options.AllowRemote && !options.Server.IsLoopback)
            throw new ArgumentException("The load tool only targets loopback servers unless --allow-remote is given.");
        return options;
    }

    public const string Usage = """
        Vonta.Load — simulated players against a running Vonta.Server.
          --url URL         server address (default http://127.0.0.1:5080)
          --title ID        the server's title id (default 5A3C1)
          --players N       concurrent players (default 100)
          --seconds S       length of each phase (default 10)
          --coins           coin operations (credits, spends, staked games) against a server started here,
                            SQLite, or PostgreSQL with --postgres CONNECTION; checks that no coin is made or lost
        Start the server with a login limit that admits N logins, e.g. --Vonta:LoginPermitsPerWindow=100000.
          --rankings URL    instead: the tournament service; N clients ask for tournament leaderboards, then
                            rating leaderboards, of the seeded data (Vonta.Tournaments seed)
          --seeded-tournaments T, --seeded-players P   what was seeded (default 1000 and 100000)
        """;
}
