namespace Vonta.Rules;

/// <summary>The computer opponent's strength. MASTER searches (Search/MasterSearch); the others are the greedy rules of ComputerOpponent.</summary>
public enum DificultyLevel { EASY = 0, MEDIUM = 1, HARD = 2, MASTER = 3 }
