/*
 * Drives a PlayerController through one turn at a time in a TestWorld and checks what it offers,
 * sends, scores and shows. Most tests start a game with StartWith, put a chosen position on the
 * board with Load, then tap a bowl directly or through its mouse handler. Alerts and room events
 * land in recorders, and a two-way request waits in PendingDirection until the test answers it.
 * Load does not begin a turn, so a test that needs fresh offers calls OnMyTurn itself.
 */
using Vonta.Game.Board;
using Vonta.Game.Core;
using Vonta.Game.Tests.Support;
using Vonta.Rules;
using static Vonta.Game.Core.GameManager;
using static Vonta.Rules.Tests.Boards;

namespace Vonta.Game.Tests.Rules;

/// <summary>What happens between the start of a side's turn and its sowing: offers, taps, the time factor, events.</summary>
public class PlayerControllerTests
{
    [Fact]
    public void Init_sets_up_28_stones_facing_bowls_and_the_king()
    {
        using var w = new TestWorld(E_GameVarient.Vonta_King);
        w.StartWith(0, kingBowl: 6);
        foreach (var p in w.Controller.players)
        {
            Assert.Equal(28, p.GetTotalBalls());
            // Bowls 0 to 13 hold two stones each, 14 × 2 = 28, and 14 to 19 start empty.
            Assert.All(p.bowlController, b => Assert.Equal(b.id < 14 ? 2 : 0, b.stonecount));
            Assert.True(p.bowlController[6].hasKing);
            Assert.True(p.bowlController[6].ballsPosition[0].kingLook);
            Assert.Equal(2, p.min_ballsrequired);
        }
        // A front-row bowl i from 10 to 19 faces the other side's bowl 29 − i, with bowl i − 10
        // behind it: 10 faces 19 and 0, 19 faces 10 and 9. The two ends pin down the mapping, and
        // bowl 9, in the back row, faces nothing.
        Assert.Same(w.P1.bowlController[19], w.P0.bowlController[10].frontBowl);
        Assert.Same(w.P1.bowlController[0], w.P0.bowlController[10].backBowl);
        Assert.Same(w.P1.bowlController[10], w.P0.bowlController[19].frontBowl);
        Assert.Same(w.P1.bowlController[9], w.P0.bowlController[19].backBowl);
        Assert.Null(w.P0.bowlController[9].frontBowl);
    }

    [Fact]
    public void Side_one_gets_this_games_minimum_at_init_not_last_games()
    {
        using var w = new TestWorld(E_GameVarient.Vonta_Basic);
        w.P1.min_ballsrequired = 2; // left over from an earlier Wela game
        w.StartWith(0);
        Assert.Equal(1, w.P1.min_ballsrequired);
    }

    /// <summary>
    /// The factor is fixed at the tap, from the seconds since the turn began. Each limit already
    /// belongs to the lower factor: 29.9 s still gives 4, while 30 s gives 3.
    /// </summary>
    [Theory]
    [InlineData(0, 4)]
    [InlineData(29.9, 4)]
    [InlineData(30, 3)]
    [InlineData(44.9, 3)]
    [InlineData(45, 2)]
    [InlineData(59.9, 2)]
    [InlineData(60, 1)]
    public void Time_factor_falls_with_the_seconds_taken(double seconds, int k)
    {
        using var w = new TestWorld();
        w.StartWith(0);
        w.Engine.Run(seconds, 0.1f);
        w.P0.OnTap_Bowl(0);
        Assert.Equal(k, w.P0.k);
    }

    /// <summary>
    /// Wela needs two stones to play a bowl and Basic needs one, so the lone stone in bowl 4 is
    /// offered in Basic only. In Wela the tap starts no move and raises the alert instead.
    /// </summary>
    [Theory]
    [InlineData(E_GameVarient.Vonta_Wela, false, true)]
    [InlineData(E_GameVarient.Vonta_Basic, true, false)]
    public void A_single_stone_is_offered_only_with_minimum_one_and_tapping_it_otherwise_explains_why(E_GameVarient v, bool offered, bool alert)
    {
        using var w = new TestWorld(v, E_GameplayType.PLAYWITH_COMPUTER);
        w.StartWith(1);
        w.Load(Of(Line((4, 1), (6, 3)), Line((5, 4), (6, 4))), 0);
        // The offers must be worked out again for the loaded stones, as Load only replaces them
        // and sets whose turn it is.
        w.P0.OnMyTurn();
        Assert.Equal(offered, w.P0.bowlController[4].canClick);
        Assert.Equal(offered, w.P0.bowlController[4].HighlightShown);
        w.P0.bowlController[4].OnMouseUp();
        Assert.Equal(alert, w.Alerts.Shown.Any(a => a["title"] == "isolated_stone_title_Text" && a["message"] == "isolated_stone_Text"));
        Assert.Equal(offered, w.P0.isTurnActive);
    }

    /// <summary>
    /// The same bowl is tapped three times. The last tap, with both blocks lifted, starts a move,
    /// which proves that the earlier two were stopped by the alert and the flag and not by the
    /// bowl.
    /// </summary>
    [Fact]
    public void Taps_do_nothing_while_an_alert_is_open_or_no_game_runs()
    {
        using var w = new TestWorld();
        w.StartWith(0);
        w.Alerts.IsAlertShown = true;
        w.P0.bowlController[0].OnMouseUp();
        Assert.False(w.P0.isTurnActive);
        w.Alerts.IsAlertShown = false;
        w.Gm.gameRunning = false;
        w.P0.bowlController[0].OnMouseUp();
        Assert.False(w.P0.isTurnActive);
        w.Gm.gameRunning = true;
        w.P0.bowlController[0].OnMouseUp();
        Assert.True(w.P0.isTurnActive);
    }

    [Fact]
    public void Count_labels_show_from_eight_stones_on_the_right_label_set()
    {
        using var w = new TestWorld(E_GameVarient.Vonta_Basic, E_GameplayType.LOCAL_MULTIPLAYER);
        w.StartWith(0);
        // Eight and seven stones stand on either side of the limit, and the label index is the
        // bowl's id.
        w.Load(Of(Line((3, 8), (4, 7)), Line((3, 8))), 0);
        Assert.True(w.P0.bowlStoneCountUIControllers[0].stoneText[3].visible);
        Assert.Equal("8", w.P0.bowlStoneCountUIControllers[0].stoneText[3].text);
        Assert.False(w.P0.bowlStoneCountUIControllers[0].stoneText[4].visible);
        // Local two-player: side 1's counts face the far end of the device.
        Assert.True(w.P1.bowlStoneCountUIControllers[1].stoneText[3].visible);
        Assert.False(w.P1.bowlStoneCountUIControllers[0].stoneText[3].visible);
    }

    /// <summary>
    /// Code 180 carries the bowl as an int, 184 carries "bowl,direction" as text, and 189 carries
    /// the king's direction as an int. A two-way move sends only 184, for example "0,1". The king's
    /// bowl, 3 here, sends both 180 with 3 and 189 with 1.
    /// </summary>
    [Theory]
    [InlineData(E_GameVarient.Vonta_Basic, 0, 1, 0, 0)]
    [InlineData(E_GameVarient.Vonta_2Way, 0, 0, 1, 0)]
    [InlineData(E_GameVarient.Vonta_2WayPlusWave, 0, 0, 1, 0)]
    [InlineData(E_GameVarient.Vonta_King, 0, 1, 0, 0)]
    [InlineData(E_GameVarient.Vonta_King, 3, 1, 0, 1)]
    public void Online_moves_send_one_move_event_of_the_right_kind(E_GameVarient v, int bowl, int moveStones, int twoWays, int kingDirections)
    {
        using var w = new TestWorld(v, E_GameplayType.ONLINE_MULTIPLAYER);
        w.StartWith(0, kingBowl: 3);
        w.P0.OnTap_Bowl(bowl);
        // Variants and bowls that ask for no direction leave this null, and the call is skipped.
        w.PendingDirection?.Invoke(1);
        Assert.Equal(moveStones, w.Events.Sent.Count(e => e.Code == 180 && e.Content is int b && b == bowl));
        Assert.Equal(twoWays, w.Events.Sent.Count(e => e.Code == 184 && (string)e.Content == bowl + ",1"));
        Assert.Equal(kingDirections, w.Events.Sent.Count(e => e.Code == 189 && e.Content is int d && d == 1));
        // The total rules out extra events with other codes or contents, which the three counts
        // would miss.
        Assert.Equal(moveStones + twoWays + kingDirections, w.Events.Sent.Count);
    }

    [Fact]
    public void The_computers_two_way_move_takes_its_direction_without_the_menu()
    {
        using var w = new TestWorld(E_GameVarient.Vonta_2Way, E_GameplayType.PLAYWITH_COMPUTER);
        w.StartWith(1);
        w.P1.ai2WayDirection = 0;
        w.P1.OnTap_Bowl(0);
        Assert.Null(w.PendingDirection);
        Assert.True(w.P1.isTurnActive);
        Assert.True(w.RunMove(w.P1));
        // Direction 0 sows downwards and wraps from bowl 0 to 19. The two stones of bowl 0 go to
        // 19 and 18, both empty at the start, so one stone in 19 shows that the direction was
        // followed.
        Assert.Equal(1, w.P1.bowlController[19].stonecount);
    }

    /// <summary>
    /// Rows are stones, k and expected score. The bonus is what remains after stones × k: 3 stones
    /// at k 4 give 12 + 10 = 22, 12 at k 2 give 24 + 15 = 39, 16 at k 4 give 64 + 20 = 84, and 20
    /// at k 1 give 20 + 25 = 45. Two stones earn no bonus.
    /// </summary>
    public static TheoryData<int, int, int> Points => new()
    {
        { 0, 4, 0 }, { 2, 4, 8 }, { 3, 4, 22 }, { 3, 3, 19 }, { 12, 2, 39 }, { 16, 4, 84 }, { 20, 1, 45 },
    };

    [Theory]
    [MemberData(nameof(Points))]
    public void Points_are_stones_times_k_plus_the_bonus(int stones, int k, int expected)
    {
        using var w = new TestWorld();
        w.StartWith(0);
        w.P0.k = k;
        w.P0.CalculatePointsForThisTurn(stones);
        Assert.Equal(expected, w.P0.totalScore);
    }

    /// <summary>
    /// Five stones are enough and four are not. Side 1 counts as a player on this device in a local
    /// game but not when the computer plays it.
    /// </summary>
    [Theory]
    [InlineData(E_GameplayType.PLAYWITH_COMPUTER, 0, 5, true)]
    [InlineData(E_GameplayType.PLAYWITH_COMPUTER, 0, 4, false)]
    [InlineData(E_GameplayType.PLAYWITH_COMPUTER, 1, 5, false)]
    [InlineData(E_GameplayType.LOCAL_MULTIPLAYER, 1, 5, true)]
    public void Celebration_lights_for_five_stones_by_a_player_on_this_device(E_GameplayType mode, int side, int stones, bool lit)
    {
        using var w = new TestWorld(E_GameVarient.Vonta_Basic, mode);
        w.StartWith(0);
        w.Controller.players[side].ShowCelebrationLight(stones);
        Assert.Equal(lit ? 1 : 0, w.Controller.celebrationLight.timesShown);
    }

    [Fact]
    public void A_capture_of_five_lights_at_the_turn_end_but_not_when_the_move_wins()
    {
        using var w = new TestWorld(E_GameVarient.Vonta_Basic, E_GameplayType.PLAYWITH_COMPUTER);
        w.StartWith(0);
        // The stone from 11 lands in 12, which faces 17, and takes its five stones. The other side
        // keeps eight stones in 5 and 6, so the game goes on and the turn ends normally.
        w.Load(Of(Line((11, 1), (12, 1)), Line((17, 5), (5, 4), (6, 4))), 0);
        w.P0.OnTap_Bowl(11);
        Assert.True(w.RunMove(w.P0));
        Assert.Equal(1, w.Controller.celebrationLight.timesShown);

        using var win = new TestWorld(E_GameVarient.Vonta_Basic, E_GameplayType.PLAYWITH_COMPUTER);
        win.StartWith(0);
        // The same capture now leaves the other side a single stone, in bowl 5, and the move wins.
        win.Load(Of(Line((11, 1), (12, 1)), Line((17, 5), (5, 1))), 0);
        win.P0.OnTap_Bowl(11);
        Assert.True(win.RunMove(win.P0));
        Assert.Equal(0, win.Winner);
        Assert.Equal(0, win.Controller.celebrationLight.timesShown);
    }

    /// <summary>
    /// Side 0 has two stones in even bowl 0 and one in odd bowl 3. With minimum two the single
    /// stone cannot be played, so only even bowls count and the draw condition holds; with minimum
    /// one bowl 3 still counts.
    /// </summary>
    [Theory]
    [InlineData(1, 1, false)]
    [InlineData(2, 1, true)]
    public void A_single_stone_is_empty_enough_for_the_draw_only_with_minimum_two(int min, int stonesInOddBowl, bool draw)
    {
        using var w = new TestWorld(E_GameVarient.Vonta_Wave);
        w.StartWith(0);
        w.Load(Of(Line((0, 2), (3, stonesInOddBowl)), Line((0, 5), (1, 5), (12, 3))), 0);
        // Set after the game has started, because Init writes the variant's own minimum.
        w.P0.min_ballsrequired = min;
        Assert.Equal(draw, w.P0.IsDrawConditionEvenOdd());
    }

    [Fact]
    public void The_draw_ends_with_the_draw_alert_and_its_button_finishes_the_game()
    {
        using var w = new TestWorld(E_GameVarient.Vonta_Wave);
        var left = false;
        w.Controller.leaveToMenus = () => left = true;
        w.StartWith(0);
        w.Controller.OnDrawSituation();
        var alert = Assert.Single(w.Alerts.Shown);
        Assert.Equal("game_finished_title_Text", alert["title"]);
        Assert.Equal("draw_message_Text", alert["message"]);
        Assert.Equal("OnClicK_Drawbtn", alert["button1callback"]);
        // The alert names its callback only as text and the recorder presses nothing, so the test
        // calls the method itself.
        w.Controller.OnClicK_Drawbtn();
        Assert.False(w.Gm.gameRunning);
        Assert.True(left);
    }
}
