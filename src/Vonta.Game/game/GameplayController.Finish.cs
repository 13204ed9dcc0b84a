using Vonta.Engine.Ui;
using Vonta.Game.Core;
using Vonta.Game.I18n;

namespace Vonta.Game.Gameplay;

/// <summary>Why the game ended, and the rematch: the same variant against the same opponent, seats swapped.</summary>
public sealed partial class GameplayController
{
    /// <summary>Why the last game ended; set by whoever ends it, or worked out from the board when the game is won.</summary>
    public GameEndReason endReason;
    /// <summary>The winning side of the last game, or null for a draw.</summary>
    public int? lastWinner;
    /// <summary>The side that moved first in this game.</summary>
    public int firstSide;
    /// <summary>When set, the next local or computer game starts with this side instead of a random one.</summary>
    public int? nextFirstSide;

    /// <summary>Starts a rematch (the menus fill it: same variant and opponent, seats swapped).</summary>
    public Action? rematch;

    private void NoteWin(int winner)
    {
        lastWinner = winner;
        if (endReason != GameEndReason.None) return;
        var loser = players[1 - winner];
        var kingGone = GM.e_GameVarient == Vonta.Rules.E_GameVarient.Vonta_King && !loser.bowlController.Any(b => b.hasKing);
        endReason = kingGone ? GameEndReason.KingTaken : GameEndReason.NoStonesLeft;
    }

    private void NoteDraw()
    {
        lastWinner = null;
        if (endReason == GameEndReason.None) endReason = GameEndReason.DrawRule;
    }

    /// <summary>The end of the last game as a text key and its values (a player's name), or null when it has not ended.</summary>
    public (string Key, object?[] Args)? EndReason()
    {
        object? Name(int side) => players[side].isComputer ? new TextRef(TextExtensions.ComputerNameKey) : players[side].playerName;
        var loser = lastWinner is { } w ? 1 - w : 1;
        // Told to the person at this screen when it was their loss (two at one screen are both named).
        var mine = loser == 0 && GM.e_GameplayType != E_GameplayType.LOCAL_MULTIPLAYER;
        return endReason switch
        {
            GameEndReason.NoStonesLeft when mine => ("finish_reason_stones_yours_Text", []),
            GameEndReason.KingTaken when mine => ("finish_reason_king_yours_Text", []),
            GameEndReason.NoStonesLeft => ("finish_reason_stones_Text", [Name(loser)]),
            GameEndReason.KingTaken => ("finish_reason_king_Text", [Name(loser)]),
            GameEndReason.OpponentLeft => ("finish_reason_left_Text", [Name(1)]),
            GameEndReason.SeatLost => ("finish_reason_away_Text", []),
            GameEndReason.EndlessMove => ("finish_reason_repetition_Text", []),
            GameEndReason.DrawRule => ("finish_reason_drawrule_Text", []),
            _ => null,
        };
    }

    /// <summary>Puts the reason on a label (nothing while no game has ended).</summary>
    public void ShowEndReason(Label label)
    {
        if (EndReason() is { } r) label.Show(r.Key, r.Args);
        else label.ShowData("");
    }

    /// <summary>A rematch is offered after games at this screen (against the computer, or two players at one screen).</summary>
    public bool CanRematch => GM.e_GameplayType is E_GameplayType.PLAYWITH_COMPUTER or E_GameplayType.LOCAL_MULTIPLAYER;
}
