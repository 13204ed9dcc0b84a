using Vonta.Rules;
using Vonta.Rules.Search;

namespace Vonta.Sim.Ladder;

/// <summary>
/// The first moves of a ladder game, drawn from the game's seed so that two searching players do not
/// replay one game over and over. Each is a quiet move (it captures nothing, does not end the game and
/// leaves the other side no move that wins at once), and an opening is drawn again until a fixed-depth
/// search finds the position within <see cref="BalancedStones"/> stones for the side to move, so the
/// players, not the dice, decide the game; when none is found, the one nearest to level is played. Both games of a pair play the same opening from swapped seats.
/// </summary>
internal static class LadderOpening
{
    public const int BalancedStones = 1;
    public const int JudgeDepth = 8;
    public const int Attempts = 200;

    private static long _judged, _drawn, _fallbacks;

    /// <summary>Openings judged, openings drawn (each judged one), and pairs that fell back to an unbalanced opening, so far in this process.</summary>
    public static (long Judged, long Drawn, long Fallbacks) Counts => (Interlocked.Read(ref _judged), Interlocked.Read(ref _drawn), Interlocked.Read(ref _fallbacks));

    /// <summary>Returns the board after the opening; the side that opened is to move again (the plies are even).</summary>
    /// <param name="judgement">How deep the judge looks and how far from level a balanced opening may be.</param>
    public static BoardState Play(E_GameVarient variant, int firstSide, int plies, int seed, MasterSearch judge,
        OpeningJudgement? judgement = null) => Play(variant, firstSide, plies, seed, judge, judgement, out _, out _);

    /// <param name="score">The judge's (last) score of the returned opening for the side to move.</param>
    /// <param name="level">Whether every look called it level; false for the unbalanced opening played when none did.</param>
    public static BoardState Play(E_GameVarient variant, int firstSide, int plies, int seed, MasterSearch judge,
        OpeningJudgement? judgement, out int score, out bool level)
    {
        judgement ??= OpeningJudgement.Default;
        var rule = VariantRule.For(variant);
        var shape = SowingShape.For(variant);
        var random = new System.Random(seed);
        var kingBowl = rule.HasKing ? random.Next(10) : (int?)null;
        // When no opening passes every look, the one nearest to level is played: the most looks passed,
        // then the smallest score at the last of them.
        BoardState? fallback = null;
        var (fallbackLooks, fallbackScore) = (-1, 0);
        var window = judgement.Stones * EvaluationWeights.Default.Material;
        for (var attempt = 0; attempt < judgement.Attempts; attempt++)
        {
            var board = SearchBoard.From(BoardState.Start(kingBowl));
            var side = firstSide;
            var ok = true;
            for (var p = 0; p < plies && ok; p++)
            {
                ok = PlayQuietMove(ref board, shape, side, random);
                side = 1 - side;
            }
            if (!ok) continue;
            Interlocked.Increment(ref _drawn);
            var looks = 0;
            score = Judge(board, variant, side, judge, judgement);
            level = Level(board, variant, side, judge, judgement, score, window);
            for (var deeper = judgement.Confirmation; deeper is not null && level; deeper = deeper.Confirmation)
            {
                looks++;
                score = Judge(board, variant, side, judge, deeper);
                level = Level(board, variant, side, judge, deeper, score, window);
            }
            if (level)
            {
                Interlocked.Increment(ref _judged);
                return board.ToBoardState();
            }
            if (looks > fallbackLooks || (looks == fallbackLooks && Math.Abs(score) < Math.Abs(fallbackScore)))
                (fallback, fallbackLooks, fallbackScore) = (board.ToBoardState(), looks, score);
        }
        Interlocked.Increment(ref _fallbacks);
        (score, level) = (fallbackScore, false);
        return fallback ?? BoardState.Start(kingBowl);
    }

    /// <summary>The judge's score for <paramref name="side"/> to move; with its memory cleared, the same verdict whatever it judged before.</summary>
    public static int Judge(in SearchBoard board, E_GameVarient variant, int side, MasterSearch judge, OpeningJudgement judgement)
    {
        judge.ClearMemory();
        judge.Contempt = judgement.Contempt;
        return judge.Search(board, variant, side, judgement.Limits).Score;
    }

    /// <summary>Whether the judge's <paramref name="score"/> for the side to move (and, when asked, its score for the other side) is within the window.</summary>
    private static bool Level(in SearchBoard board, E_GameVarient variant, int side, MasterSearch judge, OpeningJudgement judgement, int score, int window) =>
        Math.Abs(score) <= window && (!judgement.BothSides || Math.Abs(Judge(board, variant, 1 - side, judge, judgement)) <= window);

    /// <summary>The same position with the sides' places swapped.</summary>
    public static BoardState Mirror(BoardState board)
    {
        var m = new BoardState();
        for (var side = 0; side < 2; side++)
        {
            for (var bowl = 0; bowl < BoardState.Bowls; bowl++) m[side, bowl] = board[1 - side, bowl];
            m.SetKing(side, board.KingBowl(1 - side));
        }
        return m;
    }

    private static bool PlayQuietMove(ref SearchBoard board, in SowingShape shape, int side, System.Random random)
    {
        Span<byte> quiet = stackalloc byte[2 * SearchBoard.Bowls];
        var count = 0;
        for (var bowl = 0; bowl < SearchBoard.Bowls; bowl++)
        {
            if (!SearchSowing.IsPlayable(board, shape, side, bowl)) continue;
            var directions = SearchSowing.NeedsDirection(board, shape, side, bowl) ? 2 : 1;
            for (var d = 0; d < directions; d++)
            {
                var direction = directions == 2 ? d : 1;
                var after = board;
                if (SearchSowing.Play(ref after, shape, side, bowl, direction) != SearchMoveEnd.TurnPassed) continue;
                if (after.Total(1 - side) != board.Total(1 - side) || HasWinningReply(after, shape, 1 - side)) continue;
                quiet[count++] = (byte)(bowl * 2 + direction);
            }
        }
        if (count == 0) return false;
        var move = quiet[random.Next(count)];
        SearchSowing.Play(ref board, shape, side, move >> 1, move & 1);
        return true;
    }

    private static bool HasWinningReply(in SearchBoard board, in SowingShape shape, int side)
    {
        for (var bowl = 0; bowl < SearchBoard.Bowls; bowl++)
        {
            if (!SearchSowing.IsPlayable(board, shape, side, bowl)) continue;
            for (var direction = 0; direction < 2; direction++)
            {
                var after = board;
                if (SearchSowing.Play(ref after, shape, side, bowl, direction) == SearchMoveEnd.MoverWins) return true;
            }
        }
        return false;
    }
}
