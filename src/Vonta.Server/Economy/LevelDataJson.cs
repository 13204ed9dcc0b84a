using System.Text;
using System.Text.Json;

namespace Vonta.Server.Economy;

/// <summary>
/// The record's "LevelData" value in the game's form: {"id":…,"playerLevelData":[{"e_GameVarient":0,
/// "isLocked":false,"lostgames":0},…]}, fields in this order, no white space. Entry i is variant i.
/// </summary>
public static class LevelDataJson
{
    /// <summary>Variants 0-6 with only the first unlocked; the King has no entry, as the game creates it.</summary>
    public const int DefaultEntries = 7;

    /// <summary>The highest variant number there is (the King).</summary>
    public const int LastVariant = 7;

    public static string Default(string playerId)
    {
        var entries = new List<(int Variant, bool Locked, int Lost)>();
        for (var v = 0; v < DefaultEntries; v++) entries.Add((v, v != 0, 0));
        return Write(playerId, entries);
    }

    /// <summary>
    /// The container with <paramref name="variant"/> unlocked. Entries missing up to it are added locked
    /// first (the King is never created with one). Null when the text is not a container.
    /// </summary>
    public static string? Unlock(string json, int variant, out bool alreadyUnlocked)
    {
        alreadyUnlocked = false;
        if (!TryRead(json, out var id, out var entries)) return null;
        for (var v = entries.Count; v <= variant; v++) entries.Add((v, true, 0));
        if (!entries[variant].Locked)
        {
            alreadyUnlocked = true;
            return json;
        }
        entries[variant] = entries[variant] with { Locked = false };
        return Write(id, entries);
    }

    /// <summary>Whether the variant is unlocked in the container (false for a missing entry or bad text).</summary>
    public static bool IsUnlocked(string? json, int variant) =>
        json != null && TryRead(json, out _, out var entries) && variant >= 0 && variant < entries.Count && !entries[variant].Locked;

    private static bool TryRead(string json, out string id, out List<(int Variant, bool Locked, int Lost)> entries)
    {
        id = "";
        entries = [];
        try
        {
            using var doc = JsonDocument.Parse(json);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return false;
            if (root.TryGetProperty("id", out var idValue) && idValue.ValueKind == JsonValueKind.String) id = idValue.GetString()!;
            if (!root.TryGetProperty("playerLevelData", out var list)) return true;
            if (list.ValueKind != JsonValueKind.Array) return false;
            foreach (var item in list.EnumerateArray())
            {
                if (item.ValueKind != JsonValueKind.Object) continue;
                var variant = item.TryGetProperty("e_GameVarient", out var v) && v.TryGetInt32(out var n) ? n : entries.Count;
                // A missing field takes its constructed default, so an entry without "isLocked" is unlocked.
                var locked = item.TryGetProperty("isLocked", out var l) && l.ValueKind == JsonValueKind.True;
                var lost = item.TryGetProperty("lostgames", out var g) && g.TryGetInt32(out var m) ? m : 0;
                entries.Add((variant, locked, lost));
            }
            return true;
        }
        catch (JsonException)
        {
            return false;
        }
    }

    private static string Write(string id, List<(int Variant, bool Locked, int Lost)> entries)
    {
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartObject();
            w.WriteString("id", id);
            w.WriteStartArray("playerLevelData");
            foreach (var (variant, locked, lost) in entries)
            {
                w.WriteStartObject();
                w.WriteNumber("e_GameVarient", variant);
                w.WriteBoolean("isLocked", locked);
                w.WriteNumber("lostgames", lost);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(stream.ToArray());
    }
}
