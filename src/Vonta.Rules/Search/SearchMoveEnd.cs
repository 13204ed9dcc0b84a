namespace Vonta.Rules.Search;

/// <summary>How a move played by the search's sowing loop finished.</summary>
public enum SearchMoveEnd : byte
{
    TurnPassed,
    MoverWins,
    OpponentWins,
    /// <summary>A draw pattern of the wave variants, or a move the rules judged endless.</summary>
    Draw,
    /// <summary>The move ran past the loop's limit; the rules core judges it from the position before.</summary>
    TooLong,
}
