using System.Runtime.CompilerServices;

namespace Vonta.Rules.Search;

/// <summary>The 40 stone counts of a board, side 0's bowls first, kept inline so a board copies as one value.</summary>
[InlineArray(Length)]
public struct BowlCounts
{
    public const int Length = 2 * SearchBoard.Bowls;
    private byte _first;
}
