using SkiaSharp;
using Vonta.Desktop.Rendering;

namespace Vonta.Desktop.Tests;

public class PictureCutTests
{
    [Fact]
    public void A_players_picture_is_cut_to_the_circle_of_its_centred_square()
    {
        // A wide, fully opaque photo: 300 × 200, red.
        using var photo = new SKBitmap(300, 200, SKColorType.Rgba8888, SKAlphaType.Premul);
        photo.Erase(new SKColor(220, 40, 40));
        using var cut = UiImages.RoundCut(photo);

        Assert.Equal((200, 200), (cut.Width, cut.Height));
        Assert.Equal(255, cut.GetPixel(100, 100).Alpha);          // the middle stays
        Assert.Equal(0, cut.GetPixel(2, 2).Alpha);               // the corners go: nothing square spills over the round frame
        Assert.Equal(0, cut.GetPixel(197, 197).Alpha);
        Assert.Equal(255, cut.GetPixel(100, 3).Alpha);            // the circle reaches the edge at its top
        Assert.Equal(220, cut.GetPixel(100, 100).Red);            // straight colours, not darkened by the mask
    }
}
