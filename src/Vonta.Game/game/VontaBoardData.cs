/*
 * Carries both sides' counters and bowls as JSON and refuses a received snapshot that cannot be a
 * real board. ToJson and Parse share one set of options, so what one writes the other reads. Parse
 * answers malformed JSON with null and a reason instead of an exception. Its checks run from
 * structure to single values to the total over both sides, and later ones rely on earlier ones.
 */
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Vonta.Game.Gameplay;

/// <summary>The whole board as the sender sees it: its own side first, then its opponent's.</summary>
public sealed class VontaBoardData
{
    [JsonPropertyOrder(0)] public VontaBoradPlayerData player0data { get; set; } = new();
    [JsonPropertyOrder(1)] public VontaBoradPlayerData player1data { get; set; } = new();

    /// <summary>
    /// A snapshot nests three levels (board, side, bowl array); input deeper than 8 raises a
    /// JsonException, which Parse reports as an error.
    /// </summary>
    private static readonly JsonSerializerOptions Options = new() { WriteIndented = false, MaxDepth = 8 };

    public string ToJson() => JsonSerializer.Serialize(this, Options);

    /// <summary>Reads and checks a snapshot; null with the reason when it cannot be a real board.</summary>
    public static VontaBoardData? Parse(string json, out string? error)
    {
        VontaBoardData? data;
        try
        {
            data = JsonSerializer.Deserialize<VontaBoardData>(json, Options);
        }
        catch (JsonException ex)
        {
            error = "not a board snapshot: " + ex.Message;
            return null;
        }
        if (data?.player0data is null || data.player1data is null)
        {
            error = "a side is missing";
            return null;
        }
        var total = 0;
        foreach (var side in new[] { data.player0data, data.player1data })
        {
            if (side.bowldata is not { Length: 20 })
            {
                error = "a side does not have 20 bowls";
                return null;
            }
            // Bounding each count first keeps the Sum below within int; huge counts would make it
            // throw an OverflowException.
            if (side.bowldata.Any(c => c < 0 || c > BoardState.StartStonesPerSide * 2))
            {
                error = "a bowl holds an impossible count";
                return null;
            }
            var sum = side.bowldata.Sum();
            if (side.myStones != sum)
            {
                error = "a side's stone count does not match its bowls";
                return null;
            }
            if (side.kingBowl is < -1 or >= 20 || (side.kingBowl >= 0 && side.bowldata[side.kingBowl] == 0))
            {
                error = "a king stands outside the board or in an empty bowl";
                return null;
            }
            if (side.wonMoves < 0 || side.lostMoves < 0 || side.totalScore < 0 || side.previousMyStoneCount < 0)
            {
                error = "a counter is negative";
                return null;
            }
            total += sum;
        }
        // One side may hold more than its starting share, so only the sum over both is fixed.
        if (total != 2 * BoardState.StartStonesPerSide)
        {
            error = $"the board holds {total} stones, not {2 * BoardState.StartStonesPerSide}";
            return null;
        }
        error = null;
        return data;
    }
}
