/*
 * Converts a GameRecord to text and back. Format writes what the record holds without checking its
 * moves, while Parse trusts nothing: it reads the header into a new record, builds a GameReplay
 * from the variant and king bowl found there, and plays each move line on it before storing the
 * move. The replay therefore depends on a complete header, and the stated result can be compared
 * only after the last move. Every rejection of the text's content is a GameNotationException
 * carrying a 1-based line number, or 0 for the whole text.
 */
using System.Globalization;
using System.Text;

namespace Vonta.Rules.Records;

/// <summary>
/// The text form of a game record (docs/notation.md): a first line naming the format, "Key: value"
/// header lines, a blank line, then one move per line ("12. 1 7>"). Reading checks every move by
/// replaying it, so a file that reads is a game that can be stepped through.
/// </summary>
public static class GameNotation
{
    /// <summary>
    /// Parse compares this text exactly, so changing it makes files already written unreadable.
    /// </summary>
    public const string FirstLine = "Vonta game record 1";
    public const string Extension = ".vonta";
    /// <summary>Far beyond a real game; keeps a hostile file from costing much.</summary>
    public const int MaxMoves = 5000;
    /// <summary>
    /// Counted in characters, not bytes, and tested before the text is split into lines.
    /// </summary>
    public const int MaxChars = 512 * 1024;

    public static string Format(GameRecord record)
    {
        ArgumentNullException.ThrowIfNull(record);
        var sb = new StringBuilder();
        sb.Append(FirstLine).Append('\n');
        Field(sb, "Variant", record.Variant.ToString());
        Field(sb, "Side0", Clean(record.Players[0]));
        Field(sb, "Side1", Clean(record.Players[1]));
        // The pattern prints a literal Z, so the time must be converted to UTC first; fractions of
        // a second are lost.
        Field(sb, "Date", record.Date.ToUniversalTime().ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture));
        if (record.Mode.Length > 0) Field(sb, "Mode", Clean(record.Mode));
        // The pattern tests for null only, so king bowl 0 is still written.
        if (record.KingBowl is { } k) Field(sb, "King", k.ToString(CultureInfo.InvariantCulture));
        Field(sb, "Result", ResultText(record.Outcome));
        sb.Append('\n');
        for (var i = 0; i < record.Moves.Count; i++) sb.Append(MoveText(i + 1, record.Moves[i])).Append('\n');
        return sb.ToString();
    }

    /// <summary>"12. 1 7>": move number, side, bowl, and '&lt;' or '&gt;' for a chosen direction.</summary>
    public static string MoveText(int number, RecordedMove m) =>
        string.Create(CultureInfo.InvariantCulture, $"{number}. {m.Side} {m.Bowl}{(m.HasDirection ? (m.Direction == 0 ? "<" : ">") : "")}");

    /// <summary>
    /// Parse's "Result" case holds the reverse mapping; change both together.
    /// </summary>
    public static string ResultText(GameOutcome outcome) => outcome switch
    {
        GameOutcome.Side0Wins => "1-0",
        GameOutcome.Side1Wins => "0-1",
        GameOutcome.Draw => "1/2-1/2",
        _ => "*",
    };

    private static void Field(StringBuilder sb, string key, string value) => sb.Append(key).Append(": ").Append(value).Append('\n');

    // A name never breaks the line structure.
    private static string Clean(string text)
    {
        // A line break inside a name would start a new header line, so each control character
        // becomes a space: "Ann\nMode: x" is written as "Ann Mode: x". Colons may stay, because
        // Parse splits at the first one only.
        var sb = new StringBuilder(text.Length);
        foreach (var c in text) sb.Append(char.IsControl(c) ? ' ' : c);
        return sb.ToString().Trim();
    }

    /// <summary>Reads and replays a game file; throws <see cref="GameNotationException"/> naming the line at fault.</summary>
    public static GameRecord Parse(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (text.Length > MaxChars) throw new GameNotationException(0, $"the file is larger than {MaxChars / 1024} KB; it is not a game record");
        var lines = text.Replace("\r\n", "\n", StringComparison.Ordinal).Split('\n');
        // Some editors put a byte order mark before the first character; it is stripped before
        // comparing.
        if (lines[0].TrimStart('\uFEFF').Trim() != FirstLine)
            throw new GameNotationException(1, $"a game record starts with \"{FirstLine}\"");

        var record = new GameRecord();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        // Serves twice: null means no Result line was seen, and the number lets a contradiction
        // found after the replay point back to that line.
        int? resultLine = null;
        var outcome = GameOutcome.Unfinished;
        // Zero-based index shared by the header loop and the move loop, so messages use n + 1.
        var n = 1;
        for (; n < lines.Length; n++)
        {
            var line = lines[n].Trim();
            // Leaves n on the blank line, which is the line the missing-field errors below report.
            if (line.Length == 0) break;
            var lineNo = n + 1;
            var colon = line.IndexOf(':', StringComparison.Ordinal);
            // Rejects both a missing colon (-1) and an empty key (0).
            if (colon <= 0) throw new GameNotationException(lineNo, $"expected \"Key: value\", found \"{Shorten(line)}\"");
            var key = line[..colon].Trim();
            var value = line[(colon + 1)..].Trim();
            if (!seen.Add(key)) throw new GameNotationException(lineNo, $"\"{key}\" is given twice");
            switch (key)
            {
                case "Variant":
                    // Enum.TryParse also accepts numbers, so "1" could pass as a defined value;
                    // the prefix test admits only names beginning with Vonta_.
                    if (!Enum.TryParse<E_GameVarient>(value, false, out var v) || !Enum.IsDefined(v) || !value.StartsWith("Vonta_", StringComparison.Ordinal))
                        throw new GameNotationException(lineNo, $"unknown variant \"{Shorten(value)}\"");
                    record.Variant = v;
                    break;
                case "Side0": record.Players[0] = value; break;
                case "Side1": record.Players[1] = value; break;
                case "Mode": record.Mode = value; break;
                case "Date":
                    if (!DateTimeOffset.TryParse(value, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out var date))
                        throw new GameNotationException(lineNo, $"\"{Shorten(value)}\" is not a date (write 2026-12-24T10:52:44Z)");
                    record.Date = date;
                    break;
                case "King":
                    if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var k) || k is < 0 or > 9)
                        throw new GameNotationException(lineNo, $"the king's bowl is a back-row bowl 0-9, not \"{Shorten(value)}\"");
                    record.KingBowl = k;
                    break;
                case "Result":
                    outcome = value switch
                    {
                        "1-0" => GameOutcome.Side0Wins,
                        "0-1" => GameOutcome.Side1Wins,
                        "1/2-1/2" => GameOutcome.Draw,
                        "*" => GameOutcome.Unfinished,
                        _ => throw new GameNotationException(lineNo, $"a result is 1-0, 0-1, 1/2-1/2 or *, not \"{Shorten(value)}\""),
                    };
                    resultLine = lineNo;
                    break;
                default:
                    throw new GameNotationException(lineNo, $"unknown field \"{Shorten(key)}\"");
            }
        }
        if (!seen.Contains("Variant")) throw new GameNotationException(n + 1, "the header has no Variant line");
        if (resultLine is null) throw new GameNotationException(n + 1, "the header has no Result line");
        // Header keys may come in any order, so the king can be checked against the variant only
        // once all are read.
        var rule = VariantRule.For(record.Variant);
        if (rule.HasKing && record.KingBowl is null) throw new GameNotationException(n + 1, "a King game needs a King line with the kings' bowl");
        if (!rule.HasKing && record.KingBowl is not null) throw new GameNotationException(n + 1, $"{record.Variant} has no kings, but a King line is given");
        record.Outcome = outcome;

        var replay = new GameReplay(record.Variant, record.StartBoard());
        // The first n++ steps over the blank line that ended the header.
        for (n++; n < lines.Length; n++)
        {
            var line = lines[n].Trim();
            if (line.Length == 0) continue;
            var lineNo = n + 1;
            // The expected number comes from the moves stored so far, so blank lines between moves
            // don't disturb the numbering.
            var move = ParseMove(line, record.Moves.Count + 1, lineNo);
            // Tested before adding: move 5000 is accepted, move 5001 is refused.
            if (record.Moves.Count == MaxMoves) throw new GameNotationException(lineNo, $"more than {MaxMoves} moves");
            // Asking first gives the reason a line number; Play would throw
            // InvalidOperationException for the same move.
            var refusal = replay.Refusal(move);
            if (refusal is not null) throw new GameNotationException(lineNo, refusal);
            replay.Play(move);
            record.Moves.Add(move);
        }
        // Only a game the moves finish must agree with the Result line. If they stop earlier, any
        // result is accepted, such as 1-0 with the replay still unfinished.
        if (replay.Outcome != GameOutcome.Unfinished && replay.Outcome != outcome)
            throw new GameNotationException(resultLine.Value, $"the moves end the game {ResultText(replay.Outcome)}, but the result says {ResultText(outcome)}");
        return record;
    }

    private static RecordedMove ParseMove(string line, int expectedNumber, int lineNo)
    {
        var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        // The arrow must touch the bowl: "12. 1 7>" has three parts, "12. 1 7 >" has four and is
        // refused.
        if (parts.Length != 3 || !parts[0].EndsWith('.'))
            throw new GameNotationException(lineNo, $"a move is \"number. side bowl\" with an optional < or >, found \"{Shorten(line)}\"");
        if (!int.TryParse(parts[0][..^1], NumberStyles.None, CultureInfo.InvariantCulture, out var number) || number != expectedNumber)
            throw new GameNotationException(lineNo, $"expected move {expectedNumber}, found \"{Shorten(parts[0])}\"");
        if (parts[1] is not ("0" or "1")) throw new GameNotationException(lineNo, $"the side is 0 or 1, not \"{Shorten(parts[1])}\"");
        var side = parts[1][0] - '0';
        var bowlText = parts[2];
        // Stays -1 without an arrow; whether the bowl needs one is left to the replay. "7>" gives
        // direction 1 and bowl text "7".
        var direction = -1;
        if (bowlText.EndsWith('<')) direction = 0;
        else if (bowlText.EndsWith('>')) direction = 1;
        if (direction >= 0) bowlText = bowlText[..^1];
        if (!int.TryParse(bowlText, NumberStyles.None, CultureInfo.InvariantCulture, out var bowl) || bowl is < 0 or >= BoardState.Bowls)
            throw new GameNotationException(lineNo, $"a bowl is 0-19, not \"{Shorten(parts[2])}\"");
        return new RecordedMove(side, bowl, direction);
    }

    /// <summary>
    /// Keeps quoted input in error messages to 40 characters plus an ellipsis.
    /// </summary>
    private static string Shorten(string s) => s.Length <= 40 ? s : s[..40] + "…";
}
