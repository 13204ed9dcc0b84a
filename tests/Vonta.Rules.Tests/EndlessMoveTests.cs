/*
 * Checks that MoveEngine.Play tells long moves that stop from moves that go round for ever, and
 * that EndlessMoveGuard finds the repeat which proves the second kind. Fixed positions with known
 * sowing counts feed two theories; both play on a board parsed from text, check the result and
 * pass it to AssertRecordingAgrees, which plays the same move again with its steps recorded.
 * Random games go through the same helper. The last theory drives the guard directly with an
 * artificial walk of states. Play changes the board it is given, so the position text is kept to
 * rebuild the start.
 */
namespace Vonta.Rules.Tests;

/// <summary>
/// Long moves that end get their real result, however long they are; a move is declared endless only
/// when its whole state repeats. The positions were found by random games in the simulator.
/// </summary>
public class EndlessMoveTests
{
    /// <summary>Moves that end after thousands of sowings (side 0 on the first line).</summary>
    public static TheoryData<E_GameVarient, string, int, int, int, int, MoveEnd> LongEndingMoves => new()
    {
        {
            E_GameVarient.Vonta_Ngangu,
            "0 1 2 5 2 3 0 1 7 4 5 1 7 1 6 3 0 1 4 1\n0 0 0 0 0 0 1 1 0 0 0 0 0 0 0 0 0 0 0 0",
            0, 12, 1, 7223, MoveEnd.TurnPassed
        },
        {
            E_GameVarient.Vonta_Ngangu,
            "1 1 3 1 0 0 0 1 0 0 1 0 0 1 0 0 0 0 0 0\n0 5 4 5 0 5 0 5 2 1 4 0 2 3 2 3 0 3 0 3",
            1, 10, 1, 7204, MoveEnd.TurnPassed
        },
        {
            E_GameVarient.Vonta_Ngangu,
            "0 3 0 1 6 1 0 1 0 3 0 4 1 2 5 1 6 1 6 1\n1 0 0 1 0 2 1 2 1 1 0 1 0 0 0 0 0 4 0 0",
            0, 14, 1, 4677, MoveEnd.TurnPassed
        },
        {
            E_GameVarient.Vonta_2WayAdavnce,
            "0 0 1 2 0 2 0 0 0 2 0 1 1 0 0 1 1 0 0 0\n0 1 0 1 0 5 0 1 0 1 1 2 6 4 6 5 1 0 8 3",
            1, 12, 1, 3228, MoveEnd.TurnPassed
        },
        {
            E_GameVarient.Vonta_2WayAdavnce,
            "1 2 5 0 1 0 1 0 4 1 2 1 8 2 1 7 4 5 2 0\n2 1 0 0 1 1 0 0 0 0 0 1 1 0 0 0 1 0 1 0",
            0, 18, 1, 3124, MoveEnd.TurnPassed
        },
    };

    /// <summary>
    /// The row states the sowing count the move must reach, so a guard that stops it too early
    /// fails on the count as well as on the end.
    /// </summary>
    [Theory]
    [MemberData(nameof(LongEndingMoves))]
    public void A_long_move_that_ends_gets_its_real_result(E_GameVarient v, string position, int side, int bowl, int direction,
        int sowings, MoveEnd end)
    {
        var rule = VariantRule.For(v);
        var board = BoardState.Parse(position);
        var result = MoveEngine.Play(rule, board, side, bowl, direction);
        Assert.Equal(end, result.End);
        Assert.Equal(sowings, result.Sowings);
        // A move that ends by itself is judged at its last sowing, so both counts equal the row's
        // number, 7223 in the first row.
        Assert.Equal(sowings, result.JudgedAfter);
        // No stone may vanish: those on the board plus those still in hand at the stop equal the
        // start. The start is parsed afresh because board now holds the final position.
        Assert.Equal(BoardState.Parse(position).TotalStones, board.TotalStones + result.UnsownStones);
        AssertRecordingAgrees(rule, position, side, bowl, direction, result, board);
    }

    /// <summary>Proved endless moves, one per variant where random games found one.</summary>
    public static TheoryData<E_GameVarient, string, int, int, int, int, int> EndlessMoves => new()
    {
        { E_GameVarient.Vonta_Basic, "0 1 0 1 0 1 4 2 1 4 1 2 1 4 6 2 8 0 4 7\n1 1 0 2 0 0 1 0 2 0 0 0 0 0 0 0 0 0 0 0", 0, 6, 1, 3186, 1075 },
        { E_GameVarient.Vonta_Ngangu, "0 1 0 0 1 1 1 0 0 0 0 0 0 0 0 0 0 0 0 1\n2 1 5 7 3 4 0 2 1 0 7 2 1 2 1 4 1 2 6 0", 1, 4, 1, 504, 185 },
        { E_GameVarient.Vonta_Wela, "0 1 0 0 0 0 0 2 1 1 1 0 0 0 1 0 1 0 0 0\n1 5 1 0 1 2 1 2 1 0 2 6 0 2 10 2 1 0 6 5", 1, 1, 1, 27647, 11200 },
        { E_GameVarient.Vonta_2WayAdavnce, "1 2 1 0 3 0 5 0 3 0 3 0 1 2 6 3 5 2 1 2\n0 0 1 0 1 0 0 0 1 0 3 1 1 0 3 0 3 0 2 0", 0, 15, 1, 1812, 725 },
        { E_GameVarient.Vonta_Wave, "0 5 0 1 1 1 0 0 0 1 2 4 3 10 0 2 1 6 0 3\n0 0 0 1 0 0 0 3 2 0 1 1 0 2 0 0 1 2 0 3", 1, 13, 1, 123, 28 },
        { E_GameVarient.Vonta_2WayPlusWave, "2 5 1 0 0 1 0 0 4 1 1 3 0 1 0 2 1 3 3 1\n0 0 1 4 0 1 2 0 2 1 5 2 1 2 1 0 0 1 0 4", 0, 11, 0, 119, 24 },
        { E_GameVarient.Vonta_King, "0 3 0 3 3 1 1K 1 0 0 3 1 0 0 0 0 0 0 0 0\n2 4 1K 2 3 0 1 4 1 2 3 2 0 2 1 0 1 2 3 6", 1, 9, 1, 544, 225 },
    };

    /// <summary>
    /// The last two columns are independent: in the Vonta_Wave row the repeat is proved after 123
    /// sowings, while the loop itself is 28 long.
    /// </summary>
    [Theory]
    [MemberData(nameof(EndlessMoves))]
    public void An_endless_move_is_proved_by_a_repeat_and_stopped_where_it_is_shown(E_GameVarient v, string position, int side,
        int bowl, int direction, int judgedAfter, int cycle)
    {
        var rule = VariantRule.For(v);
        var board = BoardState.Parse(position);
        var result = MoveEngine.Play(rule, board, side, bowl, direction);
        Assert.Equal(MoveEnd.EndlessDraw, result.End);
        Assert.Equal(MovePhase.Repeat, result.EndedAt);
        Assert.True(result.EndlessProved);
        Assert.Equal(cycle, result.CycleLength);
        Assert.Equal(judgedAfter, result.JudgedAfter);
        // Sowings is the same constant whether the proof took 119 sowings or 27647: an endless
        // move has no last sowing, so the result stops at a fixed one and JudgedAfter alone tells
        // when the repeat was proved.
        Assert.Equal(EndlessMoveGuard.ShownSowings, result.Sowings);
        Assert.Equal(BoardState.Parse(position).TotalStones, board.TotalStones + result.UnsownStones);
        AssertRecordingAgrees(rule, position, side, bowl, direction, result, board);
    }

    /// <summary>The recorded move describes the same move: same board, same counts, one step per count.</summary>
    private static void AssertRecordingAgrees(VariantRule rule, string position, int side, int bowl, int direction, MoveResult result, BoardState after)
    {
        // A second board from the same text gives the recorded run the same start; the board in
        // after comes from the unrecorded run and is only compared.
        var board = BoardState.Parse(position);
        var recorded = MoveEngine.Play(rule, board, side, bowl, direction, recordSteps: true);
        Assert.True(after.SameAs(board), $"recording changed where the move stops:\n{after}\n--\n{board}");
        Assert.Equal(result.End, recorded.End);
        Assert.Equal(result.EndedAt, recorded.EndedAt);
        Assert.Equal(result.Sowings, recorded.Sowings);
        Assert.Equal(result.StonesCaptured, recorded.StonesCaptured);
        Assert.Equal(result.Captures, recorded.Captures);
        Assert.Equal(result.StonesDropped, recorded.StonesDropped);
        Assert.Equal(result.StepCount, recorded.StepCount);
        Assert.Equal(result.UnsownStones, recorded.UnsownStones);
        Assert.Equal(result.JudgedAfter, recorded.JudgedAfter);
        Assert.Equal(recorded.StepCount, recorded.Steps.Count);
        // The first sowing has no FollowOn step before it, hence one less: bowls 4 5, then 6 7 8,
        // are two sowings with one FollowOn.
        Assert.Equal(recorded.Sowings - 1, recorded.Steps.Count(s => s.Kind == MoveStepKind.FollowOn));
        // A Drop step stands for one stone, while a Capture step carries the number taken in
        // Count; so drops are counted and captured stones are summed.
        Assert.Equal(recorded.StonesDropped, recorded.Steps.Count(s => s.Kind == MoveStepKind.Drop));
        Assert.Equal(recorded.Captures, recorded.Steps.Count(s => s.Kind == MoveStepKind.Capture));
        Assert.Equal(recorded.StonesCaptured, recorded.Steps.Where(s => s.Kind == MoveStepKind.Capture).Sum(s => s.Count));
        Assert.Equal(MoveStepKind.End, recorded.Steps[^1].Kind);
        // The closing step uses Count for the MoveEnd value, so a sum of Count over the steps must
        // first filter by kind.
        Assert.Equal((int)recorded.End, recorded.Steps[^1].Count);
    }

    [Fact]
    public void Results_of_random_moves_agree_with_their_recorded_steps()
    {
        // The fixed seed repeats the same games on each run; adding or moving a call to random
        // changes the games that follow.
        var random = new Random(5);
        foreach (var v in VariantRule.AllVariants)
        {
            var rule = VariantRule.For(v);
            for (var game = 0; game < 40; game++)
            {
                var board = BoardState.Start(rule.HasKing ? random.Next(0, 10) : null);
                var side = random.Next(0, 2);
                for (var move = 0; move < 200; move++)
                {
                    var playable = Enumerable.Range(0, BoardState.Bowls).Where(b => rule.IsPlayable(board, side, b, rule.MinBallsRequired)).ToList();
                    // An unfinished game must leave the side to move a playable bowl: with an
                    // empty list Next(0) gives 0 and the index throws, which fails the test.
                    var bowl = playable[random.Next(playable.Count)];
                    var direction = random.Next(0, 2);
                    // Taken before Play, which sows on this same board; afterwards the start could
                    // not be rebuilt.
                    var position = board.Format();
                    var result = MoveEngine.Play(rule, board, side, bowl, direction);
                    AssertRecordingAgrees(rule, position, side, bowl, direction, result, board);
                    if (result.EndsGame) break;
                    side = 1 - side;
                }
            }
        }
    }

    /// <summary>
    /// The pairs cover loops without a tail, a state that follows itself, tails longer and shorter
    /// than the loop, and 4097, one past a power of two.
    /// </summary>
    public static TheoryData<int, int> Cycles => new() { { 0, 1 }, { 0, 7 }, { 5, 1 }, { 13, 40 }, { 100, 3 }, { 1000, 1000 }, { 1, 4097 } };

    [Theory]
    [MemberData(nameof(Cycles))]
    public void The_guard_finds_any_cycle_within_its_stated_bound(int tail, int cycle)
    {
        // A walk of states: a tail of distinct states, then a loop of `cycle` states (told apart by the bowl and stones in hand).
        var guard = new EndlessMoveGuard(stackalloc int[EndlessMoveGuard.StateLength]);
        var board = new BoardState();
        for (var step = 0; step < 10 * (tail + cycle) + EndlessMoveGuard.TrackFrom; step++)
        {
            // Steps before TrackFrom give negative numbers, and their states count down to 0, the
            // very state the tracked walk begins with. A guard that remembered them would report a
            // repeat at once, below the range checked here.
            var tracked = step - EndlessMoveGuard.TrackFrom;
            // With tail 13 and cycle 40, tracked steps 0 to 52 give states 0 to 52, and step 53
            // gives 13 again.
            var index = tracked < tail ? tracked : tail + (tracked - tail) % cycle;
            var state = tracked < 0 ? -1 - tracked : index;
            // The state is split without loss over the three inputs: 1234 becomes 1 on the board,
            // bowl 14 and 11 in hand.
            board[0, 0] = state / 1000;
            if (guard.Repeats(board, step, state % 20, state % 1000 / 20, kingStep: false))
            {
                Assert.Equal(cycle, guard.CycleLength);
                // No tracked state recurs before tail + cycle, so an earlier answer would be
                // false. For tail 13 and cycle 40 the repeat must be reported from step 53 to step
                // 120.
                Assert.InRange(tracked, tail + cycle, 2 * Math.Max(tail + 1, cycle) + cycle);
                return;
            }
        }
        Assert.Fail("no repeat found");
    }
}
