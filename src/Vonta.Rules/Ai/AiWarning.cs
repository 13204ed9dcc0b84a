namespace Vonta.Rules.Ai;

/// <summary>The warning the computer's decision carries for the human player; <see cref="None"/> when there is none.</summary>
public readonly record struct AiWarning(AiWarningKind Kind, int Stones)
{
    public static AiWarning None => default;

    public bool IsShown => Kind != AiWarningKind.None;

    public static AiWarning LoseStones(int stones) => new(AiWarningKind.Stones, stones);

    public static AiWarning LoseKing => new(AiWarningKind.King, 0);
}
