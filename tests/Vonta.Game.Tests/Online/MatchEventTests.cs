/*
 * Feeds one in-process copy of an online game the events a peer would send, then checks the board,
 * the turn and what the copy sends back. Moves (180, 184, 189) and boards (187) enter through
 * Controller.OnEvent; absences and returns (185, 186) and receipts (188) enter through
 * PlayerConnectionManager.OnEvent. P0 is the local side and P1 the opponent, so a first side of 1
 * means the peer moves first. An accepted move is only started by OnEvent: engine time has to
 * pass, through RunMove or Engine.Run, before bowls can be compared. The connection manager is a
 * static instance, which each new world replaces.
 */
using Vonta.Game.Board;
using Vonta.Game.Core;
using Vonta.Game.Gameplay;
using Vonta.Game.Online;
using Vonta.Game.Tests.Support;
using Vonta.Rules;
using static Vonta.Game.Core.GameManager;
using static Vonta.Rules.Tests.Boards;

namespace Vonta.Game.Tests.Online;

/// <summary>The opponent's moves and snapshots as room events, and the checks that keep a bad peer out.</summary>
public class MatchEventTests
{
    /// <summary>
    /// Passes room events on to the world's own event list, so what the connection manager sends
    /// and what the controller sends land in one Sent list and their relative order can be checked.
    /// </summary>
    private sealed class FakeRoom(TestWorld world) : IRoomSession
    {
        public bool IsConnectedAndReady => true;
        public string LocalUserId => "ME";
        public int Flushes;
        public void Flush() => Flushes++;
        public void RaiseEvent(byte eventCode, object content) => world.Events.RaiseEvent(eventCode, content);
    }

    /// <summary>
    /// Builds a running online game with the given side to move. The old static connection manager
    /// has to go before a new one is made on this world's engine, and the room and the opponent's
    /// id are set before the game starts. The king bowl of 3 is passed for every variant; the king
    /// test relies on it by tapping bowl 3.
    /// </summary>
    private static TestWorld Online(E_GameVarient v, int firstSide)
    {
        var w = new TestWorld(v, E_GameplayType.ONLINE_MULTIPLAYER);
        PlayerConnectionManager.DestroyInstance();
        var pcm = PlayerConnectionManager.Create(w.Engine);
        pcm.room = new FakeRoom(w);
        w.Controller.isRoomConnected = () => true;
        w.Gm.opponentsID = "OPP";
        w.StartWith(firstSide, kingBowl: 3);
        return w;
    }

    [Fact]
    public void A_two_way_event_moves_the_opponent_from_that_bowl_in_that_direction()
    {
        using var w = Online(E_GameVarient.Vonta_2Way, 1);
        // The content reads as bowl, then direction: "3,0" empties bowl 3 and, with direction 0,
        // sows towards the lower indexes.
        w.Controller.OnEvent(184, "3,0", "2");
        Assert.True(w.P1.isTurnActive);
        Assert.True(w.RunMove(w.P1));
        Assert.Equal(0, w.P1.bowlController[3].stonecount);
        Assert.Equal(3, w.P1.bowlController[2].stonecount); // first stone went down to bowl 2
        // Replaying the peer's move must not send a move in turn, or the two copies would echo it
        // back and forth.
        Assert.DoesNotContain(w.Events.Sent, e => e.Code == 180);
    }

    /// <summary>
    /// Each row holds the variant, the side to move, the event code and the content. The side is 1
    /// except in the row that tests the turn itself, so every other row fails for its content or
    /// for a code that does not fit the variant.
    /// </summary>
    public static TheoryData<E_GameVarient, int, byte, object?> BadEvents => new()
    {
        { E_GameVarient.Vonta_Basic, 1, 180, "3" },      // not an integer
        { E_GameVarient.Vonta_Basic, 1, 180, 20 },       // off the board
        { E_GameVarient.Vonta_Basic, 1, 180, -1 },
        { E_GameVarient.Vonta_Basic, 1, 180, 15 },       // an empty bowl
        { E_GameVarient.Vonta_Basic, 0, 180, 3 },        // not the opponent's turn
        { E_GameVarient.Vonta_2Way, 1, 184, "3" },       // no comma
        { E_GameVarient.Vonta_2Way, 1, 184, "x,1" },
        { E_GameVarient.Vonta_2Way, 1, 184, "3,1,2" },
        { E_GameVarient.Vonta_2Way, 1, 184, null },
        { E_GameVarient.Vonta_2Way, 1, 180, 3 },         // a two-way move must carry its direction
        { E_GameVarient.Vonta_Basic, 1, 184, "3,1" },    // a one-way move takes none
    };

    [Theory]
    [MemberData(nameof(BadEvents))]
    public void Malformed_or_illegal_moves_are_dropped_and_the_board_is_untouched(E_GameVarient v, int toMove, byte code, object? content)
    {
        using var w = Online(v, toMove);
        var before = w.Controller.Snapshot();
        w.Controller.OnEvent(code, content, "2");
        // Five seconds pass so that a move wrongly accepted would have time to change the board;
        // comparing at once could miss it.
        w.Engine.Run(5, 0.1f);
        Assert.False(w.P1.isTurnActive);
        Assert.True(before.SameAs(w.Controller.Snapshot()));
        // The log entry shows that the event was refused on purpose and did not merely get lost.
        Assert.Contains(w.Engine.Log.Recent, e => e.Text.StartsWith("Dropped "));
    }

    [Fact]
    public void A_reply_that_arrives_while_our_own_move_is_still_sown_is_replayed_once_the_turn_passes()
    {
        using var w = Online(E_GameVarient.Vonta_Basic, 0);
        w.P0.OnTap_Bowl(0);
        // Half a second is too short to finish the sowing, so the event below arrives in the
        // middle of our move.
        w.Engine.Run(0.5, 0.05f);
        w.Controller.OnEvent(180, 2, "2"); // the peer's clock ran ahead: its answer is early
        Assert.False(w.P1.isTurnActive);
        Assert.True(w.RunMove(w.P0));
        // RunMove ends our own move; one more tick lets the held reply in.
        w.Engine.Tick(0.05f);
        Assert.True(w.P1.isTurnActive, "the held reply was replayed when the turn passed");
        Assert.True(w.RunMove(w.P1));
        Assert.Equal(0, w.P1.bowlController[2].stonecount);
        // Holding an early reply is not dropping it, so the log must stay free of drops here.
        Assert.DoesNotContain(w.Engine.Log.Recent, e => e.Text.StartsWith("Dropped "));
    }

    [Fact]
    public void A_move_sent_on_our_own_turn_before_we_moved_is_dropped()
    {
        using var w = Online(E_GameVarient.Vonta_Basic, 0);
        var before = w.Controller.Snapshot();
        // No move of ours is under way, so there is no turn change to wait for: unlike the early
        // reply in the test above, this event is refused and not held.
        w.Controller.OnEvent(180, 2, "2");
        w.Engine.Run(3, 0.1f);
        Assert.True(before.SameAs(w.Controller.Snapshot()));
        Assert.Contains(w.Engine.Log.Recent, e => e.Text == "Dropped MoveStone: it is not the opponent's turn");
    }

    [Fact]
    public void A_king_move_sends_its_direction_before_the_tap_and_the_peer_replays_it()
    {
        using var w = Online(E_GameVarient.Vonta_King, 0);
        w.P0.OnTap_Bowl(3);
        // Tapping the king's bowl only asks for a direction. Nothing may go out until the player
        // has chosen, since the peer could not replay the move without it.
        Assert.Empty(w.Events.Sent);
        w.PendingDirection!(0);
        // Direction 0 goes first as 189, then bowl 3 as 180. The order matters because the peer
        // starts sowing on 180 and must know the direction by then.
        Assert.Equal([(189, (object)0), (180, 3)], w.Events.Sent.Select(e => ((int)e.Code, e.Content)));

        Assert.True(w.RunMove(w.P0));

        // Making the peer's world replaces the static connection manager, so the first world has
        // finished its move by now. The peer starts with side 1 to move, because our P0 is its P1.
        using var peer = Online(E_GameVarient.Vonta_King, 1);
        peer.P1.ai2WayDirection = 1; // a stale direction the replay must not use
        foreach (var (code, content) in w.Events.Sent) peer.Controller.OnEvent(code, content, "1");
        Assert.True(peer.RunMove(peer.P1));
        // Both copies number a side's bowls alike, so our side is compared index by index with the
        // peer's view of it, kings included.
        Assert.Equal(w.P0.bowlController.Select(b => (b.stonecount, b.hasKing)), peer.P1.bowlController.Select(b => (b.stonecount, b.hasKing)));
    }

    [Fact]
    public void A_resynchronising_copy_takes_only_the_snapshot_and_then_moves()
    {
        using var w = Online(E_GameVarient.Vonta_Basic, 1);
        var pcm = PlayerConnectionManager.instance!;
        // While this flag is set the copy's board is out of date, so even a legal move such as
        // bowl 3 on the opponent's turn is ignored.
        pcm.inSyncMode = true;
        w.Controller.OnEvent(180, 3, "2");
        Assert.False(w.P1.isTurnActive);

        var board = new VontaBoardData();
        // Line turns (bowl, stones) pairs into a text of counts. The sender's side has 10 + 10 + 6
        // = 26 stones and the other 20 + 10 = 30, which makes the 56 a snapshot must hold.
        board.player0data.bowldata = Line((0, 10), (5, 10), (12, 6)).Split(' ').Select(int.Parse).ToArray();
        board.player0data.myStones = 26;
        board.player1data.bowldata = Line((1, 20), (2, 10)).Split(' ').Select(int.Parse).ToArray();
        board.player1data.myStones = 30;
        board.player1data.totalScore = 40;
        w.Controller.OnEvent(187, board.ToJson(), "2");

        Assert.False(pcm.inSyncMode);
        // The sender writes itself as player 0, so the sides swap on arrival: player1data, with 20
        // stones in bowl 1 and a score of 40, becomes our P0, and player0data becomes P1. Taking a
        // board also makes it our turn.
        Assert.Equal(0, w.Controller.currentPlayerIndex);
        Assert.Equal(20, w.P0.bowlController[1].stonecount);
        Assert.Equal(40, w.P0.totalScore);
        Assert.Equal(6, w.P1.bowlController[12].stonecount);
        Assert.True(w.P0.bowlController[1].canClick);
        // The receipt carries our own id, by which the sender can strike an absence of ours off
        // its list.
        Assert.Contains(w.Events.Sent, e => e.Code == 188 && (string)e.Content == "ME");
    }

    [Fact]
    public void A_snapshot_that_comes_while_our_own_move_is_sown_waits_for_the_move_to_end()
    {
        // Went away right after tapping, came back while the stones were still going round.
        using var w = Online(E_GameVarient.Vonta_Basic, 0);
        var pcm = PlayerConnectionManager.instance!;
        w.P0.OnTap_Bowl(0);
        w.Engine.Run(0.5, 0.05f);
        Assert.True(w.P0.isTurnActive);
        // Set by hand to stand for a return in the middle of our own sowing.
        pcm.inSyncMode = true;

        var board = new VontaBoardData();
        board.player0data.bowldata = Line((0, 10), (5, 10), (12, 6)).Split(' ').Select(int.Parse).ToArray();
        board.player0data.myStones = 26;
        board.player1data.bowldata = Line((1, 20), (2, 10)).Split(' ').Select(int.Parse).ToArray();
        board.player1data.myStones = 30;
        w.Controller.OnEvent(187, board.ToJson(), "2");
        // Still waiting and no receipt sent: the snapshot has been held, not applied to a
        // half-sown board.
        Assert.True(pcm.inSyncMode);
        Assert.DoesNotContain(w.Events.Sent, e => e.Code == 188);

        Assert.True(w.RunMove(w.P0));
        w.Engine.Run(0.2, 0.05f);
        // The sowing ended first; then the snapshot replaced the board whole.
        Assert.False(pcm.inSyncMode);
        Assert.Equal(0, w.Controller.currentPlayerIndex);
        Assert.Equal(20, w.P0.bowlController[1].stonecount);
        // The snapshot has nothing in bowl 0, so a stone here would be left over from the sowing.
        Assert.Equal(0, w.P0.bowlController[0].stonecount);
        Assert.Equal(6, w.P1.bowlController[12].stonecount);
        // 26 + 30 = 56; any mixing of the old board with the new one would upset this sum.
        Assert.Equal(56, Enumerable.Range(0, BoardState.Bowls).Sum(i => w.P0.bowlController[i].stonecount + w.P1.bowlController[i].stonecount));
        Assert.Contains(w.Events.Sent, e => e.Code == 188);
    }

    [Fact]
    public void A_returning_opponent_gets_no_board_caught_in_the_middle_of_its_own_move()
    {
        using var w = Online(E_GameVarient.Vonta_Basic, 1);
        w.Controller.sendBoardData = w.Controller.SendBoardData; // as online play wires it: asked at every turn change
        var pcm = PlayerConnectionManager.instance!;
        // Puts the opponent on the list of absent players, without which its return would not call
        // for a board.
        pcm.OnEvent(185, "OPP", "2");
        // Its last move reached us before it went; it is still being shown when it comes back.
        w.Controller.OnEvent(180, 0, "2");
        w.Engine.Run(0.5, 0.05f);
        Assert.True(w.P1.isTurnActive);
        // It is the opponent's turn, which would normally send the board at once, but its stones
        // are still being sown and a snapshot now would catch them halfway.
        pcm.OnEvent(186, "OPP", "2");
        Assert.DoesNotContain(w.Events.Sent, e => e.Code == 187);

        Assert.True(w.RunMove(w.P1));
        w.Engine.Run(1.5, 0.05f);
        // The turn is ours now, and a receiver of a board takes the turn itself, so sending still
        // has to wait.
        Assert.DoesNotContain(w.Events.Sent, e => e.Code == 187);
        // Our reply: the turn passes back to it and the whole board goes out.
        var mine = Enumerable.Range(0, BoardState.Bowls).First(i => w.P0.bowlController[i].canClick);
        w.P0.OnTap_Bowl(mine);
        Assert.True(w.RunMove(w.P0));
        w.Engine.Run(1.5, 0.05f);
        // Exactly one board goes out, once our reply has ended and the turn is the opponent's
        // again.
        var sent = Assert.Single(w.Events.Sent, e => e.Code == 187);
        var data = VontaBoardData.Parse((string)sent.Content, out _)!;
        // We are the sender this time, so our own bowls are player0data.
        Assert.Equal(w.P0.bowlController.Select(b => b.stonecount), data.player0data.bowldata);
    }

    /// <summary>
    /// The cases are a cut-off text, sides that are null, and sides with a single bowl. The last
    /// has a correct total, 28 + 28 = 56, so only the length of the arrays gives it away.
    /// </summary>
    [Theory]
    [InlineData("{")]
    [InlineData("{\"player0data\":null,\"player1data\":null}")]
    [InlineData("{\"player0data\":{\"myStones\":28,\"bowldata\":[28]},\"player1data\":{\"myStones\":28,\"bowldata\":[28]}}")]
    public void A_broken_snapshot_is_dropped_and_the_copy_keeps_waiting(string json)
    {
        using var w = Online(E_GameVarient.Vonta_Basic, 1);
        PlayerConnectionManager.instance!.inSyncMode = true;
        var before = w.Controller.Snapshot();
        w.Controller.OnEvent(187, json, "2");
        // The wait goes on after a bad board, so a good one can still end it.
        Assert.True(PlayerConnectionManager.instance.inSyncMode);
        Assert.True(before.SameAs(w.Controller.Snapshot()));
    }

    [Fact]
    public void A_snapshot_that_does_not_hold_56_stones_is_refused()
    {
        var data = new VontaBoardData();
        // Each side's myStones agrees with its bowls, so the total, 28 + 27 = 55, is the only
        // thing wrong.
        data.player0data.bowldata[0] = 28; data.player0data.myStones = 28;
        data.player1data.bowldata[0] = 27; data.player1data.myStones = 27;
        Assert.Null(VontaBoardData.Parse(data.ToJson(), out var error));
        Assert.Contains("55", error);
    }

    [Fact]
    public void Snapshot_json_keeps_the_field_order()
    {
        var json = new VontaBoardData().ToJson();
        // The text is compared as it stands, so moving or renaming a field up to the end of
        // bowldata fails here; what follows is left open.
        Assert.StartsWith("{\"player0data\":{\"wonMoves\":0,\"lostMoves\":0,\"myStones\":0,\"totalScore\":0,\"previousMyStoneCount\":0,\"bowldata\":[0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0]", json);
    }

    [Fact]
    public void The_board_goes_out_only_to_a_returning_opponent_on_its_turn()
    {
        using var w = Online(E_GameVarient.Vonta_Basic, 1);
        var pcm = PlayerConnectionManager.instance!;
        // Two refusals come first: the opponent was never away, and then it is away but not yet
        // back.
        w.Controller.SendBoardData();
        pcm.OnEvent(185, "OPP", "2");
        w.Controller.SendBoardData();
        Assert.DoesNotContain(w.Events.Sent, e => e.Code == 187);
        pcm.OnEvent(186, "OPP", "2"); // back, and it is its turn: the snapshot goes at once
        var sent = Assert.Single(w.Events.Sent, e => e.Code == 187);
        Assert.NotNull(VontaBoardData.Parse((string)sent.Content, out _));

        // A game against bots has no peer to bring up to date, so the same call sends nothing.
        w.Gm.playingWithBots = true;
        w.Events.Sent.Clear();
        w.Controller.SendBoardData();
        Assert.Empty(w.Events.Sent);
    }

    /// <summary>This copy was away and is back, waiting for a board, when the opponent says it was away and is back too.</summary>
    private static (TestWorld World, PlayerConnectionManager Pcm) BothAway(int firstSide, bool owner)
    {
        var w = Online(E_GameVarient.Vonta_Basic, firstSide);
        w.Gm.roomOwner = owner;
        var pcm = PlayerConnectionManager.instance!;
        // Going away and coming back leaves this copy in sync mode, waiting for a board. It also
        // sends 185 and 186, which are cleared below so that tests see only the answer to the
        // opponent's return.
        pcm.CheckPlayerConnection(true);
        pcm.CheckPlayerConnection(false);
        w.Events.Sent.Clear();
        pcm.OnEvent(185, "OPP", "2");
        pcm.OnEvent(186, "OPP", "2");
        return (w, pcm);
    }

    [Theory]
    [InlineData(1, true)]  // the opponent is to move: our board goes out and our own wait ends
    [InlineData(0, false)] // we are to move: we keep waiting for the opponent's board
    public void When_both_were_away_the_copy_whose_opponent_is_to_move_sends_its_board(int firstSide, bool sends)
    {
        var (w, pcm) = BothAway(firstSide, owner: true);
        // The world came out of a tuple, so this second name exists only to have it disposed.
        using var world = w;
        if (sends)
        {
            // The board goes first, then a 188 with our own id, as if we had received one: this
            // copy counts its own board as the valid one and stops waiting.
            Assert.Equal([187, 188], w.Events.Sent.Select(e => (int)e.Code));
            Assert.Equal("ME", w.Events.Sent[1].Content);
            Assert.False(pcm.inSyncMode || pcm.ReconnectingPanelShown);
            // Nothing the peer says afterwards puts this copy back into a wait it would give up on.
            w.Engine.Run(PlayerConnectionManager.GiveUpSeconds + 1, 0.5f);
            // A wait still running after GiveUpSeconds would have named side 0 the winner.
            Assert.Null(w.Winner);
        }
        else
        {
            Assert.DoesNotContain(w.Events.Sent, e => e.Code == 187);
            Assert.True(pcm.inSyncMode && pcm.ReconnectingPanelShown);
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void When_both_sent_a_board_both_go_on_from_the_room_owners(bool owner)
    {
        // A move lost with the node: each copy thinks the other is to move, and both send.
        var (w, _) = BothAway(1, owner);
        using var world = w;
        Assert.Contains(w.Events.Sent, e => e.Code == 187);
        var theirs = new VontaBoardData();
        theirs.player0data.bowldata = Line((0, 10), (5, 10), (12, 6)).Split(' ').Select(int.Parse).ToArray();
        theirs.player0data.myStones = 26;
        theirs.player1data.bowldata = Line((1, 20), (2, 10)).Split(' ').Select(int.Parse).ToArray();
        theirs.player1data.myStones = 30;
        var before = w.P0.bowlController[1].stonecount;
        // The owner keeps its own board and still sees the opponent to move; the other copy takes
        // the owner's board and the turn. Either way the two end up agreeing.
        w.Controller.OnEvent(187, theirs.ToJson(), "2");
        if (owner)
        {
            Assert.Equal(1, w.Controller.currentPlayerIndex);
            Assert.Equal(before, w.P0.bowlController[1].stonecount);
        }
        else
        {
            Assert.Equal(0, w.Controller.currentPlayerIndex);
            Assert.Equal(20, w.P0.bowlController[1].stonecount);
            Assert.Equal(6, w.P1.bowlController[12].stonecount);
        }
        // The exchange settles every absence the opponent announced: no stale entry sends it a board later.
        Assert.DoesNotContain("OPP", PlayerConnectionManager.instance!.DisconnectedPlayers);
    }

    [Fact]
    public void Two_absences_and_one_return_leave_one_entry()
    {
        using var w = Online(E_GameVarient.Vonta_Basic, 0);
        var pcm = PlayerConnectionManager.instance!;
        pcm.OnEvent(185, "OPP", "2");
        pcm.OnEvent(185, "OPP", "2");
        pcm.OnEvent(188, "OPP", "2");
        // Absences are counted, not merely flagged: two 185 events add two entries and one 188
        // removes one.
        Assert.Equal(["OPP"], pcm.DisconnectedPlayers);
    }

    [Fact]
    public void Going_away_announces_it_and_a_panel_left_waiting_gives_the_win()
    {
        using var w = Online(E_GameVarient.Vonta_Basic, 0);
        var pcm = PlayerConnectionManager.instance!;
        pcm.CheckPlayerConnection(true);
        pcm.CheckPlayerConnection(false);
        Assert.Equal([185, 186], w.Events.Sent.Select(e => (int)e.Code));
        Assert.True(pcm.inSyncMode && pcm.ReconnectingPanelShown);
        // No board arrives, so once GiveUpSeconds have passed the local side, 0, is given the win.
        w.Engine.Run(PlayerConnectionManager.GiveUpSeconds + 1, 0.5f);
        Assert.Equal(0, w.Winner);
    }

    [Fact]
    public void Going_away_in_a_computer_game_sends_nothing_and_taps_keep_working()
    {
        // Built without Online, since a computer game has no room and no opponent's id.
        using var w = new TestWorld(E_GameVarient.Vonta_Basic, E_GameplayType.PLAYWITH_COMPUTER);
        PlayerConnectionManager.DestroyInstance();
        var pcm = PlayerConnectionManager.Create(w.Engine);
        w.StartWith(0);
        pcm.CheckPlayerConnection(true);
        // Sync mode would wait for a board that no peer could send, and the tap below would be
        // lost.
        Assert.False(pcm.inSyncMode);
        w.P0.bowlController[0].OnMouseUp();
        Assert.True(w.P0.isTurnActive);
    }
}
