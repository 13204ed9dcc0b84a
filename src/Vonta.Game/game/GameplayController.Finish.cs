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

    /// <summary>The end of the last game in one line of the current language.</summary>
    public string EndReasonText()
    {
        string Named(string key, int side) =>
            (LanguageManager.instance?.Localize(key) ?? key).Replace("{name}", players[side].playerName, StringComparison.Ordinal);
        var loser = lastWinner is { } w ? 1 - w : 1;
        return endReason switch
        {
            GameEndReason.NoStonesLeft => Named("finish_reason_stones_Text", loser),
            GameEndReason.KingTaken => Named("finish_reason_king_Text", loser),
            GameEndReason.OpponentLeft => Named("finish_reason_left_Text", 1),
            GameEndReason.SeatLost => Named("finish_reason_away_Text", 0),
            GameEndReason.EndlessMove => Named("finish_reason_repetition_Text", 0),
            GameEndReason.DrawRule => Named("finish_reason_drawrule_Text", 0),
            _ => "",
        };
    }

    /// <summary>A rematch is offered after games at this screen (against the computer, or two players at one screen).</summary>
    public bool CanRematch => GM.e_GameplayType is E_GameplayType.PLAYWITH_COMPUTER or E_GameplayType.LOCAL_MULTIPLAYER;
}
