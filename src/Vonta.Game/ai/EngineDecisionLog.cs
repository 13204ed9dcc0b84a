using Vonta.Engine.Log;
using Vonta.Rules.Ai;

namespace Vonta.Game.Ai;

/// <summary>The computer's reasons written to the engine log.</summary>
public sealed class EngineDecisionLog(Logger log) : IDecisionLog
{
    public void Message(string text) => log.Message(text);
    public void Warning(string text) => log.Warning(text);
}
