/*
 * Pins how tagged text becomes coloured and bold runs, how a label reads back without its tags,
 * and how dark colours are lifted for a given background. The parsing cases flatten their runs
 * into one string through Show, so text, colour, weight and run order are compared together.
 */
using Vonta.Engine.Scene;
using Vonta.Engine.Ui;

namespace Vonta.Engine.Tests.Ui;

public class RichTextTests
{
    private static readonly Rgba Cream = Rgba.Parse("#F5E6C8");

    private static string Show(IEnumerable<TextRun> runs) =>
        string.Join("|", runs.Select(r => $"{r.Text}:{r.Color}{(r.Bold ? ":b" : "")}"));

    /// <summary>
    /// Closing a nested colour returns to the one around it, and an unclosed tag lasts to the end
    /// of the text. Unknown tags, unknown colour names and closers without an opener stay in the
    /// text as typed.
    /// </summary>
    [Theory]
    [InlineData("plain", "plain:#F5E6C8")]
    [InlineData("You <color=#FF0000>won</color>!", "You :#F5E6C8|won:#FF0000|!:#F5E6C8")]
    [InlineData("<color=red>a<color=#00FF00>b</color>c</color>", "a:#FF0000|b:#00FF00|c:#FF0000")]
    [InlineData("<color=\"yellow\">x</color>", "x:#FFFF00")]
    [InlineData("<b>Bold</b> <color=red><b>both</b></color>", "Bold:#F5E6C8:b| :#F5E6C8|both:#FF0000:b")]
    [InlineData("<color=red>open to the end", "open to the end:#FF0000")]
    [InlineData("a < b > c", "a < b > c:#F5E6C8")]
    [InlineData("<color=nope>x</color>", "<color=nope>x</color>:#F5E6C8")]
    [InlineData("stray</color> and </b>", "stray</color> and </b>:#F5E6C8")]
    [InlineData("<size=40>big</size>", "<size=40>big</size>:#F5E6C8")]
    public void Splits_text_into_coloured_runs(string text, string expected) =>
        Assert.Equal(expected, Show(RichText.Parse(text, Cream)));

    [Fact]
    public void Label_reads_back_without_tags_unless_rich_text_is_off()
    {
        var label = new Label("score", "Score: <color=#FFD700>12</color>");
        Assert.Equal("Score: 12", label.PlainText);
        label.RichText = false;
        Assert.Equal("Score: <color=#FFD700>12</color>", label.PlainText);
        Assert.Single(label.Runs);
    }

    [Fact]
    public void Readable_text_keeps_the_words_and_lifts_only_the_dark_tag()
    {
        var panel = Rgba.Parse("#3B2A1E");
        var text = "play <color=black>Vonta King</color> and <color=#D9A441>win</color>";
        var readable = RichText.ReadableOn(text, panel);
        Assert.Equal(RichText.Strip(text), RichText.Strip(readable));
        var runs = RichText.Parse(readable, Rgba.White);
        Assert.True(runs.Single(r => r.Text == "Vonta King").Color.ContrastWith(panel) >= 4.5);
        // This colour must come back unchanged, because only tags too dark for the panel are
        // rewritten.
        Assert.Equal(Rgba.Parse("#D9A441"), runs.Single(r => r.Text == "win").Color);
    }
}
