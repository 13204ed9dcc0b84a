using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Vonta.Rules.Search;

/// <summary>
/// The board as the search holds it: 40 byte counts and the two kings in one small value, so a child
/// position is a plain copy on the stack and needs no undo. A side never holds more than all 56 stones.
/// </summary>
public struct SearchBoard
{
    public const int Bowls = 20;

    public BowlCounts Counts;
    /// <summary>The bowl holding each side's king, -1 without one.</summary>
    public sbyte King0, King1;

    public readonly int this[int side, int bowl] => Counts[side * Bowls + bowl];

    public readonly int KingBowl(int side) => side == 0 ? King0 : King1;

    /// <summary>The other side's front bowl a sowing ending in front bowl <paramref name="landing"/> (10–19) captures from.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int FrontOpposite(int landing) => 29 - landing;

    /// <summary>The other side's back bowl behind <see cref="FrontOpposite"/>, captured with it.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int BackOpposite(int landing) => landing - 10;

    public void SetKing(int side, int bowl)
    {
        if (side == 0) King0 = (sbyte)bowl;
        else King1 = (sbyte)bowl;
    }

    public readonly int Total(int side) => new SideWords(this, side).Total;

    public static SearchBoard From(BoardState board)
    {
        ArgumentNullException.ThrowIfNull(board);
        var b = new SearchBoard { King0 = (sbyte)board.KingBowl(0), King1 = (sbyte)board.KingBowl(1) };
        for (var s = 0; s < 2; s++)
        {
            for (var i = 0; i < Bowls; i++)
            {
                var n = board[s, i];
                if (n is < 0 or > byte.MaxValue) throw new ArgumentException($"bowl {i} of side {s} holds {n} stones", nameof(board));
                b.Counts[s * Bowls + i] = (byte)n;
            }
        }
        return b;
    }

    public readonly BoardState ToBoardState()
    {
        var board = new BoardState();
        CopyTo(board);
        return board;
    }

    public readonly void CopyTo(BoardState board)
    {
        ArgumentNullException.ThrowIfNull(board);
        for (var s = 0; s < 2; s++)
            for (var i = 0; i < Bowls; i++) board[s, i] = Counts[s * Bowls + i];
        board.SetKing(0, King0);
        board.SetKing(1, King1);
    }

    /// <summary>A 64-bit key of the position with the side to move, for the transposition table.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public readonly ulong Key(int sideToMove)
    {
        ReadOnlySpan<byte> cells = Counts;
        var words = MemoryMarshal.Cast<byte, ulong>(cells);
        var h = 0x9E3779B97F4A7C15UL ^ (ulong)sideToMove;
        foreach (var w in words) h = BitOperations.RotateLeft((h ^ w) * 0xFF51AFD7ED558CCDUL, 29);
        h ^= (ulong)(byte)King0 | ((ulong)(byte)King1 << 8);
        h *= 0xC4CEB9FE1A85EC53UL;
        return h ^ (h >> 32);
    }

    public override readonly string ToString() => ToBoardState().Format();
}
