using System.Diagnostics;
using Vonta.Game.Online;
using Vonta.Online.Runner;
using Vonta.Rules;
using static Vonta.Game.Core.GameManager;

namespace Vonta.Online.Tests;

/// <summary>
/// A player's absence during an online game against a person: the background, a cut connection, a
/// copy that dies, and an opponent that never answers. The copy here owns the room and so moves first:
/// its Nth move is followed by the other copy's Nth.
/// </summary>
public class ReconnectionTests
{
    private const string OwnMove = "RaiseEvent - MoveStone";

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task Back_from_the_background_the_board_comes_from_the_opponent_and_both_finish_agreed(bool onOwnTurn)
    {
        await using var server = await TestServer.StartAsync();
        using var a = Duel.InProcess(server, Duel.Timings());
        // On its own turn this copy leaves before its third move; on the opponent's turn, once its third
        // move has been sown, and the opponent holds its third move until this copy is back.
        a.Script.Enqueue(new Interruption(InterruptionKind.Background, 3, AfterMove: !onOwnTurn, Seconds: 1.5));
        using var b = onOwnTurn
            ? Duel.Meet(server, a, E_GameVarient.Vonta_Basic)
            : Duel.Meet(server, a, E_GameVarient.Vonta_Basic, "--at", "await-return:before:3");
        Duel.PlayToTheEndAndAgree(a, b);

        // The opponent recorded the absence and the return, and sent the board once this copy was back:
        // at once on this copy's turn, after its own move on its turn.
        var log = b.LogLines;
        var away = Duel.IndexOf(log, "Adding Disconnected Player");
        var back = Duel.IndexOf(log, "Adding Re-Connected Player", away);
        var sent = Duel.IndexOf(log, "ReconnectedPlayers Player found", back);
        Assert.True(away >= 0 && back > away && sent > back, "the opponent's side of the return is missing: " + b.Tail());
        var movedBetween = log[back..sent].Any(l => l.StartsWith(OwnMove, StringComparison.Ordinal));
        Assert.Equal(!onOwnTurn, movedBetween);
        Assert.True(Duel.IndexOf(log, "RemoveReConnectedAndDisconnectedPlayer", sent) > sent);

        // This copy waited on the panel without moving, took the board, and then moved its third move.
        var notes = a.Notes.ToList();
        var left = notes.IndexOf("background");
        var returned = notes.IndexOf("back");
        var synced = notes.IndexOf("synced");
        Assert.True(left >= 0 && returned > left && synced > returned, string.Join(", ", notes));
        Assert.Equal(onOwnTurn ? "move 2" : "move 3", notes[..left].Last(n => n.StartsWith("move ", StringComparison.Ordinal)));
        Assert.DoesNotContain(notes[left..synced], n => n.StartsWith("move ", StringComparison.Ordinal));
        Assert.Contains("panel shown", notes[returned..synced]);
        Assert.Equal(onOwnTurn ? "move 3" : "move 4", notes[synced..].First(n => n.StartsWith("move ", StringComparison.Ordinal)));
        Assert.Empty(a.Connection.DisconnectedPlayers);
    }

    [Fact]
    public async Task A_cut_connection_is_rejoined_every_second_with_a_new_token_and_the_board_resynchronised()
    {
        await using var server = await TestServer.StartAsync();
        using var network = new FlakyNetwork(server.BaseAddress);
        using var a = Duel.InProcess(server, Duel.Timings(), via: network.Address);
        var down = TimeSpan.FromSeconds(2.5);
        a.DropConnection = () => network.Cut(down);
        a.Script.Enqueue(new Interruption(InterruptionKind.DropConnection, 3, AfterMove: true));
        using var b = Duel.Meet(server, a, E_GameVarient.Vonta_Wela);

        var tokens = new List<bool>();
        var askToken = a.Play.Rooms.requestRoomToken!;
        a.Play.Rooms.requestRoomToken = done => askToken((token, error) => { tokens.Add(token is not null); done(token, error); });
        Duel.PlayToTheEndAndAgree(a, b);

        var log = a.Log.Recent.ToList();
        var lost = log.FindIndex(e => e.Text.StartsWith("Room service disconnected", StringComparison.Ordinal));
        var back = log.FindIndex(e => e.Text == "Re-entered the room during the game");
        Assert.True(lost >= 0 && back > lost, "no rejoin after the drop");
        // While the network is down every attempt fails, and the routine tries again a second later.
        var attempts = log[lost..back].Where(e => e.Text.StartsWith("Rejoin failed: ", StringComparison.Ordinal)).Select(e => e.Time).ToList();
        Assert.True(attempts.Count >= 2, "expected failed attempts while the network was down, saw " + attempts.Count);
        foreach (var (earlier, later) in attempts.Zip(attempts.Skip(1))) Assert.InRange(later - earlier, 0.95, 2.5);
        Assert.True(log[back].Time - log[lost].Time >= down.TotalSeconds - 0.2);
        // Each attempt asks the backend for a new room token; the one that got back in had one.
        Assert.True(tokens.Count >= 2 && tokens[^1], "tokens asked for: " + string.Join(",", tokens));

        var notes = a.Notes.ToList();
        var dropped = notes.IndexOf("dropped");
        Assert.True(dropped >= 0 && notes.IndexOf("panel shown", dropped) > dropped && notes.IndexOf("synced", dropped) > dropped, string.Join(", ", notes));
        var theirs = b.LogLines;
        var away = Duel.IndexOf(theirs, "Adding Disconnected Player");
        Assert.True(away >= 0 && Duel.IndexOf(theirs, "ReconnectedPlayers Player found", Duel.IndexOf(theirs, "Adding Re-Connected Player", away)) > away,
            "the opponent never sent the board: " + b.Tail());
    }

    [Fact]
    public async Task An_opponent_whose_process_dies_loses_once_its_time_to_live_has_passed()
    {
        const int ttlMs = 4_000;
        await using var server = await TestServer.StartAsync();
        // This copy creates the room, so its time-to-live is the room's.
        using var a = Duel.InProcess(server, Duel.Timings(playerTtlMs: ttlMs));
        using var b = Duel.Meet(server, a, E_GameVarient.Vonta_Basic, "--at", "freeze:before:3");
        a.Until(() => b.Notes.Contains("frozen"), "the other copy to stop before its third move", 60);
        var nickname = a.Gm.opponentsID;
        var clock = Stopwatch.StartNew();
        b.Kill();
        a.Until(() => a.Ended, "the win", ttlMs / 1000.0 + 20);
        Assert.Equal(0, a.Winner);
        Assert.True(clock.Elapsed.TotalMilliseconds >= ttlMs, $"won after {clock.Elapsed.TotalMilliseconds:0} ms, before the seat ran out");
        Assert.Contains(a.Log.Recent, e => e.Text == "PLAYER DISCONNECTED " + nickname);
        Assert.DoesNotContain("panel shown", a.Notes);
    }

    [Fact]
    public async Task A_returning_player_whose_opponent_never_answers_wins_when_the_panel_gives_up()
    {
        const int ttlMs = 3_000;
        await using var server = await TestServer.StartAsync();
        using var a = Duel.InProcess(server, Duel.Timings(playerTtlMs: ttlMs));
        Assert.Equal(ttlMs / 1000.0 + PlayerConnectionManager.GiveUpMarginSeconds, a.Connection.giveUpSeconds);
        a.Script.Enqueue(new Interruption(InterruptionKind.Background, 3, AfterMove: true, Seconds: 1));
        // The opponent hangs on its turn: still connected, so the room service keeps its seat, but silent.
        using var b = Duel.Meet(server, a, E_GameVarient.Vonta_Basic, "--at", "freeze:before:3");
        a.Until(() => a.Notes.Contains("panel shown"), "the return", 60);
        var clock = Stopwatch.StartNew();
        a.Until(() => a.Ended, "the panel to give up", a.Connection.giveUpSeconds + 15);
        Assert.Equal(0, a.Winner);
        Assert.Contains("gave up waiting", a.Notes);
        Assert.InRange(clock.Elapsed.TotalSeconds, a.Connection.giveUpSeconds - 0.5, a.Connection.giveUpSeconds + 5);
        Assert.False(a.Connection.ReconnectingPanelShown);
        Assert.False(a.Connection.inSyncMode);
        Assert.DoesNotContain(a.Log.Recent, e => e.Text.StartsWith("PLAYER DISCONNECTED ", StringComparison.Ordinal));
        Assert.True(b.Notes.Contains("frozen") && !b.HasExited);
    }

    [Fact]
    public async Task A_bot_game_goes_on_while_the_connection_is_made_again()
    {
        await using var server = await TestServer.StartAsync();
        using var network = new FlakyNetwork(server.BaseAddress);
        using var a = Duel.InProcess(server, new OnlineTimings { CountdownSeconds = 5, SearchStartSeconds = 1 }, via: network.Address);
        // Frames at a set rate, so the game outlasts the outage.
        a.Step = 0.1f;
        a.FrameSleepMs = 2;
        a.LogIn();
        a.PressOnline(E_GameVarient.Vonta_Basic);
        a.Until(() => a.Gm.gameRunning && a.MovesPlayed >= 2, "the bot game", 30);
        Assert.True(a.Gm.playingWithBots);

        network.Cut(TimeSpan.FromSeconds(1.5));
        a.Until(() => !a.Rooms.IsConnected, "the drop to be noticed", 10);
        var movesAtCut = a.MovesPlayed;
        a.Until(() => a.Rooms.IsConnected && a.Rooms.InLobby || a.Ended, "the connection to come back", 30);
        Assert.True(a.MovesPlayed > movesAtCut, "the game stood still while the connection was down");
        Assert.True(a.Gm.gameRunning, "the game ended before the connection came back; the test needs a longer game");
        Assert.True(a.Play.Rooms.isInLobby);
        a.Until(() => a.Ended, "the end of the bot game", 120);
        Assert.DoesNotContain("panel shown", a.Notes);
        Assert.DoesNotContain("sync mode", a.Notes);
    }
}
