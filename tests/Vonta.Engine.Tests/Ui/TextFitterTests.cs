/*
 * Tests how labels are fitted to their boxes: shrink on one line first, then wrap, and report
 * overflow when even the smallest size does not fit. MonoMeasure replaces real font metrics with
 * plain arithmetic, so each expected size can be worked out by hand. Fit handles a single label,
 * while FitAll walks the engine's UI tree and leaves its result in each shown label's Fit.
 */
using System.Numerics;
using Vonta.Engine.Ui;

namespace Vonta.Engine.Tests.Ui;

public class TextFitterTests
{
    /// <summary>Every character half the size wide, lines 1.2 sizes high, breaking between words.</summary>
    private sealed class MonoMeasure : ITextMeasure
    {
        public Vector2 Measure(string text, float fontSize, bool bold, bool richText, float wrapWidth)
        {
            var lines = new List<int>();
            foreach (var paragraph in text.Split('\n'))
            {
                var line = 0;
                foreach (var word in paragraph.Split(' '))
                {
                    // The first word on a line counts alone; later ones add one character for the
                    // space.
                    var add = line == 0 ? word.Length : line + 1 + word.Length;
                    // A wrapWidth of 0 turns wrapping off. A word wider than the limit is not
                    // split but keeps a line to itself.
                    if (wrapWidth > 0 && line > 0 && add * fontSize * 0.5f > wrapWidth) { lines.Add(line); line = word.Length; }
                    else line = add;
                }
                lines.Add(line);
            }
            return new Vector2(lines.Max() * fontSize * 0.5f, lines.Count * fontSize * 1.2f);
        }
    }

    private static Label Box(string text, float width, float height, float size = 40)
    {
        var engine = new GameEngine();
        return engine.Ui.Add(new Label("l", text) { FontSize = size }).Anchor(UiAnchor.Center, width, height);
    }

    /// <summary>
    /// The 23 characters of the French text are 460 wide at size 40. Steps of 1.6 reach 33.6, where
    /// 386.4 fits into 400. In the 260 box it wraps at full size into two lines, 260 wide and 96
    /// high. The letters still need eight lines at size 30, 288 high against 40.
    /// </summary>
    [Theory]
    [InlineData("Back", 300, 60, 40, 0f, false)]                       // fits as it is
    [InlineData("Maintenez pour l'aperçu", 400, 60, 33.6, 0f, false)]  // shrinks on its line, by steps of 4 %
    [InlineData("Maintenez pour l'aperçu", 260, 110, 40, 260f, false)] // too narrow to shrink into: wraps
    [InlineData("a b c d e f g h i j k l m n o p", 60, 40, 30, 60f, true)] // not even wrapped at the minimum: scrolls
    public void One_rule_for_every_box_size_then_shrink_then_wrap_then_scroll(string text, float width, float height, float size, float wrap, bool overflows)
    {
        var label = Box(text, width, height);
        TextFitter.Fit(label, new MonoMeasure());
        var fit = Assert.NotNull(label.Fit);
        Assert.Equal(size, fit.FontSize, 1);
        Assert.Equal(wrap, fit.WrapWidth);
        Assert.Equal(overflows, fit.Overflows);
        // An overflowing label is larger than its box by definition, so only the others are held
        // to it, with half a unit of slack.
        if (!overflows) Assert.True(fit.Extent.X <= width + 0.5f && fit.Extent.Y <= height + 0.5f);
    }

    [Fact]
    public void Paragraphs_of_a_list_grow_to_their_text_and_keep_their_spacing()
    {
        var engine = new GameEngine();
        var list = engine.Ui.Add(new UiNode("list")).Anchor(UiAnchor.TopLeft, 300, 10);
        list.LayoutGroup = new VerticalLayoutGroup { Spacing = 16, StretchChildren = true, FitContent = true };
        // At size 40 and 300 wide this text takes three lines, 144 high, so the label has to
        // outgrow its initial 50.
        var first = list.Add(new Label("first", "one two three four five six seven eight") { FontSize = 40, SizeDelta = new Vector2(0, 50) });
        var second = list.Add(new Label("second", "nine") { FontSize = 40, SizeDelta = new Vector2(0, 50) });
        TextFitter.FitAll(engine.Ui, new MonoMeasure());

        Assert.True(first.Rect.Height >= first.Fit!.Value.Extent.Y);
        // The second label must move down by as much as the first one grew, or the two would
        // overlap.
        Assert.Equal(first.Rect.Bottom + 16, second.Rect.Top, 1);
        Assert.False(first.Fit.Value.Overflows);
    }

    [Fact]
    public void Only_labels_shown_are_fitted_however_deep_and_a_page_opened_later_is_fitted_then()
    {
        var engine = new GameEngine();
        var shown = engine.Ui.Add(new UiNode("shown")).Anchor(UiAnchor.Center, 800, 600);
        var deep = shown.Add(new UiNode("a")).Add(new UiNode("b")).Add(new Label("deep", "Back") { FontSize = 40 }).Anchor(UiAnchor.Center, 300, 60);
        var page = engine.Ui.Add(new UiNode("page")).Anchor(UiAnchor.Center, 800, 600);
        var hidden = page.Add(new UiNode("inner")).Add(new Label("hidden", "Back") { FontSize = 40 }).Anchor(UiAnchor.Center, 300, 60);
        var off = shown.Add(new Label("off", "Back") { FontSize = 40 }).Anchor(UiAnchor.Center, 300, 60);
        // One label is hidden through an ancestor and the other by itself; FitAll must skip both.
        page.SetActive(false);
        off.SetActive(false);

        TextFitter.FitAll(engine.Ui, new MonoMeasure());
        Assert.NotNull(deep.Fit);
        Assert.Null(hidden.Fit);
        Assert.Null(off.Fit);

        page.SetActive(true);
        // Activating the page is followed by another FitAll, which gives the label its first fit.
        TextFitter.FitAll(engine.Ui, new MonoMeasure());
        Assert.Equal(40, Assert.NotNull(hidden.Fit).FontSize);
    }
}
