namespace Vonta.Game.Board;

public sealed partial class PlayerController
{
    /// <summary>Whether the person at this screen taps this side's bowls (not the computer, not the online peer).</summary>
    public bool PlayedHere =>
        GM.e_GameplayType == Core.E_GameplayType.LOCAL_MULTIPLAYER || id == 0 && !gameplayController.ComputerPlays(0);

    /// <summary>
    /// The bowls of the move being chosen are offered again: the direction picker was cancelled, or stays
    /// open while another bowl may still be chosen instead.
    /// </summary>
    public void OfferBowlsAgain()
    {
        if (isTurnActive || !PlayedHere || gameplayController.currentPlayerIndex != id) return;
        foreach (var b in bowlController)
        {
            if (b.stonecount < Math.Max(1, min_ballsrequired)) continue;
            b.ShowHighlight(true);
            b.canClick = true;
        }
    }
}
