/*
 * Stores a picture as four bytes per pixel, row after row, and can fill one from a shading
 * function whose float results Set rounds and clamps into bytes.
 */
namespace Vonta.Desktop.Art;

/// <summary>A straight-alpha RGBA picture in memory, the form every generated texture takes before upload.</summary>
public sealed class Pixels
{
    public Pixels(int width, int height)
    {
        Width = width;
        Height = height;
        Rgba = new byte[width * height * 4];
    }

    public Pixels(int width, int height, byte[] rgba)
    {
        if (rgba.Length != width * height * 4) throw new ArgumentException("pixel buffer does not match the size", nameof(rgba));
        Width = width;
        Height = height;
        // The array is kept, not copied, so later writes to it by the caller show up in the
        // picture.
        Rgba = rgba;
    }

    public int Width { get; }
    public int Height { get; }
    public byte[] Rgba { get; }

    public void Set(int x, int y, Rgb c, float alpha = 1f)
    {
        var i = (y * Width + x) * 4;
        Rgba[i] = ToByte(c.R);
        Rgba[i + 1] = ToByte(c.G);
        Rgba[i + 2] = ToByte(c.B);
        Rgba[i + 3] = ToByte(alpha);
    }

    public Rgb Get(int x, int y)
    {
        var i = (y * Width + x) * 4;
        return new Rgb(Rgba[i] / 255f, Rgba[i + 1] / 255f, Rgba[i + 2] / 255f);
    }

    /// <summary>
    /// Rows run on several threads at once, so shade must not change shared state; each row writes
    /// its own bytes, which is why no lock is needed.
    /// </summary>
    public static Pixels Generate(int width, int height, Func<int, int, (Rgb Colour, float Alpha)> shade)
    {
        var p = new Pixels(width, height);
        Parallel.For(0, height, y =>
        {
            for (var x = 0; x < width; x++)
            {
                var (c, a) = shade(x, y);
                p.Set(x, y, c, a);
            }
        });
        return p;
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
