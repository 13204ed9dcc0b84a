using System.Globalization;
using Vonta.Rules;

namespace Vonta.Sim.Ladder;

/// <summary>
/// The judged openings of a ladder run, kept in a file so that a deep judge's work is done once and
/// every later run (any players, any budget) plays the same openings. One line per pair:
/// variant, pair, "level" or "unbalanced", the judge's score, then the board's two lines joined by " / ".
/// </summary>
public sealed class OpeningBook
{
    public const string Header = "variant\tpair\tverdict\tscore\tboard";

    public readonly record struct Entry(E_GameVarient Variant, int Pair, bool Level, int Score, BoardState Board);

    private readonly Dictionary<(E_GameVarient, int), Entry> _entries = [];

    public int Count => _entries.Count;

    public void Add(Entry entry)
    {
        if (!_entries.TryAdd((entry.Variant, entry.Pair), entry)) throw new ArgumentException($"{entry.Variant} pair {entry.Pair} is in the book twice");
    }

    public bool TryGet(E_GameVarient variant, int pair, out Entry entry) => _entries.TryGetValue((variant, pair), out entry);

    public void Write(TextWriter writer)
    {
        writer.WriteLine(Header);
        foreach (var e in _entries.Values.OrderBy(e => e.Variant).ThenBy(e => e.Pair))
            writer.WriteLine(string.Join('\t', e.Variant, e.Pair.ToString(CultureInfo.InvariantCulture), e.Level ? "level" : "unbalanced",
                e.Score.ToString(CultureInfo.InvariantCulture), e.Board.Format().Replace("\n", " / ")));
    }

    /// <summary>Reads a book; a malformed line throws a <see cref="FormatException"/> that names it, and nothing is read.</summary>
    public static OpeningBook Read(TextReader reader)
    {
        var book = new OpeningBook();
        var number = 0;
        string? line;
        while ((line = reader.ReadLine()) is not null)
        {
            number++;
            if (line.Length == 0 || (number == 1 && line == Header)) continue;
            try
            {
                book.Add(ParseLine(line));
            }
            catch (Exception ex) when (ex is FormatException or ArgumentException)
            {
                throw new FormatException($"openings line {number}: {ex.Message}", ex);
            }
        }
        return book;
    }

    private static Entry ParseLine(string line)
    {
        var cells = line.Split('\t');
        if (cells.Length != 5) throw new FormatException($"{cells.Length} fields, not 5 ({Header.Replace('\t', ' ')})");
        if (!Enum.TryParse<E_GameVarient>(cells[0], out var variant) || !Enum.IsDefined(variant) || variant.ToString() != cells[0])
            throw new FormatException($"unknown variant \"{cells[0]}\"");
        if (!int.TryParse(cells[1], NumberStyles.None, CultureInfo.InvariantCulture, out var pair)) throw new FormatException($"pair \"{cells[1]}\" is not a whole number");
        var level = cells[2] switch
        {
            "level" => true,
            "unbalanced" => false,
            _ => throw new FormatException($"verdict \"{cells[2]}\" is neither level nor unbalanced"),
        };
        if (!int.TryParse(cells[3], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var score)) throw new FormatException($"score \"{cells[3]}\" is not a whole number");
        var board = BoardState.Parse(cells[4].Replace(" / ", "\n"));
        if (board.TotalStones != 2 * BoardState.StartStonesPerSide)
            throw new FormatException($"the board holds {board.TotalStones} stones, not {2 * BoardState.StartStonesPerSide}");
        var rule = VariantRule.For(variant);
        if (!rule.HasPlayableBowl(board, 0, rule.MinBallsRequired) || !rule.HasPlayableBowl(board, 1, rule.MinBallsRequired))
            throw new FormatException("a side has no bowl to play");
        return new Entry(variant, pair, level, score, board);
    }
}
