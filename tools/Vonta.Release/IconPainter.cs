/*
 * Draws the icon with SkiaSharp straight at the requested pixel size and returns it as PNG bytes.
 * Png owns the surface and hands its canvas to Paint, which layers tile, grain, bowl and stones
 * from back to front, calling Stone with a place, radius and colour for each stone. Coordinates
 * are fractions of the size, so one layout serves small and large icons. Later layers cover
 * earlier ones, so the drawing order matters.
 */
using SkiaSharp;

namespace Vonta.Release;

/// <summary>
/// Paints the game's icon: a carved bowl on dark hardwood holding three river stones, in the board's
/// palette. Drawn at each size rather than scaled, so the small sizes stay crisp.
/// </summary>
public static class IconPainter
{
    private static readonly SKColor WoodDark = new(0x3B, 0x24, 0x16);
    private static readonly SKColor WoodLight = new(0x6E, 0x45, 0x2A);
    private static readonly SKColor Ochre = new(0xC8, 0x8A, 0x2E);
    private static readonly SKColor BowlInside = new(0x2A, 0x18, 0x0E);

    public static byte[] Png(int size)
    {
        using var surface = SKSurface.Create(new SKImageInfo(size, size, SKColorType.Rgba8888, SKAlphaType.Premul));
        Paint(surface.Canvas, size);
        using var image = surface.Snapshot();
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }

    private static void Paint(SKCanvas canvas, float s)
    {
        canvas.Clear(SKColors.Transparent);
        var tile = new SKRoundRect(new SKRect(s * 0.04f, s * 0.04f, s * 0.96f, s * 0.96f), s * 0.2f);
        using (var wood = new SKPaint { IsAntialias = true })
        {
            wood.Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(s, s), [WoodLight, WoodDark], SKShaderTileMode.Clamp);
            canvas.DrawRoundRect(tile, wood);
        }
        // A few grain lines, gently curved, so the tile reads as wood at large sizes.
        if (s >= 64)
        {
            // The stroke scales with the icon: 0.4 px at 64 and 1.6 px at 256. The clip keeps the
            // curves, which run across the whole canvas, inside the rounded tile, and Restore
            // lifts it before the bowl is drawn.
            using var grain = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = s / 160f, Color = WoodDark.WithAlpha(70) };
            canvas.Save();
            canvas.ClipRoundRect(tile, antialias: true);
            for (var i = 1; i < 9; i++)
            {
                using var path = new SKPath();
                var y = s * i / 9f;
                path.MoveTo(0, y);
                path.CubicTo(s * 0.3f, y - s * 0.04f, s * 0.7f, y + s * 0.05f, s, y - s * 0.01f);
                canvas.DrawPath(path, grain);
            }
            canvas.Restore();
        }

        var centre = new SKPoint(s / 2, s * 0.52f);
        // The bowl spans 0.16 to 0.88 of the height, within the tile's 0.04 to 0.96; the inner
        // circle at 0.8 of this radius leaves a visible ring.
        var rim = s * 0.36f;
        using (var rimPaint = new SKPaint { IsAntialias = true })
        {
            rimPaint.Shader = SKShader.CreateRadialGradient(new SKPoint(centre.X - rim * 0.3f, centre.Y - rim * 0.4f), rim * 1.4f,
                [Ochre.WithAlpha(255), new SKColor(0x8A, 0x55, 0x1C)], SKShaderTileMode.Clamp);
            canvas.DrawCircle(centre, rim, rimPaint);
        }
        using (var inside = new SKPaint { IsAntialias = true })
        {
            inside.Shader = SKShader.CreateRadialGradient(new SKPoint(centre.X, centre.Y + rim * 0.2f), rim * 0.85f,
                [new SKColor(0x4A, 0x2C, 0x18), BowlInside], SKShaderTileMode.Clamp);
            canvas.DrawCircle(centre, rim * 0.8f, inside);
        }

        // Offsets and radii keep the stones inside the inner circle of 0.8 rim: this one reaches
        // at most about 0.32 + 0.27 = 0.59 rim from the centre.
        Stone(canvas, new SKPoint(centre.X - rim * 0.3f, centre.Y + rim * 0.12f), rim * 0.27f, new SKColor(0xB5, 0x4A, 0x2A));
        Stone(canvas, new SKPoint(centre.X + rim * 0.3f, centre.Y + rim * 0.18f), rim * 0.25f, new SKColor(0x2F, 0x6B, 0x4F));
        Stone(canvas, new SKPoint(centre.X, centre.Y - rim * 0.28f), rim * 0.26f, new SKColor(0xEF, 0xE4, 0xCC));
    }

    private static void Stone(SKCanvas canvas, SKPoint at, float r, SKColor colour)
    {
        // The shadow goes first and runs from the stone's middle to 1.05 r below it, so 0.25 r
        // shows under the body, which ends at 0.8 r.
        using (var shadow = new SKPaint { IsAntialias = true, Color = SKColors.Black.WithAlpha(90) })
            canvas.DrawOval(new SKRect(at.X - r, at.Y - r * 0.55f + r * 0.55f, at.X + r, at.Y + r * 0.75f + r * 0.3f), shadow);
        using (var body = new SKPaint { IsAntialias = true })
        {
            // Lightness is on a 0 to 100 scale, and the limits keep the highlight off white and
            // the edge off black: the pale stone, at about 87, would reach 105 and is held at 95.
            colour.ToHsl(out var h, out var sat, out var l);
            body.Shader = SKShader.CreateRadialGradient(new SKPoint(at.X - r * 0.35f, at.Y - r * 0.4f), r * 1.5f,
                [SKColor.FromHsl(h, sat, Math.Min(95, l + 18)), colour, SKColor.FromHsl(h, sat, Math.Max(5, l - 22))],
                [0f, 0.45f, 1f], SKShaderTileMode.Clamp);
            canvas.DrawOval(new SKRect(at.X - r, at.Y - r * 0.8f, at.X + r, at.Y + r * 0.8f), body);
        }
        using var gloss = new SKPaint { IsAntialias = true, Color = SKColors.White.WithAlpha(140) };
        canvas.DrawOval(new SKRect(at.X - r * 0.55f, at.Y - r * 0.62f, at.X - r * 0.05f, at.Y - r * 0.3f), gloss);
    }
}
