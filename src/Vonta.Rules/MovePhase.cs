namespace Vonta.Rules;

/// <summary>Where in the move its end was decided.</summary>
public enum MovePhase
{
    /// <summary>The last stone fell into an empty bowl and the turn-end test decided.</summary>
    TurnEnd,
    /// <summary>The continuation test after a landing decided (a win, or the wave variants' draw).</summary>
    Continuation,
    /// <summary>The whole state repeated: the move is proved endless.</summary>
    Repeat,
    /// <summary>The move reached the safety limit without a proved repeat and was stopped as endless.</summary>
    SafetyLimit,
}
