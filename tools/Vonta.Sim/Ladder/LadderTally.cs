namespace Vonta.Sim.Ladder;

/// <summary>Results of one pairing in one variant: wins of each player by seat, draws, unfinished games.</summary>
public sealed class LadderTally
{
    public int Games;
    /// <summary>[player, seat]: player 0 is the first-named difficulty; seat 0 moves first.</summary>
    public readonly int[,] Wins = new int[2, 2];
    public readonly int[] GamesInSeat = new int[2];
    public int Draws;
    public int Unfinished;
    public long Moves;

    public int WinsOf(int player) => Wins[player, 0] + Wins[player, 1];

    public double Rate(int count, int of) => of == 0 ? 0 : 100.0 * count / of;
}
