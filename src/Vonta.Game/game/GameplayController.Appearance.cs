/*
 * Keeps the four look choices (bowl, stone colour, board, ground) in step across three places: the
 * material fields used for drawing, the selection marks of the buttons, and the stored
 * preferences. A choice enters through one of the OnClick_Selec methods, which checks the index,
 * moves the mark, sets the look and saves the index. SetupPreview feeds the stored indexes through
 * those same methods, so start-up and a click take one path. The preview methods work on the
 * game's own players and bowls, replacing the stones on them.
 */
using System.Globalization;

namespace Vonta.Game.Gameplay;

/// <summary>The board choice screen's operations: bowl, stone colour, board and ground, and the preview.</summary>
public sealed partial class GameplayController
{
    public const string SelectedBowlKey = "selected_bowl_index";
    public const string SelectedColorKey = "selected_color_index";
    public const string SelectedBoardKey = "selected_board_index";
    public const string SelectedGroundKey = "selected_ground_index";

    // The shared looks every bowl, stone, board and the ground are drawn with.
    public string bowl_material = BoardLookCatalog.bowl_sprites[0];
    public string ball_material = BoardLookCatalog.stone_colors[0];
    /// <summary>
    /// Starts at entry 1 because entry 0 is never copied here: choosing board 0 switches to the
    /// other board object instead.
    /// </summary>
    public string board_material = BoardLookCatalog.board_sprites[1];
    public string ground_material = BoardLookCatalog.ground_sprites[0];

    // Selection marks of the choice buttons (shown / opacity of the stone swatches).
    public readonly bool[] bowlBtnMarks = new bool[BoardLookCatalog.bowl_sprites.Length];
    public readonly float[] stoneBtnAlpha = new float[BoardLookCatalog.stone_colors.Length];
    public readonly bool[] boardBtnMarks = new bool[BoardLookCatalog.board_sprites.Length];
    public readonly bool[] groundBtnMarks = new bool[BoardLookCatalog.ground_sprites.Length];

    /// <summary>Opacity of the choice panel; it fades out while the preview shows the filled board.</summary>
    public float canvasGroupAlpha = 1;
    public bool previewRunning;

    /// <summary>
    /// Each handler saves what it is given, so a bad stored value is also repaired: with 5 bowls, a
    /// stored "9" reads as 0, and "0" is written back.
    /// </summary>
    public void SetupPreview()
    {
        OnCameraAnimationComplete();
        OnClick_SelecBowl(StoredIndex(SelectedBowlKey, bowlBtnMarks.Length));
        OnClick_SelecColor(StoredIndex(SelectedColorKey, stoneBtnAlpha.Length));
        OnClick_SelecBoard(StoredIndex(SelectedBoardKey, boardBtnMarks.Length));
        OnClick_SelecGround(StoredIndex(SelectedGroundKey, groundBtnMarks.Length));
    }

    /// <summary>Applies the stored looks without opening the screen (start-up).</summary>
    public void ApplyStoredLooks() => SetupPreview();

    /// <summary>A stored choice; absent, unreadable or out of range (a hand-edited file) reads as 0.</summary>
    private int StoredIndex(string key, int count)
    {
        var text = Engine.Prefs.GetString(key, "0");
        return int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i) && i >= 0 && i < count ? i : 0;
    }

    /// <summary>
    /// Invariant culture here matches the parse in StoredIndex, so a saved index reads back the
    /// same under any system language.
    /// </summary>
    private void Store(string key, int index)
    {
        Engine.Prefs.SetString(key, index.ToString(CultureInfo.InvariantCulture));
        Engine.Prefs.Save();
    }

    public void OnClick_SelecBowl(int index)
    {
        // Checked before anything changes, so a rejected index leaves the previous choice, its
        // mark and its stored value intact.
        if (!InRange(index, bowlBtnMarks.Length)) return;
        Array.Fill(bowlBtnMarks, false);
        bowl_material = BoardLookCatalog.bowl_sprites[index];
        bowlBtnMarks[index] = true;
        Store(SelectedBowlKey, index);
    }

    public void OnClick_SelecColor(int index)
    {
        if (!InRange(index, stoneBtnAlpha.Length)) return;
        // All swatches are dimmed first and the chosen one is then raised, so exactly one stands
        // out at 0.929.
        Array.Fill(stoneBtnAlpha, 0.235f);
        stoneBtnAlpha[index] = 0.929f;
        ball_material = BoardLookCatalog.stone_colors[index];
        Store(SelectedColorKey, index);
    }

    public void OnClick_SelecBoard(int index)
    {
        if (!InRange(index, boardBtnMarks.Length)) return;
        Array.Fill(boardBtnMarks, false);
        boardBtnMarks[index] = true;
        Store(SelectedBoardKey, index);
        // Board 0 has its own visible object; boards 1 and up share object 1 and differ only by
        // board_material, which keeps its last value while board 0 is chosen.
        if (index == 0)
        {
            currentboardIndex = 0;
            gameBoardVisible[0] = true;
            gameBoardVisible[1] = false;
        }
        else
        {
            currentboardIndex = 1;
            board_material = BoardLookCatalog.board_sprites[index];
            gameBoardVisible[0] = false;
            gameBoardVisible[1] = true;
        }
    }

    public void OnClick_SelecGround(int index)
    {
        if (!InRange(index, groundBtnMarks.Length)) return;
        Array.Fill(groundBtnMarks, false);
        groundBtnMarks[index] = true;
        ground_material = BoardLookCatalog.ground_sprites[index];
        Store(SelectedGroundKey, index);
    }

    public void OnClick_PreviewStart()
    {
        canvasGroupAlpha = 0;
        previewRunning = true;
        foreach (var p in players)
        {
            p.ResetAll();
            // Two stones in each of 14 bowls gives 28 a player, set after ResetAll so nothing
            // earlier is left among them.
            for (var i = 0; i < 14; i++) p.bowlController[i].ShowHideBalls(2, true);
        }
        OnCameraAnimationComplete();
    }

    /// <summary>
    /// Empties the bowls through ResetAll; the position held before the preview is not brought
    /// back.
    /// </summary>
    public void OnClick_PreviewEnd()
    {
        canvasGroupAlpha = 1;
        previewRunning = false;
        foreach (var p in players) p.ResetAll();
    }

    private bool InRange(int index, int count)
    {
        if (index >= 0 && index < count) return true;
        Engine.Log.Warning("no case found");
        return false;
    }
}
