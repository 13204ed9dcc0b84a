/*
 * Draws flat interface pieces straight in window pixels, on top of whatever the frame already
 * holds. The constructor builds two textures once, the vignette and a blurred shadow, and later
 * calls only stretch them to size. Labels get their textures from the shared TextTextures, which
 * is passed in and not disposed here.
 */
using System.Numerics;
using Raylib_cs;
using SkiaSharp;
using Vonta.Desktop.Art;
using Vonta.Desktop.Text;

namespace Vonta.Desktop.Rendering;

/// <summary>
/// 2-D drawing in screen pixels: the vignette, rounded panels with a soft shadow, and labels. Panel
/// shadows come from one blurred rounded rectangle drawn by Skia and stretched as a nine-patch.
/// </summary>
internal sealed class ScreenOverlay : IDisposable
{
    private const int ShadowSize = 96;
    /// <summary>
    /// The nine-patch border on all four sides: the 40-pixel corners keep their size and the 16
    /// pixels left in the middle (96 - 2 * 40) stretch.
    /// </summary>
    private const int ShadowInset = 40;
    private readonly Texture2D _vignette;
    private readonly Texture2D _shadow;
    private readonly TextTextures _text;

    public ScreenOverlay(TextTextures text)
    {
        _text = text;
        _vignette = Gpu.Upload(ProceduralArt.Vignette(), mipmaps: false, repeat: false);
        _shadow = Gpu.Upload(ShadowPixels(), mipmaps: false, repeat: false);
    }

    public TextTextures Text => _text;

    private static Pixels ShadowPixels()
    {
        var info = new SKImageInfo(ShadowSize, ShadowSize, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var surface = SKSurface.Create(info);
        surface.Canvas.Clear(SKColors.Transparent);
        using var paint = new SKPaint { Color = new SKColor(0, 0, 0, 200), IsAntialias = true, MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 10) };
        // The solid shape spans 32 to 64, leaving 32 pixels around it for a blur of sigma 10 to
        // fade out before the texture's edge.
        surface.Canvas.DrawRoundRect(new SKRect(ShadowInset - 8, ShadowInset - 8, ShadowSize - ShadowInset + 8, ShadowSize - ShadowInset + 8), 14, 14, paint);
        var rgba = new byte[ShadowSize * ShadowSize * 4];
        unsafe
        {
            // Skia draws with premultiplied alpha; reading back as Unpremul converts to the
            // straight alpha that raylib's default blending expects.
            fixed (byte* p = rgba)
                surface.ReadPixels(new SKImageInfo(ShadowSize, ShadowSize, SKColorType.Rgba8888, SKAlphaType.Unpremul), (nint)p, ShadowSize * 4, 0, 0);
        }
        return new Pixels(ShadowSize, ShadowSize, rgba);
    }

    public void DrawVignette(int w, int h) =>
        Raylib.DrawTexturePro(_vignette, new Rectangle(0, 0, _vignette.Width, _vignette.Height), new Rectangle(0, 0, w, h), Vector2.Zero, 0, Color.White);

    /// <summary>A rounded panel with its shadow; radius in pixels.</summary>
    public void Panel(Rectangle r, float radius, Color fill, Color? border = null, float shadowAlpha = 1f, float rotation = 0)
    {
        if (shadowAlpha > 0)
        {
            // The shadow reaches 22 pixels past the panel on each side, then shifts down by 4 plus
            // a quarter of the radius, 8 pixels for a radius of 16.
            var grow = ShadowInset * 0.55f;
            var sr = new Rectangle(r.X - grow, r.Y - grow + radius * 0.25f + 4, r.Width + 2 * grow, r.Height + 2 * grow);
            var patch = new NPatchInfo { Source = new Rectangle(0, 0, ShadowSize, ShadowSize), Left = ShadowInset, Top = ShadowInset, Right = ShadowInset, Bottom = ShadowInset, Layout = NPatchLayout.NinePatch };
            // Multiplying by the fill's alpha makes the shadow fade along with a translucent
            // panel.
            Raylib.DrawTextureNPatch(_shadow, patch, sr, Vector2.Zero, rotation, new Color(255, 255, 255, (int)(255 * shadowAlpha * fill.A / 255f)));
        }
        // Raylib takes roundness as a fraction of half the shorter side: radius 12 on a 200 by 60
        // panel gives 0.4. The inner Max avoids dividing by zero, and the clamp stops at fully
        // round ends.
        var roundness = Math.Clamp(2 * radius / Math.Max(1, Math.Min(r.Width, r.Height)), 0, 1);
        Raylib.DrawRectangleRounded(r, roundness, 10, fill);
        if (border is { } b) Raylib.DrawRectangleRoundedLinesEx(r, roundness, 10, 2f, b);
    }

    /// <summary>Draws a label; position is the anchor point given by alignment (left/centre/right) and its top.</summary>
    public Vector2 Label(string text, Vector2 at, float px, uint rgba, TextAlign align = TextAlign.Left, int maxWidth = 0, bool bold = false, float alpha = 1f)
    {
        if (string.IsNullOrEmpty(text)) return Vector2.Zero;
        // Rounds to half pixels, so 15.3 becomes 15.5 and nearly equal sizes make the same
        // request.
        var t = _text.Get(new TextRequest(text, MathF.Round(px * 2) / 2, rgba, maxWidth, align, bold));
        var x = align switch
        {
            TextAlign.Center => at.X - t.Width / 2f,
            TextAlign.Right => at.X - t.Width,
            _ => at.X,
        };
        // Whole-pixel positions keep the glyphs sharp, since centring an odd width would land on a
        // half pixel. The colour is already in the texture, so the white tint only applies alpha.
        Raylib.DrawTextureRec(t.Texture, t.Source, new Vector2(MathF.Round(x), MathF.Round(at.Y)), new Color(255, 255, 255, (int)(255 * alpha)));
        return new Vector2(t.Width, t.Height);
    }

    public void Dispose()
    {
        Raylib.UnloadTexture(_vignette);
        Raylib.UnloadTexture(_shadow);
    }
}
