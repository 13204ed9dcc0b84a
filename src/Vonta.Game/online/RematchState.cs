namespace Vonta.Game.Online;

/// <summary>Where a rematch stands on the finish screen of an online game.</summary>
public enum RematchState
{
    /// <summary>No rematch here: not a finished game against a person still in the room.</summary>
    Unavailable,
    /// <summary>Rematch can be asked for.</summary>
    Open,
    /// <summary>This player asked; the other has not answered yet.</summary>
    Offered,
    /// <summary>The other player asked; Accept or Decline.</summary>
    Asked,
    /// <summary>Both agreed; waiting for the other player to begin the game.</summary>
    Agreed,
    /// <summary>Both agreed and this player began the game; waiting for the server to take it.</summary>
    Starting,
    /// <summary>Declined, withdrawn, timed out or the other player left; the reason is on the screen.</summary>
    Closed,
}
