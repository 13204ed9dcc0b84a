using System.Text.Json;

namespace Vonta.Game.Rankings;

/// <summary>
/// Reads the tournament service's answers forgivingly: a missing field or one that is not a string
/// reads as "" (numbers and booleans as their text), a missing array as empty; only a body that is not
/// a JSON object at all gives null.
/// </summary>
public static class TournamentJson
{
    public static TournamentListResponseRootClass? ParseList(string body) => Parse(body, root => new TournamentListResponseRootClass
    {
        settings = Settings(root),
        data = Rows(root, r => new TournamentListResponseDataClass
        {
            tournament_name = Str(r, "tournament_name"),
            tournament_type = Str(r, "tournament_type"),
            start_date = Str(r, "start_date"),
            end_date = Str(r, "end_date"),
            duration_in_days = Str(r, "duration_in_days"),
            remaining_days = Str(r, "remaining_days"),
            status = Str(r, "status"),
            tournament_id = Str(r, "tournament_id"),
            join_status = Str(r, "join_status"),
            is_winner = Str(r, "is_winner"),
            join_fees = Str(r, "join_fees"),
            country_name = Str(r, "country_name"),
        }),
    });

    public static TournamentLeaderboardResponseRootClass? ParseLeaderboard(string body) => Parse(body, root => new TournamentLeaderboardResponseRootClass
    {
        settings = Settings(root),
        data = Rows(root, r => new TournamentLeaderboardResponseDataClass
        {
            play_fab_id = Str(r, "play_fab_id"),
            avtar_image = Str(r, "avtar_image"),
            player_name = Str(r, "player_name"),
            join_date = Str(r, "join_date"),
            score = Str(r, "score"),
            is_winner = Str(r, "is_winner"),
            games_win = Str(r, "games_win"),
            rank = Str(r, "rank"),
        }),
    });

    /// <summary>The settings of any answer (join, visibility, a refusal); null for a body that is not an object.</summary>
    public static CitSettingClass? ParseSettings(string body) => Parse(body, Settings);

    /// <summary>Rows of an answer's "data" array as field tables, for the answers of our own (ratings).</summary>
    public static (CitSettingClass Settings, string Hidden, List<Dictionary<string, string>> Rows)? ParseTable(string body) => Parse(body, root =>
        (Settings(root), Str(root, "hidden"), Rows(root, r => r.EnumerateObject().ToDictionary(p => p.Name, p => Text(p.Value)))));

    private static T? Parse<T>(string body, Func<JsonElement, T> read)
    {
        if (string.IsNullOrWhiteSpace(body)) return default;
        try
        {
            using var doc = JsonDocument.Parse(body, new JsonDocumentOptions { MaxDepth = 16 });
            return doc.RootElement.ValueKind == JsonValueKind.Object ? read(doc.RootElement) : default;
        }
        catch (JsonException)
        {
            return default;
        }
    }

    private static CitSettingClass Settings(JsonElement root)
    {
        if (!root.TryGetProperty("settings", out var s) || s.ValueKind != JsonValueKind.Object) return new CitSettingClass();
        return new CitSettingClass
        {
            success = Str(s, "success"),
            message = Str(s, "message"),
            fields = s.TryGetProperty("fields", out var f) && f.ValueKind == JsonValueKind.Array ? f.EnumerateArray().Select(Text).ToList() : new List<string>(),
        };
    }

    private static List<T> Rows<T>(JsonElement root, Func<JsonElement, T> row) =>
        root.TryGetProperty("data", out var d) && d.ValueKind == JsonValueKind.Array
            ? d.EnumerateArray().Where(e => e.ValueKind == JsonValueKind.Object).Select(row).ToList()
            : new List<T>();

    private static string Str(JsonElement obj, string name) => obj.TryGetProperty(name, out var v) ? Text(v) : "";

    private static string Text(JsonElement v) => v.ValueKind switch
    {
        JsonValueKind.String => v.GetString() ?? "",
        JsonValueKind.Number or JsonValueKind.True or JsonValueKind.False => v.GetRawText(),
        _ => "",
    };
}
