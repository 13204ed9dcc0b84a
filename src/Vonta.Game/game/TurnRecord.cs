using Vonta.Rules;

namespace Vonta.Game.Gameplay;

/// <summary>
/// Everything a takeback puts back, taken as a move is chosen and before it changes anything: the move
/// itself, the board, each side's counts and points, the clock and the length of the graph.
/// </summary>
public sealed class TurnRecord
{
    public int side;
    public int bowl;
    /// <summary>The chosen direction when the move asks for one, else -1.</summary>
    public int direction = -1;
    public BoardState board = new();
    public readonly int[] totalScore = new int[2];
    public readonly int[] wonMoves = new int[2];
    public readonly int[] lostMoves = new int[2];
    public readonly int[] myStones = new int[2];
    public readonly int[] ai2WayDirection = new int[2];
    public int clockHour, clockMinute, clockSecond;
    public float clockFraction;
    public int graphPoints;
}
