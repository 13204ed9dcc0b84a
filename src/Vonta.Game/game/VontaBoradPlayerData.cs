using System.Text.Json.Serialization;

namespace Vonta.Game.Gameplay;

/// <summary>One side in a board snapshot: its counters and the stones of its 20 bowls.</summary>
public sealed class VontaBoradPlayerData
{
    [JsonPropertyOrder(0)] public int wonMoves { get; set; }
    [JsonPropertyOrder(1)] public int lostMoves { get; set; }
    [JsonPropertyOrder(2)] public int myStones { get; set; }
    [JsonPropertyOrder(3)] public int totalScore { get; set; }
    [JsonPropertyOrder(4)] public int previousMyStoneCount { get; set; }
    [JsonPropertyOrder(5)] public int[] bowldata { get; set; } = new int[20];

    /// <summary>
    /// The bowl holding this side's king, -1 for none. Added after the original fields so older copies,
    /// which skip fields they do not know, still read the snapshot; without it a King game lost its
    /// kings on every resynchronisation.
    /// </summary>
    [JsonPropertyOrder(6)] public int kingBowl { get; set; } = -1;
}
