/*
 * Plays the same seeded games at different animation speeds and compares how they end. PlayGame
 * runs one game and returns an Outcome; the theory takes the 1x game as its reference and holds
 * the faster ones against it. Side 0 moves by taps and side 1 by room events, as a remote
 * opponent's moves arrive. The remaining tests cover a single move, showing how quickly it ends
 * and that a skip does not reach the next one, and the reading of the stored speed.
 */
using System.Globalization;
using Vonta.Game.Board;
using Vonta.Game.Core;
using Vonta.Game.Gameplay;
using Vonta.Game.Online;
using Vonta.Game.Tests.Support;
using Vonta.Rules;
using static Vonta.Game.Core.GameManager;

namespace Vonta.Game.Tests.Gameplay;

/// <summary>
/// The animation speed and the skip only change how a move is shown: whole online games played with the
/// same choices end on the same board, points and sent events at every speed.
/// </summary>
public class AnimationSpeedTests
{
    /// <summary>
    /// The state is kept as text so that unequal games can be printed side by side in a failure.
    /// Seconds is engine time, not time on the clock.
    /// </summary>
    private sealed record Outcome(string Board, string Scores, string Events, string End, int Plies, double Seconds);

    /// <summary>
    /// SkipEachMove has no speed of its own: it runs at 1x and ends each move by a skip.
    /// </summary>
    private enum Pacing { X1, X2, X4, Instant, SkipEachMove }

    /// <summary>
    /// The seed feeds both the world and the move choices. As long as two runs reach the same
    /// boards, they build the same playable lists and draw the same moves, so the first real
    /// difference between speeds shows up in the outcome.
    /// </summary>
    private static Outcome PlayGame(E_GameVarient variant, int seed, Pacing pacing, int maxPlies = 160)
    {
        using var w = new TestWorld(variant, E_GameplayType.ONLINE_MULTIPLAYER, seed);
        w.Controller.pace.speed = pacing switch
        {
            Pacing.X2 => AnimationSpeed.X2,
            Pacing.X4 => AnimationSpeed.X4,
            Pacing.Instant => AnimationSpeed.Instant,
            _ => AnimationSpeed.X1,
        };
        var rule = VariantRule.For(variant);
        var random = new System.Random(seed);
        // Seed 1 starts with side 1 and king bowl 1, seed 2 with side 0 and king bowl 2, so the
        // three seeds cover both starting sides.
        w.StartWith(seed % 2, kingBowl: seed % 10);
        var start = w.Engine.Time;
        var plies = 0;
        // A turn that is no longer active may still have its sowing running, so both must be over
        // before the next move is chosen.
        bool Idle() => w.Ended || w.Controller.players.All(p => !p.isTurnActive && p.sowingRoutine is null);
        for (; plies < maxPlies && !w.Ended; plies++)
        {
            Assert.True(w.Engine.RunUntil(Idle, 100_000, 0.05f), "a move did not end");
            // The game can end during the wait above. Leaving here keeps that round out of the
            // count, so Plies holds only moves that were made.
            if (w.Ended) break;
            var side = w.Controller.currentPlayerIndex;
            var board = w.Controller.Snapshot();
            var playable = Enumerable.Range(0, BoardState.Bowls).Where(b => rule.IsPlayable(board, side, b, rule.MinBallsRequired)).ToList();
            var bowl = playable[random.Next(playable.Count)];
            // Drawn on every move, even when the bowl needs no direction, so that the number of
            // draws per move does not depend on the board.
            var direction = random.Next(0, 2);
            if (side == 0)
            {
                w.P0.bowlController[bowl].OnMouseUp();
                // A pending direction means that the tap needs a choice before the move can go on.
                // It is cleared before the callback runs, so an old request cannot be answered
                // again on a later move.
                if (w.PendingDirection is { } choose)
                {
                    w.PendingDirection = null;
                    choose(direction);
                }
            }
            else if (rule.NeedsDirection(board, 1, bowl) && !rule.HasKing)
            {
                // A bowl that needs a direction carries both in one event, such as "13,1".
                w.Controller.OnEvent((byte)RoomEventCode.MoveStone2Way, $"{bowl},{direction}", "peer");
            }
            else
            {
                // In king games the direction travels as an event of its own and must arrive
                // before the stone move that uses it.
                if (rule.HasKing) w.Controller.OnEvent((byte)RoomEventCode.KingMoveDirection, direction, "peer");
                w.Controller.OnEvent((byte)RoomEventCode.MoveStone, bowl, "peer");
            }
            if (pacing == Pacing.SkipEachMove)
            {
                // One tick lets the move get under way, because a skip with no move on screen has
                // no effect on the next one.
                w.Engine.Tick(0.05f);
                w.Controller.SkipAnimation();
            }
        }
        // The loop can stop at maxPlies with the last move still being shown, so that move is
        // finished before the state is read.
        Assert.True(w.Engine.RunUntil(Idle, 100_000, 0.05f));
        var scores = string.Join(" ", w.Controller.players.Select(p => $"{p.myStones}/{p.totalScore}/{p.wonMoves}/{p.lostMoves}"));
        // Codes, contents and order all count. The invariant culture keeps the text of numbers the
        // same on every machine.
        var events = string.Join("; ", w.Events.Sent.Select(e => e.Code + ":" + Convert.ToString(e.Content, CultureInfo.InvariantCulture)));
        var end = w.Winner is { } winner ? "won " + winner : w.Drawn ? "drawn" : "running, side " + w.Controller.currentPlayerIndex;
        return new Outcome(w.Controller.Snapshot().ToString(), scores, events, end, plies, w.Engine.Time - start);
    }

    public static TheoryData<E_GameVarient> Variants => new(VariantRule.AllVariants);

    [Theory]
    [MemberData(nameof(Variants))]
    public void Every_speed_and_the_skip_end_random_games_as_the_1x_speed_does(E_GameVarient variant)
    {
        for (var seed = 1; seed <= 3; seed++)
        {
            var reference = PlayGame(variant, seed, Pacing.X1);
            // Two games without any events would compare as equal, so the reference must have sent
            // some.
            Assert.NotEmpty(reference.Events);
            foreach (var pacing in new[] { Pacing.X2, Pacing.X4, Pacing.Instant, Pacing.SkipEachMove })
            {
                var got = PlayGame(variant, seed, pacing);
                var context = $"{variant} seed {seed} at {pacing}";
                Assert.True(reference.Board == got.Board, $"{context}: board\n{reference.Board}\nvs\n{got.Board}");
                Assert.True(reference.Scores == got.Scores, $"{context}: {reference.Scores} vs {got.Scores}");
                Assert.True(reference.End == got.End, $"{context}: {reference.End} vs {got.End}");
                Assert.True(reference.Plies == got.Plies, $"{context}: {reference.Plies} vs {got.Plies} moves");
                Assert.True(reference.Events == got.Events, $"{context}: events\n{reference.Events}\nvs\n{got.Events}");
                // Equal results alone would also pass if the speed setting did nothing; the
                // shorter engine time shows that it took effect.
                Assert.True(got.Seconds < reference.Seconds || reference.Plies == 0, $"{context}: {got.Seconds:0.0} s is not quicker than {reference.Seconds:0.0} s");
            }
        }
    }

    [Fact]
    public void Instant_and_skip_finish_a_long_move_within_a_frame_or_two_and_the_next_move_is_paced_again()
    {
        using var w = new TestWorld(E_GameVarient.Vonta_Basic, E_GameplayType.LOCAL_MULTIPLAYER);
        w.StartWith(0);
        w.P0.bowlController[13].OnMouseUp();
        // One frame at 60 frames a second. The move must still be running here, or the skip below
        // would have nothing to end.
        w.Engine.Tick(1 / 60f);
        Assert.True(w.P0.isTurnActive, "a 1x move is still being shown a frame after the tap");
        w.Controller.SkipAnimation();
        w.Engine.Tick(1 / 60f);
        Assert.False(w.P0.isTurnActive || w.P0.sowingRoutine is not null, "the skipped move has ended");
        Assert.Equal(1, w.Controller.currentPlayerIndex);
        Assert.False(w.Controller.pace.IsSkipping);

        // The skip was for that move only: the answer is shown at 1x again.
        var bowl = Enumerable.Range(0, 20).First(b => w.P1.bowlController[b].canClick);
        w.P1.bowlController[bowl].OnMouseUp();
        w.Engine.Run(0.2);
        Assert.True(w.P1.isTurnActive);

        w.Controller.pace.speed = AnimationSpeed.Instant;
        // The speed changes while the answer is on its way, and that move must still run to its
        // end.
        Assert.True(w.RunMove(w.P1));
        var next = Enumerable.Range(0, 20).First(b => w.P0.bowlController[b].canClick);
        w.P0.bowlController[next].OnMouseUp();
        // The move ends on the following tick and not inside the tap handler, so code that runs
        // right after a tap can still find the turn active.
        Assert.True(w.P0.isTurnActive, "even an instant move is not over inside the tap");
        w.Engine.Tick(1 / 60f);
        Assert.False(w.P0.isTurnActive || w.P0.sowingRoutine is not null);
    }

    [Fact]
    public void A_skip_with_no_move_on_screen_does_not_carry_over_to_the_next_move()
    {
        using var w = new TestWorld(E_GameVarient.Vonta_Basic, E_GameplayType.LOCAL_MULTIPLAYER);
        w.StartWith(0);
        w.Controller.SkipAnimation();
        w.P0.bowlController[13].OnMouseUp();
        // A carried-over skip would have ended this move by now, as the test above sees a skipped
        // move over after one frame.
        w.Engine.Run(0.2);
        Assert.True(w.P0.isTurnActive);
    }

    /// <summary>
    /// "8" is a number but not an offered speed, and the empty text is no number at all; both fall
    /// back to 1x.
    /// </summary>
    [Theory]
    [InlineData("1", AnimationSpeed.X1)]
    [InlineData("2", AnimationSpeed.X2)]
    [InlineData("4", AnimationSpeed.X4)]
    [InlineData("instant", AnimationSpeed.Instant)]
    [InlineData("8", AnimationSpeed.X1)]
    [InlineData("", AnimationSpeed.X1)]
    public void The_stored_speed_is_read_back_and_a_bad_one_is_1x(string stored, AnimationSpeed expected)
    {
        var engine = new Vonta.Engine.GameEngine();
        engine.Prefs.SetString(AnimationPace.PreferenceKey, stored);
        var pace = new AnimationPace(engine);
        pace.Load();
        Assert.Equal(expected, pace.speed);
    }
}
