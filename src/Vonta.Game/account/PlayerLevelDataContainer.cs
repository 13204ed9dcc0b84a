using System.Text.Json;
using System.Text.Json.Serialization;

namespace Vonta.Game.Account;

/// <summary>The per-variant lock records, stored as compact JSON under "LevelData" and "offline_level_data".</summary>
public sealed class PlayerLevelDataContainer
{
    [JsonPropertyOrder(0)] public string id { get; set; } = "";
    [JsonPropertyOrder(1)] public List<PlayerLevelData> playerLevelData { get; set; } = new();

    /// <summary>Fields in declaration order, no white space, enumerations as integers.</summary>
    public static readonly JsonSerializerOptions JsonOptions = new()
    {
        WriteIndented = false,
        PropertyNamingPolicy = null,
        DefaultIgnoreCondition = JsonIgnoreCondition.Never,
    };

    public string ToJson() => JsonSerializer.Serialize(this, JsonOptions);

    /// <summary>Reads a stored container; missing fields take their defaults. Null when the text is not a container.</summary>
    public static PlayerLevelDataContainer? FromJson(string json)
    {
        try
        {
            var c = JsonSerializer.Deserialize<PlayerLevelDataContainer>(json, JsonOptions);
            if (c is null) return null;
            c.id ??= "";
            c.playerLevelData ??= new();
            c.playerLevelData.RemoveAll(e => e is null);
            return c;
        }
        catch (JsonException)
        {
            return null;
        }
    }
}
