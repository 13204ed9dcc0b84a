/*
 * Plays a fixed set of difficulty pairings in each requested variant and prints win rates by seat,
 * then a summary. The argument overload of Run parses the options and calls the other, which gives
 * every game its own seed, has LadderGame.Play play it and adds the outcome to a LadderTally. The
 * two opponents, the random source and the warning counter are shared by all games, so games must
 * run one after another. Side means which entrant (0 is A), seat means who moved first; the two
 * are kept apart throughout.
 */
using System.Globalization;
using Vonta.Rules;
using Vonta.Rules.Ai;

namespace Vonta.Sim.Ladder;

/// <summary>
/// EASY, MEDIUM and HARD against each other in every variant, each pairing from both seats, by the
/// real rules. The same seed gives the same games.
/// </summary>
public static class LadderCommand
{
    /// <summary>
    /// The position in this array goes into each game's seed, so reordering the pairings changes
    /// the games played.
    /// </summary>
    private static readonly (DificultyLevel A, DificultyLevel B)[] Pairings =
    [
        (DificultyLevel.HARD, DificultyLevel.EASY),
        (DificultyLevel.HARD, DificultyLevel.MEDIUM),
        (DificultyLevel.MEDIUM, DificultyLevel.EASY),
    ];

    public static int Run(string[] args)
    {
        // An option that is absent, or stands last without a value, falls back to its default.
        var games = int.Parse(Option(args, "--games") ?? "400", CultureInfo.InvariantCulture);
        var seed = int.Parse(Option(args, "--seed") ?? "1", CultureInfo.InvariantCulture);
        if (games < 2) throw new ArgumentException("--games must be at least 2 (one game from each seat)");
        var variantName = Option(args, "--variant") ?? "all";
        var variants = variantName == "all"
            ? VariantRule.AllVariants.ToArray()
            : [Enum.TryParse<E_GameVarient>(variantName, out var v) && Enum.IsDefined(v) ? v : throw new ArgumentException($"unknown variant '{variantName}'")];
        Run(variants, games, seed, Console.Out);
        return 0;
    }

    public static void Run(IReadOnlyList<E_GameVarient> variants, int games, int seed, TextWriter output)
    {
        var log = new LimitWarningCounter();
        var random = new SeededRandomSource(seed);
        ComputerOpponent[] ais = [new(), new()];

        output.WriteLine($"Computer ladder: {games} games per pairing and variant (half from each seat), seed {seed}");
        output.WriteLine("Seat 1 moves first. Win rates of the first-named difficulty, then of the second; draws include endless moves.");
        output.WriteLine();
        var summary = new List<string>();
        foreach (var variant in variants)
        {
            output.WriteLine(variant.ToString());
            var parts = new List<string>();
            for (var p = 0; p < Pairings.Length; p++)
            {
                var (a, b) = Pairings[p];
                var tally = new LadderTally();
                // The counter runs on over the whole ladder, so a pairing's own warnings are the
                // difference from this mark.
                var warningsBefore = log.Count;
                for (var g = 0; g < games; g++)
                {
                    // Even games: A moves first; odd games: B moves first. A always plays side 0.
                    var firstSide = g % 2;
                    var gameSeed = GameSeed(seed, variant, p, g);
                    var outcome = LadderGame.Play(ais, random, log, variant, [a, b], firstSide, gameSeed);
                    tally.Games++;
                    tally.Moves += outcome.Moves;
                    // The seat of side 0 (A): 0 when it moved first.
                    var seatOfA = firstSide == 0 ? 0 : 1;
                    // Seats are counted rather than assumed equal: 5 games put A in seat 0 three
                    // times and in seat 1 twice.
                    tally.GamesInSeat[seatOfA]++;
                    // Unfinished must be tested first, because such a game has no winner either
                    // and would count as a draw. Wins is indexed by side, then by that side's
                    // seat: if B wins a game A began, Wins[1, 1] goes up.
                    if (outcome.Unfinished) tally.Unfinished++;
                    else if (outcome.WinnerSide is { } w) tally.Wins[w, w == 0 ? seatOfA : 1 - seatOfA]++;
                    else tally.Draws++;
                }
                output.WriteLine(Line(a, b, tally, log.Count - warningsBefore));
                parts.Add($"{a} {tally.Rate(tally.WinsOf(0), tally.Games):0.0}% vs {b} {tally.Rate(tally.WinsOf(1), tally.Games):0.0}%");
            }
            output.WriteLine();
            summary.Add($"{variant,-20} " + string.Join(" | ", parts));
        }
        foreach (var line in summary) output.WriteLine(line);
    }

    private static string Line(DificultyLevel a, DificultyLevel b, LadderTally t, int limitWarnings)
    {
        // GamesInSeat counts A's seats. B moved first exactly when A moved second, so B's "first"
        // rate is divided by half[1] and its "second" rate by half[0].
        var half = t.GamesInSeat;
        return $"  {a,-6} vs {b,-6}  {a} wins {t.Rate(t.WinsOf(0), t.Games),5:0.0}% (first {t.Rate(t.Wins[0, 0], half[0]),5:0.0}%, second {t.Rate(t.Wins[0, 1], half[1]),5:0.0}%)"
            + $"  {b} wins {t.Rate(t.WinsOf(1), t.Games),5:0.0}% (first {t.Rate(t.Wins[1, 0], half[1]),5:0.0}%, second {t.Rate(t.Wins[1, 1], half[0]),5:0.0}%)"
            + $"  draws {t.Rate(t.Draws, t.Games),4:0.0}%  unfinished {t.Unfinished}  moves/game {(double)t.Moves / t.Games,5:0.0}  stone-limit warnings {limitWarnings}";
    }

    /// <summary>A game's own seed, from the run's seed and the game's place in the ladder.</summary>
    private static int GameSeed(int seed, E_GameVarient variant, int pairing, int game)
    {
        // The products are meant to wrap at 32 bits, also in a checked build. Each part is mixed
        // in before the next multiplication, so pairing 0, game 1 and pairing 1, game 0 get
        // different treatment. The variant's own value is used, not its place in the list, so
        // running one variant alone gives the same seeds as running all.
        unchecked
        {
            var h = (uint)seed * 2654435761u;
            h = (h ^ (uint)variant) * 2246822519u;
            h = (h ^ (uint)pairing) * 3266489917u;
            h = (h ^ (uint)game) * 668265263u;
            return (int)(h ^ (h >> 15));
        }
    }

    private static string? Option(string[] args, string name)
    {
        // The first occurrence of the name counts, and whatever follows it is taken as the value,
        // even another option's name.
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }
}
