namespace Vonta.Rules;

/// <summary>
/// Relay sowing has no limit of its own, and a deterministic move over a finite board either ends or
/// repeats itself. From the threshold on, the guard remembers the state at the start of every sowing;
/// seeing one again proves the move can never end. Some repeats only come round after millions of
/// sowings, while no ending move in tens of thousands of random games needed more than a few hundred,
/// so a move that reaches the cap is treated as endless too.
/// </summary>
public sealed class EndlessMoveGuard
{
    public const int TrackFrom = 64;
    public const int Cap = 1_000;

    /// <summary>
    /// An endless move is shown for this many sowings and then stopped there, drawn; nobody should
    /// have to watch a thousand sowings to learn that a move never ends.
    /// </summary>
    public const int ShownSowings = 24;
    private HashSet<(ulong Board, int Bowl, int Carried, bool KingStep)>? _seen;
    private int _sowings;

    /// <summary>Call at the start of every sowing; true when the move can be seen never to end.</summary>
    public bool Repeats(BoardState board, int bowl, int carried, bool kingStep)
    {
        _sowings++;
        if (_sowings < TrackFrom) return false;
        if (_sowings > Cap) return true;
        _seen ??= new();
        return !_seen.Add((board.Fingerprint(), bowl, carried, kingStep));
    }
}
