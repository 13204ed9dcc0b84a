namespace Vonta.Rules.Records;

/// <summary>How a recorded game ended.</summary>
public enum GameOutcome
{
    /// <summary>Still going, or left before its end.</summary>
    Unfinished,
    Side0Wins,
    Side1Wins,
    Draw,
}
