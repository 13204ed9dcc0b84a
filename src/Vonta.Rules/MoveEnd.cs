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
    /// <summary>The wave variants' draw pattern appeared (at a continuation or at the turn end).</summary>
    Draw,
    /// <summary>The move comes back to a state it was in, so it would sow for ever; the game ends drawn.</summary>
    EndlessDraw,
}
