using Vonta.Engine.Ui;
using Vonta.Game.Core;
using Vonta.Game.Menus;

namespace Vonta.Game.Hud;

public partial class GameMenu
{
    /// <summary>Under the clock: whose turn it is ("Your turn", "Computer is thinking…", "Ana's turn"), or why the game ended.</summary>
    public Label turnLineText = null!;

    /// <summary>Set when the game ends, shown on the turn line instead of the turn (a draw's reason shows behind its alert).</summary>
    public string? endLine;

    private void BuildTurnLine()
    {
        turnLineText = root.Add(MenuStyle.Text("turnLine", "", 40)).Anchor(UiAnchor.Top, 720, 52, 0, 134);
        turnLineText.Bold = true;
        _engine.Updated += _ => UpdateTurnLine();
    }

    /// <summary>The line for the side to move, as the person at this screen reads it.</summary>
    public string TurnLine()
    {
        if (endLine is { } end) return end;
        var gm = GM;
        if (gm is not { gameRunning: true }) return "";
        var side = gameplayController.players[gameplayController.currentPlayerIndex];
        if (gameplayController.ComputerPlays(side.id)) return Localize("turn_computer_Text");
        if (gm.e_GameplayType != E_GameplayType.LOCAL_MULTIPLAYER && side.id == 0) return Localize("turn_yours_Text");
        return Localize("turn_named_Text").Replace("{name}", side.playerName, StringComparison.Ordinal);
    }

    private void UpdateTurnLine()
    {
        if (!root.ActiveInHierarchy) return;
        // Just under the upper clock, wherever the mode and the screen put it.
        turnLineText.AnchoredPosition = new System.Numerics.Vector2(0, clock_up.AnchoredPosition.Y + clock_up.SizeDelta.Y / 2 + 2);
        var line = TurnLine();
        if (turnLineText.Text != line) turnLineText.Text = line;
        turnLineText.Color = gameplayController.currentPlayerIndex == 0 ? MenuStyle.Cream : MenuStyle.Ochre;
    }
}
