namespace Vonta.Rules.Ai;

/// <summary>Both sides as one simulated move left them.</summary>
public sealed class PlayersBoardConfiguration
{
    /// <summary>The side that did not move.</summary>
    public readonly PlayerData player0 = new();

    /// <summary>The side that moved.</summary>
    public readonly PlayerData player1 = new();
}
