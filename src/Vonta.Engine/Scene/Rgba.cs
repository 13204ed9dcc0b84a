using System.Globalization;

namespace Vonta.Engine.Scene;

/// <summary>An 8-bit colour with alpha, kept free of any renderer's colour type.</summary>
public readonly record struct Rgba(byte R, byte G, byte B, byte A = 255)
{
    public static Rgba White => new(255, 255, 255);
    public static Rgba Black => new(0, 0, 0);
    public static Rgba Clear => new(0, 0, 0, 0);

    /// <summary>Parse "#RGB", "#RGBA", "#RRGGBB", "#RRGGBBAA" (the '#' is optional) or a colour name.</summary>
    public static Rgba Parse(string text) =>
        TryParse(text, out var c) ? c : throw new FormatException($"'{text}' is not a colour (use #RRGGBB, #RRGGBBAA or a colour name).");

    public static bool TryParse(string? text, out Rgba color)
    {
        color = default;
        if (string.IsNullOrWhiteSpace(text)) return false;
        var s = text.Trim();
        if (ColorNames.TryGet(s, out color)) return true;
        if (s[0] == '#') s = s[1..];
        if (s.Length is 3 or 4) s = string.Concat(s.Select(ch => new string(ch, 2)));
        if (s.Length is not (6 or 8)) return false;
        if (!uint.TryParse(s, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var v)) return false;
        if (s.Length == 6) v = (v << 8) | 0xFF;
        color = new Rgba((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
        return true;
    }

    public Rgba WithAlpha(byte a) => this with { A = a };

    /// <summary>This colour with its alpha multiplied by a factor in [0, 1] (group fades).</summary>
    public Rgba FadedBy(float factor) => this with { A = ToByte(A / 255f * Math.Clamp(factor, 0f, 1f)) };

    /// <summary>Component-wise product, as a tint is applied to a base colour.</summary>
    public Rgba Multiply(Rgba o) => new((byte)(R * o.R / 255), (byte)(G * o.G / 255), (byte)(B * o.B / 255), (byte)(A * o.A / 255));

    /// <summary>Relative luminance (sRGB), 0 for black to 1 for white.</summary>
    public double Luminance
    {
        get
        {
            static double Channel(byte v)
            {
                var c = v / 255.0;
                return c <= 0.04045 ? c / 12.92 : Math.Pow((c + 0.055) / 1.055, 2.4);
            }
            return 0.2126 * Channel(R) + 0.7152 * Channel(G) + 0.0722 * Channel(B);
        }
    }

    /// <summary>The contrast ratio of two colours, 1 (the same) to 21 (black on white).</summary>
    public double ContrastWith(Rgba other)
    {
        var (a, b) = (Luminance, other.Luminance);
        return (Math.Max(a, b) + 0.05) / (Math.Min(a, b) + 0.05);
    }

    /// <summary>
    /// This colour, or the nearest one towards white (on a dark ground) or black (on a light one) that
    /// reads against <paramref name="background"/> at <paramref name="ratio"/>; its hue is kept as far as it can be.
    /// </summary>
    public Rgba ReadableOn(Rgba background, double ratio = 4.5)
    {
        if (ContrastWith(background) >= ratio) return this;
        var target = background.Luminance < 0.18 ? White : Black;
        for (var step = 1; step <= 20; step++)
        {
            var t = step / 20f;
            var mixed = new Rgba(Mix(R, target.R, t), Mix(G, target.G, t), Mix(B, target.B, t), A);
            if (mixed.ContrastWith(background) >= ratio) return mixed;
        }
        return target with { A = A };
    }

    private static byte Mix(byte a, byte b, float t) => (byte)Math.Round(a + (b - a) * t);

    public string ToHex() => A == 255 ? $"#{R:X2}{G:X2}{B:X2}" : $"#{R:X2}{G:X2}{B:X2}{A:X2}";

    public override string ToString() => ToHex();

    private static byte ToByte(float unit) => (byte)Math.Clamp(MathF.Round(unit * 255f), 0, 255);
}
