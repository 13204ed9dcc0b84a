/*
 * Plays the same move twice, at once through MoveEngine on a BoardState and in steps through a
 * PlayerController in a TestWorld, and requires both to end alike. RandomPosition and PickBowl
 * supply boards and bowls from seeded generators, so a failing case comes back on a rerun. Other
 * tests cover the endless-move draw, the times of a lift and its drops, and a reset during sowing.
 * The clock is virtual: time passes only while a test runs or ticks the engine.
 */
using Vonta.Game.Board;
using Vonta.Game.Core;
using Vonta.Game.Tests.Support;
using Vonta.Rules;
using static Vonta.Game.Core.GameManager;

namespace Vonta.Game.Tests.Rules;

/// <summary>The paced routines on the board against the instant move, and their timing on the virtual clock.</summary>
public class PacedRoutineTests
{
    /// <summary>
    /// Reaches a position by 0 to 39 random moves from the start, so it is one that play can
    /// produce. A game that ends on the way is dropped and a new one begun, because callers need a
    /// side that still has a move to make.
    /// </summary>
    private static (BoardState Board, int Side) RandomPosition(VariantRule rule, System.Random random)
    {
        while (true)
        {
            var board = BoardState.Start(rule.HasKing ? random.Next(0, 10) : null);
            var side = random.Next(0, 2);
            var moves = random.Next(0, 40);
            var over = false;
            for (var m = 0; m < moves && !over; m++)
            {
                var bowl = PickBowl(rule, board, side, random);
                var r = MoveEngine.Play(rule, board, side, bowl, random.Next(0, 2));
                over = r.End != MoveEnd.TurnPassed;
                side = 1 - side;
            }
            if (!over) return (board, side);
        }
    }

    /// <summary>
    /// Draws evenly among the bowls the rule calls playable at its own minimum. The side must have
    /// at least one: on an empty list the index below throws.
    /// </summary>
    private static int PickBowl(VariantRule rule, BoardState board, int side, System.Random random)
    {
        var playable = Enumerable.Range(0, BoardState.Bowls).Where(i => rule.IsPlayable(board, side, i, rule.MinBallsRequired)).ToList();
        return playable[random.Next(playable.Count)];
    }

    public static TheoryData<E_GameVarient> Variants => new(VariantRule.AllVariants);

    [Theory]
    [MemberData(nameof(Variants))]
    public void The_paced_routine_ends_on_the_same_board_and_result_as_the_instant_move(E_GameVarient variant)
    {
        var rule = VariantRule.For(variant);
        // The seed depends on the variant alone, so each variant replays its own 400 cases.
        var random = new System.Random(1000 + (int)variant);
        for (var n = 0; n < 400; n++)
        {
            var (position, side) = RandomPosition(rule, random);
            var bowl = PickBowl(rule, position, side, random);
            var direction = random.Next(0, 2);
            // Play changes the board it is given, so it gets a clone and the position stays intact
            // for the paced move.
            var expected = position.Clone();
            var result = MoveEngine.Play(rule, expected, side, bowl, direction);

            using var world = new TestWorld(variant, E_GameplayType.LOCAL_MULTIPLAYER);
            world.Load(position, side);
            var mover = world.Controller.players[side];
            mover.OnTap_Bowl(bowl);
            // In two-way cases the tap only opens the menu, and the move waits for the callback.
            // It must get the same direction as the instant move, or the two boards could differ
            // for a good reason.
            if (world.PendingDirection is { } choose)
            {
                world.PendingDirection = null;
                choose(direction);
            }
            Assert.True(world.RunMove(mover, maxSeconds: 500_000, step: 0.25f), $"move did not finish\n{position}");

            var context = $"{variant} side {side} bowl {bowl} dir {direction}\n{position}";
            Assert.True(expected.SameAs(world.Controller.Snapshot()), $"{context}\nexpected\n{expected}\ngot\n{world.Controller.Snapshot()}");
            // The board reports a draw without its kind, so either kind of draw takes the instant
            // result's value. If the instant move was no draw, this gives Draw and the comparison
            // fails, as it should.
            var paced = world.Winner switch
            {
                null when world.Drawn => result.End is MoveEnd.Draw or MoveEnd.EndlessDraw ? result.End : MoveEnd.Draw,
                null => MoveEnd.TurnPassed,
                var w when w == side => MoveEnd.MoverWins,
                _ => MoveEnd.OpponentWins,
            };
            Assert.True(paced == result.End, $"{context}\nexpected {result.End}, got {paced}");
            if (result.End == MoveEnd.TurnPassed) Assert.Equal(1 - side, world.Controller.currentPlayerIndex);
            // A move can end with stones still in hand. They are on no bowl but belong to the
            // mover, so they are added to the board total.
            Assert.Equal(expected.Total(side) + result.UnsownStones, mover.myStones);
            Assert.Equal(expected.Total(1 - side), mover.otherPlayer.myStones);
        }
    }

    [Fact]
    public void An_endless_move_is_shown_for_a_few_sowings_then_the_game_is_drawn_on_the_same_board()
    {
        // Wave moves are the ones most often endless; find one from a fixed seed.
        var rule = VariantRule.For(E_GameVarient.Vonta_Wave);
        var random = new System.Random(5);
        BoardState? position = null;
        int side = 0, bowl = 0;
        // Each candidate is tried on a clone, so the position kept is the one before the endless
        // move. The loop stops at the first hit, and the assertion after it catches a search that
        // found none.
        for (var n = 0; n < 20_000 && position is null; n++)
        {
            var (p, s) = RandomPosition(rule, random);
            var b = PickBowl(rule, p, s, random);
            if (MoveEngine.Play(rule, p.Clone(), s, b).End == MoveEnd.EndlessDraw) (position, side, bowl) = (p, s, b);
        }
        Assert.NotNull(position);
        var expected = position!.Clone();
        var result = MoveEngine.Play(rule, expected, side, bowl);
        // The instant move must stop after the same number of sowings as the board shows,
        // otherwise the final boards could not match.
        Assert.Equal(EndlessMoveGuard.ShownSowings, result.Sowings);

        using var world = new TestWorld(E_GameVarient.Vonta_Wave);
        world.Load(position, side);
        var mover = world.Controller.players[side];
        mover.OnTap_Bowl(bowl);
        Assert.True(world.RunMove(mover, maxSeconds: 20_000, step: 0.25f));
        Assert.True(world.Drawn);
        Assert.True(expected.SameAs(world.Controller.Snapshot()));
        Assert.Contains(world.Engine.Log.Recent, e => e.Text.StartsWith("Endless move"));
    }

    [Fact]
    public void A_lift_is_marked_0_6_s_ahead_and_stones_drop_0_3_s_after_it_then_every_0_6_s()
    {
        using var world = new TestWorld(E_GameVarient.Vonta_Basic);
        world.StartWith(0);
        var t0 = world.Engine.Time;
        world.P0.OnTap_Bowl(3);
        var marker = world.Controller.activeBowlParticle;

        // Each time is set once, on the first tick that shows the change, so later sowing through
        // the same bowls cannot move it. Bowls 4 and 5 start with 2 stones, so a count of 3 means
        // one has dropped.
        double? lifted = null, first = null, second = null;
        while (world.Engine.Time - t0 < 3)
        {
            world.Engine.Tick(0.01f);
            var t = world.Engine.Time - t0;
            if (lifted is null && world.P0.bowlController[3].stonecount == 0) lifted = t;
            if (first is null && world.P0.bowlController[4].stonecount == 3) first = t;
            if (second is null && world.P0.bowlController[5].stonecount == 3) second = t;
            if (lifted is null) Assert.True(marker.visible && marker.bowl == 3, "the chosen bowl is marked until it is lifted");
        }
        // Compared to two decimals, which the 0.01 s tick allows: lift at 0.6, first drop at 0.6 +
        // 0.3 = 0.9, second at 0.9 + 0.6 = 1.5.
        Assert.Equal(0.6, lifted!.Value, 2);
        Assert.Equal(0.9, first!.Value, 2);
        Assert.Equal(1.5, second!.Value, 2);
    }

    [Fact]
    public void Sowing_stops_when_the_side_is_reset_mid_move()
    {
        using var world = new TestWorld(E_GameVarient.Vonta_Basic);
        world.StartWith(0);
        world.P0.OnTap_Bowl(0);
        // At 1.0 s the bowl is lifted and one of its two stones has dropped; the next is due at
        // 1.5 s, so the reset lands in mid-sowing. The 30 s afterwards give a surviving routine
        // time to drop stones or pass the turn.
        world.Engine.Run(1.0, 0.05f);
        world.P0.ResetAll();
        world.Engine.Run(30, 0.05f);
        Assert.False(world.P0.isTurnActive);
        Assert.Equal(0, world.P0.GetTotalBalls());
        Assert.Equal(0, world.Controller.currentPlayerIndex);
    }
}
