using Vonta.Desktop.Rendering;

namespace Vonta.Desktop.Tests;

/// <summary>Where labels go in the shared texture, how places are given back, and the border around each label.</summary>
public class TextAtlasTests
{
    private static bool Overlap((int X, int Y, int W, int H) a, (int X, int Y, int W, int H) b) =>
        a.X < b.X + b.W && b.X < a.X + a.W && a.Y < b.Y + b.H && b.Y < a.Y + a.H;

    [Fact]
    public void Placed_rectangles_stay_inside_the_page_and_never_overlap_while_labels_come_and_go()
    {
        var packer = new ShelfPacker(256, 128);
        var random = new Random(7);
        var live = new List<(int X, int Y, int W, int H)>();
        var refused = 0;
        long placedArea = 0;
        // A clock and scores changing all game long: many more labels over time than fit at once.
        for (var step = 0; step < 5000; step++)
        {
            if (live.Count > 0 && random.Next(3) == 0)
            {
                var gone = live[random.Next(live.Count)];
                packer.Free(gone.X, gone.Y, gone.W);
                live.Remove(gone);
                continue;
            }
            var (w, h) = (random.Next(8, 90), random.Next(10, 30));
            if (packer.Allocate(w, h) is not { } at)
            {
                refused++;
                continue;
            }
            var placed = (at.X, at.Y, w, h);
            Assert.InRange(at.X, 0, 256 - w);
            Assert.InRange(at.Y, 0, 128 - h);
            Assert.DoesNotContain(live, other => Overlap(other, placed));
            live.Add(placed);
            placedArea += w * h;
            Assert.Equal(live.Count, packer.Count);
        }
        // Freed places were reused: labels of many times the page's area were placed in it over the run.
        Assert.True(placedArea > 20L * 256 * 128, $"placed {placedArea} pixels, refused {refused}");
    }

    [Fact]
    public void A_full_page_refuses_and_takes_labels_again_once_places_are_given_back()
    {
        var packer = new ShelfPacker(100, 40);
        Assert.Equal((0, 0), packer.Allocate(60, 20));
        Assert.Equal((60, 0), packer.Allocate(40, 20));
        Assert.Equal((0, 20), packer.Allocate(100, 20));
        Assert.Null(packer.Allocate(10, 10));
        Assert.Null(packer.Allocate(101, 5));
        // Two neighbours given back make one span wide enough for a label as wide as both.
        packer.Free(0, 0, 60);
        packer.Free(60, 0, 40);
        Assert.Equal((0, 0), packer.Allocate(90, 18));
        // The bottom shelf emptied is taken back whole, for a taller label.
        packer.Free(0, 20, 100);
        Assert.Equal((0, 20), packer.Allocate(50, 20));
        Assert.Throws<ArgumentException>(() => packer.Free(0, 33, 5));
    }

    [Fact]
    public void The_border_repeats_the_labels_edge_pixels()
    {
        // A 2x2 label: red, green / blue, white; the border copies the nearest edge pixel outwards.
        byte[] label = [255, 0, 0, 10, 0, 255, 0, 20, 0, 0, 255, 30, 255, 255, 255, 40];
        var size = 2 + 2 * TextAtlas.Border;
        var padded = new byte[size * size * 4];
        TextAtlas.Pad(label, 2, 2, padded);
        byte[] At(int x, int y) => padded.AsSpan(((y * size) + x) * 4, 4).ToArray();
        var b = TextAtlas.Border;
        Assert.Equal(label[0..4], At(0, 0));
        Assert.Equal(label[0..4], At(b, b));
        Assert.Equal(label[4..8], At(size - 1, 0));
        Assert.Equal(label[8..12], At(0, size - 1));
        Assert.Equal(label[12..16], At(size - 1, size - 1));
        Assert.Equal(label[12..16], At(b + 1, b + 1));
    }
}
