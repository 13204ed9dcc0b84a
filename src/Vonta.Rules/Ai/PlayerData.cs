namespace Vonta.Rules.Ai;

/// <summary>
/// One side of the computer's private board copy. The bowls are views onto flat arrays, so copying a
/// side is a few array copies and the simulation runs on plain ints.
/// </summary>
public sealed class PlayerData
{
    public const int BowlCount = 20;

    internal readonly int[] ballCounts = new int[BowlCount];
    internal readonly bool[] frontRows = new bool[BowlCount];
    internal readonly int[] frontBowls = new int[BowlCount];
    internal readonly int[] backBowls = new int[BowlCount];
    internal readonly bool[] kings = new bool[BowlCount];

    public PlayerData()
    {
        bowls = new BowlContainer[BowlCount];
        for (var i = 0; i < BowlCount; i++) bowls[i] = new BowlContainer(this, i);
    }

    public readonly BowlContainer[] bowls;

    /// <summary>Counts, rows and facing bowls of <paramref name="source"/>; the king marks only when asked.</summary>
    internal void CopyFrom(PlayerData source, bool withKings)
    {
        CopyBallsFrom(source);
        Array.Copy(source.frontRows, frontRows, BowlCount);
        Array.Copy(source.frontBowls, frontBowls, BowlCount);
        Array.Copy(source.backBowls, backBowls, BowlCount);
        if (withKings) Array.Copy(source.kings, kings, BowlCount);
    }

    internal void CopyBallsFrom(PlayerData source) => Array.Copy(source.ballCounts, ballCounts, BowlCount);
}
