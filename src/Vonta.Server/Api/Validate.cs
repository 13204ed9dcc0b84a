/*
 * Checks names, ids and player-typed text against fixed shapes. Most methods return the accepted
 * value, so they can sit inside an expression or a LINQ query, and throw a 400 ApiException
 * otherwise; IsHexId just answers true or false.
 */
using System.Text.RegularExpressions;
using Vonta.Server.Text;

namespace Vonta.Server.Api;

/// <summary>Shapes of the names and values the API accepts; anything else is refused before the store is touched.</summary>
public static partial class Validate
{
    [GeneratedRegex("^[A-Za-z0-9_.-]{1,64}$")]
    private static partial Regex KeyPattern();

    [GeneratedRegex("^[A-Za-z0-9_]{1,64}$")]
    private static partial Regex EventNamePattern();

    /// <summary>
    /// Upper-case digits only: an id with "a" to "f" does not match.
    /// </summary>
    [GeneratedRegex("^[0-9A-F]{16}$")]
    private static partial Regex HexIdPattern();

    /// <summary>
    /// One leading letter or digit plus up to 63 more characters makes the 64 named in the error
    /// text.
    /// </summary>
    [GeneratedRegex("^[A-Za-z0-9][A-Za-z0-9_.-]{0,63}$")]
    private static partial Regex FileNamePattern();

    public static string Key(string? key, string what)
    {
        if (key == null || !KeyPattern().IsMatch(key))
            throw ApiException.BadRequest($"{what} must be 1-64 characters of letters, digits, '_', '-' or '.'.");
        return key;
    }

    public static string EventName(string? name)
    {
        if (name == null || !EventNamePattern().IsMatch(name))
            throw ApiException.BadRequest("eventName must be 1-64 characters of letters, digits or '_'.");
        return name;
    }

    /// <summary>
    /// Returns a bool so that the caller picks the answer; GetUserData turns false into 404.
    /// </summary>
    public static bool IsHexId(string? id) => id != null && HexIdPattern().IsMatch(id);

    public static string FileName(string? name)
    {
        // "a..b" fits the pattern, so the double dot needs its own test.
        if (name == null || !FileNamePattern().IsMatch(name) || name.Contains(".."))
            throw ApiException.BadRequest("File names are 1-64 characters of letters, digits, '_', '-' or '.', starting with a letter or digit.");
        return name;
    }

    /// <summary>Text the player typed (names): trimmed, 1..max characters, nothing that hides or reorders what others see.</summary>
    public static string PlainText(string? text, string what, int max)
    {
        // Trimming comes first, so surrounding spaces do not count towards max and a text of
        // spaces is refused as empty.
        var trimmed = text?.Trim();
        if (string.IsNullOrEmpty(trimmed) || trimmed.Length > max)
            throw ApiException.BadRequest($"{what} must be 1-{max} characters without control or formatting characters.");
        // The problem text completes a sentence that starts with the field's name.
        if (ShownText.Problem(trimmed) is { } problem) throw ApiException.BadRequest($"{what} {problem}.");
        return trimmed;
    }

    public static List<string> FileNames(List<string>? names)
    {
        if (names == null || names.Count is 0 or > 10) throw ApiException.BadRequest("fileNames must list 1-10 file names.");
        // ToList runs each check here, before duplicates are counted. The comparison is ordinal,
        // so "A.txt" and "a.txt" are two names.
        var checkedNames = names.Select(FileName).ToList();
        if (checkedNames.Distinct(StringComparer.Ordinal).Count() != checkedNames.Count) throw ApiException.BadRequest("fileNames lists a name twice.");
        return checkedNames;
    }
}
