using System.Diagnostics;
using System.Runtime.CompilerServices;

namespace Vonta.Rules.Search;

/// <summary>
/// The MASTER opponent's search: iterative deepening negamax with alpha-beta, a transposition table,
/// the remembered best move first, then winning moves, then captures by size and the history of
/// earlier cut-offs. Every child position is a copy of its parent on a preallocated per-ply stack, so
/// a searched node allocates nothing. One instance searches one position at a time.
/// </summary>
public sealed class MasterSearch
{
    public const int MaxDepth = 60;
    /// <summary>The table of the computer opponent in a game (and in the ladder): 2^20 entries, 16 MB, room for a 2 s search.</summary>
    public const int PlayTableBits = 20;
    public const int WinScore = 30000;
    /// <summary>The computer opponent's <see cref="Contempt"/>: a draw counts as this much behind.</summary>
    public const int PlayContempt = 0;
    /// <summary>Captures followed past the last full ply, so a line is not judged in the middle of an exchange.</summary>
    public const int QuiescencePlies = 4;
    private const int MaxPly = MaxDepth + QuiescencePlies + 1;
    private const int MaxMoves = 2 * SearchBoard.Bowls;
    private const int NoMove = -1;
    private const int Infinity = WinScore + 1;
    private const byte NoKiller = 255;
    private const int MaxEvaluation = WinScore - 2 * MaxDepth - 1;

    private readonly TranspositionTable _tt;
    // Each ply's children, then one slot per ply for the remembered move, played before the others.
    private readonly SearchBoard[] _children = new SearchBoard[MaxPly * MaxMoves + MaxPly];
    private readonly byte[] _moves = new byte[MaxPly * MaxMoves + MaxPly];
    private readonly SearchMoveEnd[] _ends = new SearchMoveEnd[MaxPly * MaxMoves + MaxPly];
    /// <summary>Two quiet moves per ply that last cut the search off there.</summary>
    private readonly byte[] _killers = new byte[2 * MaxPly];
    private readonly int[] _order = new int[MaxPly * MaxMoves];
    private readonly int[] _keys = new int[MaxPly * MaxMoves];
    private readonly int[] _history = new int[2 * MaxMoves];
    private readonly LongMoveJudge?[] _judges = new LongMoveJudge?[8];
    private readonly EvaluationWeights? _fixedWeights;
    private EvaluationWeights _weights;
    private readonly byte[] _logReductions = new byte[64 * MaxMoves];
    private readonly int _quiescence;
    private readonly bool _reductions;
    private readonly bool _extensions = true;
    private readonly bool _nullMove = true;
    private const int NullReduction = 2;
    /// <summary>Whether the position at each ply was reached by a null move.</summary>
    private readonly bool[] _passed = new bool[MaxPly + 1];

    private SowingShape _shape;
    private E_GameVarient _variant;
    private int _rootSide;
    private LongMoveJudge _judge = null!;
    private long _nodes;
    private long _visits;
    private long _maxNodes;
    private long _deadline;
    private bool _stopped;

    public MasterSearch(int tableBits = 20, EvaluationWeights? weights = null, int quiescencePlies = QuiescencePlies, bool reductions = true)
    {
        _reductions = reductions;
        _quiescence = Math.Clamp(quiescencePlies, 0, QuiescencePlies);
        _tt = new TranspositionTable(tableBits);
        _fixedWeights = weights;
        _weights = weights ?? EvaluationWeights.Default;
        for (var d = 1; d < 64; d++)
            for (var k = 1; k < MaxMoves; k++) _logReductions[d * MaxMoves + k] = (byte)Math.Clamp((int)(0.5 + Math.Log(d) * Math.Log(k) / 2.25), 0, Math.Max(0, d - 2));
    }

    /// <summary>
    /// Keeps half of each move's history from one search to the next (a game's later positions are much
    /// like its earlier ones) instead of starting it afresh.
    /// </summary>
    public bool KeepHistory { get; set; }

    /// <summary>
    /// In sixteenths of a stone (0: off): a quiet move one or two plies from the horizon is not searched
    /// when the position's evaluation stays this much times the plies left below alpha, since a move
    /// that takes nothing seldom makes up that much before the horizon.
    /// </summary>
    public int FutilityMargin { get; set; }

    /// <summary>Late quiet moves are searched shallower by a reduction that grows with the logarithms of the depth and the move's place.</summary>
    public bool LogReductions { get; set; }

    /// <summary>Forgets every position searched before, so the next search does exactly the same work as a fresh one.</summary>
    public void ClearMemory()
    {
        _tt.Clear();
        Array.Clear(_history);
    }

    /// <summary>
    /// The clock the time budget is read from, in <see cref="Stopwatch.Frequency"/> ticks; the wall clock
    /// when null. A measurement on a busy machine may give the searching thread's own CPU time instead.
    /// </summary>
    public Func<long>? Clock { get; set; }

    /// <summary>
    /// What a draw costs the side the search plays for, in sixteenths of a stone (0: a draw is level).
    /// With a cost, that side steers away from a draw it is not far enough behind to need, and the
    /// other side's draws count as good for it, so an opponent's way out is cut off where one can be.
    /// </summary>
    public int Contempt { get; set; }

    /// <summary>
    /// The half-width of the window each iteration from the fourth on first searches around the last
    /// iteration's score, in sixteenths of a stone (0: every iteration searches with the window open).
    /// </summary>
    public int Aspiration { get; set; }

    /// <summary>Set from another thread to end the search early; it answers with what it has.</summary>
    public volatile bool CancelRequested;

    /// <summary>Chooses the move for <paramref name="side"/>; throws when that side has no playable bowl.</summary>
    public SearchResult Search(BoardState board, E_GameVarient variant, int side, SearchLimits limits) =>
        Search(SearchBoard.From(board), variant, side, limits);

    public SearchResult Search(in SearchBoard board, E_GameVarient variant, int side, SearchLimits limits)
    {
        if (side is not (0 or 1)) throw new ArgumentOutOfRangeException(nameof(side), side, "side 0 or 1");
        var started = Stopwatch.GetTimestamp();
        Prepare(variant, side, limits, started);

        var n = Generate(board, side, 0);
        if (n == 0) throw new InvalidOperationException($"side {side} has no playable bowl\n{board}");

        var bestMove = _moves[Order(0, side, board, n, NoMove)];
        var bestScore = 0;
        var completed = 0;
        var maxDepth = Math.Clamp(limits.MaxDepth, 1, MaxDepth);
        for (var depth = 1; depth <= maxDepth; depth++)
        {
            // From the fourth iteration on, a window around the last score (when set); a score outside
            // it is searched again with the window open.
            var aspiring = Aspiration > 0 && depth >= 4 && Math.Abs(bestScore) < WinScore - MaxDepth * 2;
            var (lo, hi) = aspiring ? (bestScore - Aspiration, bestScore + Aspiration) : (-Infinity, Infinity);
            var (move, score, finished) = Root(board, side, depth, n, lo, hi);
            if (finished && aspiring && (score <= lo || score >= hi)) (move, score, finished) = Root(board, side, depth, n, -Infinity, Infinity);
            if (finished || move != NoMove)
            {
                // A move that beat the previous best in an unfinished iteration is still proved better.
                bestMove = (byte)move;
                bestScore = score;
            }
            if (!finished) break;
            completed = depth;
            if (n == 1 || Math.Abs(score) > WinScore - MaxDepth * 2) break;
        }
        var elapsed = Stopwatch.GetElapsedTime(started).TotalMilliseconds;
        return new SearchResult(bestMove >> 1, bestMove & 1, bestScore, completed, _nodes, elapsed);
    }

    private void Prepare(E_GameVarient variant, int side, SearchLimits limits, long started)
    {
        // The table's keys know nothing of the variant: a search in another variant starts afresh.
        if (variant != _variant) ClearMemory();
        _variant = variant;
        _rootSide = side;
        _tt.NextSearch();
        _shape = SowingShape.For(variant);
        _weights = _fixedWeights ?? EvaluationWeights.For(variant);
        _judge = _judges[(int)variant] ??= new LongMoveJudge(variant);
        _nodes = 0;
        _stopped = false;
        CancelRequested = false;
        _maxNodes = limits.MaxNodes;
        _deadline = limits.BudgetMs == int.MaxValue ? long.MaxValue : Now() + limits.BudgetMs * Stopwatch.Frequency / 1000;
        if (KeepHistory)
            for (var i = 0; i < _history.Length; i++) _history[i] >>= 1;
        else Array.Clear(_history);
        Array.Fill(_killers, NoKiller);
    }

    /// <summary>
    /// One iteration at the root within (<paramref name="alpha"/>, <paramref name="beta"/>): the best move
    /// and score, and whether every move was searched. A score at or outside the window is only a bound,
    /// and the move no move when every move fell below it.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private (int Move, int Score, bool Finished) Root(in SearchBoard board, int side, int depth, int n, int alpha, int beta)
    {
        var ttMove = _tt.Probe(board.Key(side), out var e) ? e.Move : NoMove;
        Order(0, side, board, n, ttMove);
        var alphaAtStart = alpha;
        var best = NoMove;
        for (var k = 0; k < n; k++)
        {
            var i = _order[k];
            int score;
            if (k == 0 || _ends[i] != SearchMoveEnd.TurnPassed) score = Value(i, side, depth, alpha, beta, 0);
            else
            {
                // The first move sets the mark; the others only need to be shown worse, unless one is not.
                score = -Negamax(_children[i], 1 - side, depth - 1, -alpha - 1, -alpha, 1);
                if (!_stopped && score > alpha && score < beta) score = -Negamax(_children[i], 1 - side, depth - 1, -beta, -alpha, 1);
            }
            if (_stopped) return (best, alpha, false);
            if (score > alpha)
            {
                alpha = score;
                best = _moves[i];
                if (alpha >= beta) break;
            }
        }
        if (best != NoMove) _tt.Store(board.Key(side), depth, alpha, alpha >= beta ? TtBound.Lower : TtBound.Exact, best);
        return (best, best == NoMove ? alphaAtStart : alpha, true);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private int Negamax(in SearchBoard board, int side, int depth, int alpha, int beta, int ply)
    {
        if ((++_visits & 255) == 0 && OutOfTime()) _stopped = true;
        if (_stopped) return 0;
        if (ply >= MaxDepth) return Evaluate(board, side);
        // A side with a single bowl to play has no choice: its line is followed a ply further.
        if (_extensions && new SideWords(board, side).AtLeast(_shape.Min).Occupied == 1) depth++;
        if (depth <= 0) return Quiesce(board, side, alpha, beta, ply, _quiescence);

        var key = board.Key(side);
        var ttMove = NoMove;
        if (_tt.Probe(key, out var e))
        {
            ttMove = e.Move;
            if (e.Depth >= depth)
            {
                var s = FromTable(e.Score, ply);
                if (e.Bound == TtBound.Exact || (e.Bound == TtBound.Lower && s >= beta) || (e.Bound == TtBound.Upper && s <= alpha)) return s;
            }
        }

        // Null move: a side that stays above beta even when the other side moves twice is cut off at
        // once, from a shallower search. Not twice running, not in a window that is open, and not with few
        // bowls to play, where having to move can itself be what loses.
        if (_nullMove && depth >= 3 && beta - alpha == 1 && !_passed[ply] && Math.Abs(beta) < WinScore - MaxDepth * 2
            && new SideWords(board, side).AtLeast(_shape.Min).Occupied >= 3 && Evaluate(board, side) >= beta)
        {
            _passed[ply + 1] = true;
            var score = -Negamax(board, 1 - side, depth - 1 - NullReduction, -beta, -beta + 1, ply + 1);
            _passed[ply + 1] = false;
            if (_stopped) return 0;
            if (score >= beta) return beta;
        }

        var alphaAtStart = alpha;
        var theirs = board.Total(1 - side);
        var best = -Infinity;
        var bestMove = NoMove;

        // The remembered move often settles the node alone: it is played and searched before the
        // other moves are even generated.
        var ttSearched = false;
        if (ttMove != NoMove && SearchSowing.IsPlayable(board, _shape, side, ttMove >> 1)
            && ((ttMove & 1) == 1 || SearchSowing.NeedsDirection(board, _shape, side, ttMove >> 1)))
        {
            var slot = MaxPly * MaxMoves + ply;
            Play(board, side, ttMove >> 1, ttMove & 1, slot);
            var score = Value(slot, side, depth, alpha, beta, ply);
            if (_stopped) return 0;
            ttSearched = true;
            best = score;
            bestMove = ttMove;
            if (score > alpha)
            {
                alpha = score;
                if (alpha >= beta)
                {
                    Cutoff(side, ply, depth, slot, theirs);
                    _tt.Store(key, depth, ToTable(best, ply), TtBound.Lower, bestMove);
                    return best;
                }
            }
        }

        var n = Generate(board, side, ply);
        if (n == 0) return -WinScore + ply;
        Order(ply, side, board, n, ttMove);
        var futile = FutilityMargin > 0 && depth <= 2 && beta - alpha == 1 && Math.Abs(alpha) < WinScore - MaxDepth * 2
            && Evaluate(board, side) + FutilityMargin * depth <= alpha;

        for (var k = 0; k < n; k++)
        {
            var slot = ply * MaxMoves + _order[ply * MaxMoves + k];
            if (ttSearched && _moves[slot] == ttMove) continue;
            int score;
            if (bestMove == NoMove || _ends[slot] != SearchMoveEnd.TurnPassed)
            {
                score = Value(slot, side, depth, alpha, beta, ply);
            }
            else
            {
                // Later moves are first tried with a null window, quiet ones a ply shallower; only a
                // move that might beat the best so far is searched again in full.
                var quiet = _children[slot].Total(1 - side) == theirs;
                if (futile && quiet) continue;
                var reduction = !_reductions || !quiet || k < 3 || depth < 3 ? 0
                    : LogReductions ? Math.Max(1, (int)_logReductions[Math.Min(depth, 63) * MaxMoves + k])
                    : k >= 8 && depth >= 5 ? 2 : 1;
                score = -Negamax(_children[slot], 1 - side, depth - 1 - reduction, -alpha - 1, -alpha, ply + 1);
                if (!_stopped && score > alpha && reduction > 0)
                    score = -Negamax(_children[slot], 1 - side, depth - 1, -alpha - 1, -alpha, ply + 1);
                if (!_stopped && score > alpha && score < beta)
                    score = -Negamax(_children[slot], 1 - side, depth - 1, -beta, -alpha, ply + 1);
            }
            if (_stopped) return 0;
            if (score > best)
            {
                best = score;
                bestMove = _moves[slot];
                if (score > alpha)
                {
                    alpha = score;
                    if (alpha >= beta)
                    {
                        Cutoff(side, ply, depth, slot, theirs);
                        break;
                    }
                }
            }
        }
        var bound = best <= alphaAtStart ? TtBound.Upper : best >= beta ? TtBound.Lower : TtBound.Exact;
        _tt.Store(key, depth, ToTable(best, ply), bound, bestMove);
        return best;
    }

    /// <summary>Remembers the move in <paramref name="slot"/> that cut the search off: its history, and as a killer when quiet.</summary>
    private void Cutoff(int side, int ply, int depth, int slot, int theirsBefore)
    {
        var move = _moves[slot];
        _history[side * MaxMoves + move] += depth * depth;
        if (_ends[slot] == SearchMoveEnd.TurnPassed && _children[slot].Total(1 - side) == theirsBefore && _killers[2 * ply] != move)
        {
            _killers[2 * ply + 1] = _killers[2 * ply];
            _killers[2 * ply] = move;
        }
    }

    /// <summary>
    /// The value of a position at the search's horizon: the side to move may stand on the evaluation or
    /// go on with a move that captures, for a few plies.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private int Quiesce(in SearchBoard board, int side, int alpha, int beta, int ply, int plies)
    {
        var standPat = Evaluate(board, side);
        if (plies <= 0 || standPat >= beta) return standPat;
        if (standPat > alpha) alpha = standPat;
        var n = Generate(board, side, ply);
        if (n == 0) return -WinScore + ply;
        var opp = 1 - side;
        var theirs = board.Total(opp);
        var best = standPat;
        var baseSlot = ply * MaxMoves;
        for (var i = 0; i < n; i++)
        {
            var slot = baseSlot + i;
            int score;
            switch (_ends[slot])
            {
                case SearchMoveEnd.MoverWins: score = WinScore - (ply + 1); break;
                case SearchMoveEnd.OpponentWins: continue;
                case SearchMoveEnd.Draw: score = DrawScore(side); break;
                default:
                    if (_children[slot].Total(opp) == theirs) continue;
                    score = -Quiesce(_children[slot], opp, -beta, -alpha, ply + 1, plies - 1);
                    break;
            }
            if (score > best)
            {
                best = score;
                if (score > alpha)
                {
                    alpha = score;
                    if (alpha >= beta) break;
                }
            }
        }
        return best;
    }

    /// <summary>The value for the mover of the child in slot <paramref name="slot"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private int Value(int slot, int side, int depth, int alpha, int beta, int ply) => _ends[slot] switch
    {
        SearchMoveEnd.MoverWins => WinScore - (ply + 1),
        SearchMoveEnd.OpponentWins => -(WinScore - (ply + 1)),
        SearchMoveEnd.Draw => DrawScore(side),
        _ => -Negamax(_children[slot], 1 - side, depth - 1, -beta, -alpha, ply + 1),
    };

    /// <summary>Plays every move of <paramref name="side"/> into this ply's slots; returns how many.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private int Generate(in SearchBoard board, int side, int ply)
    {
        var baseSlot = ply * MaxMoves;
        var n = 0;
        var min = Math.Max(1, _shape.Min);
        for (var bowl = 0; bowl < SearchBoard.Bowls; bowl++)
        {
            if (board.Counts[side * SearchBoard.Bowls + bowl] < min) continue;
            if (SearchSowing.NeedsDirection(board, _shape, side, bowl))
            {
                Play(board, side, bowl, 0, baseSlot + n++);
                Play(board, side, bowl, 1, baseSlot + n++);
            }
            else
            {
                Play(board, side, bowl, 1, baseSlot + n++);
            }
        }
        return n;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Play(in SearchBoard board, int side, int bowl, int direction, int slot)
    {
        _nodes++;
        ref var child = ref _children[slot];
        child = board;
        var root = slot < MaxMoves;
        var end = SearchSowing.Play(ref child, _shape, side, bowl, direction, root ? SearchSowing.SafetyLimit : SearchSowing.TreeLimit);
        // A move that neither ends nor repeats within the sowing loop's reach (about one Wave move in
        // three thousand): the root's candidates get the rules core's own verdict; deeper in the tree,
        // where a slow verdict would cost more than the whole search, it counts as a draw, as the rules
        // core's endless-move limit judges such moves today.
        if (end == SearchMoveEnd.TooLong) end = root ? _judge.Play(board, ref child, side, bowl, direction) : SearchMoveEnd.Draw;
        _ends[slot] = end;
        _moves[slot] = (byte)(bowl * 2 + direction);
    }

    /// <summary>Sorts this ply's moves: the remembered move, wins, bigger captures, then history. Returns the first.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private int Order(int ply, int side, in SearchBoard board, int n, int ttMove)
    {
        var baseSlot = ply * MaxMoves;
        var opp = 1 - side;
        var theirsBefore = board.Total(opp);
        for (var i = 0; i < n; i++)
        {
            var slot = baseSlot + i;
            var move = _moves[slot];
            int key;
            if (move == ttMove) key = int.MaxValue;
            else if (_ends[slot] == SearchMoveEnd.MoverWins) key = int.MaxValue - 1;
            else if (_ends[slot] == SearchMoveEnd.OpponentWins) key = int.MinValue;
            else
            {
                var captured = theirsBefore - _children[slot].Total(opp);
                // Captures by size, then this ply's killers, then the other quiet moves by history.
                key = captured > 0 ? (captured << 21) + Math.Min(_history[side * MaxMoves + move], (1 << 20) - 1)
                    : move == _killers[2 * ply] ? (1 << 20) + 1
                    : move == _killers[2 * ply + 1] ? 1 << 20
                    : Math.Min(_history[side * MaxMoves + move], (1 << 20) - 1);
            }
            _keys[slot] = key;
            // Insertion sort: at most 40 moves.
            var k = i;
            while (k > 0 && _keys[baseSlot + _order[baseSlot + k - 1]] < key)
            {
                _order[baseSlot + k] = _order[baseSlot + k - 1];
                k--;
            }
            _order[baseSlot + k] = i;
        }
        return baseSlot + _order[baseSlot];
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private int Evaluate(in SearchBoard board, int side) =>
        // Kept below the scores of a won game, whatever the weights, so the table never mistakes one for a win.
        Math.Clamp(Evaluation.Score(board, _shape, side, _weights), -MaxEvaluation, MaxEvaluation);

    /// <summary>A draw's value for <paramref name="side"/>.</summary>
    private int DrawScore(int side) => side == _rootSide ? -Contempt : Contempt;

    private int Playable(in SearchBoard board, int side) => new SideWords(board, side).AtLeast(_shape.Min).Occupied;

    private bool OutOfTime() =>
        CancelRequested || _nodes >= _maxNodes || (_deadline != long.MaxValue && Now() >= _deadline);

    private long Now() => Clock is { } clock ? clock() : Stopwatch.GetTimestamp();

    // Win scores are stored relative to the node, so a forced end found through one path reads right from another.
    private static int ToTable(int score, int ply) =>
        score > WinScore - MaxDepth * 2 ? score + ply : score < -WinScore + MaxDepth * 2 ? score - ply : score;

    private static int FromTable(int score, int ply) =>
        score > WinScore - MaxDepth * 2 ? score - ply : score < -WinScore + MaxDepth * 2 ? score + ply : score;
}
