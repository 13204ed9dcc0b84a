using System.Globalization;

namespace Vonta.Game.Rankings;

/// <summary>A player's ratings at one moment: one line per variant played, or nothing when the player hides them.</summary>
public sealed class RatingsSnapshot
{
    public bool hidden;
    public readonly Dictionary<string, RatingLine> byVariant = new(StringComparer.Ordinal);

    public int GamesIn(string variant) => byVariant.TryGetValue(variant, out var line) ? line.Games : 0;

    /// <summary>Reads the service's answer; null when it is not one.</summary>
    public static RatingsSnapshot? Parse(string body)
    {
        if (TournamentJson.ParseTable(body) is not { } table || table.Settings.success is not ("0" or "1")) return null;
        var snapshot = new RatingsSnapshot { hidden = table.Hidden == "1" };
        foreach (var row in table.Rows)
        {
            string F(string key) => row.TryGetValue(key, out var v) ? v : "";
            if (F("variant").Length == 0 || F("rating").Length == 0) continue;
            var games = int.TryParse(F("games"), NumberStyles.None, CultureInfo.InvariantCulture, out var g) ? g : 0;
            snapshot.byVariant[F("variant")] = new RatingLine(F("variant"), F("rating"), F("change"), games);
        }
        return snapshot;
    }
}
