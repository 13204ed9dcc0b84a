using Vonta.Game.Online;
using Vonta.Online.Runner;
using Vonta.Rules;
using static Vonta.Game.Core.GameManager;

namespace Vonta.Online.Tests;

/// <summary>Two copies of the game against each other: this process's copy and another process's.</summary>
public static class Duel
{
    /// <summary>Waits and searches kept short where the tests check nothing about them.</summary>
    public static OnlineTimings Timings(int playerTtlMs = 30_000) => new() { CountdownSeconds = 100_000, SearchStartSeconds = 1, PlayerTtlMs = playerTtlMs };

    public static HeadlessPlayer InProcess(TestServer server, OnlineTimings timings, Uri? via = null, int seed = 11) =>
        new(via ?? server.BaseAddress, TestServer.TitleId, TestServer.RoomAppId, server.NewDevice(), seed, timings);

    /// <summary>
    /// The copy here searches first and so owns the room (and moves first); the other copy then finds it.
    /// Returns once both games are running against each other.
    /// </summary>
    public static OtherCopy Meet(TestServer server, HeadlessPlayer a, E_GameVarient variant, params string[] otherOptions)
    {
        a.LogIn();
        a.PressOnline(variant);
        a.Until(() => a.Gm.roomCreated && a.Gm.roomOwner, "the first copy's room", 20);
        var b = server.StartOtherCopy(variant, otherOptions);
        WaitForBothToStart(a, b);
        Assert.Equal(variant, a.Gm.e_GameVarient);
        return b;
    }

    public static void WaitForBothToStart(HeadlessPlayer a, OtherCopy b)
    {
        try
        {
            a.Until(() => a.Gm.gameRunning, "the online game to start", 60);
            a.Until(() => b.Lines.Any(l => l.StartsWith("STARTED ", StringComparison.Ordinal)) || b.HasExited, "the other copy's start", 30);
        }
        catch (TimeoutException ex)
        {
            throw new TimeoutException(ex.Message + " Other copy: " + b.Tail());
        }
        Assert.True(b.Has("STARTED bots=False"), "the other copy did not start a game against this one: " + b.Tail());
        Assert.False(a.Gm.playingWithBots);
        Assert.NotEqual("", a.Gm.opponentsID);
    }

    /// <summary>Both copies play to the end; they must end on the same board with opposite results.</summary>
    public static string PlayToTheEndAndAgree(HeadlessPlayer a, OtherCopy b, double realSeconds = 300)
    {
        try
        {
            a.Until(() => a.Ended, "the end of the game", realSeconds, stallSeconds: 30);
            a.Until(() => b.Result is not null || b.HasExited, "the other copy's result", 60);
        }
        catch (TimeoutException ex)
        {
            throw new TimeoutException(ex.Message + " Other copy: " + b.Tail());
        }
        var theirs = b.Result;
        Assert.True(theirs is not null, "no result from the other copy: " + b.Tail());
        var mine = a.Result();
        Assert.Equal(mine, OtherCopy.Mirror(theirs!));
        Assert.NotEqual("none", mine.Split('|')[0]);
        Assert.True(a.MovesPlayed > 0);
        return mine;
    }

    /// <summary>Index of the first line at or after <paramref name="from"/> that starts with the text; -1 when there is none.</summary>
    public static int IndexOf(IReadOnlyList<string> lines, string start, int from = 0)
    {
        for (var i = Math.Max(0, from); i < lines.Count; i++)
            if (lines[i].StartsWith(start, StringComparison.Ordinal)) return i;
        return -1;
    }
}
