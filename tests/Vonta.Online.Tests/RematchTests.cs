using Vonta.Game.Online;
using Vonta.Online.Runner;
using Vonta.Rules;

namespace Vonta.Online.Tests;

/// <summary>
/// Rematch after an online game, between two copies of the game: one asks on the finish screen, the other sees
/// the offer and accepts (a second game with the seats swapped, refereed and recorded by the server) or declines.
/// </summary>
public class RematchTests
{
    [Fact]
    public async Task An_accepted_rematch_plays_a_second_game_in_the_room_with_the_seats_swapped()
    {
        await using var server = await TestServer.StartAsync();
        using var a = Duel.InProcess(server, Duel.Timings());
        using var b = Duel.Meet(server, a, E_GameVarient.Vonta_Basic, "--rematch", "accept");
        Duel.PlayToTheEndAndAgree(a, b);
        Assert.Equal(0, a.Game.Controller.firstSide);
        var room = a.Play.Rooms.rooms.CurrentRoom!.Name;

        a.Until(() => a.Play.Rematch.State == RematchState.Open, "the rematch button", 10);
        a.DismissAlerts();
        Assert.True(a.Engine.Driver.IsShown("finishRematchBtn"));
        a.Engine.Driver.Click("finishRematchBtn");
        a.Engine.Tick(0);
        Assert.Equal(RematchState.Offered, a.Play.Rematch.State);
        Assert.Equal("rematch_waiting_Text", a.Play.Rematch.Status?.Key);
        Assert.False(a.Engine.Driver.IsShown("finishRematchBtn"));

        // The other copy accepts; it moved second, so it begins the new game.
        a.NewGame();
        a.Until(() => a.Gm.gameRunning, "the rematch to start", 60);
        Assert.Equal(1, a.Game.Controller.firstSide);
        Assert.Equal(room, a.Play.Rooms.rooms.CurrentRoom?.Name);
        var movesBefore = a.MovesPlayed;
        try
        {
            a.Until(() => a.Ended, "the end of the rematch", 300, stallSeconds: 30);
            a.Until(() => b.Lines.Any(l => l.StartsWith("RESULT2 ", StringComparison.Ordinal)) || b.HasExited, "the other copy's second result", 60);
        }
        catch (TimeoutException ex)
        {
            throw new TimeoutException(ex.Message + " Other copy: " + b.Tail());
        }
        Assert.True(b.Has("STARTED2 first=0"), "the other copy did not begin the rematch: " + b.Tail());
        var theirs = b.Lines.FirstOrDefault(l => l.StartsWith("RESULT2 ", StringComparison.Ordinal))?[8..];
        Assert.True(theirs is not null, "no second result from the other copy: " + b.Tail());
        Assert.Equal(a.Result(), OtherCopy.Mirror(theirs!));
        Assert.True(a.MovesPlayed > movesBefore);

        // The server refereed and recorded both games, the second with the other copy as side 0.
        var id = a.Play.Rooms.rooms.LocalUserId;
        IReadOnlyList<Vonta.Server.Games.GameResult> results = [];
        for (var i = 0; i < 100 && results.Count < 2; i++)
        {
            results = await server.Host.GameResults.ForPlayerAsync(id, 5);
            if (results.Count < 2) await Task.Delay(50);
        }
        Assert.Equal(2, results.Count);
        Assert.All(results, r => Assert.Equal(room, r.Room));
        Assert.Equal(1, results.Count(r => r.Player0Id == id));
        Assert.Equal(1, results.Count(r => r.Player1Id == id));
    }

    [Fact]
    public async Task A_declined_rematch_says_so_and_so_does_the_other_player_leaving()
    {
        await using var server = await TestServer.StartAsync();
        using var a = Duel.InProcess(server, Duel.Timings());
        using var b = Duel.Meet(server, a, E_GameVarient.Vonta_Wela, "--rematch", "decline");
        Duel.PlayToTheEndAndAgree(a, b);
        a.Until(() => a.Play.Rematch.State == RematchState.Open, "the rematch button", 10);
        a.DismissAlerts();
        // Every line shown, in order: the other copy may leave in the same frame its answer arrives,
        // and its leaving replaces the line.
        var shown = new List<(string Key, object?[] Args)>();
        a.Play.Rematch.Changed += () =>
        {
            if (a.Play.Rematch.Status is { } status) shown.Add(status);
        };
        a.Engine.Driver.Click("finishRematchBtn");

        a.Until(() => a.Play.Rematch.State == RematchState.Closed, "the answer", 60);
        var declined = Assert.Single(shown, s => s.Key == "rematch_declined_Text");
        Assert.Equal(a.Game.Controller.players[1].playerName, declined.Args[0]);
        Assert.True(a.Engine.Driver.IsShown("finishRematchText"));
        Assert.False(a.Engine.Driver.IsShown("finishRematchBtn"));
        // The other copy's own line comes through its output pipe a moment after its answer reached this copy.
        a.Until(() => b.Lines.Any(l => l.StartsWith("DECLINED ", StringComparison.Ordinal)) || b.HasExited, "the other copy's line", 10);
        Assert.True(b.Has("DECLINED Closed"), b.Tail());

        // The other copy then went home, leaving the room.
        a.Until(() => a.Play.Rematch.Status?.Key == "finish_reason_left_Text", "the other copy leaving", 30);
        Assert.False(a.Gm.gameRunning);
    }

    [Fact]
    public async Task An_offer_nobody_answers_is_withdrawn_after_a_while_and_says_so()
    {
        await using var server = await TestServer.StartAsync();
        var timings = Duel.Timings();
        timings.RematchAnswerSeconds = 3;
        using var a = Duel.InProcess(server, timings);
        // The other copy closes its game a moment after the end, without a word about a rematch.
        using var b = Duel.Meet(server, a, E_GameVarient.Vonta_King);
        Duel.PlayToTheEndAndAgree(a, b);
        a.Until(() => a.Play.Rematch.State == RematchState.Open, "the rematch button", 10);
        a.DismissAlerts();
        a.Engine.Driver.Click("finishRematchBtn");
        a.Until(() => a.Play.Rematch.State == RematchState.Closed, "the offer to run out", 20);
        Assert.Equal("rematch_noanswer_Text", a.Play.Rematch.Status?.Key);
        Assert.False(a.Gm.gameRunning);
        Assert.True(a.Engine.Driver.IsShown("finishBackBtn"));
    }
}
