
namespace Vonta.Rules;

/// <summary>
/// One variant's rule decisions over a plain board: how a sowing advances, when a landing captures,
/// whether a move goes on, and how a turn ends. Both the instant move and the paced routines on the
/// board ask these, so they cannot disagree.
/// </summary>
public abstract class VariantRule
{
    public abstract E_GameVarient Variant { get; }

    /// <summary>Fewest stones a bowl must hold to be played.</summary>
    public abstract int MinBallsRequired { get; }

    /// <summary>Every move asks for a direction (two-way variants).</summary>
    public virtual bool AlwaysNeedsDirection => false;

    /// <summary>Wave variants skip a bowl and can end drawn.</summary>
    public virtual bool IsWave => false;

    public virtual bool HasKing => false;

    /// <summary>Whether a move from this bowl asks for a direction.</summary>
    public virtual bool NeedsDirection(BoardState board, int side, int bowl) => AlwaysNeedsDirection;

    /// <summary>Bowls one stone advances in the move's direction (0 decreasing, else increasing): ±1, or ±2 in the wave variants.</summary>
    public abstract int Stride(int direction);

    /// <summary>The next bowl after <paramref name="bowl"/> in the move's direction (0 decreasing, else increasing).</summary>
    public int Advance(int bowl, int direction) => Wrap(bowl + Stride(direction));

    /// <summary>A landing in a bowl now holding 2 or more stones: does it capture?</summary>
    public abstract bool Captures(BoardState board, int side, int bowl);

    public abstract ContinuationOutcome Continuation(BoardState board, int side, int moverMin, bool kingCaptured);

    public abstract TurnEndOutcome TurnEnd(BoardState board, int side, int moverMin);

    public bool IsPlayable(BoardState board, int side, int bowl, int min) => board[side, bowl] >= Math.Max(1, min);

    public bool HasPlayableBowl(BoardState board, int side, int min)
    {
        for (var i = 0; i < BoardState.Bowls; i++) if (IsPlayable(board, side, i, min)) return true;
        return false;
    }

    protected static int Wrap(int bowl) => ((bowl % BoardState.Bowls) + BoardState.Bowls) % BoardState.Bowls;

    protected static int Opp(int side) => 1 - side;

    /// <summary>Front row, and the bowl across holds a stone (the bowl behind it is taken even when empty).</summary>
    protected static bool FrontCapture(BoardState b, int side, int bowl) =>
        BoardState.IsFrontRow(bowl) && b[Opp(side), BoardState.FrontBowlOf(bowl)] >= 1;

    /// <summary>Front row, and both the bowl across and the one behind it hold stones.</summary>
    protected static bool FrontAndBackCapture(BoardState b, int side, int bowl) =>
        FrontCapture(b, side, bowl) && b[Opp(side), BoardState.BackBowlOf(bowl)] >= 1;

    /// <summary>With minimum 2 the mover loses once it has under 2 stones or no bowl of 2; otherwise the turn passes.</summary>
    protected static TurnEndOutcome MoverMustKeepAPlayableBowl(BoardState b, int side, int moverMin)
    {
        if (moverMin == 2 && (b.Total(side) < 2 || !b.HasBowlWithAtLeast(side, 2))) return TurnEndOutcome.OpponentWins;
        return TurnEndOutcome.ChangeTurn;
    }

    /// <summary>Every odd bowl of the mover and odd front bowls 11–19 of the opponent are empty enough.</summary>
    public static bool IsDrawConditionEvenOdd(BoardState b, int side, int min)
    {
        var mover = b.Side(side);
        var opp = b.Side(Opp(side));
        for (var i = 1; i < BoardState.Bowls; i += 2) if (mover[i] >= min) return false;
        for (var i = 11; i < BoardState.Bowls; i += 2) if (opp[i] >= min) return false;
        return true;
    }

    /// <summary>Every even front bowl 10–18 of the opponent and every even bowl of the mover are empty enough.</summary>
    public static bool IsDrawConditionOddEven(BoardState b, int side, int min)
    {
        var mover = b.Side(side);
        var opp = b.Side(Opp(side));
        for (var i = 10; i < BoardState.Bowls; i += 2) if (opp[i] >= min) return false;
        for (var i = 0; i < BoardState.Bowls; i += 2) if (mover[i] >= min) return false;
        return true;
    }

    public static bool IsDrawSituation(BoardState b, int side, int min) =>
        IsDrawConditionEvenOdd(b, side, min) || IsDrawConditionOddEven(b, side, min);

    public static VariantRule For(E_GameVarient variant) => variant switch
    {
        E_GameVarient.Vonta_Basic => Variants.BasicRule.Instance,
        E_GameVarient.Vonta_Ngangu => Variants.NganguRule.Instance,
        E_GameVarient.Vonta_Wela => Variants.WelaRule.Instance,
        E_GameVarient.Vonta_2Way => Variants.TwoWayRule.Instance,
        E_GameVarient.Vonta_2WayAdavnce => Variants.TwoWayAdvanceRule.Instance,
        E_GameVarient.Vonta_Wave => Variants.WaveRule.Instance,
        E_GameVarient.Vonta_2WayPlusWave => Variants.TwoWayPlusWaveRule.Instance,
        E_GameVarient.Vonta_King => Variants.KingRule.Instance,
        _ => throw new ArgumentOutOfRangeException(nameof(variant), variant, "no case found"),
    };

    public static IReadOnlyList<E_GameVarient> AllVariants { get; } = Enum.GetValues<E_GameVarient>();
}
