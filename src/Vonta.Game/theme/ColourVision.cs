using Vonta.Engine.Scene;

namespace Vonta.Game.Theme;

/// <summary>
/// Colour arithmetic for legibility: relative luminance and contrast ratio as the web's accessibility
/// guidelines define them, a colour as a person with deuteranopia or protanopia sees it (the full-severity
/// matrices of Machado, Oliveira and Fernandes, 2009, on linear RGB), and CIE L*a*b* distance.
/// </summary>
public static class ColourVision
{
    public enum Deficiency { None, Deuteranopia, Protanopia }

    public static readonly Deficiency[] All = [Deficiency.None, Deficiency.Deuteranopia, Deficiency.Protanopia];

    private static readonly double[,] Deuteranopia =
    {
        { 0.367322, 0.860646, -0.227968 },
        { 0.280085, 0.672501, 0.047413 },
        { -0.011820, 0.042940, 0.968881 },
    };

    private static readonly double[,] Protanopia =
    {
        { 0.152286, 1.052583, -0.204868 },
        { 0.114503, 0.786281, 0.099216 },
        { -0.003882, -0.048116, 1.051998 },
    };

    public static double ToLinear(byte c)
    {
        var s = c / 255.0;
        return s <= 0.04045 ? s / 12.92 : Math.Pow((s + 0.055) / 1.055, 2.4);
    }

    public static byte FromLinear(double l)
    {
        l = Math.Clamp(l, 0, 1);
        var s = l <= 0.0031308 ? l * 12.92 : 1.055 * Math.Pow(l, 1 / 2.4) - 0.055;
        return (byte)Math.Round(s * 255);
    }

    public static double Luminance(Rgba c) => 0.2126 * ToLinear(c.R) + 0.7152 * ToLinear(c.G) + 0.0722 * ToLinear(c.B);

    /// <summary>From 1 (no contrast) to 21 (black on white).</summary>
    public static double Contrast(Rgba a, Rgba b)
    {
        var la = Luminance(a);
        var lb = Luminance(b);
        return (Math.Max(la, lb) + 0.05) / (Math.Min(la, lb) + 0.05);
    }

    public static Rgba Simulate(Rgba c, Deficiency d)
    {
        if (d == Deficiency.None) return c;
        var m = d == Deficiency.Deuteranopia ? Deuteranopia : Protanopia;
        double r = ToLinear(c.R), g = ToLinear(c.G), b = ToLinear(c.B);
        return new Rgba(
            FromLinear(m[0, 0] * r + m[0, 1] * g + m[0, 2] * b),
            FromLinear(m[1, 0] * r + m[1, 1] * g + m[1, 2] * b),
            FromLinear(m[2, 0] * r + m[2, 1] * g + m[2, 2] * b),
            c.A);
    }

    /// <summary>The colour laid over a background at its alpha.</summary>
    public static Rgba Over(Rgba top, Rgba background)
    {
        var a = top.A / 255.0;
        byte Mix(byte t, byte b) => (byte)Math.Round(t * a + b * (1 - a));
        return new Rgba(Mix(top.R, background.R), Mix(top.G, background.G), Mix(top.B, background.B));
    }

    /// <summary>CIE76 distance in L*a*b* (D65); around 2 is just noticeable, 20 and more clearly different.</summary>
    public static double DeltaE(Rgba a, Rgba b)
    {
        var (l1, a1, b1) = Lab(a);
        var (l2, a2, b2) = Lab(b);
        return Math.Sqrt((l1 - l2) * (l1 - l2) + (a1 - a2) * (a1 - a2) + (b1 - b2) * (b1 - b2));
    }

    private static (double L, double A, double B) Lab(Rgba c)
    {
        double r = ToLinear(c.R), g = ToLinear(c.G), b = ToLinear(c.B);
        var x = (0.4124 * r + 0.3576 * g + 0.1805 * b) / 0.95047;
        var y = 0.2126 * r + 0.7152 * g + 0.0722 * b;
        var z = (0.0193 * r + 0.1192 * g + 0.9505 * b) / 1.08883;
        static double F(double t) => t > 216.0 / 24389 ? Math.Cbrt(t) : (24389.0 / 27 * t + 16) / 116;
        double fx = F(x), fy = F(y), fz = F(z);
        return (116 * fy - 16, 500 * (fx - fy), 200 * (fy - fz));
    }

    /// <summary>The lowest contrast of the two colours as seen with normal vision, deuteranopia and protanopia.</summary>
    public static double ContrastForAll(Rgba a, Rgba b) => All.Min(d => Contrast(Simulate(a, d), Simulate(b, d)));

    /// <summary>
    /// The colour moved towards white (or black, over a light background) in steps until it reaches the
    /// contrast against the background for every vision above; its hue is kept as far as the mix allows.
    /// </summary>
    public static Rgba WithContrast(Rgba colour, Rgba background, double ratio)
    {
        var towards = Luminance(background) < 0.25 ? new Rgba(255, 255, 255) : new Rgba(0, 0, 0);
        for (var t = 0.0; t <= 1.0; t += 0.02)
        {
            var mixed = new Rgba(Lerp(colour.R, towards.R, t), Lerp(colour.G, towards.G, t), Lerp(colour.B, towards.B, t), colour.A);
            if (ContrastForAll(mixed, background) >= ratio) return mixed;
        }
        return towards;
    }

    private static byte Lerp(byte a, byte b, double t) => (byte)Math.Round(a + (b - a) * t);
}
