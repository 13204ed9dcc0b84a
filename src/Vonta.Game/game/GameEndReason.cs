namespace Vonta.Game.Gameplay;

/// <summary>Why a game ended, as the finish screen and the turn line tell it.</summary>
public enum GameEndReason
{
    None,
    /// <summary>The loser had no playable stones left.</summary>
    NoStonesLeft,
    KingTaken,
    OpponentLeft,
    /// <summary>This player's seat was given up after too long away.</summary>
    SeatLost,
    /// <summary>Drawn: the move would have sown for ever.</summary>
    EndlessMove,
    /// <summary>Drawn by the wave variants' draw rule.</summary>
    DrawRule,
}
