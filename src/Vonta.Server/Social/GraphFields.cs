/*
 * Turns the comma-separated field list into GraphField records, in request order. Parse checks
 * each entry against FieldPattern and the known names, then uses ModifierPattern to pull out the
 * sizes; the first entry that breaks a rule fails the whole request.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Vonta.Server.Api;

namespace Vonta.Server.Social;

/// <summary>Parses the "fields" query of a graph request: id, name and picture with optional .width(n).height(n).</summary>
public static partial class GraphFields
{
    /// <summary>
    /// Anchored at both ends, so unknown modifiers or stray text fail the match instead of being
    /// skipped.
    /// </summary>
    [GeneratedRegex(@"^(?<name>[a-z_]+)(?<mods>(\.(width|height)\(\d{1,4}\))*)$")]
    private static partial Regex FieldPattern();

    [GeneratedRegex(@"\.(?<mod>width|height)\((?<n>\d{1,4})\)")]
    private static partial Regex ModifierPattern();

    private static readonly HashSet<string> Known = ["id", "name", "picture"];

    public static IReadOnlyList<GraphField> Parse(string? fields, IReadOnlyList<string> defaults)
    {
        if (string.IsNullOrWhiteSpace(fields)) return defaults.Select(d => new GraphField(d, null, null)).ToList();
        var parsed = new List<GraphField>();
        // Empty entries are kept, so "id,,name" is refused because the blank one fails the
        // pattern.
        foreach (var raw in fields.Split(',', StringSplitOptions.TrimEntries))
        {
            var match = FieldPattern().Match(raw);
            if (!match.Success || !Known.Contains(match.Groups["name"].Value))
                throw ApiException.BadRequest($"Unsupported field \"{raw}\"; this provider serves id, name and picture.width(n).height(n).");
            int? width = null, height = null;
            foreach (Match mod in ModifierPattern().Matches(match.Groups["mods"].Value))
            {
                var n = int.Parse(mod.Groups["n"].Value, CultureInfo.InvariantCulture);
                if (n is < 16 or > 1024) throw ApiException.BadRequest("Picture sizes must be between 16 and 1024 pixels.");
                // A repeated modifier overrides the earlier one: width(100).width(200) gives 200.
                // A size left out stays null for the caller to fill in.
                if (mod.Groups["mod"].Value == "width") width = n; else height = n;
            }
            if (match.Groups["name"].Value != "picture" && (width != null || height != null))
                throw ApiException.BadRequest($"Only picture takes a size, not \"{raw}\".");
            parsed.Add(new GraphField(match.Groups["name"].Value, width, height));
        }
        return parsed;
    }
}
