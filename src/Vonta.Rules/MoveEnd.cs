namespace Vonta.Rules;

/// <summary>How a move finished.</summary>
public enum MoveEnd
{
    /// <summary>The turn passes to the other side.</summary>
    TurnPassed,
    /// <summary>The mover won during the move (a continuation or turn-end test).</summary>
    MoverWins,
    /// <summary>The mover's own move left it beaten.</summary>
    OpponentWins,
    /// <summary>The wave variants' draw pattern appeared.</summary>
    Draw,
    /// <summary>The move would sow for ever (it came back to an earlier state); the game ends drawn.</summary>
    EndlessDraw,
}
