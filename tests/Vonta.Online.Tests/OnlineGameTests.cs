using System.Diagnostics;
using Vonta.Game.Core;
using Vonta.Game.Online;
using Vonta.Online.Runner;
using static Vonta.Game.Core.GameManager;

namespace Vonta.Online.Tests;

/// <summary>
/// Two headless copies of the game meet through random matchmaking on the real server and play a whole
/// game. One copy runs in this process, the other in its own process (the game's instances are per
/// process); both must end with the same board and opposite results.
/// </summary>
public class OnlineGameTests
{
    private static HeadlessPlayer InProcess(TestServer server, OnlineTimings timings, int seed = 11) =>
        new(server.BaseAddress, TestServer.TitleId, TestServer.RoomAppId, server.NewDevice(), seed, timings);

    private static Process StartOtherCopy(TestServer server, E_GameVarient variant, List<string> output)
    {
        var runner = Path.Combine(AppContext.BaseDirectory, "Vonta.Online.Runner.dll");
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { runner, server.BaseAddress.ToString(), TestServer.TitleId, TestServer.RoomAppId, server.NewDevice(), "23", ((int)variant).ToString() })
            psi.ArgumentList.Add(a);
        var p = Process.Start(psi)!;
        p.OutputDataReceived += (_, e) => { if (e.Data is { } line) lock (output) output.Add(line); };
        p.ErrorDataReceived += (_, e) => { if (e.Data is { } line) lock (output) output.Add("ERR " + line); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p;
    }

    private static string Mirror(string result)
    {
        var parts = result.Split('|');
        var outcome = parts[0] switch { "won" => "lost", "lost" => "won", var o => o };
        return outcome + "|" + parts[2] + "|" + parts[1];
    }

    public static TheoryData<E_GameVarient> Variants => new(Enum.GetValues<E_GameVarient>());

    /// <summary>
    /// Two processes and a server per variant: reliable alone, but they time out on a loaded machine,
    /// so they run when VONTA_E2E=1 is set rather than in every test run.
    /// </summary>
    public const string OptInVariable = "VONTA_E2E";

    [SkippableTheory]
    [MemberData(nameof(Variants))]
    public async Task Two_copies_play_a_whole_game_and_agree_on_the_board_and_the_result(E_GameVarient variant)
    {
        Skip.IfNot(Environment.GetEnvironmentVariable(OptInVariable) == "1", $"set {OptInVariable}=1 to play the two-process online games");
        await using var server = await TestServer.StartAsync();
        using var a = InProcess(server, new OnlineTimings { CountdownSeconds = 100_000 });
        a.LogIn();
        a.PressOnline(variant);
        a.Until(() => a.Gm.roomCreated && a.Gm.roomOwner, "the first copy's room", 20);

        var output = new List<string>();
        using var b = StartOtherCopy(server, variant, output);
        try
        {
            try
            {
                a.Until(() => a.Gm.gameRunning, "the online game to start", 60);
            }
            catch (TimeoutException ex)
            {
                lock (output) throw new TimeoutException(ex.Message + " Other copy: " + string.Join(" / ", output.TakeLast(12)));
            }
            Assert.False(a.Gm.playingWithBots);
            Assert.Equal(variant, a.Gm.e_GameVarient);
            Assert.NotEqual("", a.Gm.opponentsID);
            a.Until(() => a.Ended, "the end of the game", 240);
            Assert.True(b.WaitForExit(120_000), "the other copy did not finish: " + string.Join(" / ", output.TakeLast(5)));
            string[] lines;
            lock (output) lines = output.ToArray();
            Assert.Contains("STARTED bots=False", lines);
            var theirs = lines.FirstOrDefault(l => l.StartsWith("RESULT ", StringComparison.Ordinal));
            Assert.True(theirs is not null, "no result from the other copy: " + string.Join(" / ", lines.TakeLast(5)));
            var mine = a.Result();
            Assert.Equal(mine, Mirror(theirs![7..]));
            Assert.NotEqual("none", mine.Split('|')[0]);
            Assert.True(a.MovesPlayed > 0);
        }
        finally
        {
            if (!b.HasExited) b.Kill(entireProcessTree: true);
        }
    }

    [Fact]
    public async Task Nobody_comes_the_countdown_ends_in_a_bot_game_that_plays()
    {
        await using var server = await TestServer.StartAsync();
        using var a = InProcess(server, new OnlineTimings { CountdownSeconds = 12 });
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
        using var a = InProcess(server, new OnlineTimings { SearchStartSeconds = 26, CountdownSeconds = 30 });
        a.LogIn();
        a.PressOnline(E_GameVarient.Vonta_Wela);
        a.Until(() => a.Gm.gameRunning, "the bot game", 45);
        Assert.True(a.Gm.playingWithBots);
        Assert.False(a.Gm.roomCreated);
        Assert.Contains(a.Log.Recent, e => e.Text.StartsWith("Create Room: ", StringComparison.Ordinal));
        Assert.Null(a.Play.Rooms.rooms.CurrentRoom);
    }
}
