/*
 * Plays a batch of seeded random games for each variant and prints a summary line, preceded by a
 * few failures and followed on request by notable moves. ParseVariants turns the command-line name
 * into the list that Run works through, and SeedFor gives each game its own seed. Run returns 1 if
 * any game failed and 0 otherwise.
 */
using System.Globalization;
using Vonta.Rules;

namespace Vonta.Sim.Random;

/// <summary>--variant NAME|all --games N --seed S [--show-moves SOWINGS]: random legal games, one line per variant.</summary>
public static class RandomGamesCommand
{
    public static int Run(IReadOnlyList<E_GameVarient> variants, int games, int seed, TextWriter output, int showMoves = 0)
    {
        var total = 0;
        var failures = 0;
        foreach (var variant in variants)
        {
            var results = new RandomGame[games];
            // Each game writes only its own slot, so the threads need no lock and the results
            // stand in game order whatever the scheduling. The seed comes from the game number,
            // not from a shared generator, for the same reason.
            Parallel.For(0, games, g => results[g] = RandomGame.Play(variant, SeedFor(seed, variant, g)));
            // Failed games are left out of the statistics below, so the win and draw counts can
            // add up to less than the games played. Only the first three are printed, but all are
            // counted.
            var ok = results.Where(r => r.Failure is null).ToList();
            foreach (var (r, g) in results.Select((r, g) => (r, g)).Where(x => x.r.Failure is not null).Take(3))
                output.WriteLine($"FAIL {variant} game {g}: {r.Failure}");
            failures += results.Count(r => r.Failure is not null);
            total += games;
            var endless = ok.Where(r => r.Endless).ToList();
            var unproved = endless.Count(r => r.EndlessUnproved);
            // Null when every game failed, which is why the summary reads it with ?. and guards
            // its average and maximum, as both throw on an empty list.
            var longest = ok.MaxBy(r => r.LongestMoveSowings);
            var line = string.Create(CultureInfo.InvariantCulture,
                $"{variant,-20} games {games,5}  mean moves {(ok.Count == 0 ? 0 : ok.Average(r => r.Moves)),7:0.0}  " +
                $"side0 {ok.Count(r => r.Winner == 0),5}  side1 {ok.Count(r => r.Winner == 1),5}  draws {ok.Count(r => r.Drawn),5}  " +
                $"endless {endless.Count,4} (unproved {unproved})  longest ending move {longest?.LongestMoveSowings ?? 0,5} sowings  " +
                $"slowest verdict {(ok.Count == 0 ? 0 : ok.Max(r => r.SlowestVerdictSeconds)) * 1000,8:0.000} ms");
            if (endless.Count > 0)
                line += string.Create(CultureInfo.InvariantCulture, $"  (endless moves proved after {endless.Min(r => r.EndlessMoveSowings)}-{endless.Max(r => r.EndlessMoveSowings)} sowings)");
            output.WriteLine(line);
            if (showMoves > 0)
            {
                // Endless moves never enter LongestMoveSowings, so these are long moves that did
                // end. The lines after show the three endless moves settled soonest, then every
                // unproved one, which may repeat one of those three.
                foreach (var r in ok.Where(r => r.LongestMoveSowings >= showMoves)) output.WriteLine("  ending: " + r.LongestMove);
                foreach (var r in endless.OrderBy(r => r.EndlessMoveSowings).Take(3)) output.WriteLine("  endless: " + r.EndlessMove);
                foreach (var r in endless.Where(r => r.EndlessUnproved)) output.WriteLine("  unproved: " + r.EndlessMove);
            }
        }
        output.WriteLine($"{total} games, {failures} failures");
        return failures > 0 ? 1 : 0;
    }

    /// <summary>Each game's seed depends only on the run's seed, the variant and the game number.</summary>
    public static int SeedFor(int seed, E_GameVarient variant, int game)
    {
        // Not HashCode.Combine: that is seeded afresh in every process, and runs must replay.
        var h = (ulong)(uint)seed * 0x9E3779B97F4A7C15UL ^ (ulong)(int)variant * 0xC2B2AE3D27D4EB4FUL ^ (ulong)(uint)game * 0x165667B19E3779F9UL;
        // Carries in a multiplication only travel upwards, so the low bits kept at the end would
        // miss the high bits of the product; each shift by 33 folds those down.
        h ^= h >> 33;
        h *= 0xFF51AFD7ED558CCDUL;
        h ^= h >> 33;
        // Keeps the low 31 bits, so the seed is never negative.
        return (int)(h & 0x7fffffff);
    }

    /// <summary>
    /// Matches without regard to case, with or without the "Vonta_" prefix. An unknown name throws
    /// ArgumentException, which Main reports with exit code 2.
    /// </summary>
    public static IReadOnlyList<E_GameVarient> ParseVariants(string name)
    {
        if (name.Equals("all", StringComparison.OrdinalIgnoreCase)) return VariantRule.AllVariants;
        foreach (var v in VariantRule.AllVariants)
            if (v.ToString().Equals(name, StringComparison.OrdinalIgnoreCase) || v.ToString().Equals("Vonta_" + name, StringComparison.OrdinalIgnoreCase))
                return [v];
        throw new ArgumentException($"unknown variant '{name}'; use one of: all, {string.Join(", ", VariantRule.AllVariants)}");
    }
}
