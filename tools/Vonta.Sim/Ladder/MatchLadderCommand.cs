using System.Diagnostics;
using System.Globalization;
using Vonta.Rules;
using Vonta.Rules.Search;

namespace Vonta.Sim.Ladder;

/// <summary>
/// The ladder for named players (--difficulties MASTER,HARD or MASTER,MASTER/4): every pairing of them
/// in every variant, half the games from each seat, each pair of games from the same random opening,
/// spread over the machine's cores. Ends with one line per variant and pairing:
/// "Vonta_Basic MASTER vs HARD: W wins, L losses, D draws" (unfinished games count as draws).
/// </summary>
public static class MatchLadderCommand
{
    public const int DefaultOpeningPlies = 4;

    private readonly record struct Job(int Variant, int Pairing, int Game);

    /// <summary>A game's end, with each entrant's (A's, then B's) searched moves and the sum of their depths.</summary>
    private readonly record struct Result(int? WinnerSide, bool Unfinished, int Moves, SearchTally A, SearchTally B);

    private readonly record struct SearchTally(long Moves, long Depth);

    public static int Run(string[] args)
    {
        var entrants = (Option(args, "--difficulties") ?? throw new ArgumentException("--difficulties needs a list, e.g. MASTER,HARD"))
            .Split(',', StringSplitOptions.RemoveEmptyEntries).Select(LadderEntrant.Parse).ToList();
        if (entrants.Count < 2) throw new ArgumentException("--difficulties names at least two players");
        if (entrants.Select(e => e.Name).Distinct().Count() != entrants.Count) throw new ArgumentException("--difficulties names a player twice");
        var games = Int(args, "--games", 400, 2, 1_000_000);
        if (games % 2 != 0) throw new ArgumentException("--games must be even: each opening is played from both seats");
        var seed = Int(args, "--seed", 1, int.MinValue, int.MaxValue);
        var budget = Int(args, "--budget-ms", SearchLimits.DefaultBudgetMs, 1, 60_000);
        var threads = Int(args, "--threads", Environment.ProcessorCount, 1, 1024);
        var plies = Int(args, "--opening-moves", DefaultOpeningPlies, 0, 40);
        if (plies % 2 != 0) throw new ArgumentException("--opening-moves must be even, so the side that opened moves first after it");
        var openingDepth = Int(args, "--opening-depth", LadderOpening.JudgeDepth, 1, 20);
        var openingStones = Int(args, "--opening-stones", LadderOpening.BalancedStones, 0, 56);
        var openingNodes = Int(args, "--opening-nodes", 0, 0, int.MaxValue);
        var contempt = Int(args, "--contempt", MasterSearch.PlayContempt, 0, 1000);
        var weightsText = Option(args, "--weights");
        EvaluationWeights? weights = weightsText is null ? null : ParseWeights(weightsText);
        var clock = Option(args, "--clock") ?? "wall";
        if (clock is not ("wall" or "cpu")) throw new ArgumentException($"--clock is wall or cpu, not \"{clock}\"");
        if (clock == "cpu" && !ThreadCpuClock.Available) throw new ArgumentException("--clock cpu needs the thread CPU clock of Linux");
        var variantName = Option(args, "--variant") ?? "all";
        // "all", one variant's name, or several joined by commas.
        var variants = variantName == "all"
            ? VariantRule.AllVariants.ToArray()
            : variantName.Split(',').Select(name =>
                Enum.TryParse<E_GameVarient>(name, out var v) && Enum.IsDefined(v) && v.ToString() == name ? v : throw new ArgumentException($"unknown variant '{name}'"))
                .Distinct().ToArray();
        Run(variants, entrants, games, seed, budget, threads, plies, Console.Out, clock == "cpu",
            new OpeningJudgement(openingDepth, openingStones, openingNodes), contempt, weights);
        return 0;
    }

    public static void Run(IReadOnlyList<E_GameVarient> variants, IReadOnlyList<LadderEntrant> entrants, int games, int seed,
        int budgetMs, int threads, int openingPlies, TextWriter output, bool cpuClock = false,
        OpeningJudgement? judgement = null, int contempt = MasterSearch.PlayContempt, EvaluationWeights? weights = null)
    {
        var judge = judgement ?? OpeningJudgement.Default;
        var pairings = new List<(LadderEntrant A, LadderEntrant B)>();
        for (var i = 0; i < entrants.Count; i++)
            for (var j = i + 1; j < entrants.Count; j++) pairings.Add((entrants[i], entrants[j]));

        output.WriteLine($"Ladder: {string.Join(", ", entrants.Select(e => e.Name))}; {games} games per pairing and variant (half from each seat, "
            + $"openings of {openingPlies} random quiet moves shared by each pair, within {judge.Stones} stones {judge.Describe()}), seed {seed}, MASTER budget {budgetMs} ms per move"
            + (cpuClock ? " of the thread's CPU time" : "") + (contempt != 0 ? $", a draw costs {contempt}/16 stone" : "") + (weights is { } ew ? $", evaluation {ew}" : "") + $", {threads} threads");
        output.Flush();

        var jobs = new List<Job>();
        for (var v = 0; v < variants.Count; v++)
            for (var p = 0; p < pairings.Count; p++)
                for (var g = 0; g < games; g++) jobs.Add(new Job(v, p, g));
        var results = new Result[jobs.Count];
        var started = Stopwatch.StartNew();
        var done = 0;
        using var players = new ThreadLocal<LadderPlayers>(() => new LadderPlayers(cpuClock, contempt, weights));
        Parallel.For(0, jobs.Count, new ParallelOptions { MaxDegreeOfParallelism = threads }, k =>
        {
            var job = jobs[k];
            var (a, b) = pairings[job.Pairing];
            results[k] = Play(players.Value!, variants[job.Variant], [a, b], job, seed, budgetMs, openingPlies, judge);
            var n = Interlocked.Increment(ref done);
            if (n % Math.Max(1, jobs.Count / 20) == 0)
            {
                lock (output)
                {
                    output.WriteLine($"  … {n}/{jobs.Count} games in {started.Elapsed.TotalSeconds:0} s");
                    output.Flush();
                }
            }
        });

        var finals = new List<string>();
        for (var v = 0; v < variants.Count; v++)
        {
            output.WriteLine();
            output.WriteLine(variants[v].ToString());
            for (var p = 0; p < pairings.Count; p++)
            {
                var (a, b) = pairings[p];
                var tally = new LadderTally();
                long movesA = 0, depthA = 0, movesB = 0, depthB = 0;
                for (var k = 0; k < jobs.Count; k++)
                {
                    if (jobs[k].Variant != v || jobs[k].Pairing != p) continue;
                    var r = results[k];
                    var seatOfA = jobs[k].Game % 2;
                    tally.Games++;
                    tally.Moves += r.Moves;
                    tally.GamesInSeat[seatOfA]++;
                    (movesA, depthA, movesB, depthB) = (movesA + r.A.Moves, depthA + r.A.Depth, movesB + r.B.Moves, depthB + r.B.Depth);
                    if (r.Unfinished) tally.Unfinished++;
                    else if (r.WinnerSide is { } w) tally.Wins[w, w == 0 ? seatOfA : 1 - seatOfA]++;
                    else tally.Draws++;
                }
                output.WriteLine(Line(a.Name, b.Name, tally) + MeanDepth(a.Name, movesA, depthA) + MeanDepth(b.Name, movesB, depthB));
                output.WriteLine("    " + Pairs(a.Name, b.Name, jobs, results, v, p));
                finals.Add($"{variants[v]} {a.Name} vs {b.Name}: {tally.WinsOf(0)} wins, {tally.WinsOf(1)} losses, {tally.Draws + tally.Unfinished} draws");
            }
        }
        output.WriteLine();
        var (judged, drawn, fallbacks) = LadderOpening.Counts;
        output.WriteLine($"{jobs.Count} games in {started.Elapsed.TotalSeconds:0} s; openings: {judged} found level of {drawn} judged, {fallbacks} played unbalanced after {LadderOpening.Attempts} tries");
        foreach (var line in finals) output.WriteLine(line);
        output.Flush();
    }

    private static Result Play(LadderPlayers players, E_GameVarient variant, LadderEntrant[] entrants, Job job, int seed, int budgetMs, int openingPlies,
        OpeningJudgement judge)
    {
        var rule = VariantRule.For(variant);
        // Even games: A (side 0) opens; odd games: B does, from the same opening.
        var firstSide = job.Game % 2;
        var opening = GameSeed(seed, variant, job.Pairing, job.Game / 2);
        var board = LadderOpening.Play(variant, firstSide, openingPlies, opening, players.Judge, judge);
        players.Random.Reseed(GameSeed(seed, variant, job.Pairing, job.Game) ^ 0x5bd1e995);
        int[] directions = [1, 1];
        // Each game starts with empty memories, so no search carries what it learnt in another game.
        players.Search[0].ClearMemory();
        players.Search[1].ClearMemory();
        // Searched moves and depth summed per side.
        long[] searchMoves = [0, 0], searchDepth = [0, 0];
        // A always plays side 0 (it opens in even games), so the sides' tallies are the entrants'.
        Result Finished(int? winner, bool unfinished, int moves) => new(winner, unfinished, moves,
            new SearchTally(searchMoves[0], searchDepth[0]), new SearchTally(searchMoves[1], searchDepth[1]));
        var mover = firstSide;
        for (var moves = 1; moves <= LadderGame.MoveLimit; moves++)
        {
            if (!rule.HasPlayableBowl(board, mover, rule.MinBallsRequired))
                throw new InvalidOperationException($"side {mover} has nothing to play ({variant}, move {moves})\n{board}");
            var entrant = entrants[mover];
            int bowl, direction;
            if (entrant.Level == DificultyLevel.MASTER)
            {
                var r = players.Search[mover].Search(board, variant, mover, SearchLimits.Time(entrant.BudgetMs(budgetMs)));
                (bowl, direction) = (r.Bowl, r.Direction);
                searchMoves[mover]++;
                searchDepth[mover] += r.Depth;
            }
            else
            {
                var d = players.Greedy[mover].Decide(board, mover, variant, entrant.Level, rule.MinBallsRequired, players.Random,
                    directions[mover], players.Log, warnsPlayer: false);
                directions[mover] = d.Direction;
                (bowl, direction) = (d.Bowl, d.Direction);
            }
            if (!rule.IsPlayable(board, mover, bowl, rule.MinBallsRequired))
                throw new InvalidOperationException($"{entrant.Name} chose bowl {bowl}, which cannot be played ({variant}, move {moves})\n{board}");
            if (!rule.NeedsDirection(board, mover, bowl)) direction = 1;
            switch (MoveEngine.Play(rule, board, mover, bowl, direction).End)
            {
                case MoveEnd.MoverWins: return Finished(mover, false, moves);
                case MoveEnd.OpponentWins: return Finished(1 - mover, false, moves);
                case MoveEnd.Draw:
                case MoveEnd.EndlessDraw: return Finished(null, false, moves);
            }
            mover = 1 - mover;
        }
        return Finished(null, true, LadderGame.MoveLimit);
    }

    /// <summary>
    /// How the two games of each opening went: one player won both, or each won one, from the seat
    /// that moved first (the opening decided the pair, whoever played it) or from the other seat.
    /// </summary>
    private static string Pairs(string a, string b, List<Job> jobs, Result[] results, int variant, int pairing)
    {
        var byGame = new Dictionary<int, Result>();
        for (var k = 0; k < jobs.Count; k++)
            if (jobs[k].Variant == variant && jobs[k].Pairing == pairing) byGame[jobs[k].Game] = results[k];
        int both = 0, bothB = 0, openerBoth = 0, secondBoth = 0, other = 0;
        foreach (var (game, first) in byGame)
        {
            if (game % 2 != 0 || !byGame.TryGetValue(game + 1, out var second)) continue;
            // In the even game A (side 0) opens; in the odd one B (side 1) does.
            var (w0, w1) = (Winner(first), Winner(second));
            if (w0 is null || w1 is null) other++;
            else if (w0 == 0 && w1 == 0) both++;
            else if (w0 == 1 && w1 == 1) bothB++;
            else if (w0 == 0) openerBoth++;
            else secondBoth++;
        }
        return $"openings (pairs of games): {a} won both {both}, {b} won both {bothB}, split with the first mover winning {openerBoth}, with the second {secondBoth}, with a draw {other}";
    }

    private static int? Winner(Result r) => r.Unfinished ? null : r.WinnerSide;

    private static string MeanDepth(string name, long moves, long depth) => moves > 0 ? $"  {name} mean depth {(double)depth / moves:0.0}" : "";

    internal static string Line(string a, string b, LadderTally t)
    {
        var half = t.GamesInSeat;
        var decided = t.WinsOf(0) + t.WinsOf(1);
        return $"  {a,-8} vs {b,-8}  {a} wins {t.Rate(t.WinsOf(0), t.Games),5:0.0}% (first {t.Rate(t.Wins[0, 0], half[0]),5:0.0}%, second {t.Rate(t.Wins[0, 1], half[1]),5:0.0}%)"
            + $"  {b} wins {t.Rate(t.WinsOf(1), t.Games),5:0.0}% (first {t.Rate(t.Wins[1, 0], half[1]),5:0.0}%, second {t.Rate(t.Wins[1, 1], half[0]),5:0.0}%)"
            + $"  draws {t.Rate(t.Draws, t.Games),4:0.0}%  unfinished {t.Unfinished}  moves/game {(double)t.Moves / t.Games,5:0.0}"
            + $"  {a} of decided games {t.Rate(t.WinsOf(0), decided),5:0.0}%";
    }

    private static int GameSeed(int seed, E_GameVarient variant, int pairing, int game)
    {
        unchecked
        {
            var h = (uint)seed * 2654435761u;
            h = (h ^ (uint)variant) * 2246822519u;
            h = (h ^ (uint)pairing) * 3266489917u;
            h = (h ^ (uint)game) * 668265263u;
            return (int)(h ^ (h >> 15));
        }
    }

    /// <summary>Reads "material,mobility[,front[,tempo]]" in sixteenths of a stone.</summary>
    private static EvaluationWeights ParseWeights(string text)
    {
        var parts = text.Split(',');
        var n = new int[4];
        if (parts.Length is < 2 or > 4) throw new ArgumentException($"--weights needs material,mobility[,front[,tempo]], not \"{text}\"");
        for (var i = 0; i < parts.Length; i++)
            if (!int.TryParse(parts[i], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out n[i]) || Math.Abs(n[i]) > 1000)
                throw new ArgumentException($"--weights: \"{parts[i]}\" is not a whole number from -1000 to 1000");
        return new EvaluationWeights(n[0], n[1], n[2], n[3]);
    }

    private static int Int(string[] args, string name, int fallback, int min, int max)
    {
        var text = Option(args, name);
        if (text is null) return fallback;
        if (!int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n) || n < min || n > max)
            throw new ArgumentException($"{name} needs a whole number from {min} to {max}, not \"{text}\"");
        return n;
    }

    private static string? Option(string[] args, string name)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }
}
