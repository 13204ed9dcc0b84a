namespace Vonta.Server.Games;

/// <summary>Why a recorded game ended.</summary>
public enum GameEndReason
{
    /// <summary>A move won it (a capture, a beaten opponent, a taken king).</summary>
    Win,
    /// <summary>The wave variants' draw pattern appeared.</summary>
    Draw,
    /// <summary>A move was judged endless; the game is drawn.</summary>
    EndlessMove,
    /// <summary>A player left the room, or did not come back in time, while the game ran; the other wins.</summary>
    Forfeit,
}
