namespace Vonta.Rules.Ai;

/// <summary>What the computer's move is about to take from the human player.</summary>
public enum AiWarningKind
{
    None,
    /// <summary>The move captures stones (how many is in <see cref="AiWarning.Stones"/>).</summary>
    Stones,
    /// <summary>The move captures the human's king.</summary>
    King,
}
