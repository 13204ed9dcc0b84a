/*
 * Checks what finished games against the computer and player events leave on a real server. A test
 * logs a guest in and, for match results, reloads the record, connects a GameplayController to the
 * backend and calls OnGameWin. The outcome is then read back from the server's record and from the
 * leaderboard, not from the game's memory.
 */
using Vonta.Game.Core;
using Vonta.Game.Gameplay;
using Vonta.Game.Platform;

namespace Vonta.Account.Tests;

public sealed class MatchResultTests : IAsyncLifetime
{
    private LocalServer _server = null!;
    public async Task InitializeAsync() => _server = await LocalServer.StartedAsync();
    public async Task DisposeAsync() => await _server.DisposeAsync();

    /// <summary>
    /// Gives this player's score, or null if the request failed or the player is not among the rows
    /// asked for. The separate done flag ends the wait on a failed answer too, where rows stays
    /// null.
    /// </summary>
    private static long? Leaderboard(GameStart start)
    {
        IReadOnlyList<LeaderboardRow>? rows = null;
        var done = false;
        start.Backend.GetLeaderboard("leaderboard", 0, 10, (r, _) => { rows = r; done = true; });
        start.Until(() => done, "leaderboard");
        return rows?.FirstOrDefault(r => r.PlayerId == start.Playfab.PlayFabId)?.StatValue;
    }

    [Fact]
    public void Wins_against_the_computer_count_up_and_add_to_the_leaderboard_without_paying_coins()
    {
        using var start = new GameStart(_server.BaseAddress, GameStart.NewDevice());
        start.GuestLoginFromChoiceScreen();
        start.ServerRecordWhen("PlayerWonGames", "0");
        // The win count builds on the cached record, so the cache must hold the server's zeros
        // before the first game ends.
        start.ReloadRecord();

        var controller = new GameplayController(start.Engine) { backendEvents = start.Backend, statistics = start.Backend };
        start.Game.gameplayController = controller;
        start.Game.e_GameplayType = E_GameplayType.PLAYWITH_COMPUTER;

        controller.players[0].totalScore = 120;
        controller.OnGameWin(0);
        start.ServerRecordWhen("PlayerTotalScore", "120");
        Assert.Equal("1", start.ServerRecord()["PlayerWonGames"]);

        // The second win builds on the cached count and on the running career score.
        controller.players[0].totalScore = 30;
        controller.OnGameWin(0);
        var record = start.ServerRecordWhen("PlayerTotalScore", "150");
        Assert.Equal("2", record["PlayerWonGames"]);
        Assert.Equal("0", record["PlayerLostGames"]);
        Assert.Equal("10", record["Coins"]);
        // The server sums this statistic, so the games must send their own scores: 120 + 30 = 150.
        // Sending the career score would give 120 + 150 = 270.
        Assert.Equal(150, Leaderboard(start));
        Assert.Empty(start.Alerts.Shown);

        // Index 1 is the other player, so this counts as a loss for the player who is logged in.
        controller.OnGameWin(1);
        start.ServerRecordWhen("PlayerLostGames", "1");
    }

    [Fact]
    public void A_player_event_reaches_the_server()
    {
        using var start = new GameStart(_server.BaseAddress, GameStart.NewDevice());
        start.GuestLoginFromChoiceScreen();
        // Null is the answer for success, so a text that is not null has to stand for "no answer
        // yet".
        string? result = "pending";
        start.Backend.WritePlayerEvent("game_mode_computer", e => result = e);
        start.Until(() => result != "pending", "event");
        Assert.Null(result);

        result = "pending";
        start.Backend.WritePlayerEvent("not allowed!", e => result = e);
        start.Until(() => result != "pending", "refused event");
        Assert.Contains("InvalidRequest", result);
    }
}
