/*
 * Checks the text form of an OpeningBook. Sample builds six openings, three pairs for each of two
 * variants, and Text writes a book to a string. The round trip compares entries and then text,
 * while the other tests damage a line and expect a FormatException naming its number and the
 * reason.
 */
using Vonta.Rules;
using Vonta.Rules.Search;
using Vonta.Sim.Ladder;

namespace Vonta.Sim.Tests;

public class OpeningBookTests
{
    private static OpeningBook Sample()
    {
        var judge = new MasterSearch(tableBits: 12);
        var book = new OpeningBook();
        foreach (var variant in new[] { E_GameVarient.Vonta_Basic, E_GameVarient.Vonta_King })
            for (var pair = 0; pair < 3; pair++)
            {
                // The fixed seeds 10 to 12 make the book repeatable. Openings that are not level
                // are stored too, with their flag and score.
                var board = LadderOpening.Play(variant, 0, 4, pair + 10, judge, new OpeningJudgement(4, 1), out var score, out var level);
                book.Add(new OpeningBook.Entry(variant, pair, level, score, board));
            }
        return book;
    }

    private static string Text(OpeningBook book)
    {
        var writer = new StringWriter();
        book.Write(writer);
        return writer.ToString();
    }

    [Fact]
    public void A_written_book_reads_back_entry_for_entry()
    {
        var book = Sample();
        var read = OpeningBook.Read(new StringReader(Text(book)));
        Assert.Equal(book.Count, read.Count);
        foreach (var variant in new[] { E_GameVarient.Vonta_Basic, E_GameVarient.Vonta_King })
            for (var pair = 0; pair < 3; pair++)
            {
                Assert.True(book.TryGet(variant, pair, out var written));
                Assert.True(read.TryGet(variant, pair, out var back));
                Assert.Equal((written.Level, written.Score), (back.Level, back.Score));
                Assert.True(written.Board.SameAs(back.Board), $"{variant} pair {pair}");
            }
        // Comparing the text as well catches a change in entry order, which lookups by variant and
        // pair would miss.
        Assert.Equal(Text(book), Text(read));
    }

    [Theory]
    [InlineData("Vonta_Nope", null, "unknown variant")]
    [InlineData(null, "x", "pair \"x\"")]
    [InlineData(null, "0", "is in the book twice")]
    public void A_malformed_line_is_named_and_nothing_is_read(string? variant, string? pair, string reason)
    {
        var lines = Text(Sample()).Split('\n', StringSplitOptions.RemoveEmptyEntries).ToList();
        var cells = lines[2].Split('\t');
        cells[0] = variant ?? cells[0];
        cells[1] = pair ?? cells[1];
        lines[2] = string.Join('\t', cells);
        var ex = Assert.Throws<FormatException>(() => OpeningBook.Read(new StringReader(string.Join('\n', lines))));
        Assert.StartsWith("openings line 3: ", ex.Message);
        Assert.Contains(reason, ex.Message);
    }

    /// <summary>
    /// A full board has 56 stones, 14 bowls of 2 on each side; putting 9 in one bowl gives 56 - 2 +
    /// 9 = 63. Three counts without a slash fail on the counts, but twenty get as far as the
    /// missing second side.
    /// </summary>
    [Theory]
    [InlineData("level\t0\t2 2 2", "counts")]
    [InlineData("maybe\t0\t2 2 2 2 2 2 2 2 2 2 2 2 2 2 0 0 0 0 0 0 / 2 2 2 2 2 2 2 2 2 2 2 2 2 2 0 0 0 0 0 0", "neither level nor unbalanced")]
    [InlineData("level\t0\t9 2 2 2 2 2 2 2 2 2 2 2 2 2 0 0 0 0 0 0 / 2 2 2 2 2 2 2 2 2 2 2 2 2 2 0 0 0 0 0 0", "63 stones")]
    [InlineData("level\t0\t2 2 2 2 2 2 2 2 2 2 2 2 2 2 0 0 0 0 0 0", "two lines")]
    public void A_board_that_cannot_be_played_is_refused(string tail, string reason)
    {
        var ex = Assert.Throws<FormatException>(() => OpeningBook.Read(new StringReader($"{OpeningBook.Header}\nVonta_Basic\t0\t{tail}")));
        Assert.Contains("openings line 2", ex.Message);
        Assert.Contains(reason, ex.Message);
    }
}
