using Vonta.Rules;
using Vonta.Rules.Records;

namespace Vonta.Game.Gameplay;

public sealed partial class GameplayController
{
    /// <summary>A kept game's position is on the board for review; no game runs meanwhile.</summary>
    public bool reviewing;

    /// <summary>Puts a position on the board for review, the move that led to it ringed.</summary>
    public void ShowReviewPosition(BoardState board, RecordedMove? lastMove)
    {
        ArgumentNullException.ThrowIfNull(board);
        reviewing = true;
        currentboardIndex = 0;
        gameBoardVisible[0] = true;
        gameBoardVisible[1] = false;
        gameBoardAnchorAngles[0] = 0;
        sideOneOnAnchor = false;
        cameraIntro = null;
        foreach (var p in players)
        {
            p.ResetAll();
            p.myStones = board.Total(p.id);
            for (var i = 0; i < BoardState.Bowls; i++) p.bowlController[i].ShowHideBalls(board[p.id, i], true);
            if (board.KingBowl(p.id) is var king and >= 0) p.AddKingStone(king);
            p.UpdateBowlStoneCountUI();
        }
        frontBowlParticle.Hide();
        backBowlParticle.Hide();
        HideHint();
        if (lastMove is { } m) activeBowlParticle.ShowAt(players[m.Side].bowlController[m.Bowl]);
        else activeBowlParticle.Hide();
    }

    /// <summary>Leaves the review: the board is cleared and hidden again.</summary>
    public void EndReview()
    {
        if (!reviewing) return;
        reviewing = false;
        ResetGame();
        gameBoardVisible[0] = false;
    }
}
