/*
 * Carries a colour as three floats that mixing and scaling may push outside 0 to 1, since clamping
 * waits until a channel becomes a byte.
 */
namespace Vonta.Desktop.Art;

/// <summary>A colour in linear-ish 0–1 floats, for mixing textures pixel by pixel.</summary>
public readonly record struct Rgb(float R, float G, float B)
{
    public static Rgb Hex(uint rgb) => new(((rgb >> 16) & 0xFF) / 255f, ((rgb >> 8) & 0xFF) / 255f, (rgb & 0xFF) / 255f);
    public static Rgb Lerp(Rgb a, Rgb b, float t) => new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t);
    public static Rgb operator *(Rgb a, float k) => new(a.R * k, a.G * k, a.B * k);
    /// <summary>
    /// Alpha takes the lowest byte: white with alpha 128 packs to 0xFFFFFF80.
    /// </summary>
    public uint ToRgba(byte alpha = 255) =>
        ((uint)Byte(R) << 24) | ((uint)Byte(G) << 16) | ((uint)Byte(B) << 8) | alpha;
    private static byte Byte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
