namespace Vonta.Rules;

/// <summary>
/// What one move did. The counts describe the move as it is left on the board: for an endless move
/// that is the part that is shown (<see cref="EndlessMoveGuard.ShownSowings"/> sowings), and
/// <see cref="JudgedAfter"/> says how far the move was followed to prove it endless.
/// </summary>
public struct MoveResult
{
    private static readonly MoveStep[] NoSteps = [];
    private IReadOnlyList<MoveStep>? _steps;

    public MoveEnd End { get; internal set; }

    /// <summary>Where the end was decided: turn end, continuation, proved repeat or the safety limit.</summary>
    public MovePhase EndedAt { get; internal set; }

    /// <summary>The recorded steps (only when asked for), ending with an <see cref="MoveStepKind.End"/> step.</summary>
    public IReadOnlyList<MoveStep> Steps
    {
        readonly get => _steps ?? NoSteps;
        internal set => _steps = value;
    }

    /// <summary>Sowing routines the move ran: the first plus every follow-on.</summary>
    public int Sowings { get; internal set; }

    /// <summary>Stones taken from the opponent, over all captures.</summary>
    public int StonesCaptured { get; internal set; }

    /// <summary>Landings that captured.</summary>
    public int Captures { get; internal set; }

    /// <summary>Stones dropped one by one (the king's own step drops one).</summary>
    public int StonesDropped { get; internal set; }

    /// <summary>Steps the move consists of, the end step included; equal to <see cref="Steps"/>.Count when recorded.</summary>
    public int StepCount { get; internal set; }

    public bool KingCaptured { get; internal set; }

    /// <summary>Stones still in the mover's hand when the move stopped before they were sown.</summary>
    public int UnsownStones { get; internal set; }

    /// <summary>Sowings followed before the end was known: the whole move, or the sowing at which an endless one repeated.</summary>
    public int JudgedAfter { get; internal set; }

    /// <summary>For a proved endless move: the length in sowings of the cycle it repeats.</summary>
    public int CycleLength { get; internal set; }

    /// <summary>An endless move whose repeat was proved (false only when the safety limit stopped it).</summary>
    public readonly bool EndlessProved => End == MoveEnd.EndlessDraw && EndedAt == MovePhase.Repeat;

    /// <summary>The move ended the game (won, lost or drawn).</summary>
    public readonly bool EndsGame => End != MoveEnd.TurnPassed;
}
