/*
 * Shapes, measures and rasterises short labels, then judges the results by glyph ids, line counts,
 * widths and counts of coloured pixels, so no reference image is needed. The tests share one
 * rasteriser. Shaping checks look at the glyph runs, while drawing checks read the RGBA bytes of
 * the finished image.
 */
using Vonta.Desktop.Text;

namespace Vonta.Desktop.Tests;

public class TextShapingTests
{
    private static readonly TextRasterizer Rasterizer = new();

    [FontFact("क", "fonts-noto-core")]
    public void Hindi_is_shaped_with_a_covering_typeface()
    {
        const string text = "कंप्यूटर के साथ खेलें";
        var shaped = Rasterizer.Shape(text, 32);
        var glyphs = shaped.SelectMany(s => s.Glyphs).ToArray();
        // Glyph 0 is the font's "missing character" box, so finding none proves that the chosen
        // typeface has the whole text.
        Assert.DoesNotContain(0u, glyphs);
        Assert.All(shaped, s => Assert.True(FontResolver.Covers(Rasterizer.Fonts.Resolve(s.Text, TextScript.Devanagari, false), s.Text), s.Family));
        // Shaping joins the conjunct प्य (the virama leaves no glyph of its own); drawing code point by code point would not.
        var codePoints = text.Length;
        // Length counts UTF-16 units, which here equals code points because Devanagari needs no
        // surrogate pairs.
        Assert.True(glyphs.Length < codePoints, $"{glyphs.Length} glyphs for {codePoints} code points: the text was not shaped");
    }

    [FontFact("与", "fonts-wqy-microhei or fonts-noto-cjk")]
    public void Mandarin_gets_real_glyphs_and_ink()
    {
        var shaped = Rasterizer.Shape("与电脑对战", 32);
        Assert.DoesNotContain(0u, shaped.SelectMany(s => s.Glyphs));
        var img = Rasterizer.Rasterize(new TextRequest("与电脑对战", 32, 0xFFFFFFFF));
        Assert.True(Ink(img) > 200, "the label came out empty");
    }

    [Fact]
    public void A_colour_tag_colours_its_words_and_not_the_rest()
    {
        var img = Rasterizer.Rasterize(new TextRequest("lose <color=red>KING</color> now", 40, 0xFFFFFFFF));
        var (red, white) = (0, 0);
        for (var i = 0; i < img.Rgba.Length; i += 4)
        {
            // Faint edge pixels are skipped; only nearly solid ones are sorted into red or white.
            if (img.Rgba[i + 3] < 200) continue;
            var (r, g, b) = (img.Rgba[i], img.Rgba[i + 1], img.Rgba[i + 2]);
            if (r > 200 && g < 60 && b < 60) red++;
            else if (r > 200 && g > 200 && b > 200) white++;
        }
        Assert.True(red > 100, $"only {red} red pixels");
        Assert.True(white > 100, $"only {white} white pixels");
    }

    [Fact]
    public void Long_text_wraps_to_the_given_width_and_short_text_stays_on_one_line()
    {
        const string text = "Isolated stone cannot be played in this version";
        var one = Rasterizer.Rasterize(new TextRequest(text, 30, 0xFFFFFFFF));
        var wrapped = Rasterizer.Rasterize(new TextRequest(text, 30, 0xFFFFFFFF, 300, TextAlign.Center));
        Assert.Equal(1, one.LineCount);
        Assert.True(wrapped.LineCount >= 3, $"{wrapped.LineCount} lines");
        Assert.True(wrapped.InkWidth <= 300, $"a line is {wrapped.InkWidth} px wide");
        Assert.True(wrapped.Height > one.Height * 2);
    }

    [Fact]
    public void Markup_is_shown_as_written_when_the_label_takes_no_rich_text()
    {
        var plain = Rasterizer.Measure("<b>x</b>", 30);
        var rich = Rasterizer.Measure("<b>x</b>", 30, markup: true);
        // Plain text draws eight characters and rich text only the x; a factor of 3 leaves room
        // for narrow glyphs.
        Assert.True(plain > rich * 3);
    }

    private static int Ink(RasterizedText img)
    {
        var n = 0;
        // Starts at 3 because alpha is the fourth byte of a pixel.
        for (var i = 3; i < img.Rgba.Length; i += 4) if (img.Rgba[i] > 128) n++;
        return n;
    }
}
