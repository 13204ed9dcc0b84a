/*
 * Paint turns a user id and a name into PNG bytes. It picks the disc colour from a hash of the id,
 * centres the initials, then walks the pixels: coverage of the disc sets the alpha and IsText
 * chooses between letter and disc colour. The finished RGBA buffer goes to PngEncoder.
 */
namespace Vonta.Server.Social;

/// <summary>The provider's profile pictures: the account's initials in cream on a disc of a colour picked from its id.</summary>
public static class AvatarPainter
{
    // Board palette: terracotta, ochre, deep green, walnut, teal, plum.
    private static readonly (byte R, byte G, byte B)[] Palette =
    [
        (0xB8, 0x4A, 0x2E), (0xC8, 0x8A, 0x1E), (0x2F, 0x5D, 0x3A),
        (0x6B, 0x3E, 0x26), (0x1F, 0x6F, 0x6B), (0x6A, 0x2E, 0x5A),
    ];

    private static readonly (byte R, byte G, byte B) Cream = (0xF6, 0xEC, 0xD6);

    /// <summary>
    /// Takes the first character of at most two words, with '?' for one the font lacks; a name made
    /// only of separators also gives "?".
    /// </summary>
    public static string Initials(string name)
    {
        var words = name.Split([' ', '.', '_', '-'], StringSplitOptions.RemoveEmptyEntries);
        var initials = words.Take(2).Select(w => w[0]).Select(c => PixelFont.Covers(c) ? char.ToUpperInvariant(c) : '?');
        var text = new string(initials.ToArray());
        return text.Length == 0 ? "?" : text;
    }

    public static byte[] Paint(string userId, string name, int width, int height)
    {
        var colour = Palette[(int)(Fnv1a(userId) % (uint)Palette.Length)];
        var pixels = new byte[width * height * 4];
        var radius = Math.Min(width, height) / 2.0;
        double cx = width / 2.0, cy = height / 2.0;

        var text = Initials(name);
        // Whole-number scaling keeps font pixels square; the minimum of 1 avoids a division by
        // zero in IsText on small pictures.
        var scale = Math.Max(1, (int)(Math.Min(width, height) * 0.42 / PixelFont.Height));
        // Each letter takes its width plus one gap column, less the gap after the last: two
        // letters span 2 × Width + 1 columns.
        var textWidth = (text.Length * (PixelFont.Width + 1) - 1) * scale;
        var textLeft = (width - textWidth) / 2;
        var textTop = (height - PixelFont.Height * scale) / 2;

        for (var y = 0; y < height; y++)
            for (var x = 0; x < width; x++)
            {
                // 4×4 samples per pixel give the disc a soft edge.
                var inside = 0;
                for (var sy = 0; sy < 4; sy++)
                    for (var sx = 0; sx < 4; sx++)
                    {
                        double dx = x + (sx + 0.5) / 4 - cx, dy = y + (sy + 0.5) / 4 - cy;
                        if (dx * dx + dy * dy <= radius * radius) inside++;
                    }
                // Pixels wholly outside the disc keep their zero bytes and so stay transparent.
                if (inside == 0) continue;
                var c = IsText(text, x - textLeft, y - textTop, scale) ? Cream : colour;
                var i = (y * width + x) * 4;
                pixels[i] = c.R;
                pixels[i + 1] = c.G;
                pixels[i + 2] = c.B;
                // Coverage becomes alpha: 16 samples inside give 255, 8 give 127.
                pixels[i + 3] = (byte)(inside * 255 / 16);
            }
        return PngEncoder.Encode(width, height, pixels);
    }

    private static bool IsText(string text, int x, int y, int scale)
    {
        // Must come before the divisions: they round toward zero, so with a scale above 1 an x of
        // -1 would count as column 0.
        if (x < 0 || y < 0) return false;
        var gx = x / scale;
        var gy = y / scale;
        var index = gx / (PixelFont.Width + 1);
        var column = gx % (PixelFont.Width + 1);
        return index < text.Length && column < PixelFont.Width && gy < PixelFont.Height && PixelFont.IsSet(text[index], column, gy);
    }

    /// <summary>
    /// Gives the same value in every process, unlike string.GetHashCode, so an account keeps its
    /// colour across restarts. The multiplication relies on uint wrap-around.
    /// </summary>
    private static uint Fnv1a(string text)
    {
        var hash = 2166136261u;
        foreach (var c in text) hash = (hash ^ c) * 16777619u;
        return hash;
    }
}
