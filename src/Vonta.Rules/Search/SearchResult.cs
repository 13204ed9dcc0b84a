namespace Vonta.Rules.Search;

/// <summary>
/// The search's choice: the bowl and direction to play, its score for the side to move (stones ahead,
/// or ±<see cref="MasterSearch.WinScore"/> less the moves to a forced end), the deepest iteration
/// completed, and the work done.
/// </summary>
public readonly record struct SearchResult(int Bowl, int Direction, int Score, int Depth, long Nodes, double ElapsedMs)
{
    public bool IsForcedWin => Score > MasterSearch.WinScore - MasterSearch.MaxDepth * 2;
    public bool IsForcedLoss => Score < -MasterSearch.WinScore + MasterSearch.MaxDepth * 2;
}
