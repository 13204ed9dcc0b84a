/*
 * Checks the screen where a player picks bowls, stones, board and ground before a game.
 * AtGameTypes clicks through the menus to the choice of game type, and each test opens the board
 * screen from there. A choice passes from the clicked button to its mark, to the preferences and
 * to the controller that draws the board. Reusing one Preferences object in two rigs, one after
 * the other, shows that choices outlive the game they were made in.
 */
using Vonta.Engine.Log;
using Vonta.Engine.Storage;
using Vonta.Engine.Ui;
using Vonta.Game.Gameplay;

namespace Vonta.Game.Tests.Menus;

public sealed class BoardChoiceTests
{
    /// <summary>
    /// The clicks must follow this order, as each opens the screen that holds the next button. The
    /// caller owns the rig and has to dispose it.
    /// </summary>
    private static MenuRig AtGameTypes(Preferences? prefs = null)
    {
        var rig = new MenuRig(prefs);
        rig.Click("auth/playOfflineBtn");
        rig.Click("home/variant/variantItem0");
        rig.Click("variantRules/variantContinueBtn");
        return rig;
    }

    /// <summary>
    /// Looks at the visibility of the button's "mark" child, so it reports what the player sees and
    /// not the stored choice.
    /// </summary>
    private static bool Marked(MenuRig rig, string button) => ((UiNode)rig.Engine.Driver.Find(button).Find("mark")!).IsVisible;

    [Fact]
    public void Choices_are_marked_stored_applied_to_the_game_and_shown_again_next_time()
    {
        var prefs = new Preferences(null, new Logger());
        using (var rig = AtGameTypes(prefs))
        {
            rig.Click("home/gametype/playComputerBtn");
            var c = rig.Game.Controller;
            // First use: every group at its first look, the carved board shown.
            Assert.True(Marked(rig, "bowlBtn0") && Marked(rig, "boardBtn0") && Marked(rig, "groundBtn0"));
            Assert.False(Marked(rig, "bowlBtn1"));
            Assert.Equal(0, c.currentboardIndex);
            Assert.True(c.gameBoardVisible[0]);
            Assert.Equal("Choose bowls", rig.Read("chooseBoard/panel/bowlsCaption"));

            rig.Click("bowlBtn2");
            rig.Click("stoneBtn3");
            rig.Click("boardBtn2");
            rig.Click("groundBtn1");
            Assert.True(Marked(rig, "bowlBtn2"));
            Assert.False(Marked(rig, "bowlBtn0"));
            Assert.True(Marked(rig, "boardBtn2"));
            Assert.False(Marked(rig, "groundBtn0"));
            var swatches = Enumerable.Range(0, 6).Select(i => rig.Engine.Driver.Find("stoneBtn" + i).Find<Image>("picture")!.Color.A).ToArray();
            // Stone colours have no mark to check; the chosen swatch is nearly opaque at alpha
            // 237, and the other five are faded to 60.
            Assert.Equal(237, swatches[3]);
            Assert.All(swatches.Where((_, i) => i != 3), a => Assert.Equal(60, a));
            // Choices are stored as text holding the zero-based index, so the third bowl is "2"
            // and the fourth colour is "3".
            Assert.Equal(["2", "3", "2", "1"], new[] { "selected_bowl_index", "selected_color_index", "selected_board_index", "selected_ground_index" }.Select(k => prefs.GetString(k)));

            rig.Click("chooseBoardDoneBtn");
            Assert.True(rig.Engine.RunUntil(() => rig.Game.Manager.gameRunning, 5));
            Assert.False(rig.Shown("chooseBoard"));
            // This is not the index of the chosen look: look 2 gives 1 here, while look 0 gave 0
            // above. The look itself is checked through board_material.
            Assert.Equal(1, c.currentboardIndex);
            Assert.Equal(BoardLookCatalog.board_sprites[2], c.board_material);
            Assert.Equal(BoardLookCatalog.stone_colors[3], c.ball_material);
            Assert.Equal(BoardLookCatalog.bowl_sprites[2], c.bowl_material);
            Assert.Equal(BoardLookCatalog.ground_sprites[1], c.ground_material);
        }

        using var again = AtGameTypes(prefs);
        // Opens the screen for the other game type on purpose: choices made for a computer game
        // apply here too.
        again.Click("home/gametype/localMultiplayerBtn");
        Assert.True(Marked(again, "boardBtn2"));
        Assert.False(Marked(again, "boardBtn0"));
        Assert.Equal(1, again.Game.Controller.currentboardIndex);
        Assert.Equal(BoardLookCatalog.board_sprites[2], again.Game.Controller.board_material);
        Assert.True(again.Game.Controller.gameBoardVisible[1]);
    }

    [Fact]
    public void Holding_preview_fills_the_board_and_hides_the_choices_until_released()
    {
        using var rig = AtGameTypes();
        rig.Click("home/gametype/playComputerBtn");
        var players = rig.Game.Controller.players;
        var preview = rig.Engine.Driver.Find<Button>("previewBtn");
        var input = rig.Engine.Input;

        input.PointerMove(preview.WorldCenter);
        // Pressed without a release, which a plain click could not do, because the preview lasts
        // as long as the button is held.
        input.PointerDown(preview.WorldCenter);
        rig.Engine.Run(0.4);
        Assert.True(rig.Game.Controller.previewRunning);
        Assert.All(players, p => Assert.Equal(28, p.GetTotalBalls()));
        Assert.All(players, p => Assert.Equal(2, p.bowlController[13].stonecount));
        // The panel is faded out, not removed, so a separate check is needed that its buttons
        // cannot be clicked meanwhile.
        Assert.Equal(0f, rig.Engine.Driver.Find("chooseBoard/panel").Group!.Alpha);
        Assert.False(rig.Engine.Driver.CanClick("bowlBtn1", out _));

        input.PointerUp(preview.WorldCenter);
        rig.Engine.Run(0.4);
        Assert.False(rig.Game.Controller.previewRunning);
        // Releasing must empty the board again, since no game has started and the preview's 28
        // stones per side were for show.
        Assert.All(players, p => Assert.Equal(0, p.GetTotalBalls()));
        Assert.Equal(1f, rig.Engine.Driver.Find("chooseBoard/panel").Group!.Alpha);
        rig.Click("bowlBtn1");
        Assert.True(Marked(rig, "bowlBtn1"));
    }

    [Fact]
    public void Back_goes_home_and_the_names_form_goes_back_to_the_board_choice()
    {
        using var rig = AtGameTypes();
        rig.Click("home/gametype/playComputerBtn");
        rig.Click("chooseBoardBackBtn");
        Assert.False(rig.Shown("chooseBoard"));
        Assert.True(rig.Shown("home/gametype/playComputerBtn"));
        Assert.Equal("Vonta Basic", rig.Title);

        rig.Click("home/gametype/localMultiplayerBtn");
        // With two local players, Done leads to the names form first, so the game must not be
        // running yet when the player goes back.
        rig.Click("chooseBoardDoneBtn");
        Assert.True(rig.Shown("localNames/card/player1NameField"));
        Assert.False(rig.Shown("chooseBoard"));
        rig.Click("localNamesBackBtn");
        Assert.False(rig.Shown("localNames"));
        Assert.True(rig.Shown("chooseBoard/panel"));
        Assert.False(rig.Game.Manager.gameRunning);
    }
}
