using System.Numerics;

namespace Vonta.Desktop.Board;

/// <summary>
/// Where the 40 bowls stand in the world. The camera looks down with screen-up along −Z, so side 0
/// (the local player) sits at +Z, nearest the viewer. Each side numbers its bowls from its own seat:
/// the back row 0–9 runs left to right, the front row 10–19 comes back right to left, and side 1 is
/// side 0 turned half a circle, which puts every front bowl i across from the opponent's 29 − i and in
/// the column of the opponent's back bowl i − 10.
/// </summary>
public static class BoardLayout
{
    public const int BowlsPerSide = 20;
    public const int Columns = 10;

    /// <summary>Distance between neighbouring bowl centres along a row.</summary>
    public const float Pitch = 1.16f;
    /// <summary>Distance of a front-row centre from the middle line.</summary>
    public const float FrontRowZ = 0.66f;
    /// <summary>Distance of a back-row centre from the middle line.</summary>
    public const float BackRowZ = 1.86f;
    public const float BowlRadius = 0.5f;
    /// <summary>Height of the board's top face; the bowls are carved down from it.</summary>
    public const float BoardTop = 0.32f;
    public const float BowlDepth = 0.26f;

    public const float BoardHalfWidth = Columns * Pitch / 2f + 0.42f;
    public const float BoardHalfDepth = BackRowZ + BowlRadius + 0.45f;

    /// <summary>Column 0–9 from the viewer's left, as seen by side 0.</summary>
    public static int Column(int side, int bowl)
    {
        Check(side, bowl);
        var ownColumn = bowl < Columns ? bowl : BowlsPerSide - 1 - bowl;
        return side == 0 ? ownColumn : Columns - 1 - ownColumn;
    }

    public static bool IsFrontRow(int bowl) => bowl >= Columns;

    /// <summary>Centre of the bowl's rim circle on the board's top face.</summary>
    public static Vector3 BowlCenter(int side, int bowl)
    {
        var x = (Column(side, bowl) - (Columns - 1) / 2f) * Pitch;
        var z = IsFrontRow(bowl) ? FrontRowZ : BackRowZ;
        return new Vector3(x, BoardTop, side == 0 ? z : -z);
    }

    /// <summary>The lowest point of the bowl, where stones rest.</summary>
    public static Vector3 BowlFloor(int side, int bowl) => BowlCenter(side, bowl) - new Vector3(0, BowlDepth, 0);

    /// <summary>The bowl whose rim circle contains the point on the board's top plane, if any.</summary>
    public static (int Side, int Bowl)? BowlAt(float x, float z)
    {
        (int, int)? best = null;
        var bestD = BowlRadius * BowlRadius;
        for (var side = 0; side < 2; side++)
            for (var bowl = 0; bowl < BowlsPerSide; bowl++)
            {
                var c = BowlCenter(side, bowl);
                var d = (c.X - x) * (c.X - x) + (c.Z - z) * (c.Z - z);
                if (d <= bestD) { bestD = d; best = (side, bowl); }
            }
        return best;
    }

    /// <summary>The bowl a ray points at: where it crosses the top plane, or failing that the rim disc.</summary>
    public static (int Side, int Bowl)? Pick(Vector3 origin, Vector3 direction)
    {
        if (MathF.Abs(direction.Y) < 1e-6f) return null;
        var t = (BoardTop - origin.Y) / direction.Y;
        if (t < 0) return null;
        var p = origin + direction * t;
        return BowlAt(p.X, p.Z);
    }

    private static void Check(int side, int bowl)
    {
        if (side is < 0 or > 1) throw new ArgumentOutOfRangeException(nameof(side), side, "side is 0 or 1");
        if (bowl is < 0 or >= BowlsPerSide) throw new ArgumentOutOfRangeException(nameof(bowl), bowl, "bowl is 0–19");
    }
}
