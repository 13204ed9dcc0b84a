namespace Vonta.Game.Rules;

/// <summary>
/// Relay sowing has no limit of its own, and a deterministic move over a finite board either ends or
/// repeats itself. From the threshold on, the guard remembers the state at the start of every sowing;
/// seeing one again proves the move can never end.
/// </summary>
public sealed class EndlessMoveGuard
{
    public const int TrackFrom = 64;
    private HashSet<(ulong Board, int Bowl, int Carried, bool KingStep)>? _seen;
    private int _sowings;

    /// <summary>Call at the start of every sowing; true when this state was seen before in the move.</summary>
    public bool Repeats(BoardState board, int bowl, int carried, bool kingStep)
    {
        _sowings++;
        if (_sowings < TrackFrom) return false;
        _seen ??= new();
        return !_seen.Add((board.Fingerprint(), bowl, carried, kingStep));
    }
}
