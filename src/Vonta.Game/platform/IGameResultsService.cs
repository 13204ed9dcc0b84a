namespace Vonta.Game.Platform;

/// <summary>Game results the server keeps (the callback gets null or the error report).</summary>
public interface IGameResultsService
{
    /// <summary>Sends a finished bot-fallback game; the server replays its moves before it counts.</summary>
    void SubmitBotGame(BotGameRecord game, Action<string?> done);
}
