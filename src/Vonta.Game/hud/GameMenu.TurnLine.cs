using Vonta.Engine.Ui;
using Vonta.Game.Core;
using Vonta.Game.I18n;
using Vonta.Game.Menus;

namespace Vonta.Game.Hud;

public partial class GameMenu
{
    /// <summary>Under the clock: whose turn it is ("Your turn", "Computer is thinking…", "Ana's turn"), or why the game ended.</summary>
    public Label turnLineText = null!;

    /// <summary>Set when the game ends, shown on the turn line instead of the turn (a draw's reason shows behind its alert).</summary>
    public (string Key, object?[] Args)? endLine;

    private (string Key, object? Arg)? _shownLine;

    private void BuildTurnLine()
    {
        turnLineText = root.Add(MenuStyle.Text("turnLine", "", 40)).Anchor(UiAnchor.Top, 720, 52, 0, 134);
        turnLineText.Bold = true;
        _engine.Updated += _ => UpdateTurnLine();
    }

    /// <summary>The line for the side to move as a text key and its value, as the person at this screen reads it; null when none.</summary>
    public (string Key, object?[] Args)? TurnLine()
    {
        if (endLine is { } end) return end;
        var gm = GM;
        if (gm is not { gameRunning: true }) return null;
        var side = gameplayController.players[gameplayController.currentPlayerIndex];
        if (gameplayController.ComputerPlays(side.id)) return ("turn_computer_Text", []);
        if (gm.e_GameplayType != E_GameplayType.LOCAL_MULTIPLAYER && side.id == 0) return ("turn_yours_Text", []);
        return ("turn_named_Text", [side.isComputer ? new TextRef(TextExtensions.ComputerNameKey) : side.playerName]);
    }

    private void UpdateTurnLine()
    {
        if (!root.ActiveInHierarchy) return;
        // Just under the upper clock, wherever the mode and the screen put it.
        turnLineText.AnchoredPosition = new System.Numerics.Vector2(0, clock_up.AnchoredPosition.Y + clock_up.SizeDelta.Y / 2 + 2);
        var line = TurnLine();
        (string, object?)? shown = line is { } l ? (l.Key, l.Args.Length > 0 ? l.Args[0] : null) : null;
        if (!Equals(shown, _shownLine))
        {
            _shownLine = shown;
            if (line is { } t) turnLineText.Show(t.Key, t.Args);
            else turnLineText.ShowData("");
        }
        turnLineText.Color = gameplayController.currentPlayerIndex == 0 ? MenuStyle.Cream : MenuStyle.Ochre;
    }
}
