namespace Vonta.Game.Board;

/// <summary>
/// Where each bowl stands on screen, as the local player looks at the board: four rows from the top
/// (side 1's back and front rows, then side 0's front and back rows) of ten columns from the left.
/// Side 0's back row runs left to right, its front row comes back, and side 1 is side 0 turned half a
/// circle, so front bowl i shares its column with the opponent's bowls 29 − i and i − 10.
/// </summary>
public static class BoardGrid
{
    public static (int Row, int Column) Cell(int side, int bowl)
    {
        var back = bowl < 10;
        if (side == 0) return back ? (3, bowl) : (2, 19 - bowl);
        return back ? (0, 9 - bowl) : (1, bowl - 10);
    }

    /// <summary>
    /// The sowing direction (0 towards lower numbers, 1 towards higher) whose first stone goes the given way
    /// on screen from this bowl: +1 to the right, −1 to the left.
    /// </summary>
    public static int DirectionTowards(int side, int bowl, int screenStep)
    {
        // Higher numbers run right along side 0's back row and side 1's front row, left along the other two.
        var (row, _) = Cell(side, bowl);
        var higherGoesRight = row is 3 or 1;
        return (screenStep > 0) == higherGoesRight ? 1 : 0;
    }
}
