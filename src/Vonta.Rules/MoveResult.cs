namespace Vonta.Rules;

/// <summary>What one move did: its end, its steps and the stones it captured.</summary>
public sealed class MoveResult
{
    public MoveEnd End { get; internal set; }
    public List<MoveStep> Steps { get; } = new();
    /// <summary>Sowing routines the move ran: the first plus every follow-on.</summary>
    public int Sowings { get; internal set; }
    public int StonesCaptured { get; internal set; }
    public bool KingCaptured { get; internal set; }
    /// <summary>Captured stones still in the mover's hand when the game ended before they were sown.</summary>
    public int UnsownStones { get; internal set; }
    /// <summary>For an endless move: the sowing at which it was seen to repeat, or the cap.</summary>
    public int EndlessSeenAfter { get; internal set; }
}
