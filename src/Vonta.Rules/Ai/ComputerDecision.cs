namespace Vonta.Rules.Ai;

/// <summary>The computer's move: the bowl, the direction (0 decreasing, 1 increasing) and the warning for the human.</summary>
public readonly record struct ComputerDecision(int Bowl, int Direction, AiWarning Warning);
