using System.Runtime.CompilerServices;

namespace Vonta.Rules.Search;

/// <summary>
/// One move on a <see cref="SearchBoard"/>, in place and without allocating: the same phases as the
/// rules core's move (lift, drops, landing, capture, continuation, turn end), with the variant read
/// from a <see cref="SowingShape"/>. A move is endless exactly when it comes back to a whole state it
/// was in (board, kings, position, stones in hand): from <see cref="TrackFrom"/> sowings on, Brent's
/// cycle test compares each state with one saved at doubling intervals, in constant memory, and proves
/// a cycle of length λ entered after μ sowings within μ + 2λ sowings. A move still going at
/// <see cref="SafetyLimit"/> sowings stops with <see cref="SearchMoveEnd.TooLong"/>, and the rules core
/// judges it from the position before.
/// </summary>
public static class SearchSowing
{
    /// <summary>Ordinary moves stay far below this; longer ones are watched for a repeat.</summary>
    public const int TrackFrom = 200;

    /// <summary>Far beyond any move that ends or repeats in practice; a move reaching it is handed to the rules core.</summary>
    public const int SafetyLimit = 1 << 14;

    /// <summary>
    /// The limit inside a search tree. No move that ends has been seen past a few hundred sowings (the
    /// longest in thousands of random wave games is 225), so a move this long is all but surely endless;
    /// stopping here rather than at <see cref="SafetyLimit"/> spares the search most of the time such
    /// moves cost it.
    /// </summary>
    public const int TreeLimit = 1 << 11;

    private const int Bowls = SearchBoard.Bowls;

    /// <param name="direction">0 towards decreasing numbers, 1 increasing; one-way sowing ignores it.</param>
    /// <param name="limit">Sowings after which the move stops as <see cref="SearchMoveEnd.TooLong"/>, at least <see cref="TrackFrom"/>.</param>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static SearchMoveEnd Play(ref SearchBoard b, in SowingShape v, int side, int bowl, int direction, int limit = SafetyLimit)
    {
        var opp = 1 - side;
        var mine = side * Bowls;
        var theirs = opp * Bowls;
        var step = v.TwoWay && direction == 0 ? Bowls - v.Step : v.Step;
        var pos = bowl;
        var carried = 0;
        var kingStep = v.HasKing && b.KingBowl(side) == bowl;

        // Brent's saved state and its interval.
        var saved = default(SearchBoard);
        int savedPos = 0, savedCarried = 0, power = 1, sinceSaved = 0;
        var savedKingStep = false;

        for (var sowings = 0; ; sowings++)
        {
            if (sowings >= TrackFrom)
            {
                if (sowings > TrackFrom && pos == savedPos && carried == savedCarried && kingStep == savedKingStep && SameBoard(b, saved))
                    return SearchMoveEnd.Draw;
                if (sowings == TrackFrom || ++sinceSaved == power)
                {
                    saved = b;
                    (savedPos, savedCarried, savedKingStep) = (pos, carried, kingStep);
                    if (sowings > TrackFrom) power <<= 1;
                    sinceSaved = 0;
                }
                if (sowings >= limit) return SearchMoveEnd.TooLong;
            }
            int landing;
            if (kingStep)
            {
                // The king alone steps one bowl in the chosen direction.
                b.Counts[mine + pos]--;
                landing = direction == 0 ? (pos == 0 ? Bowls - 1 : pos - 1) : (pos == Bowls - 1 ? 0 : pos + 1);
                b.Counts[mine + landing]++;
                b.SetKing(side, landing);
            }
            else
            {
                var lifting = carried <= 0;
                var inHand = lifting ? b.Counts[mine + pos] : carried;
                var carryingKing = v.HasKing && lifting && b.KingBowl(side) == pos;
                landing = pos;
                if (inHand > 0)
                {
                    if (lifting)
                    {
                        b.Counts[mine + pos] = 0;
                        if (b.KingBowl(side) == pos) b.SetKing(side, -1);
                    }
                    ref var side0 = ref Unsafe.Add(ref Unsafe.As<BowlCounts, byte>(ref b.Counts), mine);
                    for (; inHand > 0; inHand--)
                    {
                        landing += step;
                        if (landing >= Bowls) landing -= Bowls;
                        Unsafe.Add(ref side0, landing)++;
                    }
                    if (carryingKing) b.SetKing(side, landing);
                }
            }

            if (b.Counts[mine + landing] < 2) return TurnEnd(ref b, v, side);

            var earned = 0;
            var kingCaptured = false;
            if (landing >= 10)
            {
                var front = SearchBoard.FrontOpposite(landing);
                var back = SearchBoard.BackOpposite(landing);
                var inFront = b.Counts[theirs + front];
                var behind = b.Counts[theirs + back];
                if (inFront >= 1 && (!v.CaptureNeedsBack || behind >= 1))
                {
                    earned = inFront + behind;
                    var oppKing = b.KingBowl(opp);
                    if (oppKing >= 0 && (oppKing == front || (oppKing == back && behind > 0)))
                    {
                        kingCaptured = true;
                        b.SetKing(opp, -1);
                    }
                    b.Counts[theirs + front] = 0;
                    b.Counts[theirs + back] = 0;
                }
            }

            switch (v.Continuation)
            {
                case SowingShape.Ending.OpponentStones:
                    if (b.Total(opp) <= 1) return SearchMoveEnd.MoverWins;
                    break;
                case SowingShape.Ending.OpponentBowlOfTwo:
                    if (!HasBowlOfTwo(b, opp)) return SearchMoveEnd.MoverWins;
                    break;
                case SowingShape.Ending.Wave:
                    if (!HasBowlOfTwo(b, opp)) return SearchMoveEnd.MoverWins;
                    if (IsDrawSituation(b, side, v.Min)) return SearchMoveEnd.Draw;
                    break;
                default:
                    if (kingCaptured || b.Total(opp) <= 1 || !HasBowlOfTwo(b, opp)) return SearchMoveEnd.MoverWins;
                    break;
            }

            // Captured stones are sown from the next bowl; otherwise the landing bowl relays (or, after
            // the king's own step, the king moves on alone).
            pos = landing;
            carried = earned;
            if (kingStep && earned > 0) kingStep = false;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static SearchMoveEnd TurnEnd(ref SearchBoard b, in SowingShape v, int side)
    {
        var opp = 1 - side;
        if (v.OneWayTurnEnd)
            return v.Min == 2 && (b.Total(side) < 2 || !HasBowlOfTwo(b, side)) ? SearchMoveEnd.OpponentWins : SearchMoveEnd.TurnPassed;
        if (v.Min == 2 && !HasBowlOfTwo(b, opp)) return SearchMoveEnd.MoverWins;
        if (v.Continuation == SowingShape.Ending.Wave && IsDrawSituation(b, side, v.Min)) return SearchMoveEnd.Draw;
        return SearchMoveEnd.TurnPassed;
    }

    private static bool SameBoard(in SearchBoard a, in SearchBoard b)
    {
        ReadOnlySpan<byte> x = a.Counts;
        ReadOnlySpan<byte> y = b.Counts;
        return x.SequenceEqual(y) && a.King0 == b.King0 && a.King1 == b.King1;
    }

    public static bool HasBowlOfTwo(in SearchBoard b, int side) => new SideWords(b, side).HasTwo;

    /// <summary>Either draw pattern of the wave variants, seen from the mover.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static bool IsDrawSituation(in SearchBoard b, int side, int min)
    {
        var mine = new SideWords(b, side).AtLeast(min);
        var theirs = new SideWords(b, 1 - side).AtLeast(min);
        // Nothing playable on the mover's odd bowls nor the opponent's odd inner bowls, or the same on the evens.
        return !(mine.AnyOdd(fromEleven: false) || theirs.AnyOdd(fromEleven: true))
            || !(mine.AnyEven(fromTen: false) || theirs.AnyEven(fromTen: true));
    }

    /// <summary>Whether <paramref name="bowl"/> may be played by <paramref name="side"/>.</summary>
    public static bool IsPlayable(in SearchBoard b, in SowingShape v, int side, int bowl) =>
        b.Counts[side * Bowls + bowl] >= Math.Max(1, v.Min);

    /// <summary>Whether a move from this bowl asks for a direction.</summary>
    public static bool NeedsDirection(in SearchBoard b, in SowingShape v, int side, int bowl) =>
        v.TwoWay || (v.HasKing && b.KingBowl(side) == bowl);
}
