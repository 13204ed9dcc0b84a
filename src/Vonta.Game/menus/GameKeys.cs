using Vonta.Engine.Input;
using Vonta.Game.Board;
using Vonta.Game.Core;
using Vonta.Game.Gameplay;
using Vonta.Rules;

namespace Vonta.Game.Menus;

/// <summary>
/// The keys of the game screen: arrows move a focus ring over the bowls the player to move may play,
/// Enter sows the focused bowl, Left and Right pick a direction while the picker is up and Esc cancels
/// it, Space finishes the move on screen. F11 and Alt+Enter switch fullscreen anywhere. Other keys go
/// on to the screens (focus ring over the controls, Esc as Back).
/// </summary>
public sealed class GameKeys(GameplayController controller, UIManager ui, UIAlertView alerts)
{
    /// <summary>The bowl with the keyboard's ring, or null.</summary>
    public (int Side, int Bowl)? focusedBowl;

    /// <summary>Switches the window between fullscreen and windowed (the host fills it).</summary>
    public Action? toggleFullscreen;
    public Func<bool> isFullscreen = () => false;
    public Action<bool>? setFullscreen;

    /// <summary>Returns true when the key was used here.</summary>
    public bool KeyDown(Key key, KeyModifiers mods)
    {
        if (key == Key.F11 || key == Key.Enter && mods.HasFlag(KeyModifiers.Alt))
        {
            toggleFullscreen?.Invoke();
            return true;
        }
        if (!OnBoard())
        {
            focusedBowl = null;
            return false;
        }
        if (ui.IsTwoWayPickerOpen)
        {
            switch (key)
            {
                case Key.Left or Key.Right:
                    var side = controller.players[controller.currentPlayerIndex];
                    ui.OnClick_GamePlayTwoWayBtn(BoardGrid.DirectionTowards(side.id, side.tappedBowlIndex, key == Key.Right ? 1 : -1));
                    return true;
                case Key.Escape:
                    ui.CancelTwoWayPicker();
                    return true;
            }
        }
        switch (key)
        {
            case Key.Space:
                controller.SkipAnimation();
                return true;
            case Key.Left or Key.Right or Key.Up or Key.Down:
                return MoveFocus(key);
            case Key.Enter when focusedBowl is { } f && Playable(f.Side, f.Bowl):
                controller.players[f.Side].bowlController[f.Bowl].OnMouseUp();
                return true;
        }
        return false;
    }

    /// <summary>The game screen is up with nothing over it.</summary>
    private bool OnBoard() =>
        GameManager.instance is { gameRunning: true } && ui.gameMenu.root.ActiveInHierarchy
        && !alerts.IsAlertShown && !alerts.IsOverlayShown && !ui.statisticsMenu.IsOpen;

    private bool Playable(int side, int bowl) => controller.players[side].bowlController[bowl].canClick;

    private bool MoveFocus(Key key)
    {
        var side = controller.players.FirstOrDefault(p => p.bowlController.Any(b => b.canClick));
        if (side is null) return false;
        var offered = Enumerable.Range(0, BoardState.Bowls).Where(b => side.bowlController[b].canClick).ToList();
        if (focusedBowl is not { } f || f.Side != side.id || !offered.Contains(f.Bowl))
        {
            focusedBowl = (side.id, offered.OrderBy(b => BoardGrid.Cell(side.id, b).Row).ThenBy(b => BoardGrid.Cell(side.id, b).Column).Last());
            return true;
        }
        var (row, col) = BoardGrid.Cell(side.id, f.Bowl);
        var cells = offered.Select(b => (Bowl: b, Cell: BoardGrid.Cell(side.id, b))).ToList();
        int? next = key switch
        {
            Key.Left => cells.Where(c => c.Cell.Row == row && c.Cell.Column < col).OrderByDescending(c => c.Cell.Column).Select(c => (int?)c.Bowl).FirstOrDefault(),
            Key.Right => cells.Where(c => c.Cell.Row == row && c.Cell.Column > col).OrderBy(c => c.Cell.Column).Select(c => (int?)c.Bowl).FirstOrDefault(),
            Key.Up => cells.Where(c => c.Cell.Row < row).OrderByDescending(c => c.Cell.Row).ThenBy(c => Math.Abs(c.Cell.Column - col)).Select(c => (int?)c.Bowl).FirstOrDefault(),
            _ => cells.Where(c => c.Cell.Row > row).OrderBy(c => c.Cell.Row).ThenBy(c => Math.Abs(c.Cell.Column - col)).Select(c => (int?)c.Bowl).FirstOrDefault(),
        };
        if (next is { } n) focusedBowl = (side.id, n);
        return true;
    }
}
