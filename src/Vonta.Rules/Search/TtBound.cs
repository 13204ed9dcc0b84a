namespace Vonta.Rules.Search;

/// <summary>What a remembered score says about the position's true value.</summary>
public enum TtBound : byte
{
    None,
    Exact,
    /// <summary>The true value is at least the score (the search failed high).</summary>
    Lower,
    /// <summary>The true value is at most the score (no move reached alpha).</summary>
    Upper,
}
