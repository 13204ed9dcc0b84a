/*
 * Exercises the pages reached from a running game: statistics, graph, quit alert, result and
 * opponent profile. InGame clicks from sign-in to a started game, and PlayUntilSideToMove plays
 * real turns until the wanted side is to move, which matters because in local games pages turn
 * towards that side. Most tests then open a page, read its labels and rotation, and check that
 * leaving it restores the game or clears it. RecordingUserData takes the place of the account
 * backend, so that a test can see whether anything was written.
 */
using Vonta.Engine.Ui;
using Vonta.Game.Account;
using Vonta.Game.Core;
using Vonta.Game.Hud;
using Vonta.Game.Platform;

namespace Vonta.Game.Tests.Menus;

public sealed class InGameScreenTests
{
    private static MenuRig InGame(string modeButton)
    {
        var rig = new MenuRig();
        rig.Click("auth/playOfflineBtn");
        rig.Click("home/variant/variantItem0");
        rig.Click("variantRules/variantContinueBtn");
        rig.Click(modeButton);
        rig.Click("chooseBoardDoneBtn");
        // Only a local game asks for two names before it starts; the computer game goes straight
        // on from the board choice.
        if (modeButton.EndsWith("localMultiplayerBtn"))
        {
            rig.Engine.Driver.Type("player1NameField", "Ama");
            rig.Engine.Driver.Type("player2NameField", "Kofi");
            rig.Click("localNamesContinueBtn");
        }
        Assert.True(rig.Engine.RunUntil(() => rig.Game.Manager.gameRunning, 5));
        return rig;
    }

    /// <summary>Plays whole turns with the first offered bowl until the given side is to move.</summary>
    private static void PlayUntilSideToMove(MenuRig rig, int side, int atLeastTurns = 0)
    {
        var c = rig.Game.Controller;
        // Both conditions must be met before it stops. With side 0 and two turns, each side moves
        // once and then side 0 is up; with no minimum it returns at once if the side already
        // matches.
        for (var turns = 0; turns < atLeastTurns || c.currentPlayerIndex != side; turns++)
        {
            var mover = c.currentPlayerIndex;
            // The computer makes its own move, so nothing is tapped for it and the wait below lets
            // it finish.
            if (rig.Game.Manager.playingWithBots && mover == 1) { }
            else c.players[mover].bowlController.First(b => b.canClick).OnMouseUp();
            Assert.True(rig.Engine.RunUntil(() => c.currentPlayerIndex != mover || !rig.Game.Manager.gameRunning, 600, 0.05f));
            // The wait also ends when the game does, and a finished game would leave the caller
            // without the position it needs.
            Assert.True(rig.Game.Manager.gameRunning);
        }
    }

    [Fact]
    public void Statistics_show_both_sides_block_the_board_and_back_returns_to_the_game()
    {
        using var rig = InGame("home/gametype/playComputerBtn");
        PlayUntilSideToMove(rig, 0, atLeastTurns: 2);
        var p = rig.Game.Controller.players;
        // Set by hand so that the second column has known values other than zero; a column reading
        // the wrong side or field would then show.
        p[1].wonMoves = 3;
        p[1].totalScore = 12;

        rig.Click("game/menuBtn");
        Assert.True(rig.Shown("statistics/panel"));
        Assert.False(rig.Shown("game"));
        Assert.Equal("Statistics", rig.Read("statistics/panel/titleText"));
        Assert.Equal("Guest", rig.Read("statistics/panel/column0/name"));
        Assert.Equal("Computer", rig.Read("statistics/panel/column1/name"));
        foreach (var side in new[] { 0, 1 })
        {
            Assert.Equal(p[side].myStones.ToString(), rig.Read($"statistics/panel/column{side}/stonesValue"));
            Assert.Equal(p[side].wonMoves.ToString(), rig.Read($"statistics/panel/column{side}/wonMovesValue"));
            Assert.Equal(p[side].totalScore.ToString(), rig.Read($"statistics/panel/column{side}/scoreValue"));
        }
        Assert.Equal("3", rig.Read("statistics/panel/column1/wonMovesValue"));
        Assert.Equal("Captures made", rig.Read("statistics/panel/wonMovesTitle"));
        // Against the computer only one person looks at the screen, so the page is upright and has
        // no rotate button.
        Assert.False(rig.Shown("statisticsRotateBtn"));
        Assert.Equal(0f, rig.Game.Ui.statisticsMenu.panel.Rotation);

        // A tap on the board while the page is up does nothing.
        var before = p[0].GetTotalBalls();
        // The bowl still has canClick set, or First would throw, so it is the open page that must
        // stop the tap. Running two seconds gives a wrongly started sowing time to change the
        // count.
        p[0].bowlController.First(b => b.canClick).OnMouseUp();
        rig.Engine.Run(2);
        Assert.Equal(0, rig.Game.Controller.currentPlayerIndex);
        Assert.Equal(before, p[0].GetTotalBalls());

        rig.Click("statisticsBackBtn");
        Assert.False(rig.Shown("statistics"));
        Assert.True(rig.Shown("game/player1"));
    }

    [Fact]
    public void Local_game_turns_statistics_graph_and_quit_alert_to_the_side_to_move()
    {
        using var rig = InGame("home/gametype/localMultiplayerBtn");
        // Side 1 sits opposite, so it must be to move for the pages to open turned by 180 degrees.
        PlayUntilSideToMove(rig, 1);

        rig.Click("game/menuBtn");
        var stats = rig.Game.Ui.statisticsMenu;
        Assert.True(stats.isviewrotated);
        Assert.Equal(180f, stats.panel.Rotation);
        rig.Click("statisticsQuitBtn");
        Assert.Equal(180f, rig.Game.Alerts.root.Rotation);
        rig.SettleAlert();
        // The first button declines, and the game must still be running afterwards; the second
        // one, used in the quit test, confirms.
        rig.Click("alerts/customAlert/background/button1");
        rig.Engine.Run(1);
        Assert.True(rig.Game.Manager.gameRunning);
        // Turning by hand overrides the automatic choice although side 1 is still to move.
        rig.Click("statisticsRotateBtn");
        Assert.False(stats.isviewrotated);
        Assert.Equal(0f, stats.panel.Rotation);
        rig.Click("statisticsBackBtn");

        rig.Click("game/graphBtnLocal");
        Assert.True(rig.Shown("graphRotateBtn"));
        Assert.Equal(180f, rig.Engine.Driver.Find("graph/content").Rotation);
        // The graph's lines are seen through their own camera, so its rotation has to change
        // together with the page content.
        Assert.Equal(180f, rig.Game.Graph.cameraObjRotation);
        rig.Click("graphRotateBtn");
        Assert.Equal(0f, rig.Engine.Driver.Find("graph/content").Rotation);
        Assert.Equal(0f, rig.Game.Graph.cameraObjRotation);
    }

    [Fact]
    public void Quit_goes_home_with_the_board_cleared_and_records_no_loss()
    {
        using var rig = InGame("home/gametype/playComputerBtn");
        var gm = rig.Game.Manager;
        var backend = new RecordingUserData();
        // The game was begun offline; going online with a recording backend makes a loss written
        // on quitting visible, so the empty list below means something.
        gm.isOfflineMode = false;
        gm.myPlayerData = new MyPlayerData(new Dictionary<string, UserDataRecord>
        {
            [MyPlayerData.PlayerLostGamesKey] = new() { Value = "4" },
        })
        { service = backend };

        rig.Click("game/menuBtn");
        rig.Click("statisticsQuitBtn");
        rig.SettleAlert();
        Assert.Equal("Quit Game", rig.Read("alerts/customAlert/background/title"));
        Assert.Equal("Do you really want to quit this game?", rig.Read("alerts/customAlert/background/message"));
        Assert.Equal("Yes", rig.Read("alerts/customAlert/background/button2/label"));
        rig.Click("alerts/customAlert/background/button2");
        rig.Engine.Run(1);

        Assert.False(gm.gameRunning);
        Assert.False(rig.Shown("statistics"));
        Assert.False(rig.Shown("game"));
        Assert.True(rig.Shown("home/gametype/playComputerBtn"));
        // Quitting takes the stones off both sides, and the same check after five more seconds
        // shows that nothing put any back.
        Assert.All(rig.Game.Controller.players, p => Assert.Equal(0, p.GetTotalBalls()));
        Assert.Empty(backend.Writes);
        Assert.Equal("4", gm.myPlayerData.GetLostGameCount());
        // Nothing of the left game carries on afterwards (a pending computer move, a clock).
        rig.Engine.Run(5);
        Assert.All(rig.Game.Controller.players, p => Assert.Equal(0, p.GetTotalBalls()));
        Assert.False(rig.Shown("finishHolder/finish"));
    }

    [Fact]
    public void Graph_draws_a_tenth_of_a_second_after_opening_and_back_switches_its_camera_off()
    {
        using var rig = InGame("home/gametype/playComputerBtn");
        PlayUntilSideToMove(rig, 0, atLeastTurns: 2);
        var graph = rig.Game.Graph;
        // At least two points per player are needed for the graph to have a line between turns.
        Assert.True(graph.graphDataPlayer1.Count >= 2);

        // The checks after this click must come before the tenth of a second is up: holder is
        // still null there and exists once a further 0.12 s has run.
        rig.Engine.Driver.Click("game/graphBtn");
        Assert.True(rig.Shown("graph/content/graphView"));
        Assert.False(rig.Shown("game"));
        Assert.False(rig.Shown("graphRotateBtn"));
        // The main camera and the graph's camera take turns; Back must switch this one on again.
        Assert.False(rig.Game.Ui.mainCameraEnabled);
        Assert.Null(graph.holder);
        rig.Engine.Run(0.12);
        Assert.NotNull(graph.holder);
        Assert.True(graph.cameraObjActive);
        Assert.Equal("Stones per turn", rig.Read("graph/content/graph_title_label"));
        var players = rig.Game.Controller.players;
        Assert.Equal(players[0].avatarMy!.Key, rig.Engine.Driver.Find<Image>("player1Image").ImageKey);
        Assert.Equal(players[1].avatarMy!.Key, rig.Engine.Driver.Find<Image>("player2Image").ImageKey);
        rig.Engine.Run(10);
        // Ten seconds let the drawing finish. Each data point accounts for one line per player, so
        // three points give six.
        Assert.Equal(2 * graph.graphDataPlayer1.Count, graph.holder!.lines.Count);

        rig.Click("graphBackBtn");
        Assert.False(rig.Shown("graph"));
        Assert.False(graph.cameraObjActive);
        Assert.True(rig.Game.Ui.mainCameraEnabled);
        Assert.True(rig.Shown("game/player1"));
    }

    [Fact]
    public void A_game_won_under_the_statistics_page_shows_its_result()
    {
        using var rig = InGame("home/gametype/playComputerBtn");
        rig.Click("game/menuBtn");
        // The win is reported directly, without playing to the end, while the statistics page
        // covers the game. That page must close, or it would hide the result.
        rig.Game.Controller.OnGameWin(1);
        rig.Engine.Run(0.1);
        Assert.False(rig.Shown("statistics"));
        Assert.True(rig.Shown("finishHolder/finish/card/finishBackBtn"));
    }

    /// <summary>
    /// The profile needs both an online mode and a connection: the third row has the mode but is
    /// offline, so it stays shut.
    /// </summary>
    [Theory]
    [InlineData(E_GameplayType.ONLINE_MULTIPLAYER, false, true)]
    [InlineData(E_GameplayType.PLAYWITH_FRIEND, false, true)]
    [InlineData(E_GameplayType.ONLINE_MULTIPLAYER, true, false)]
    [InlineData(E_GameplayType.PLAYWITH_COMPUTER, false, false)]
    [InlineData(E_GameplayType.LOCAL_MULTIPLAYER, false, false)]
    public void Player_panel_opens_the_profile_only_in_online_games(E_GameplayType mode, bool offline, bool opens)
    {
        using var rig = new MenuRig();
        rig.Click("auth/playOfflineBtn");
        var gm = rig.Game.Manager;
        gm.e_GameplayType = mode;
        gm.opponentsName = "Zawadi";
        gm.opponentsAvatar = new Picture("avatar_4");
        gm.opponentsCountryIndex = "12";
        gm.opponentsTotalScore = "340";
        gm.opponentsWonGames = "17";
        gm.opponentsLostGames = "9";
        rig.Game.Ui.ShowGameMenu(mode);
        Assert.True(rig.Engine.RunUntil(() => gm.gameRunning, 5));
        // Set after the game has started, since the sign-in click chose offline play; the tap on
        // the panel must see the row's value.
        gm.isOfflineMode = offline;

        var panel = mode == E_GameplayType.LOCAL_MULTIPLAYER ? "game/player2Local" : "game/player2";
        rig.Click(panel);
        Assert.Equal(opens, rig.Shown("playerProfile/backdrop/card"));
        if (!opens) return;
        Assert.Equal("Zawadi", rig.Read("playerProfile/backdrop/card/playerName"));
        Assert.Equal("340", rig.Read("playerProfile/backdrop/card/scoreValue"));
        Assert.Equal("17", rig.Read("playerProfile/backdrop/card/wonGamesValue"));
        Assert.Equal("9", rig.Read("playerProfile/backdrop/card/lostGamesValue"));
        Assert.Equal("flag_12", rig.Engine.Driver.Find<Image>("countryImage").ImageKey);
        Assert.Equal("avatar_4", rig.Engine.Driver.Find<Image>("playerProfileImage").ImageKey);
        // No coin count is given for the opponent, so the field is blank rather than zero.
        Assert.Equal("", rig.Read("playerProfile/backdrop/card/playerCoins"));
        rig.Click("playerProfileCloseBtn");
        Assert.False(rig.Shown("playerProfile"));
    }
}

/// <summary>A backend whose user-data writes answer in turn from a script (success when it runs out).</summary>
internal sealed class RecordingUserData : IUserDataService
{
    /// <summary>
    /// Filled with a copy of each request, so later changes to the caller's dictionary do not alter
    /// the record.
    /// </summary>
    public readonly List<Dictionary<string, string>> Writes = new();
    /// <summary>
    /// Consumed one per write. With false queued, the first write fails and later ones succeed, as
    /// an empty queue means success.
    /// </summary>
    public readonly Queue<bool> Answers = new();

    public void UpdateUserData(IReadOnlyDictionary<string, string> data, Action<bool, string> done)
    {
        Writes.Add(new Dictionary<string, string>(data));
        var ok = Answers.Count == 0 || Answers.Dequeue();
        // The callback runs before UpdateUserData returns, so callers get their answer without any
        // engine time passing.
        done(ok, ok ? "" : "connection lost");
    }
}
