namespace Vonta.Rules;

/// <summary>The computer opponent's strength.</summary>
public enum DificultyLevel { EASY = 0, MEDIUM = 1, HARD = 2 }
