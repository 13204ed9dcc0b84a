using Vonta.Rules.Ai;

namespace Vonta.Sim.Ladder;

/// <summary>Counts the computer's stone-limit warnings; its other reasons are not kept.</summary>
internal sealed class LimitWarningCounter : IDecisionLog
{
    public int Count { get; private set; }

    public void Message(string text) { }

    public void Warning(string text)
    {
        if (text.StartsWith("Loop count reached max ", StringComparison.Ordinal)) Count++;
    }
}
