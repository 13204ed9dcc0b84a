/*
 * Checks how ScriptSplitter cuts text into runs, each compared as its script name, a colon and the
 * substring its Start and Length select.
 */
using Vonta.Desktop.Text;

namespace Vonta.Desktop.Tests;

public class ScriptSplitterTests
{
    /// <summary>
    /// Spaces, digits and punctuation open no run: leading ones join the first letters after them,
    /// as in the "  12 " row, and later ones stay with the run before, like the space after
    /// "Vonta".
    /// </summary>
    public static TheoryData<string, string[]> Cases => new()
    {
        { "Play with Computer", ["Latin:Play with Computer"] },
        { "कंप्यूटर के साथ खेलें", ["Devanagari:कंप्यूटर के साथ खेलें"] },
        { "与电脑对战", ["Han:与电脑对战"] },
        { "Vonta 与电脑对战!", ["Latin:Vonta ", "Han:与电脑对战!"] },
        { "  12 कंप्यूटर", ["Devanagari:  12 कंप्यूटर"] },
        { "You will lose 6 stones", ["Latin:You will lose 6 stones"] },
        { "Café crème", ["Latin:Café crème"] },
        { "Mchezo: 28", ["Latin:Mchezo: 28"] },
        { "", [] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Text_is_cut_where_the_script_changes_and_nowhere_else(string text, string[] expected)
    {
        var runs = ScriptSplitter.Split(text).Select(r => $"{r.Script}:{text.Substring(r.Start, r.Length)}");
        Assert.Equal(expected, runs);
    }

    [Fact]
    public void A_combining_mark_stays_with_the_letter_it_marks()
    {
        // Four chars give two runs: the accent extends the Latin run to length 2, so the cut falls
        // at index 2.
        var text = "e\u0301क\u093E"; // e + acute, ka + aa sign
        var runs = ScriptSplitter.Split(text);
        Assert.Equal(2, runs.Count);
        Assert.Equal(2, runs[0].Length);
        Assert.Equal(TextScript.Devanagari, runs[1].Script);
    }
}
