/*
 * Builds the scene's textures by running a per-pixel formula through Pixels.Generate. The material
 * methods seed one or more Noise objects before the loop, and their lambdas turn noise into a
 * brightness or blend factor for the look's colours. The light and shadow methods use no noise:
 * they keep one colour and shape alpha by distance. Generate calls the lambdas from several
 * threads, which works because they only read what they capture.
 */
namespace Vonta.Desktop.Art;

/// <summary>
/// Every texture of the board scene, generated from seeds at start-up: no picture is loaded from disk.
/// </summary>
public static class ProceduralArt
{
    /// <summary>Hardwood with rings and fibres running along x; tiles horizontally.</summary>
    public static Pixels Wood(ArtCatalogue.WoodLook look, int width = 1024, int height = 512)
    {
        var noise = new Noise(look.Seed);
        var fibre = new Noise(look.Seed + 100);
        var pores = new Noise(look.Seed + 200);
        var dark = Rgb.Hex(look.Dark);
        var light = Rgb.Hex(look.Light);
        return Pixels.Generate(width, height, (x, y) =>
        {
            var u = x / (float)width;
            var v = y / (float)height;
            // Growth rings cut lengthwise: long bands whose spacing drifts slowly along the plank.
            var warp = noise.Fbm(u * 2, v * 3, 4, 2) * 1.1f + 0.06f * MathF.Sin(u * MathF.Tau * 2 + v * 2);
            var rings = v * 11f * look.RingScale + warp;
            // ring runs from 0 to 1 across one growth ring. The eighth power leaves a thin dark
            // line at its middle, while the square gives a wide light band: at ring 0.25, late is
            // about 0.06 and early 0.5.
            var ring = rings - MathF.Floor(rings);
            var late = MathF.Pow(MathF.Max(0, MathF.Sin(ring * MathF.PI)), 8f);
            var early = MathF.Pow(MathF.Sin(ring * MathF.PI), 2f);
            // x spans 3 cells where y spans 256, so the noise is drawn out into long streaks along
            // the plank.
            var fibres = fibre.Fbm(u * 3, v * 256, 3, 4) - 0.5f;
            var fine = fibre.Fbm(u * 32, v * 512, 2, 32) - 0.5f;
            var pore = pores.Value(u * 96, v * 1024, 256) > 0.86f ? -0.12f : 0f;
            var figure = noise.Fbm(u * 1.5f + 3, v * 1.5f, 3, 2) - 0.5f;
            // With the noise terms at zero, the middle of a ring gets 0.58 - 0.38 + 0.1 = 0.30 and
            // its border 0.58.
            var t = 0.58f - 0.38f * late + 0.1f * early + 0.45f * fibres + 0.2f * fine + pore + 0.25f * figure;
            return (Rgb.Lerp(dark, light, Math.Clamp(t, 0, 1)), 1f);
        });
    }

    /// <summary>The inside of a bowl: the look's colour with a little grain or clay mottling.</summary>
    public static Pixels BowlInterior(ArtCatalogue.BowlLook look, int size = 256)
    {
        var noise = new Noise(look.Seed);
        var baseColour = Rgb.Hex(look.Colour);
        return Pixels.Generate(size, size, (x, y) =>
        {
            var u = x / (float)size;
            var v = y / (float)size;
            var grain = noise.Fbm(u * 4, v * 48, 3, 4);
            var mottle = noise.Fbm(u * 8 + 7, v * 8 + 3, 4, 8);
            // With Grain at 0 the mottling alone moves k between 0.70 and 1.00. A larger Grain can
            // push it past 1, and Set then clamps the channels.
            var k = 0.85f + look.Grain * 0.35f * (grain - 0.5f) + 0.3f * (mottle - 0.5f);
            return (baseColour * k, 1f);
        });
    }

    public static Pixels Ground(ArtCatalogue.GroundLook look, int size = 512)
    {
        var noise = new Noise(look.Seed);
        var a = Rgb.Hex(look.Colour);
        var b = Rgb.Hex(look.Accent);
        return look.Kind switch
        {
            ArtCatalogue.GroundKind.Linen => Pixels.Generate(size, size, (x, y) =>
            {
                // Plain weave: warp and weft alternate over and under every thread.
                const int thread = 4;
                var cx = x / thread;
                var cy = y / thread;
                var over = ((cx + cy) & 1) == 0;
                var fx = (x % thread + 0.5f) / thread;
                var fy = (y % thread + 0.5f) / thread;
                // An over thread is brightest along its horizontal middle, an under one along its
                // vertical middle. The four pixel centres of a thread, 0.125 to 0.875, give 0.38,
                // 0.92, 0.92 and 0.38.
                var bump = over ? MathF.Sin(fy * MathF.PI) : MathF.Sin(fx * MathF.PI);
                var slub = noise.Fbm(x / 64f, y / 3f, 3, 8);
                var k = 0.78f + 0.22f * bump + 0.18f * (slub - 0.5f);
                return (Rgb.Lerp(a, b, noise.Fbm(x / 96f, y / 96f, 3, 4)) * k, 1f);
            }),
            ArtCatalogue.GroundKind.Tiles => Pixels.Generate(size, size, (x, y) =>
            {
                const int tile = 128;
                var tx = x % tile;
                var ty = y % tile;
                var edge = Math.Min(Math.Min(tx, tile - 1 - tx), Math.Min(ty, tile - 1 - ty));
                // Despite the name, this is 0 in the joint and 1 on the clay: an edge distance of
                // 2 or less gives 0, 4 gives 0.5, and 6 or more gives 1.
                var grout = Math.Clamp((edge - 2) / 4f, 0, 1);
                // Integer division yields one sample for a whole tile, so tiles differ in tone
                // from each other. The factors 17 and 29 spread neighbouring tiles over the
                // lattice.
                var tint = 0.88f + 0.12f * noise.Value((x / tile) * 17 + 0.5f, (y / tile) * 29 + 0.5f);
                var clay = Rgb.Hex(look.Colour) * (tint * (0.9f + 0.2f * noise.Fbm(x / 40f, y / 40f, 4, 16)));
                return (Rgb.Lerp(Rgb.Hex(look.Accent) * 0.6f, clay, grout), 1f);
            }),
            ArtCatalogue.GroundKind.Slate => Pixels.Generate(size, size, (x, y) =>
            {
                var n = noise.Fbm(x / 64f, y / 64f, 5, 8);
                // Veins follow the contour where the noise crosses 0.5: values within 1/14, about
                // 0.07, of it brighten the slate by up to 0.25.
                var veins = MathF.Abs(noise.Fbm(x / 128f + 3, y / 128f, 4, 4) - 0.5f);
                var vein = Math.Clamp(1 - veins * 14f, 0, 1) * 0.25f;
                return (Rgb.Lerp(a, b, n) * (0.9f + vein), 1f);
            }),
            _ => Pixels.Generate(size, size, (x, y) =>
            {
                var n = noise.Fbm(x / 3f, y / 3f, 3, 256);
                var cloud = noise.Fbm(x / 80f, y / 80f, 4, 8);
                return (Rgb.Lerp(a, b, cloud) * (0.88f + 0.2f * n), 1f);
            }),
        };
    }

    /// <summary>Faint mineral speckle for stones; tinted by the stone colour when drawn.</summary>
    public static Pixels StoneSurface(int size = 256, int seed = 41)
    {
        var noise = new Noise(seed);
        return Pixels.Generate(size, size, (x, y) =>
        {
            var speck = noise.Value(x / 1.7f, y / 1.7f, 256);
            var band = noise.Fbm(x / 48f, y / 48f, 3, 8);
            var k = 0.86f + 0.18f * band - (speck > 0.93f ? 0.22f : 0f) + (speck < 0.05f ? 0.12f : 0f);
            return (new Rgb(k, k, k), 1f);
        });
    }

    /// <summary>Soft-edged dark rounded rectangle: the board's shadow on the ground.</summary>
    public static Pixels Shadow(int width = 512, int height = 256, float margin = 0.2f)
    {
        return Pixels.Generate(width, height, (x, y) =>
        {
            var u = (x + 0.5f) / width * 2 - 1;
            var v = (y + 0.5f) / height * 2 - 1;
            var inner = 1 - margin;
            // With margin 0.2 the shadow is solid up to |u| = 0.72 and |v| = 0.64, then falls off
            // over 0.3 and 0.5. Joining both as one distance rounds the corners.
            var dx = MathF.Max(MathF.Abs(u) - inner * 0.9f, 0) / (margin + 0.1f);
            var dy = MathF.Max(MathF.Abs(v) - inner * 0.8f, 0) / (margin * 2 + 0.1f);
            var d = MathF.Sqrt(dx * dx + dy * dy);
            var a = Math.Clamp(1 - d, 0, 1);
            return (new Rgb(0, 0, 0), a * a * (3 - 2 * a));
        });
    }

    /// <summary>A radial dot, for contact shadows and light sprites.</summary>
    public static Pixels SoftDot(int size = 64, float power = 2f)
    {
        return Pixels.Generate(size, size, (x, y) =>
        {
            var u = (x + 0.5f) / size * 2 - 1;
            var v = (y + 0.5f) / size * 2 - 1;
            var a = Math.Clamp(1 - MathF.Sqrt(u * u + v * v), 0, 1);
            return (new Rgb(1, 1, 1), MathF.Pow(a, power));
        });
    }

    /// <summary>A glowing ring, white so it can be tinted: the highlight of an offered bowl.</summary>
    public static Pixels GlowRing(int size = 128, float radius = 0.78f, float width = 0.1f)
    {
        return Pixels.Generate(size, size, (x, y) =>
        {
            var u = (x + 0.5f) / size * 2 - 1;
            var v = (y + 0.5f) / size * 2 - 1;
            var r = MathF.Sqrt(u * u + v * v);
            var d = (r - radius) / width;
            var core = MathF.Exp(-d * d * 2.5f);
            var halo = MathF.Exp(-d * d * 0.25f) * 0.35f;
            // On the ring itself core and halo add up to 1.35, hence the clamp. The cut at r = 1
            // drops the rest of the halo, about 0.10 at the default sizes, so the corners stay
            // clear.
            var a = Math.Clamp(core + halo, 0, 1) * (r < 1 ? 1 : 0);
            return (new Rgb(1, 1, 1), a);
        });
    }

    /// <summary>Darkens the screen's corners a little, which keeps the eye on the board.</summary>
    public static Pixels Vignette(int width = 256, int height = 144)
    {
        return Pixels.Generate(width, height, (x, y) =>
        {
            var u = (x + 0.5f) / width * 2 - 1;
            var v = (y + 0.5f) / height * 2 - 1;
            var r = MathF.Sqrt(u * u * 0.8f + v * v);
            // A corner has r of about 1.34, which gives a = 0.85 and alpha 0.39; the middle of a
            // side edge reaches only about 0.02.
            var a = Math.Clamp((r - 0.75f) / 0.7f, 0, 1);
            return (new Rgb(0.03f, 0.02f, 0.01f), a * a * 0.55f);
        });
    }
}
