using System.Diagnostics;
using Vonta.Game.Online;
using Vonta.Rules;
using Xunit.Abstractions;
using static Vonta.Game.Core.GameManager;

namespace Vonta.Online.Tests;

/// <summary>
/// Two headless copies of the game meet through random matchmaking on the real server and play a whole
/// game. One copy runs in this process, the other in its own process (the game's instances are per
/// process); both must end with the same board and opposite results.
/// </summary>
public class OnlineGameTests(ITestOutputHelper output)
{
    public static TheoryData<E_GameVarient> Variants => new(Enum.GetValues<E_GameVarient>());

    [Theory]
    [MemberData(nameof(Variants))]
    public async Task Two_copies_play_a_whole_game_and_agree_on_the_board_and_the_result(E_GameVarient variant)
    {
        var clock = Stopwatch.StartNew();
        await using var server = await TestServer.StartAsync();
        using var a = Duel.InProcess(server, Duel.Timings());
        var phases = new List<string>();
        void Phase(string what) => phases.Add($"{what} {clock.Elapsed.TotalSeconds:0.00}");
        Phase("server");
        a.Game.Controller.GameStarted += () => Phase("started");
        a.Noted += n => { if (n == "move 1") Phase("first move"); };
        a.Log.Written += e =>
        {
            if (e.Text == "Get player data request finish!!") Phase("logged in");
            else if (e.Text == "OnCreatedRoom") Phase("room");
            else if (e.Text.StartsWith("OPPONENT avatarIndex", StringComparison.Ordinal)) Phase("opponent shown");
        };
        using var b = Duel.Meet(server, a, variant);
        var result = Duel.PlayToTheEndAndAgree(a, b);
        Phase("ended");
        output.WriteLine($"{variant}: {result.Split('|')[0]} after {a.MovesPlayed} own moves; s: {string.Join(", ", phases)}");
    }

    [Fact]
    public async Task A_joiner_whose_board_opens_slowly_still_gets_the_opening_move()
    {
        // The other copy's frames take 0.3 s while its board opens, so the owner's first move arrives
        // before that copy's game has started.
        await using var server = await TestServer.StartAsync();
        using var a = Duel.InProcess(server, Duel.Timings());
        using var b = Duel.Meet(server, a, E_GameVarient.Vonta_Basic, "--slow-start", "0.3");
        Duel.PlayToTheEndAndAgree(a, b);
        var log = b.LogLines;
        var started = Array.IndexOf(log, "Gameplay - Received event: 180 Sender ID: 1");
        Assert.True(started >= 0, "the opening move never reached the other copy's game: " + b.Tail());
        Assert.DoesNotContain(log, l => l.StartsWith("Dropped ", StringComparison.Ordinal));
    }

    [Fact]
    public async Task Nobody_comes_the_countdown_ends_in_a_bot_game_that_plays()
    {
        await using var server = await TestServer.StartAsync();
        using var a = Duel.InProcess(server, new OnlineTimings { CountdownSeconds = 7, SearchStartSeconds = 1 });
        a.LogIn();
        a.PressOnline(E_GameVarient.Vonta_Basic);
        a.Until(() => a.Gm.roomCreated, "the room", 20);
        a.Until(() => a.Gm.gameRunning, "the bot game", 20);
        Assert.True(a.Gm.playingWithBots);
        Assert.Contains(a.Gm.opponentsName, RoomManager.BotNames);
        Assert.NotEqual("avatar_0", a.Gm.opponentsAvatar?.Key);
        Assert.Contains(a.Log.Recent, e => e.Text == "Starting with bots -PlayerCount- 1");
        Assert.False(a.Play.Rooms.rooms.CurrentRoom!.IsOpen);
        // The computer plays its side: a whole game ends.
        a.Until(() => a.Ended, "the end of the bot game", 120);
    }

    [Fact]
    public async Task A_search_that_starts_too_late_creates_no_room_and_ends_in_a_bot_game()
    {
        await using var server = await TestServer.StartAsync();
        // The search starts with 4 s left: the failed random join must not create a room.
        using var a = Duel.InProcess(server, new OnlineTimings { SearchStartSeconds = 6, CountdownSeconds = 10 });
        a.LogIn();
        a.PressOnline(E_GameVarient.Vonta_Wela);
        a.Until(() => a.Gm.gameRunning, "the bot game", 25);
        Assert.True(a.Gm.playingWithBots);
        Assert.False(a.Gm.roomCreated);
        Assert.Contains(a.Log.Recent, e => e.Text.StartsWith("Create Room: ", StringComparison.Ordinal));
        Assert.Null(a.Play.Rooms.rooms.CurrentRoom);
    }
}
