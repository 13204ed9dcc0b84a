using System.Numerics;

namespace Vonta.Desktop.Board;

/// <summary>
/// Where the shown stones of a bowl lie: slot 0 in the middle (it carries the king's look), then a ring
/// of five and a looser ring above them, each slot nudged by a fixed per-bowl jitter so no two bowls look
/// stamped from one mould.
/// </summary>
public static class StoneSlots
{
    public const int Count = 12;
    public const float StoneRadius = 0.138f;

    public readonly record struct Slot(Vector3 Offset, float Yaw, float Scale, float Shade);

    private static readonly Slot[][] Cache = BuildAll();

    /// <summary>Slot offsets from the bowl's floor point, for side and bowl.</summary>
    public static Slot Get(int side, int bowl, int slot) => Cache[side * BoardLayout.BowlsPerSide + bowl][slot];

    private static Slot[][] BuildAll()
    {
        var all = new Slot[2 * BoardLayout.BowlsPerSide][];
        for (var side = 0; side < 2; side++)
            for (var bowl = 0; bowl < BoardLayout.BowlsPerSide; bowl++)
                all[side * BoardLayout.BowlsPerSide + bowl] = Build(new Random(1009 * side + 31 * bowl + 7));
        return all;
    }

    private static Slot[] Build(Random rng)
    {
        float J(float s) => (float)(rng.NextDouble() * 2 - 1) * s;
        var slots = new Slot[Count];
        var spin = (float)rng.NextDouble() * MathF.Tau;
        for (var i = 0; i < Count; i++)
        {
            float r, a, lift;
            if (i == 0) { r = 0.02f; a = spin; lift = 0; }
            else if (i <= 5) { r = 0.25f; a = spin + (i - 1) * MathF.Tau / 5; lift = 0.02f; }
            else { r = 0.15f; a = spin + 0.6f + (i - 6) * MathF.Tau / 6; lift = 0.15f; }
            r += J(0.025f);
            a += J(0.18f);
            var x = MathF.Cos(a) * r;
            var z = MathF.Sin(a) * r;
            var rn = r / BoardLayout.BowlRadius;
            // Follow the bowl's curve so outer stones rest on the wall, not inside it.
            var y = BoardLayout.BowlDepth * (1 - MathF.Sin((1 - rn * rn) * MathF.PI / 2)) + StoneRadius * 0.62f + lift;
            slots[i] = new Slot(new Vector3(x, y, z), (float)rng.NextDouble() * MathF.Tau, 0.92f + J(0.08f), 0.92f + J(0.08f));
        }
        return slots;
    }
}
