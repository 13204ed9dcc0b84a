/*
 * Checks how the chosen board, ground, bowl and stone looks are stored, read back and shown, and
 * what the preview does to the board. Choices are made through the controller's click handlers and
 * live in the engine's preferences; SetupPreview reads them and applies the looks. A test that
 * needs stored choices must therefore have them in place before it calls SetupPreview.
 */
using Vonta.Game.Gameplay;
using Vonta.Game.Tests.Support;

namespace Vonta.Game.Tests.Gameplay;

public class BoardAppearanceTests
{
    [Fact]
    public void First_use_selects_the_first_of_everything_and_the_carved_board()
    {
        using var w = new TestWorld();
        w.Controller.SetupPreview();
        Assert.Equal(0, w.Controller.currentboardIndex);
        Assert.True(w.Controller.gameBoardVisible[0]);
        Assert.False(w.Controller.gameBoardVisible[1]);
        Assert.True(w.Controller.bowlBtnMarks[0] && w.Controller.groundBtnMarks[0] && w.Controller.boardBtnMarks[0]);
        Assert.Equal(0.929f, w.Controller.stoneBtnAlpha[0]);
        // The default is written to the preferences as well as applied.
        Assert.Equal("0", w.Engine.Prefs.GetString(GameplayController.SelectedBoardKey));
    }

    [Fact]
    public void Choices_are_remembered_and_applied_when_the_screen_opens_again()
    {
        using var w = new TestWorld();
        // The choice counts looks, while currentboardIndex counts boards: look 2 is shown on board
        // 1, whereas look 0 belongs to board 0.
        w.Controller.OnClick_SelecBoard(2);
        w.Controller.OnClick_SelecColor(3);
        using var later = new TestWorld();
        // A second world has its own engine, so the preferences are copied over to act as a later
        // start of the game.
        foreach (var (k, v) in w.Engine.Prefs.All) later.Engine.Prefs.SetString(k, v);
        later.Controller.SetupPreview();
        Assert.Equal(1, later.Controller.currentboardIndex);
        Assert.Equal(BoardLookCatalog.board_sprites[2], later.Controller.board_material);
        Assert.Equal(BoardLookCatalog.stone_colors[3], later.Controller.ball_material);
        // The chosen button has alpha 0.929 and the others 0.235.
        Assert.Equal([0.235f, 0.235f, 0.235f, 0.929f, 0.235f, 0.235f], later.Controller.stoneBtnAlpha);
    }

    /// <summary>
    /// One value above the range, one below it and one that is not a number; none of them may be
    /// used as an index into the sprites.
    /// </summary>
    [Theory]
    [InlineData("9")]
    [InlineData("-1")]
    [InlineData("two")]
    public void A_hand_edited_choice_reads_as_the_first(string stored)
    {
        using var w = new TestWorld();
        w.Engine.Prefs.SetString(GameplayController.SelectedGroundKey, stored);
        w.Controller.SetupPreview();
        Assert.Equal(BoardLookCatalog.ground_sprites[0], w.Controller.ground_material);
    }

    [Fact]
    public void The_preview_fills_the_board_and_its_end_empties_it()
    {
        using var w = new TestWorld();
        w.Controller.OnClick_PreviewStart();
        Assert.Equal(0f, w.Controller.canvasGroupAlpha);
        // The preview uses a full start position, 28 stones a side, but without a king in any
        // bowl.
        Assert.All(w.Controller.players, p => Assert.Equal(28, p.GetTotalBalls()));
        Assert.DoesNotContain(w.Controller.players, p => p.bowlController.Any(b => b.hasKing));
        w.Controller.OnClick_PreviewEnd();
        Assert.Equal(1f, w.Controller.canvasGroupAlpha);
        Assert.All(w.Controller.players, p => Assert.Equal(0, p.GetTotalBalls()));
    }
}
