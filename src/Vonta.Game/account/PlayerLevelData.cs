using System.Text.Json.Serialization;
using static Vonta.Game.Core.GameManager;

namespace Vonta.Game.Account;

/// <summary>Lock state of one variant in the player's record.</summary>
public sealed class PlayerLevelData
{
    [JsonPropertyOrder(0)] public E_GameVarient e_GameVarient { get; set; }
    [JsonPropertyOrder(1)] public bool isLocked { get; set; }
    /// <summary>Carried in the stored JSON; nothing in the game sets or reads it.</summary>
    [JsonPropertyOrder(2)] public int lostgames { get; set; }
}
