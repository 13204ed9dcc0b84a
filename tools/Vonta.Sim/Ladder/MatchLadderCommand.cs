/*
 * Runs matches between named computer players and prints win, draw and depth tables. The
 * command-line overload of Run checks the options and passes typed values to the other overload,
 * which does the work in three steps: list the jobs, play them in parallel, then tally on one
 * thread. In the parallel step a job gets its pair's opening through Open, shared by way of a
 * dictionary of lazy values, and plays its game through Play on players owned by the worker
 * thread. Results land in an array indexed like the job list, so the tallies do not depend on
 * which thread finished first. Reports and output files are made only after the parallel loop has
 * returned.
 */
using System.Collections.Concurrent;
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
    /// <summary>
    /// Counted in single moves, so four is two by each side. It has to stay even: Open draws with
    /// side 0 opening and then treats side 0 as the side to move.
    /// </summary>
    public const int DefaultOpeningPlies = 4;

    /// <summary>
    /// Variant and Pairing are indexes into the run's lists. Game carries two facts: Game / 2 is
    /// the pair, and so the opening, while Game % 2 is the side that moves first. Game 7 is thus
    /// the second game of pair 3, with side 1 (B) to open.
    /// </summary>
    private readonly record struct Job(int Variant, int Pairing, int Game);

    /// <summary>A game's end, with each entrant's (A's, then B's) searched moves and the sum of their depths.</summary>
    private readonly record struct Result(int? WinnerSide, bool Unfinished, int Moves, SearchTally A, SearchTally B);

    /// <summary>
    /// Only moves chosen by MASTER's search are added, so both sums stay zero for a player of
    /// another level, and MeanDepth then prints nothing for it.
    /// </summary>
    private readonly record struct SearchTally(long Moves, long Depth);

    /// <summary>A pair's opening as side 0 opens it, the judge's score for the side to move, and the scores of any deeper look (--opening-probes).</summary>
    private sealed record PairOpening(BoardState Board, int Score, bool Level, int[] Probes);

    /// <summary>
    /// Reads and checks the options before any game starts, so a value refused here costs no
    /// playing time; such refusals are raised as ArgumentException. Returns 0 once the ladder has
    /// finished.
    /// </summary>
    public static int Run(string[] args)
    {
        // Empty pieces are dropped before parsing, so "MASTER,,HARD" names two players, and the
        // count check below sees only real names. The order given matters: the earlier name of a
        // pairing becomes A and plays side 0.
        var entrants = (Option(args, "--difficulties") ?? throw new ArgumentException("--difficulties needs a list, e.g. MASTER,HARD"))
            .Split(',', StringSplitOptions.RemoveEmptyEntries).Select(LadderEntrant.Parse).ToList();
        if (entrants.Count < 2) throw new ArgumentException("--difficulties names at least two players");
        // Tables and the pairs file tell players apart by name alone, so two entrants with one
        // name could not be told apart in the results.
        if (entrants.Select(e => e.Name).Distinct().Count() != entrants.Count) throw new ArgumentException("--difficulties names a player twice");
        var games = Int(args, "--games", 400, 2, 1_000_000);
        if (games % 2 != 0) throw new ArgumentException("--games must be even: each opening is played from both seats");
        var seed = Int(args, "--seed", 1, int.MinValue, int.MaxValue);
        var budget = Int(args, "--budget-ms", SearchLimits.DefaultBudgetMs, 1, 60_000);
        var threads = Int(args, "--threads", Environment.ProcessorCount, 1, 1024);
        var plies = Int(args, "--opening-moves", DefaultOpeningPlies, 0, 40);
        // With 4 plies the sides move 0, 1, 0, 1 and side 0 is next, which is the side Play lets
        // start in an even game. With 3 plies side 1 would be next and the judged score would
        // belong to the wrong side.
        if (plies % 2 != 0) throw new ArgumentException("--opening-moves must be even, so the side that opened moves first after it");
        var openingDepth = Int(args, "--opening-depth", LadderOpening.JudgeDepth, 1, 20);
        var openingStones = Int(args, "--opening-stones", LadderOpening.BalancedStones, 0, 56);
        var openingNodes = Int(args, "--opening-nodes", 0, 0, int.MaxValue);
        var openingTable = Int(args, "--opening-table-bits", OpeningJudgement.DefaultTableBits, 10, 24);
        var openingBoth = args.Contains("--opening-both");
        var openingConfirm = NodeCounts(args, "--opening-confirm-nodes");
        var openingAttempts = Int(args, "--opening-attempts", LadderOpening.Attempts, 1, 1_000_000);
        var openingContempt = Int(args, "--opening-contempt", 0, 0, 1000);
        var probes = NodeCounts(args, "--opening-probes");
        var pairsOut = Option(args, "--pairs-out");
        var bookIn = Option(args, "--openings-in");
        var bookOut = Option(args, "--openings-out");
        var openingsOnly = args.Contains("--openings-only");
        if (openingsOnly && bookOut is null) throw new ArgumentException("--openings-only needs --openings-out FILE");
        OpeningBook? book = null;
        if (bookIn is not null)
        {
            try
            {
                using var reader = new StreamReader(bookIn);
                book = OpeningBook.Read(reader);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or FormatException)
            {
                // Turns an unreadable or malformed file into the same kind of error as any other
                // bad option, naming the path and keeping the cause as the inner exception. Other
                // exception types pass through the filter unchanged.
                throw new ArgumentException($"--openings-in {bookIn}: {ex.Message}", ex);
            }
        }
        var contempt = Int(args, "--contempt", MasterSearch.PlayContempt, 0, 1000);
        var aspiration = Int(args, "--aspiration", 0, 0, 1000);
        var weightsText = Option(args, "--weights");
        EvaluationWeights? weights = weightsText is null ? null : ParseWeights(weightsText);
        // The second player's own evaluation, to set two evaluations against each other.
        var weightsBText = Option(args, "--weights-b");
        EvaluationWeights? weightsB = weightsBText is null ? null : ParseWeights(weightsBText);
        var keepHistory = args.Contains("--keep-history");
        var logReductions = args.Contains("--log-reductions");
        var futility = Int(args, "--futility", 0, 0, 10_000);
        var positionsOut = Option(args, "--positions-out");
        var clock = Option(args, "--clock") ?? "wall";
        if (clock is not ("wall" or "cpu")) throw new ArgumentException($"--clock is wall or cpu, not \"{clock}\"");
        // Checked here, before the worker threads build their players, because those take the
        // thread clock as soon as they are constructed.
        if (clock == "cpu" && !ThreadCpuClock.Available) throw new ArgumentException("--clock cpu needs the thread CPU clock of Linux");
        // Enum.TryParse also accepts numbers and surrounding spaces, so the parsed value must
        // print back as exactly the text given: "0" is refused even if it is a defined value.
        // Repeated names are played once.
        var variantName = Option(args, "--variant") ?? "all";
        // "all", one variant's name, or several joined by commas.
        var variants = variantName == "all"
            ? VariantRule.AllVariants.ToArray()
            : variantName.Split(',').Select(name =>
                Enum.TryParse<E_GameVarient>(name, out var v) && Enum.IsDefined(v) && v.ToString() == name ? v : throw new ArgumentException($"unknown variant '{name}'"))
                .Distinct().ToArray();
        Run(variants, entrants, games, seed, budget, threads, plies, Console.Out, clock == "cpu",
            new OpeningJudgement(openingDepth, openingStones, openingNodes, openingBoth, openingTable, openingConfirm, openingContempt, openingAttempts), contempt, weights, probes, pairsOut, aspiration,
            book, bookOut, openingsOnly, keepHistory, logReductions, positionsOut, futility, weightsB);
        return 0;
    }

    /// <summary>
    /// Expects an even number of games and of opening plies; the command-line overload enforces
    /// both, this one relies on its caller. Progress and tables go to the given writer, and the
    /// optional paths add files.
    /// </summary>
    public static void Run(IReadOnlyList<E_GameVarient> variants, IReadOnlyList<LadderEntrant> entrants, int games, int seed,
        int budgetMs, int threads, int openingPlies, TextWriter output, bool cpuClock = false,
        OpeningJudgement? judgement = null, int contempt = MasterSearch.PlayContempt, EvaluationWeights? weights = null,
        int[]? probes = null, string? pairsOut = null, int aspiration = 0,
        OpeningBook? book = null, string? bookOut = null, bool openingsOnly = false, bool keepHistory = false, bool logReductions = false,
        string? positionsOut = null, int futility = 0, EvaluationWeights? weightsB = null)
    {
        // The second evaluation belongs to the search in seat 1, not to a named player. With three
        // entrants the pairings are 0-1, 0-2 and 1-2, so entrant 1 would sit in seat 1 in the
        // first and seat 0 in the last, and its evaluation would change between them.
        if (weightsB is not null && entrants.Count != 2) throw new ArgumentException("--weights-b needs exactly two players");
        probes ??= [];
        // A book must hold every pair's opening before a game is played.
        for (var v = 0; book is not null && v < variants.Count; v++)
            for (var pair = 0; pair < games / 2; pair++)
                if (!book.TryGet(variants[v], pair, out _)) throw new ArgumentException($"the openings file has no {variants[v]} pair {pair} ({games / 2} pairs needed, {book.Count} openings in the file)");
        var judge = judgement ?? OpeningJudgement.Default;
        var pairings = new List<(LadderEntrant A, LadderEntrant B)>();
        // Starting j after i gives each unordered pair once and never sets a player against
        // itself: three entrants make three pairings, with A the one listed earlier.
        for (var i = 0; i < entrants.Count; i++)
            for (var j = i + 1; j < entrants.Count; j++) pairings.Add((entrants[i], entrants[j]));

        output.WriteLine($"Ladder: {string.Join(", ", entrants.Select(e => e.Name))}; {games} games per pairing and variant (half from each seat, "
            + (book is not null ? "openings read from a file, " : $"openings of {openingPlies} random quiet moves shared by each pair, within {judge.Stones} stones {judge.Describe()}), ") + $"seed {seed}, MASTER budget {budgetMs} ms per move"
            + (cpuClock ? " of the thread's CPU time" : "") + (contempt != 0 ? $", a draw costs {contempt}/16 stone" : "") + (aspiration != 0 ? $", aspiration windows of {aspiration}/16 stone" : "") + (weights is { } ew ? $", evaluation {ew}" : "") + (weightsB is { } wb ? $", {entrants[1].Name}'s evaluation {wb}" : "")
            + (keepHistory ? ", history kept between moves" : "") + (logReductions ? ", logarithmic reductions" : "") + (futility > 0 ? $", futility margin {futility}/16 stone a ply" : "") + $", {threads} threads");
        output.Flush();

        // Two variants, three pairings and 400 games give 2400 jobs. With only openings wanted,
        // the same run has 2 × 200 = 400 jobs, as just the even games of pairing 0 are kept.
        var jobs = new List<Job>();
        for (var v = 0; v < variants.Count; v++)
            for (var p = 0; p < pairings.Count; p++)
                for (var g = 0; g < games; g++)
                    // Only the openings: one job a pair, for the first pairing (a book serves every pairing).
                    if (!openingsOnly || (g % 2 == 0 && p == 0)) jobs.Add(new Job(v, p, g));
        // Slot k belongs to jobs[k]. A worker writes only the slot of the job it holds and nothing
        // reads the array until the loop ends, so no lock is needed.
        var results = new Result[jobs.Count];
        var started = Stopwatch.StartNew();
        var done = 0;
        // The searches and the judge hold memory that changes as they work, so threads must not
        // share them. A thread keeps its set for all its jobs, which is why Play and
        // LadderOpening.Judge clear that memory before using it.
        using var players = new ThreadLocal<LadderPlayers>(() => new LadderPlayers(cpuClock, contempt, weights, judge.TableBits, aspiration, weightsB)
        {
            KeepHistory = keepHistory,
            LogReductions = logReductions,
            FutilityMargin = futility,
        });
        using var positions = positionsOut is null ? null : new PositionLog(positionsOut);
        // Both games of a pair play one opening (mirrored for the other seat), so it is judged once.
        var openings = new ConcurrentDictionary<(int Variant, int Pairing, int Pair), Lazy<PairOpening>>();
        Parallel.For(0, jobs.Count, new ParallelOptions { MaxDegreeOfParallelism = threads }, k =>
        {
            var job = jobs[k];
            var (a, b) = pairings[job.Pairing];
            var variant = variants[job.Variant];
            // When both games of a pair arrive together, GetOrAdd may build two Lazy objects but
            // stores one, and that one runs Open a single time while the other worker waits for
            // its value. Storing the opening directly could judge it twice. The judge used is that
            // of whichever thread gets there first.
            var opening = openings.GetOrAdd((job.Variant, job.Pairing, job.Game / 2), _ => new Lazy<PairOpening>(() =>
                Open(players.Value!, variant, job, seed, openingPlies, judge, probes, book))).Value;
            // The game changes its board in place, while the stored opening is still needed by the
            // other game and by the openings file, so the even game gets a clone. Mirror builds a
            // new board, on which side 1 holds what side 0 held; B then opens the odd game from
            // the same position A had.
            if (!openingsOnly) results[k] = Play(players.Value!, variant, [a, b], job, seed, budgetMs, job.Game % 2 == 0 ? opening.Board.Clone() : LadderOpening.Mirror(opening.Board), positions);
            var n = Interlocked.Increment(ref done);
            // Reports about every twentieth of the work: each 120 jobs of 2400. Below 20 jobs the
            // division gives 0, and the minimum of 1 avoids a remainder by zero. Interlocked hands
            // out each count once, so one worker reports each mark.
            if (n % Math.Max(1, jobs.Count / 20) == 0)
            {
                // Keeps a progress line and its flush together when two workers reach a mark at
                // nearly the same time.
                lock (output)
                {
                    output.WriteLine($"  … {n}/{jobs.Count} {(openingsOnly ? "openings" : "games")} in {started.Elapsed.TotalSeconds:0} s");
                    output.Flush();
                }
            }
        });

        // Comes before the early return below, so a book can be written both by an openings-only
        // run and by one that also played its games.
        if (bookOut is not null) WriteBook(bookOut, variants, openings);
        if (openingsOnly)
        {
            // The counters belong to the process, not to this call, so earlier runs in the same
            // process are included. Openings read from a book add nothing to them.
            var (found, tried, unbalanced) = LadderOpening.Counts;
            output.WriteLine($"{jobs.Count} openings in {started.Elapsed.TotalSeconds:0} s written to {bookOut}; {found} found level of {tried} judged, {unbalanced} unbalanced after {judge.Attempts} tries");
            return;
        }

        // The summary lines are held back and printed together after the detailed tables.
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
                    // A plays side 0 and side 0 opens the even games, so this is 0 when A moved
                    // first. The winner's seat follows from it: if side 1 wins game 5, seatOfA is
                    // 1 and the win goes to Wins[1, 0], B winning as first mover.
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
                if (probes.Length > 0) output.WriteLine("    " + ProbeSummary(jobs, results, openings, v, p, probes));
                // Unfinished games are added to the draws here, so the three numbers sum to the
                // games played, though the table above shows them apart.
                finals.Add($"{variants[v]} {a.Name} vs {b.Name}: {tally.WinsOf(0)} wins, {tally.WinsOf(1)} losses, {tally.Draws + tally.Unfinished} draws");
            }
        }
        output.WriteLine();
        var (judged, drawn, fallbacks) = LadderOpening.Counts;
        output.WriteLine($"{jobs.Count} games in {started.Elapsed.TotalSeconds:0} s; openings: {judged} found level of {drawn} judged, {fallbacks} played unbalanced after {judge.Attempts} tries");
        foreach (var line in finals) output.WriteLine(line);
        output.Flush();
        if (pairsOut is not null) WritePairs(pairsOut, variants, pairings, jobs, results, openings, probes);
    }

    /// <summary>
    /// Gives a pair its opening, from the book when there is one and otherwise drawn and judged on
    /// the spot, then scores it again at each probe's node count. Side 0 is the opener and the side
    /// to move throughout; Mirror later serves the other seat.
    /// </summary>
    private static PairOpening Open(LadderPlayers players, E_GameVarient variant, Job job, int seed, int openingPlies, OpeningJudgement judge, int[] probes,
        OpeningBook? book)
    {
        BoardState board;
        int score;
        bool level;
        // A book is looked up by variant and pair only, so all pairings play the same openings
        // from it. Drawn openings have the pairing in their seed and are made separately for each.
        // The clone keeps the book's own board apart from the one handed out.
        if (book is not null && book.TryGet(variant, job.Game / 2, out var entry)) (board, score, level) = (entry.Board.Clone(), entry.Score, entry.Level);
        else board = LadderOpening.Play(variant, 0, openingPlies, GameSeed(seed, variant, job.Pairing, job.Game / 2), players.Judge, judge, out score, out level);
        var searchBoard = SearchBoard.From(board);
        // A probe changes the judge's node count and drops the confirming looks, keeping the other
        // settings. ToArray runs the searches now, on the thread that owns this judge; left lazy,
        // they would run later on whichever thread read them.
        var deeper = probes.Select(n => LadderOpening.Judge(searchBoard, variant, 0, players.Judge, judge with { Nodes = n, ConfirmNodes = null })).ToArray();
        return new PairOpening(board, score, level, deeper);
    }

    /// <summary>Every pair's opening of the first pairing, for a later run's --openings-in.</summary>
    private static void WriteBook(string path, IReadOnlyList<E_GameVarient> variants, ConcurrentDictionary<(int Variant, int Pairing, int Pair), Lazy<PairOpening>> openings)
    {
        var book = new OpeningBook();
        // Entries carry no pairing, so only the first pairing's openings are kept; more would give
        // several boards for one variant and pair. The dictionary has no fixed order, so entries
        // are added in whatever order it yields.
        foreach (var ((v, p, pair), opening) in openings)
            if (p == 0) book.Add(new OpeningBook.Entry(variants[v], pair, opening.Value.Level, opening.Value.Score, opening.Value.Board));
        using var writer = new StreamWriter(path);
        book.Write(writer);
    }

    /// <summary>The outcome of the pair of games from opening <paramref name="pair"/>: "A" or "B" won both, "F"/"S" the first/second mover won both, "D" a draw.</summary>
    private static string PairOutcome(Result even, Result odd) => PairOutcome(Winner(even), Winner(odd));

    /// <param name="even">The winning side of the game side 0 (A) opened; null when drawn or unfinished.</param>
    /// <param name="odd">The winning side of the game side 1 (B) opened.</param>
    internal static string PairOutcome(int? even, int? odd) => (even, odd) switch
    {
        (null, _) or (_, null) => "D",
        (0, 0) => "A",
        (1, 1) => "B",
        (0, 1) => "F",
        _ => "S",
    };

    /// <summary>
    /// How well each deeper look at the openings tells the pairs the seat decided: of the pairs it calls
    /// level (within the window), and of those it does not, the share that one seat won both games.
    /// </summary>
    private static string ProbeSummary(List<Job> jobs, Result[] results, ConcurrentDictionary<(int, int, int), Lazy<PairOpening>> openings,
        int variant, int pairing, int[] probes)
    {
        // Joins each pair's outcome to its stored opening, whose Probes are in the same order as
        // the probes argument, so index i means the same look in both.
        var pairs = PairsOf(jobs, results, variant, pairing).Select(x => (Opening: openings[(variant, pairing, x.Pair)].Value, x.Outcome)).ToList();
        var parts = new List<string>();
        for (var i = 0; i < probes.Length; i++)
        {
            var window = LadderOpening.BalancedStones * EvaluationWeights.Default.Material;
            var level = pairs.Where(x => Math.Abs(x.Opening.Probes[i]) <= window).ToList();
            var off = pairs.Where(x => Math.Abs(x.Opening.Probes[i]) > window).ToList();
            // Outcomes "F" and "S" are the pairs where one seat won both games. With 3 such pairs
            // among 40 the text is "3/40 by seat"; an empty group says "none".
            static string Share(List<(PairOpening Opening, string Outcome)> set) =>
                set.Count == 0 ? "none" : $"{set.Count(x => x.Outcome is "F" or "S")}/{set.Count} by seat";
            parts.Add($"{probes[i]:N0} nodes: level {Share(level)}, not level {Share(off)}");
        }
        return "deeper looks at the openings: " + string.Join("; ", parts);
    }

    /// <summary>
    /// Matches games 2n and 2n + 1 of one pairing into pair n, in ascending order, and yields a
    /// pair only when both games are present. Games 6 and 7 become pair 3.
    /// </summary>
    private static IEnumerable<(int Pair, string Outcome)> PairsOf(List<Job> jobs, Result[] results, int variant, int pairing)
    {
        var byGame = new Dictionary<int, Result>();
        for (var k = 0; k < jobs.Count; k++)
            if (jobs[k].Variant == variant && jobs[k].Pairing == pairing) byGame[jobs[k].Game] = results[k];
        foreach (var (game, even) in byGame.OrderBy(x => x.Key))
            if (game % 2 == 0 && byGame.TryGetValue(game + 1, out var odd)) yield return (game / 2, PairOutcome(even, odd));
    }

    /// <summary>One line per pair: variant, pairing, pair, the judge's score, each deeper look's score, the outcome.</summary>
    private static void WritePairs(string path, IReadOnlyList<E_GameVarient> variants, List<(LadderEntrant A, LadderEntrant B)> pairings,
        List<Job> jobs, Result[] results, ConcurrentDictionary<(int, int, int), Lazy<PairOpening>> openings, int[] probes)
    {
        using var writer = new StreamWriter(path);
        // Each probe column brings its own trailing tab, here and in the rows below, so header and
        // rows line up with any number of probes, including none.
        writer.WriteLine("variant\tpairing\tpair\tscore\t" + string.Concat(probes.Select(n => $"score_{n}\t")) + "outcome");
        for (var v = 0; v < variants.Count; v++)
            for (var p = 0; p < pairings.Count; p++)
                foreach (var (pair, outcome) in PairsOf(jobs, results, v, p))
                {
                    var o = openings[(v, p, pair)].Value;
                    writer.WriteLine($"{variants[v]}\t{pairings[p].A.Name}-{pairings[p].B.Name}\t{pair}\t{o.Score}\t"
                        + string.Concat(o.Probes.Select(x => $"{x}\t")) + outcome);
                }
    }

    /// <summary>
    /// Plays one game to its end on the given board, which it changes move by move; the caller must
    /// hand over a board nobody else uses. entrants[0] plays side 0 and entrants[1] side 1,
    /// whichever of them moves first.
    /// </summary>
    private static Result Play(LadderPlayers players, E_GameVarient variant, LadderEntrant[] entrants, Job job, int seed, int budgetMs, BoardState board,
        PositionLog? positions = null)
    {
        // Positions are collected only when a log is wanted, since they are stored for every move
        // and can be written only once the winner is known.
        var seen = positions is null ? null : new List<(SearchBoard Board, int Mover)>();
        var rule = VariantRule.For(variant);
        // Even games: A (side 0) opens; odd games: B does, from the same opening.
        var firstSide = job.Game % 2;
        // Reseeding from the job makes the greedy players' random choices independent of the
        // thread and of earlier games. Openings are seeded by pair number and games by game
        // number, so pair 3 and game 3 would share a seed; the XOR with a constant keeps them
        // apart.
        players.Random.Reseed(GameSeed(seed, variant, job.Pairing, job.Game) ^ 0x5bd1e995);
        // The direction each greedy player chose last, handed back to it at its next decision. It
        // starts at 1 for both sides in every game.
        int[] directions = [1, 1];
        // Each game starts with empty memories, so no search carries what it learnt in another game.
        players.Search[0].ClearMemory();
        players.Search[1].ClearMemory();
        // Searched moves and depth summed per side.
        long[] searchMoves = [0, 0], searchDepth = [0, 0];
        // A always plays side 0 (it opens in even games), so the sides' tallies are the entrants'.
        Result Finished(int? winner, bool unfinished, int moves)
        {
            // A drawn game is logged with a null winner, but an unfinished one is left out because
            // it has no result to attach to its positions.
            if (seen is not null && !unfinished) positions!.Write(variant, seen, winner);
            return new(winner, unfinished, moves, new SearchTally(searchMoves[0], searchDepth[0]), new SearchTally(searchMoves[1], searchDepth[1]));
        }
        var mover = firstSide;
        for (var moves = 1; moves <= LadderGame.MoveLimit; moves++)
        {
            // The side to move must have a playable bowl at the top of each turn. If that fails,
            // or a player picks an unplayable bowl below, the exception leaves Parallel.For and
            // ends the whole run instead of being counted as a result.
            if (!rule.HasPlayableBowl(board, mover, rule.MinBallsRequired))
                throw new InvalidOperationException($"side {mover} has nothing to play ({variant}, move {moves})\n{board}");
            var entrant = entrants[mover];
            int bowl, direction;
            // Must be taken before the move is played, so that the position is stored with the
            // side about to move in it.
            seen?.Add((SearchBoard.From(board), mover));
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
            // A bowl that offers no choice of direction is played as 1, the value the opening
            // moves also use. This comes after the greedy player's direction was stored, so its
            // memory keeps what it decided.
            if (!rule.NeedsDirection(board, mover, bowl)) direction = 1;
            // Ends that are not listed fall through, and the turn passes to the other side.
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
        // Every pair has exactly one of the five outcomes, so the counts printed below add up to
        // the number of pairs.
        var outcomes = PairsOf(jobs, results, variant, pairing).Select(x => x.Outcome).ToList();
        int Count(string o) => outcomes.Count(x => x == o);
        return $"openings (pairs of games): {a} won both {Count("A")}, {b} won both {Count("B")}, split with the first mover winning {Count("F")}, with the second {Count("S")}, with a draw {Count("D")}";
    }

    /// <summary>
    /// Makes an unfinished game look like a draw, so its pair is counted under "D" whatever the
    /// other game gave.
    /// </summary>
    private static int? Winner(Result r) => r.Unfinished ? null : r.WinnerSide;

    private static string MeanDepth(string name, long moves, long depth) => moves > 0 ? $"  {name} mean depth {(double)depth / moves:0.0}" : "";

    internal static string Line(string a, string b, LadderTally t)
    {
        // GamesInSeat counts by A's seat: half[0] is the games A opened, half[1] those B opened.
        // B's rates therefore divide the other way round: 50 wins as first mover out of half[1] =
        // 200 print as 25.0%.
        var half = t.GamesInSeat;
        // Leaves out draws and unfinished games. With 120 wins and 80 losses in 400 games, A wins
        // 30.0% of all games but 60.0% of the decided ones.
        var decided = t.WinsOf(0) + t.WinsOf(1);
        return $"  {a,-8} vs {b,-8}  {a} wins {t.Rate(t.WinsOf(0), t.Games),5:0.0}% (first {t.Rate(t.Wins[0, 0], half[0]),5:0.0}%, second {t.Rate(t.Wins[0, 1], half[1]),5:0.0}%)"
            + $"  {b} wins {t.Rate(t.WinsOf(1), t.Games),5:0.0}% (first {t.Rate(t.Wins[1, 0], half[1]),5:0.0}%, second {t.Rate(t.Wins[1, 1], half[0]),5:0.0}%)"
            + $"  draws {t.Rate(t.Draws, t.Games),4:0.0}%  unfinished {t.Unfinished}  moves/game {(double)t.Moves / t.Games,5:0.0}"
            + $"  {a} of decided games {t.Rate(t.WinsOf(0), decided),5:0.0}%";
    }

    /// <summary>
    /// Depends only on its arguments, so a repeated run draws the same seeds whatever the thread
    /// count. The multipliers are odd and the last shift-and-XOR can be undone, so no step merges
    /// two values: two games of the same seed, variant and pairing never get the same result.
    /// </summary>
    private static int GameSeed(int seed, E_GameVarient variant, int pairing, int game)
    {
        // The products are meant to wrap at 32 bits, even in a build that checks for overflow.
        unchecked
        {
            var h = (uint)seed * 2654435761u;
            h = (h ^ (uint)variant) * 2246822519u;
            h = (h ^ (uint)pairing) * 3266489917u;
            h = (h ^ (uint)game) * 668265263u;
            return (int)(h ^ (h >> 15));
        }
    }

    /// <summary>Reads "material,mobility[,front[,tempo[,reach[,scarce[,heavy[,king]]]]]]" in sixteenths of a stone.</summary>
    internal static EvaluationWeights ParseWeights(string text)
    {
        // Empty pieces are kept here, so a term in the middle cannot be skipped: "16,,2" fails to
        // parse and must be written "16,0,2". Spaces fail too, because only a leading sign is
        // allowed.
        var parts = text.Split(',');
        var n = new int[parts.Length];
        if (parts.Length is < 2 or > EvaluationWeights.Terms)
            throw new ArgumentException($"--weights needs material,mobility[,front[,tempo[,reach[,scarce[,heavy[,king]]]]]], not \"{text}\"");
        for (var i = 0; i < parts.Length; i++)
            if (!int.TryParse(parts[i], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out n[i]) || Math.Abs(n[i]) > 1000)
                throw new ArgumentException($"--weights: \"{parts[i]}\" is not a whole number from -1000 to 1000");
        return EvaluationWeights.From(n);
    }

    /// <summary>
    /// Returns an empty array, not null, when the option is absent. Only plain digits pass, so
    /// signs, spaces and zero are refused, and the order given is kept.
    /// </summary>
    private static int[] NodeCounts(string[] args, string name) =>
        (Option(args, name) ?? "").Split(',', StringSplitOptions.RemoveEmptyEntries)
            .Select(t => int.TryParse(t, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0 ? n
                : throw new ArgumentException($"{name} needs node counts joined by commas, not \"{t}\"")).ToArray();

    /// <summary>
    /// The range applies to text the user typed; the fallback is returned without a check.
    /// </summary>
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
        // The first occurrence of the name counts. The result is null when the name is missing and
        // also when nothing follows it, and callers then use their default.
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }
}
