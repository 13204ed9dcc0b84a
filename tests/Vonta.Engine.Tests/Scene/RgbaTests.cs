/*
 * Checks colour parsing and the contrast helper that adjusts text colours to their background.
 * Parsing is tested through both the throwing and the non-throwing entry point, which must agree
 * on what is invalid.
 */
using Vonta.Engine.Scene;

namespace Vonta.Engine.Tests.Scene;

public class RgbaTests
{
    /// <summary>
    /// In the three-digit form each digit is doubled, so f80 is ff, 88, 00, or 255, 136, 0. An
    /// eight-digit form ends in alpha, and 80 there is 128. The hash is optional and names ignore
    /// case.
    /// </summary>
    [Theory]
    [InlineData("#FF8000", 255, 128, 0, 255)]
    [InlineData("ff800080", 255, 128, 0, 128)]
    [InlineData("#f80", 255, 136, 0, 255)]
    [InlineData("Red", 255, 0, 0, 255)]
    [InlineData("orange", 255, 165, 0, 255)]
    public void Parses_hex_forms_and_names(string text, int r, int g, int b, int a) =>
        Assert.Equal(new Rgba((byte)r, (byte)g, (byte)b, (byte)a), Rgba.Parse(text));

    [Theory]
    [InlineData("")]
    [InlineData("#12345")]
    [InlineData("#GG0000")]
    [InlineData("reddish")]
    public void Rejects_what_is_not_a_colour(string text)
    {
        Assert.False(Rgba.TryParse(text, out _));
        Assert.Throws<FormatException>(() => Rgba.Parse(text));
    }

    [Theory]
    [InlineData("#000000", "#3B2A1E")]   // black words on the dark wooden panel
    [InlineData("#AD5500", "#3B2A1E")]
    [InlineData("#F3E6C8", "#F3E6C8")]   // cream on cream turns dark
    public void A_colour_that_would_not_read_is_lifted_until_it_does(string text, string background)
    {
        var ground = Rgba.Parse(background);
        var readable = Rgba.Parse(text).ReadableOn(ground);
        // Only the contrast is asserted, not the resulting colour, so the way it is lifted may
        // change as long as the ratio reaches 4.5.
        Assert.True(readable.ContrastWith(ground) >= 4.5, readable + " on " + background);
    }

    [Fact]
    public void A_colour_that_reads_already_is_kept()
    {
        var ochre = Rgba.Parse("#D9A441");
        Assert.Equal(ochre, ochre.ReadableOn(Rgba.Parse("#2B1D14")));
    }
}
