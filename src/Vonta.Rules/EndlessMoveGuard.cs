namespace Vonta.Rules;

/// <summary>
/// The endless-move rule. Relay sowing has no limit of its own, but a move is a deterministic walk
/// through states (both sides' bowls, both kings, where the next sowing starts, the stones in hand and
/// whether the king is stepping alone), so it either ends or comes back to a state it was in, and then
/// it can never end. A move is declared endless only when such a repeat of the whole state is seen.
/// <para>
/// The repeat is found with Brent's cycle detection: one saved state (<see cref="StateLength"/> ints,
/// on the stack) is compared with the state at the start of every sowing, and re-saved at sowings 1, 2,
/// 4, 8 … after tracking starts. A move that enters a cycle of λ sowings after a tail of μ sowings is
/// proved endless within 2·max(μ + 1, λ) + λ sowings of tracking; the cost is one comparison of the
/// state per sowing, and the memory does not grow. Tracking starts at <see cref="TrackFrom"/> sowings,
/// so the short moves that make up nearly every game pay nothing.
/// </para>
/// </summary>
public ref struct EndlessMoveGuard
{
    /// <summary>Sowings before tracking starts: almost every move has ended by then.</summary>
    public const int TrackFrom = 64;

    /// <summary>
    /// A safety net only. The longest move seen to end in 160,000 random games (20,000 a variant) took
    /// 7,223 sowings, so ten million is over a thousand times beyond anything that ends, while it keeps
    /// the slowest verdict to about half a second. Some moves without any possible capture (a frozen
    /// opponent, one side relaying tens of stones) cycle through more states than that before they
    /// repeat; a move that reaches the limit without a proved repeat is stopped as endless and marked
    /// unproved (<see cref="MovePhase.SafetyLimit"/>).
    /// </summary>
    public const int SafetyLimit = 10_000_000;

    /// <summary>
    /// An endless move is shown for this many sowings and then stopped there, drawn; nobody should
    /// have to watch a thousand sowings to learn that a move never ends.
    /// </summary>
    public const int ShownSowings = 24;

    /// <summary>Counts of both sides, both kings, start bowl, stones in hand, king stepping.</summary>
    public const int StateLength = 2 * BoardState.Bowls + 5;

    private readonly Span<int> _saved;
    private bool _tracking;
    private int _power;
    private int _lambda;

    /// <param name="saved">Room for one state: <see cref="StateLength"/> ints (stackalloc it).</param>
    public EndlessMoveGuard(Span<int> saved)
    {
        if (saved.Length < StateLength) throw new ArgumentException($"a state needs {StateLength} ints", nameof(saved));
        _saved = saved[..StateLength];
        _tracking = false;
        _power = 1;
        _lambda = 0;
    }

    /// <summary>The length in sowings of the cycle the last <see cref="Repeats"/> found.</summary>
    public readonly int CycleLength => _lambda;

    /// <summary>
    /// Call at the start of every sowing, with <paramref name="sowingsSoFar"/> sowings behind it; true
    /// when this state was seen before, which proves the move never ends.
    /// </summary>
    public bool Repeats(BoardState board, int sowingsSoFar, int bowl, int carried, bool kingStep)
    {
        if (sowingsSoFar < TrackFrom) return false;
        if (!_tracking)
        {
            Save(board, bowl, carried, kingStep);
            _tracking = true;
            return false;
        }
        _lambda++;
        if (SameAsSaved(board, bowl, carried, kingStep)) return true;
        if (_lambda == _power)
        {
            Save(board, bowl, carried, kingStep);
            _power <<= 1;
            _lambda = 0;
        }
        return false;
    }

    private readonly void Save(BoardState board, int bowl, int carried, bool kingStep)
    {
        board.Counts.CopyTo(_saved);
        var tail = _saved[(2 * BoardState.Bowls)..];
        tail[0] = board.KingBowl(0);
        tail[1] = board.KingBowl(1);
        tail[2] = bowl;
        tail[3] = carried;
        tail[4] = kingStep ? 1 : 0;
    }

    private readonly bool SameAsSaved(BoardState board, int bowl, int carried, bool kingStep)
    {
        var tail = _saved[(2 * BoardState.Bowls)..];
        return tail[2] == bowl && tail[3] == carried && tail[4] == (kingStep ? 1 : 0)
            && tail[0] == board.KingBowl(0) && tail[1] == board.KingBowl(1)
            && board.Counts.SequenceEqual(_saved[..(2 * BoardState.Bowls)]);
    }
}
