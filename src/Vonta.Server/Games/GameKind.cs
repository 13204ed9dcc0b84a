namespace Vonta.Server.Games;

/// <summary>Where a recorded game was played.</summary>
public enum GameKind
{
    /// <summary>Two players in a room of the room service; every move was checked as it was raised.</summary>
    Online,
    /// <summary>A player against the computer-played opponent of the matchmaking fallback; its move list was replayed when submitted.</summary>
    BotFallback,
}
