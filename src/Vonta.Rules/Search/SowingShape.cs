namespace Vonta.Rules.Search;

/// <summary>
/// A variant's rules reduced to the few switches the search's own sowing loop reads, so the hot path
/// makes no virtual call. A test plays thousands of random moves both ways and holds it to the rules.
/// </summary>
public readonly record struct SowingShape(
    E_GameVarient Variant,
    int Min,
    int Step,
    bool TwoWay,
    bool CaptureNeedsBack,
    bool HasKing,
    SowingShape.Ending Continuation)
{
    /// <summary>How a variant decides that a move goes on, and how its turn ends.</summary>
    public enum Ending
    {
        /// <summary>Basic, Ngangu: the mover wins when the opponent keeps one stone or none.</summary>
        OpponentStones,
        /// <summary>Wela and the two-way variants: the mover wins when the opponent has no bowl of 2.</summary>
        OpponentBowlOfTwo,
        /// <summary>The wave variants: as above, and the draw patterns end the game.</summary>
        Wave,
        /// <summary>King: taking the king wins, as do the opponent's one stone or no bowl of 2.</summary>
        King,
    }

    /// <summary>One-way variants end a turn by testing the mover; the others test the opponent.</summary>
    public bool OneWayTurnEnd => !TwoWay && Continuation != Ending.Wave;

    public static SowingShape For(E_GameVarient variant) => variant switch
    {
        E_GameVarient.Vonta_Basic => new(variant, 1, 1, false, false, false, Ending.OpponentStones),
        E_GameVarient.Vonta_Ngangu => new(variant, 1, 1, false, true, false, Ending.OpponentStones),
        E_GameVarient.Vonta_Wela => new(variant, 2, 1, false, false, false, Ending.OpponentBowlOfTwo),
        E_GameVarient.Vonta_2Way => new(variant, 2, 1, true, false, false, Ending.OpponentBowlOfTwo),
        E_GameVarient.Vonta_2WayAdavnce => new(variant, 2, 1, true, true, false, Ending.OpponentBowlOfTwo),
        E_GameVarient.Vonta_Wave => new(variant, 1, 2, false, false, false, Ending.Wave),
        E_GameVarient.Vonta_2WayPlusWave => new(variant, 2, 2, true, false, false, Ending.Wave),
        E_GameVarient.Vonta_King => new(variant, 2, 1, false, true, true, Ending.King),
        _ => throw new ArgumentOutOfRangeException(nameof(variant), variant, "no case found"),
    };
}
