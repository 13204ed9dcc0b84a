/*
 * Turns a string key into a 256 by 256 picture. Render first swaps a catalogue key for its
 * numbered form and calls itself; otherwise Split separates name and number, and a switch picks a
 * painter. Draw hands the painter a clear canvas and reads the result back as straight-alpha
 * Pixels, so painters deal with neither surface nor buffer. Swatches take their texture from
 * ProceduralArt and paint it through a clip. Pictures are drawn anew on each call; what stays
 * between calls is the colour tables and the lazily found emoji typeface.
 */
using SkiaSharp;

namespace Vonta.Desktop.Art;

/// <summary>
/// The UI's pictures, drawn with Skia from their key: stock avatars ("avatar_0" …), flags ("flag_N"),
/// the coin, hearts, icons ("icon_back", "icon_menu", "icon_settings", "icon_graph", "icon_sound",
/// "icon_music", "icon_share", "icon_close", "icon_check", "icon_picture"), choice swatches ("bowl_N", "stone_N",
/// "board_N", "ground_N") and plain shapes ("circle", "ring"). Unknown keys get a neutral tile so a
/// missing picture shows as a gap, not a crash.
/// </summary>
public static class UiArt
{
    /// <summary>
    /// The painters mix fractions of Size with fixed pixel offsets such as m - 70, so changing this
    /// value alone would put the icons, padlock and coin out of proportion.
    /// </summary>
    public const int Size = 256;

    /// <summary>
    /// Colours are 0xRRGGBB. Avatars pick from this table by index modulo its length, so adding or
    /// removing an entry changes the colours of existing avatar numbers.
    /// </summary>
    private static readonly uint[] AvatarBacks = [0xA4482C, 0x2F6B46, 0xB07A2A, 0x3B5C7A, 0x7A3B5C, 0x5C4A2F, 0x2F5C5C, 0x8A5A2E];
    private static readonly uint[] Skin = [0x8D5524, 0xC68642, 0x6B3E1F, 0xE0AC69, 0x4B2C17, 0xA86B3C];

    /// <summary>
    /// Draws the whole picture and throws it away to get the answer, so it costs as much as Render;
    /// a caller that needs the picture does better to test Render's result for null.
    /// </summary>
    public static bool IsKnown(string key) => Render(key) is not null;

    /// <summary>The picture for a key, or null when the key names nothing we draw.</summary>
    public static Pixels? Render(string key)
    {
        // The game's look keys ("bowl_clay", "board_teak", "ground_slate") show as swatches of that look.
        if (Array.FindIndex(ArtCatalogue.Bowls, b => b.Key == key) is var bowl and >= 0) return Render($"bowl_{bowl}");
        // FindIndex gives -1 when no key matches, so the pattern both names the position and tests
        // it. A match at position 2 is drawn as "board_2".
        if (Array.FindIndex(ArtCatalogue.Boards, b => b.Key == key) is var board and >= 0) return Render($"board_{board}");
        if (Array.FindIndex(ArtCatalogue.Grounds, g => g.Key == key) is var ground and >= 0) return Render($"ground_{ground}");
        var (name, index) = Split(key);
        // An index past the end of a catalogue fails its when guard and falls through to null.
        // Avatars need no guard because their index wraps, and Flag does its own range check.
        // "flag_none" is a known key with a fully transparent picture, which differs from null.
        return name switch
        {
            "avatar" => Draw(c => Avatar(c, index)),
            "flag_computer" => Draw(ComputerMark),
            "flag_none" => Draw(_ => { }),
            "flag" => Draw(c => Flag(c, index)),
            "coin" => Draw(Coin),
            "variant_lock" => Draw(c => Padlock(c, locked: true)),
            "variant_unlock" => Draw(c => Padlock(c, locked: false)),
            "heart_filled" => Draw(c => Heart(c, true)),
            "heart_blank" => Draw(c => Heart(c, false)),
            "circle" => Draw(c => c.DrawCircle(Size / 2f, Size / 2f, Size / 2f - 2, Fill(0xFFFFFF))),
            "ring" => Draw(c => c.DrawCircle(Size / 2f, Size / 2f, Size / 2f - 18, Stroke(0xFFFFFF, 28))),
            "bowl" when index < ArtCatalogue.Bowls.Length => Draw(c => Swatch(c, ProceduralArt.BowlInterior(ArtCatalogue.Bowls[index], 128), true)),
            "board" when index < ArtCatalogue.Boards.Length => Draw(c => Swatch(c, ProceduralArt.Wood(ArtCatalogue.Boards[index], 256, 128), false)),
            "ground" when index < ArtCatalogue.Grounds.Length => Draw(c => Swatch(c, ProceduralArt.Ground(ArtCatalogue.Grounds[index], 128), false)),
            "stone" when index < ArtCatalogue.StoneColours.Length => Draw(c => Stone(c, ArtCatalogue.StoneColours[index])),
            "icon" => IconName(key) is { } icon ? Draw(c => Icon(c, icon)) : null,
            _ => null,
        };
    }

    /// <summary>
    /// Render does not fall back to this tile by itself: it returns null for an unknown key, and
    /// the caller has to ask for the placeholder.
    /// </summary>
    public static Pixels Placeholder() => Draw(c =>
    {
        using var p = Fill(0x5A4632);
        c.DrawRoundRect(8, 8, Size - 16, Size - 16, 36, 36, p);
    });

    private static (string Name, int Index) Split(string key)
    {
        var us = key.LastIndexOf('_');
        // Only a non-negative number after the last underscore counts as an index: "stone_12"
        // gives ("stone", 12). "heart_filled" has no number and so goes on whole with index 0, as
        // does a key ending in an underscore.
        if (us > 0 && int.TryParse(key.AsSpan(us + 1), out var i) && i >= 0) return (key[..us], i);
        // The icon's own name is dropped here, so Render passes the full key to IconName to get it
        // back.
        if (key.StartsWith("icon_", StringComparison.Ordinal)) return ("icon", 0);
        return (key, 0);
    }

    /// <summary>
    /// The 5 skips the length of "icon_". This list must match the cases in Icon: a name accepted
    /// here without a case there would come out as an empty picture instead of null.
    /// </summary>
    private static string? IconName(string key) => key[5..] switch
    {
        "back" or "menu" or "settings" or "graph" or "sound" or "music" or "share" or "close" or "check" or "picture" => key[5..],
        _ => null,
    };

    private static Pixels Draw(Action<SKCanvas> paint)
    {
        // Drawing happens in premultiplied alpha, and ReadPixels below converts to the straight
        // alpha that Pixels holds. Half-transparent white sits on the surface as 128, 128, 128,
        // 128 and is read back as 255, 255, 255, 128.
        var info = new SKImageInfo(Size, Size, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var surface = SKSurface.Create(info);
        surface.Canvas.Clear(SKColors.Transparent);
        paint(surface.Canvas);
        var rgba = new byte[Size * Size * 4];
        unsafe
        {
            // fixed pins the array so the garbage collector can't move it while native code writes
            // to it. The row stride is Size * 4 bytes, with no padding, which matches the layout
            // Pixels expects.
            fixed (byte* p = rgba)
                surface.ReadPixels(new SKImageInfo(Size, Size, SKColorType.Rgba8888, SKAlphaType.Unpremul), (nint)p, Size * 4, 0, 0);
        }
        return new Pixels(Size, Size, rgba);
    }

    /// <summary>
    /// The byte casts keep the low eight bits of each shift, so 0xA4482C splits into A4, 48 and 2C.
    /// The paint wraps a native object and belongs to the caller, who should dispose of it.
    /// </summary>
    private static SKPaint Fill(uint rgb, byte alpha = 255) => new() { Color = new SKColor((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb, alpha), IsAntialias = true };
    /// <summary>
    /// A stroke is centred on its path, so half the width falls outside it: the "ring" picture,
    /// with radius 110 and width 28, reaches 124 of the 128 pixels available.
    /// </summary>
    private static SKPaint Stroke(uint rgb, float width, byte alpha = 255) => new()
    {
        Color = new SKColor((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb, alpha),
        IsAntialias = true,
        Style = SKPaintStyle.Stroke,
        StrokeWidth = width,
        StrokeCap = SKStrokeCap.Round,
        StrokeJoin = SKStrokeJoin.Round,
    };

    private static void Avatar(SKCanvas c, int index)
    {
        const float m = Size / 2f;
        using (var back = Fill(AvatarBacks[index % AvatarBacks.Length])) c.DrawCircle(m, m, m - 2, back);
        // The clip holds the shoulders inside the disc. Save and Restore confine it to the figure,
        // so the rim can be drawn over the finished edge afterwards without being cut.
        c.Save();
        using (var clip = new SKPath())
        {
            clip.AddCircle(m, m, m - 2);
            c.ClipPath(clip, antialias: true);
        }
        // Stepping by 5 through six tones visits them all: indices 0 to 5 take entries 1, 0, 5, 4,
        // 3 and 2. The step and the table length must share no factor, or some tones would never
        // appear.
        var skin = Skin[(index * 5 + 1) % Skin.Length];
        using (var shoulders = Fill(0xF1E3C6, 235)) c.DrawOval(m, Size * 0.98f, Size * 0.36f, Size * 0.26f, shoulders);
        using (var neck = Fill(skin)) c.DrawRect(m - 22, Size * 0.56f, 44, 40, neck);
        using (var head = Fill(skin)) c.DrawOval(m, Size * 0.42f, Size * 0.2f, Size * 0.23f, head);
        // Every third avatar, 2, 5, 8 and so on, wears a wrap instead of hair.
        if (index % 3 != 2)
        {
            using var hair = Fill(index % 2 == 0 ? 0x1C120Bu : 0x3A2413u);
            c.DrawArc(new SKRect(m - Size * 0.21f, Size * 0.17f, m + Size * 0.21f, Size * 0.5f), 180, 180, true, hair);
        }
        else
        {
            // The offset of 3 in a table of eight keeps the wrap from having the same colour as
            // the backdrop.
            using var wrap = Fill(AvatarBacks[(index + 3) % AvatarBacks.Length]);
            c.DrawOval(m, Size * 0.22f, Size * 0.24f, Size * 0.12f, wrap);
        }
        c.Restore();
        using var rim = Stroke(0xF4E6C8, 6, 180);
        c.DrawCircle(m, m, m - 5, rim);
    }

    /// <summary>
    /// A country's real flag: its two regional-indicator letters drawn with the system's colour emoji font
    /// (shaped, so the pair becomes the flag). Without such a font, the country's code on a plain chip,
    /// which at least names it, rather than a made-up banner.
    /// </summary>
    private static void Flag(SKCanvas c, int index)
    {
        // The range check lets a key with too high a number, such as "flag_9999", reach the chip
        // below instead of throwing.
        var code = index >= 0 && index < Vonta.Game.Profile.Countries.Count ? Vonta.Game.Profile.Countries.country_codes[index] : "";
        // DrawEmojiFlag returns false before it has painted anything, so the chip starts on a
        // clean canvas.
        if (code.Length == 2 && EmojiFace.Value is { } face && DrawEmojiFlag(c, face, code)) return;
        var rect = new SKRect(8, Size * 0.18f, Size - 8, Size * 0.82f);
        using (var chip = Fill(0xF3EFE4)) c.DrawRoundRect(rect, 14, 14, chip);
        using (var edge = Stroke(0x2B1D14, 6)) c.DrawRoundRect(rect, 14, 14, edge);
        using var font = new SKFont(SKTypeface.Default, Size * 0.36f) { Embolden = true };
        using var ink = Fill(0x2B1D14);
        // The y argument is the text's baseline, not its middle. Moving it down by 0.36 of the
        // font size, about 33 pixels, centres capital letters roughly on the chip.
        c.DrawText(code, rect.MidX, rect.MidY + font.Size * 0.36f, SKTextAlign.Center, font, ink);
    }

    /// <summary>The computer opponent's mark where a player shows a flag: a small chip with its pins.</summary>
    private static void ComputerMark(SKCanvas c)
    {
        var body = new SKRect(Size * 0.3f, Size * 0.28f, Size * 0.7f, Size * 0.72f);
        using var pin = Stroke(0xD9A441, 10);
        for (var i = 0; i < 3; i++)
        {
            // The pins sit at one, two and three quarters of each side. They are drawn before the
            // body, which then covers their rounded inner ends.
            var t = body.Left + body.Width * (i + 1) / 4f;
            c.DrawLine(t, body.Top - 22, t, body.Top, pin);
            c.DrawLine(t, body.Bottom, t, body.Bottom + 22, pin);
            var u = body.Top + body.Height * (i + 1) / 4f;
            c.DrawLine(body.Left - 22, u, body.Left, u, pin);
            c.DrawLine(body.Right, u, body.Right + 22, u, pin);
        }
        using (var fill = Fill(0x3B2A1E)) c.DrawRoundRect(body, 12, 12, fill);
        using (var edge = Stroke(0xD9A441, 8)) c.DrawRoundRect(body, 12, 12, edge);
        using var core = Fill(0xD9A441);
        c.DrawCircle(body.MidX, body.MidY, body.Width * 0.16f, core);
    }

    /// <summary>The colour emoji typeface, found once; null when the system has none with flags.</summary>
    private static readonly Lazy<SKTypeface?> EmojiFace = new(() =>
    {
        // 0x1F1EB is the regional indicator for F, so the match asks for a font that has flag
        // letters. The name test then turns down plain text fonts that merely contain the
        // character. A null result is remembered too, so the search isn't repeated.
        var face = SKFontManager.Default.MatchCharacter(0x1F1EB);
        return face is not null && face.FamilyName.Contains("Emoji", StringComparison.OrdinalIgnoreCase) ? face : null;
    });

    private static bool DrawEmojiFlag(SKCanvas c, SKTypeface face, string code)
    {
        // Each letter is shifted by its place in the alphabet: F is 5 after A, so it becomes
        // 0x1F1E6 + 5 = 0x1F1EB. The code must hold two letters from A to Z, as other characters
        // would land outside the indicator range.
        var text = char.ConvertFromUtf32(0x1F1E6 + (char.ToUpperInvariant(code[0]) - 'A')) + char.ConvertFromUtf32(0x1F1E6 + (char.ToUpperInvariant(code[1]) - 'A'));
        using var font = new SKFont(face, Size * 0.82f);
        using var shaper = new SkiaSharp.HarfBuzz.SKShaper(face);
        var probe = shaper.Shape(text, font);
        // Two glyphs mean the font has no flag for this pair: fall back to the code chip.
        if (probe.Codepoints.Length != 1 || probe.Codepoints[0] == 0) return false;
        font.MeasureText(text, out var bounds);
        // The first shaping supplied the width, and this second one places the glyph with that
        // width centred. bounds is measured from the baseline, so subtracting its middle centres
        // the flag vertically.
        var shaped = shaper.Shape(text, (Size - probe.Width) / 2f, Size / 2f - bounds.MidY, font);
        using var builder = new SKTextBlobBuilder();
        // HarfBuzz reports glyph numbers as 32-bit values while Skia's run takes 16-bit ones,
        // hence the cast. One glyph is enough because the check above let only a single one
        // through.
        builder.AddPositionedRun([(ushort)shaped.Codepoints[0]], font, shaped.Points);
        using var blob = builder.Build();
        if (blob is null) return false;
        using var paint = new SKPaint { IsAntialias = true };
        c.DrawText(blob, 0, 0, paint);
        return true;
    }

    private static void Coin(SKCanvas c)
    {
        const float m = Size / 2f;
        // The shadow is shifted right and down and reaches 128 + 8 + 114 = 250, still inside the
        // canvas. The rim covers most of it, leaving a crescent.
        using (var shadow = Fill(0x000000u, 70)) c.DrawCircle(m + 6, m + 8, m - 14, shadow);
        using (var rim = new SKPaint { IsAntialias = true, Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(Size, Size), [new SKColor(0xFF, 0xE0, 0x8A), new SKColor(0xB0, 0x70, 0x18)], SKShaderTileMode.Clamp) })
            c.DrawCircle(m, m, m - 14, rim);
        // The gradient's centre lies up and to the left of the coin's, matching the light corner
        // of the rim. The face is 22 pixels smaller in radius, which leaves the rim visible as a
        // band.
        using (var face = new SKPaint { IsAntialias = true, Shader = SKShader.CreateRadialGradient(new SKPoint(m * 0.8f, m * 0.75f), m, [new SKColor(0xFF, 0xD8, 0x60), new SKColor(0xD0, 0x8E, 0x22)], SKShaderTileMode.Clamp) })
            c.DrawCircle(m, m, m - 36, face);
        using var mark = Stroke(0xA86A12, 14);
        // A bowl seen from above, the coin's emblem.
        c.DrawCircle(m, m, m * 0.36f, mark);
        using var dot = Fill(0xA86A12);
        c.DrawCircle(m, m, m * 0.1f, dot);
    }

    /// <summary>A brass padlock, shut for a locked variant and open for one the player has.</summary>
    private static void Padlock(SKCanvas c, bool locked)
    {
        const float m = Size / 2f;
        using var shackle = Stroke(locked ? 0xCDB893u : 0x8FBF8Fu, 22);
        // Unlocking raises the shackle by 34 pixels. Its right leg then ends at m - 60, 22 pixels
        // above the left one, while in the locked form both legs end at m - 4, under the body
        // painted later.
        var lift = locked ? 0f : 34f;
        using (var arc = new SKPath())
        {
            arc.MoveTo(m - 52, m - 4 - lift);
            arc.LineTo(m - 52, m - 40 - lift);
            // The arc starts exactly where the left leg ends, and false makes it continue the same
            // outline instead of starting a new one.
            arc.ArcTo(new SKRect(m - 52, m - 92 - lift, m + 52, m + 12 - lift), 180, 180, false);
            arc.LineTo(m + 52, locked ? m - 4 : m - 60);
            c.DrawPath(arc, shackle);
        }
        using var body = Fill(locked ? 0xC9A24Bu : 0x5E9A62u);
        c.DrawRoundRect(m - 78, m - 8, 156, 118, 18, 18, body);
        using var hole = Fill(0x3A2A1C);
        c.DrawCircle(m, m + 40, 13, hole);
        c.DrawRect(m - 5, m + 44, 10, 30, hole);
    }

    private static void Heart(SKCanvas c, bool filled)
    {
        using var path = new SKPath();
        const float m = Size / 2f;
        // The outline runs from the bottom tip up the left lobe to the dip, then back down the
        // right. The x values mirror each other, 0.08 against 0.92 for example, so a change on one
        // side needs its partner changed too.
        path.MoveTo(m, Size * 0.86f);
        path.CubicTo(Size * 0.1f, Size * 0.55f, Size * 0.08f, Size * 0.2f, Size * 0.3f, Size * 0.18f);
        path.CubicTo(Size * 0.42f, Size * 0.17f, m, Size * 0.27f, m, Size * 0.33f);
        path.CubicTo(m, Size * 0.27f, Size * 0.58f, Size * 0.17f, Size * 0.7f, Size * 0.18f);
        path.CubicTo(Size * 0.92f, Size * 0.2f, Size * 0.9f, Size * 0.55f, m, Size * 0.86f);
        path.Close();
        // The fill goes first; drawn after the outline, it would cover the inner half of the
        // stroke.
        if (filled) { using var p = Fill(0xD9503A); c.DrawPath(path, p); }
        using var s = Stroke(filled ? 0xF4E6C8u : 0xCDB893u, 12);
        c.DrawPath(path, s);
    }

    private static void Swatch(SKCanvas c, Pixels picture, bool round)
    {
        // Generated textures hold straight alpha, so the image must be declared Unpremul for Skia
        // to blend it properly.
        var info = new SKImageInfo(picture.Width, picture.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        using var image = SKImage.FromPixelCopy(info, picture.Rgba);
        var dest = new SKRect(12, 12, Size - 12, Size - 12);
        c.Save();
        using (var clip = new SKPath())
        {
            if (round) clip.AddOval(dest); else clip.AddRoundRect(dest, 28, 28);
            c.ClipPath(clip, antialias: true);
        }
        // The texture is stretched to the 232-pixel square whatever its shape, so a board's 256 by
        // 128 wood is scaled twice as much in height as in width.
        c.DrawImage(image, dest, new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear));
        if (round)
        {
            // Clear near the upper left and darkening outwards, this gives the flat texture the
            // look of a hollow. It is drawn before Restore so that the oval clip trims the
            // rectangle.
            using var shade = new SKPaint { IsAntialias = true, Shader = SKShader.CreateRadialGradient(new SKPoint(Size * 0.42f, Size * 0.4f), Size * 0.55f, [new SKColor(0, 0, 0, 0), new SKColor(0, 0, 0, 150)], SKShaderTileMode.Clamp) };
            c.DrawRect(dest, shade);
        }
        c.Restore();
    }

    private static void Stone(SKCanvas c, uint rgb)
    {
        const float m = Size / 2f;
        var col = new SKColor((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb);
        using (var shadow = Fill(0x000000u, 80)) c.DrawOval(m + 8, m + 14, m * 0.78f, m * 0.62f, shadow);
        col.ToHsl(out var h, out var s, out var l);
        using (var body = new SKPaint
        {
            IsAntialias = true,
            Shader = SKShader.CreateRadialGradient(new SKPoint(m * 0.75f, m * 0.65f), m * 1.1f,
                [SKColor.FromHsl(h, s, Math.Min(100, l + 18)), col, SKColor.FromHsl(h, s, Math.Max(0, l - 22))], [0, 0.45f, 1], SKShaderTileMode.Clamp),
        })
            c.DrawOval(m, m, m * 0.8f, m * 0.66f, body);
        using var gloss = Fill(0xFFFFFF, 150);
        c.DrawOval(m * 0.72f, m * 0.6f, m * 0.22f, m * 0.12f, gloss);
    }

    /// <summary>
    /// Expects a name that IconName has accepted; with any other, the switch matches nothing and
    /// the canvas stays empty.
    /// </summary>
    private static void Icon(SKCanvas c, string icon)
    {
        using var s = Stroke(0xFFFFFF, 22);
        using var f = Fill(0xFFFFFF);
        const float m = Size / 2f;
        switch (icon)
        {
            case "back":
                c.DrawLine(m + 40, m - 70, m - 40, m, s);
                c.DrawLine(m - 40, m, m + 40, m + 70, s);
                break;
            case "menu":
                for (var i = -1; i <= 1; i++) c.DrawLine(m - 70, m + i * 55, m + 70, m + i * 55, s);
                break;
            case "close":
                c.DrawLine(m - 60, m - 60, m + 60, m + 60, s);
                c.DrawLine(m + 60, m - 60, m - 60, m + 60, s);
                break;
            case "picture":
                // A framed landscape with a plus: "add your own picture".
                c.DrawRoundRect(m - 80, m - 60, 160, 120, 14, 14, s);
                using (var hill = new SKPath())
                {
                    hill.MoveTo(m - 70, m + 50); hill.LineTo(m - 20, m); hill.LineTo(m + 10, m + 25); hill.LineTo(m + 35, m + 5); hill.LineTo(m + 70, m + 50); hill.Close();
                    c.DrawPath(hill, f);
                }
                c.DrawCircle(m + 40, m - 25, 14, f);
                break;
            case "check":
                c.DrawLine(m - 70, m, m - 20, m + 55, s);
                c.DrawLine(m - 20, m + 55, m + 75, m - 60, s);
                break;
            case "graph":
                c.DrawLine(m - 80, m + 80, m + 80, m + 80, s);
                using (var path = new SKPath())
                {
                    // One path rather than separate lines lets the stroke's round joins smooth the
                    // bends of the curve.
                    path.MoveTo(m - 70, m + 40); path.LineTo(m - 20, m - 10); path.LineTo(m + 15, m + 20); path.LineTo(m + 70, m - 60);
                    c.DrawPath(path, s);
                }
                break;
            case "settings":
                using (var gear = Stroke(0xFFFFFF, 26))
                {
                    c.DrawCircle(m, m, 48, gear);
                    // Eight teeth stand 45 degrees apart. The ring's outer edge is at 48 + 13 = 61
                    // and the teeth start at 62, so their round caps reach back into it and close
                    // the gap.
                    for (var i = 0; i < 8; i++)
                    {
                        var a = i * MathF.PI / 4;
                        c.DrawLine(m + MathF.Cos(a) * 62, m + MathF.Sin(a) * 62, m + MathF.Cos(a) * 92, m + MathF.Sin(a) * 92, gear);
                    }
                }
                break;
            case "sound":
                using (var path = new SKPath())
                {
                    path.MoveTo(m - 90, m - 30); path.LineTo(m - 50, m - 30); path.LineTo(m + 0, m - 75);
                    path.LineTo(m + 0, m + 75); path.LineTo(m - 50, m + 30); path.LineTo(m - 90, m + 30); path.Close();
                    c.DrawPath(path, f);
                }
                // Starting at -50 and sweeping 100 degrees centres the wave on the rightward axis,
                // level with the speaker; a new start angle needs a sweep of twice its size.
                c.DrawArc(new SKRect(m - 20, m - 55, m + 60, m + 55), -50, 100, false, s);
                c.DrawArc(new SKRect(m - 30, m - 95, m + 100, m + 95), -50, 100, false, s);
                break;
            case "music":
                c.DrawLine(m - 30, m + 60, m - 30, m - 80, s);
                c.DrawLine(m - 30, m - 80, m + 70, m - 100, s);
                c.DrawLine(m + 70, m - 100, m + 70, m + 40, s);
                // Each note head is placed left of its stem but is wide enough to overlap it: this
                // one reaches m - 21, past the stem at m - 30.
                c.DrawOval(m - 55, m + 65, 34, 26, f);
                c.DrawOval(m + 45, m + 45, 34, 26, f);
                break;
            case "share":
                c.DrawCircle(m + 60, m - 60, 28, f);
                c.DrawCircle(m - 60, m, 28, f);
                c.DrawCircle(m + 60, m + 60, 28, f);
                c.DrawLine(m - 60, m, m + 60, m - 60, s);
                c.DrawLine(m - 60, m, m + 60, m + 60, s);
                break;
        }
    }
}
