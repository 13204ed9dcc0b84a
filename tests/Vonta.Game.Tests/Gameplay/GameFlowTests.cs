/*
 * Follows a game through its opening, its choice of first side, the computer's first tap and its
 * end, using a TestWorld whose engine moves time only when told to. Timing tests stop just before
 * and just after the expected moment, so a delay that shifts in either direction fails. The last
 * test plays whole games by tapping random offered bowls, answering direction requests and running
 * each move out, while checking that no stone is lost or gained.
 */
using Vonta.Game.Board;
using Vonta.Game.Core;
using Vonta.Game.Tests.Support;
using Vonta.Rules;
using static Vonta.Game.Core.GameManager;

namespace Vonta.Game.Tests.Gameplay;

/// <summary>A game from the board's opening to its end, on the virtual clock.</summary>
public class GameFlowTests
{
    [Fact]
    public void The_game_starts_half_a_second_after_the_one_second_opening()
    {
        using var w = new TestWorld(E_GameVarient.Vonta_Basic, E_GameplayType.LOCAL_MULTIPLAYER);
        w.Controller.Init();
        Assert.Equal(-163f, w.Controller.gameBoardAnchorAngles[0]);
        // One second of opening plus half a second of waiting puts the start at 1.5 s. At 1.45 s
        // the board has finished turning but the game is not yet running; the next 0.1 s crosses
        // the mark.
        w.Engine.Run(1.45, 0.05f);
        Assert.False(w.Gm.gameRunning);
        Assert.Equal(0f, w.Controller.gameBoardAnchorAngles[0]);
        w.Engine.Run(0.1, 0.05f);
        Assert.True(w.Gm.gameRunning);
        Assert.All(w.Controller.players, p => Assert.Equal(28, p.GetTotalBalls()));
        Assert.Equal("00:00:00", w.Controller.timeText[0]);
    }

    [Fact]
    public void Local_games_start_with_either_side_about_half_the_time()
    {
        var sideOne = 0;
        for (var seed = 0; seed < 200; seed++)
        {
            using var w = new TestWorld(seed: seed);
            w.Controller.StartGame();
            // The index is 0 or 1, so the sum counts the games that side 1 begins.
            sideOne += w.Controller.currentPlayerIndex;
        }
        Assert.InRange(sideOne, 70, 130); // binomial(200, 0.5): outside this range is a 1-in-20,000 event
    }

    /// <summary>
    /// A room value of "7" is used as it stands, while a missing value and "12" both end at bowl 5.
    /// The owner starts as side 0, the guest sees side 1 start.
    /// </summary>
    [Theory]
    [InlineData(true, null, 0, 5)]
    [InlineData(false, "7", 1, 7)]
    [InlineData(false, "12", 1, 5)]
    public void Online_the_room_owner_moves_first_and_the_kings_stand_where_the_room_says(bool owner, string? ki, int first, int king)
    {
        using var w = new TestWorld(E_GameVarient.Vonta_King, E_GameplayType.ONLINE_MULTIPLAYER);
        w.Gm.roomOwner = owner;
        w.Controller.roomProperty = key => key == "ki" ? ki : null;
        w.Controller.StartGame();
        Assert.Equal(first, w.Controller.currentPlayerIndex);
        Assert.Equal(king, w.Controller.king_bowl_index);
        Assert.True(w.P0.bowlController[king].hasKing);
    }

    [Fact]
    public void A_computer_that_moves_first_taps_a_second_and_six_tenths_after_the_start()
    {
        using var w = new TestWorld(E_GameVarient.Vonta_Basic, E_GameplayType.PLAYWITH_COMPUTER);
        w.Gm.playingWithBots = true;
        w.StartWith(1);
        // The tap is due at 1.6 s: at 1.55 s the computer's turn is not yet active, at 1.65 s it
        // is.
        w.Engine.Run(1.55, 0.05f);
        Assert.False(w.P1.isTurnActive);
        w.Engine.Run(0.1, 0.05f);
        Assert.True(w.P1.isTurnActive);
        Assert.All(w.P1.bowlController, b => Assert.False(b.canClick)); // the computer's bowls are never offered to the mouse
    }

    [Fact]
    public void Start_events_are_written_unless_offline()
    {
        using var w = new TestWorld(E_GameVarient.Vonta_Wela, E_GameplayType.PLAYWITH_COMPUTER);
        var events = new List<string>();
        w.Controller.backendEvents = new EventRecorder(events);
        w.Controller.StartGame();
        Assert.Empty(events);
        w.Gm.isOfflineMode = false;
        w.Controller.StartGame();
        // The list is not cleared between the two starts, so exactly two entries also confirm that
        // the offline start added nothing.
        Assert.Equal(["game_mode_computer", "variant_Vonta_Wela"], events);
    }

    private sealed class EventRecorder(List<string> events) : Platform.IBackendEvents
    {
        public void WritePlayerEvent(string eventName, Action<string?> done)
        {
            events.Add(eventName);
            // Reports completion at once with null, so a caller waiting for the callback is not
            // left hanging.
            done(null);
        }
    }

    [Theory]
    [MemberData(nameof(Variants))]
    public void Local_games_of_random_taps_play_to_their_end_with_stones_conserved(E_GameVarient variant)
    {
        for (var seed = 0; seed < 3; seed++)
        {
            using var w = new TestWorld(variant, E_GameplayType.LOCAL_MULTIPLAYER, seed);
            // One seed feeds both the world and the taps, so a failing game can be replayed from
            // the seed in the message.
            var random = new System.Random(seed);
            w.Controller.StartGame();
            var moves = 0;
            while (!w.Ended && moves < 3000)
            {
                var mover = w.Controller.players[w.Controller.currentPlayerIndex];
                var offered = mover.bowlController.Where(b => b.canClick).ToList();
                Assert.NotEmpty(offered);
                offered[random.Next(offered.Count)].OnMouseUp();
                // Set when the tapped bowl needs a direction; the upper bound is exclusive, so the
                // answer is 0 or 1. Clearing it afterwards keeps an old request from being
                // answered again on the next move.
                w.PendingDirection?.Invoke(random.Next(0, 2));
                w.PendingDirection = null;
                Assert.True(w.RunMove(mover, maxSeconds: 100_000, step: 0.25f));
                moves++;
                // Two sides with 28 stones each make 56. The sum is checked between moves while
                // the game is still on.
                if (!w.Ended) Assert.Equal(56, w.P0.GetTotalBalls() + w.P1.GetTotalBalls());
            }
            Assert.True(w.Ended, $"{variant} seed {seed} did not end in {moves} moves");
            if (w.Drawn)
            {
                // The draw alert holds the board until its button is pressed.
                Assert.All(w.Controller.players, p => Assert.DoesNotContain(p.bowlController, b => b.canClick));
                w.Controller.OnClicK_Drawbtn();
            }
            Assert.False(w.Gm.gameRunning);
        }
    }

    public static TheoryData<E_GameVarient> Variants => new(VariantRule.AllVariants);
}
