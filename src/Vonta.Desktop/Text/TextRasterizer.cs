/*
 * Turns a TextRequest into pixels, or into a size alone. BuildPieces cuts the text into coloured,
 * single-typeface pieces, Wrap groups these into words and lines, and LayOut adds the vertical
 * metrics; Rasterize and MeasureBlock both start from LayOut, so a measured block matches the
 * drawn one apart from padding. Shapers and shaped widths are cached in plain dictionaries that
 * even the measuring methods write to, so calls on one instance must not overlap. Dispose comes
 * last, as it releases the cached shapers.
 */
using System.Runtime.InteropServices;
using SkiaSharp;
using SkiaSharp.HarfBuzz;
using Vonta.Engine.Scene;
using EngineRichText = Vonta.Engine.Ui.RichText;

namespace Vonta.Desktop.Text;

/// <summary>
/// Lays out, shapes and draws a label with Skia and HarfBuzz: rich-text spans, then script runs with a
/// covering typeface each, greedy wrapping at spaces (and between Han characters), alignment per line.
/// Shaping matters: Devanagari conjuncts and vowel signs only come out right through HarfBuzz.
/// </summary>
public sealed class TextRasterizer : IDisposable
{
    private readonly FontResolver _fonts;
    /// <summary>
    /// Holds one shaper per typeface, filled by Shaper on first use and owned here until Dispose.
    /// </summary>
    private readonly Dictionary<SKTypeface, SKShaper> _shapers = new();

    public TextRasterizer(FontResolver? fonts = null) => _fonts = fonts ?? new FontResolver();

    public FontResolver Fonts => _fonts;

    /// <summary>
    /// The smallest unit that Wrap moves. BreakAfter marks a place where a line may end; a Newline
    /// piece has empty text and forces a new line. One word can span several pieces when its colour
    /// or script changes midway.
    /// </summary>
    private readonly record struct Piece(string Text, SKTypeface Face, uint Colour, bool BreakAfter, bool Newline);

    private sealed class Line
    {
        public readonly List<Piece> Pieces = new();
        /// <summary>
        /// Sum of the shaped widths of Pieces; it includes trailing spaces until TrimLine has run
        /// on the line.
        /// </summary>
        public float Width;
    }

    public RasterizedText Rasterize(TextRequest request)
    {
        var size = Math.Max(1f, request.Size);
        var (lines, ascent, lineHeight) = LayOut(request, size);
        // Padding goes on all four sides so that ink reaching past its advance box is not cut. At
        // size 20 it is ceil(2.4) + 1 = 4 pixels.
        var pad = (int)Math.Ceiling(size * 0.12f) + 1;
        var inkWidth = lines.Count == 0 ? 0 : lines.Max(l => l.Width);
        // A wrap width fixes the bitmap's width even when the lines are shorter: MaxWidth 300 at
        // size 20 gives 308 pixels. Without one the widest line decides.
        var width = request.MaxWidth > 0 ? request.MaxWidth : (int)Math.Ceiling(inkWidth);
        width = Math.Max(1, width + 2 * pad);
        var height = Math.Max(1, (int)Math.Ceiling(lineHeight * Math.Max(1, lines.Count) + 2 * pad));

        var info = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var surface = SKSurface.Create(info);
        var canvas = surface.Canvas;
        canvas.Clear(SKColors.Transparent);
        using var paint = new SKPaint { IsAntialias = true };

        var y = pad + ascent;
        foreach (var line in lines)
        {
            // In a 308-pixel bitmap with padding 4, a 100-pixel line starts at 104 when centred,
            // 204 when right-aligned and 4 otherwise.
            var x = request.Align switch
            {
                TextAlign.Center => (width - line.Width) / 2f,
                TextAlign.Right => width - pad - line.Width,
                _ => (float)pad,
            };
            foreach (var p in line.Pieces)
            {
                using var font = MakeFont(p.Face, size);
                // Shaping at (x, y), with y the baseline, gives glyph points already in bitmap
                // coordinates, which DrawGlyphs relies on.
                var shaped = Shaper(p.Face).Shape(p.Text, x, y, font);
                paint.Color = ToSk(p.Colour);
                DrawGlyphs(canvas, shaped, font, paint);
                x += shaped.Width;
            }
            y += lineHeight;
        }

        var rgba = new byte[width * height * 4];
        // Drawing uses premultiplied alpha, while the result promises straight alpha; ReadPixels
        // converts because this info asks for Unpremul.
        var straight = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        // ReadPixels writes to a raw address, so the array is pinned to stop the garbage collector
        // moving it; the finally block unpins it even if the read throws.
        var handle = GCHandle.Alloc(rgba, GCHandleType.Pinned);
        try { surface.ReadPixels(straight, handle.AddrOfPinnedObject(), width * 4, 0, 0); }
        finally { handle.Free(); }
        return new RasterizedText(rgba, width, height, pad + ascent, lines.Count, inkWidth);
    }

    /// <summary>The lines of the text as they will be drawn, with the first line's ascent and the line height.</summary>
    private (List<Line> lines, float ascent, float lineHeight) LayOut(TextRequest request, float size)
    {
        var pieces = BuildPieces(request);
        var lines = Wrap(pieces, size, request.MaxWidth);
        // These floors also give empty text a height. At size 20 they are 19 and 6, so the line
        // height is at least 25 * 1.08 = 27. Faces can only raise them, and one height serves all
        // lines, whichever line holds the tallest face.
        float ascent = size * 0.95f, descent = size * 0.3f;
        foreach (var face in pieces.Select(p => p.Face).Distinct())
        {
            using var f = new SKFont(face, size);
            // Skia reports ascent as a negative distance above the baseline, hence the sign
            // change.
            ascent = Math.Max(ascent, -f.Metrics.Ascent);
            descent = Math.Max(descent, f.Metrics.Descent);
        }
        return (lines, ascent, (ascent + descent) * 1.08f);
    }

    /// <summary>
    /// The ink extent of the text as <see cref="Rasterize"/> lays it out, without drawing it: the widest
    /// line and the height of all its lines, in pixels.
    /// </summary>
    public System.Numerics.Vector2 MeasureBlock(TextRequest request)
    {
        var size = Math.Max(1f, request.Size);
        var (lines, _, lineHeight) = LayOut(request, size);
        var width = lines.Count == 0 ? 0 : lines.Max(l => l.Width);
        return new System.Numerics.Vector2(width, lineHeight * Math.Max(1, lines.Count));
    }

    /// <summary>The shaped width of one line of text in pixels (no wrapping).</summary>
    public float Measure(string text, float size, bool bold = false, bool markup = false) =>
        Wrap(BuildPieces(new TextRequest(text, size, 0xFFFFFFFF, 0, TextAlign.Left, bold, markup)), size, 0).Select(l => l.Width).DefaultIfEmpty(0).Max();

    /// <summary>Each piece of the text as shaped: its typeface family and glyph ids (0 means a missing glyph).</summary>
    internal IReadOnlyList<(string Text, string Family, uint[] Glyphs)> Shape(string text, float size, bool markup = true)
    {
        var result = new List<(string, string, uint[])>();
        foreach (var p in BuildPieces(new TextRequest(text, size, 0xFFFFFFFF, 0, TextAlign.Left, false, markup)))
        {
            if (p.Text.Length == 0) continue;
            using var font = MakeFont(p.Face, size);
            result.Add((p.Text, p.Face.FamilyName, Shaper(p.Face).Shape(p.Text, 0, 0, font).Codepoints));
        }
        return result;
    }

    /// <summary>The advance of the text as typed, trailing spaces included (caret placement).</summary>
    public float MeasureRaw(string text, float size)
    {
        // Wrap is skipped on purpose: its TrimLine would drop the trailing spaces. Markup is off,
        // so tags count as typed characters.
        var total = 0f;
        foreach (var p in BuildPieces(new TextRequest(text, size, 0xFFFFFFFF, 0, TextAlign.Left, false, false))) total += Width(p, size);
        return total;
    }

    private List<Piece> BuildPieces(TextRequest request)
    {
        var pieces = new List<Piece>();
        var text = request.Text ?? "";
        // Colour is packed with red in the top byte: 0x11223344 gives red 0x11 and alpha 0x44.
        // Each span's colour is packed back in the same order below.
        var baseColour = new Rgba((byte)(request.Colour >> 24), (byte)(request.Colour >> 16), (byte)(request.Colour >> 8), (byte)request.Colour);
        var spans = request.Markup ? EngineRichText.Parse(text, baseColour, request.Bold) : text.Length == 0 ? [] : [new Vonta.Engine.Ui.TextRun(text, baseColour, request.Bold)];
        foreach (var span in spans)
        {
            var colour = ((uint)span.Color.R << 24) | ((uint)span.Color.G << 16) | ((uint)span.Color.B << 8) | span.Color.A;
            var bold = span.Bold;
            foreach (var run in ScriptSplitter.Split(span.Text))
            {
                var part = span.Text.Substring(run.Start, run.Length);
                var face = _fonts.Resolve(part, run.Script, bold);
                SplitBreakable(part, run.Script, face, colour, pieces);
            }
        }
        return pieces;
    }

    // Words end after their spaces; Han and kana may break between any two characters.
    private static void SplitBreakable(string text, TextScript script, SKTypeface face, uint colour, List<Piece> into)
    {
        // "ab  cd" becomes "ab  " and "cd": the break waits for the last space of a run, so a new
        // line does not begin with leftover spaces.
        var perChar = script is TextScript.Han or TextScript.Kana;
        var start = 0;
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            if (c == '\n')
            {
                if (i > start) into.Add(new Piece(text[start..i], face, colour, false, false));
                into.Add(new Piece("", face, colour, false, true));
                start = i + 1;
            }
            else if (c == ' ' && (i + 1 == text.Length || text[i + 1] != ' '))
            {
                into.Add(new Piece(text[start..(i + 1)], face, colour, true, false));
                start = i + 1;
            }
            else if (perChar && !char.IsHighSurrogate(c) && i + 1 < text.Length && text[i + 1] != ' ' && char.GetUnicodeCategory(text[i + 1]) is not System.Globalization.UnicodeCategory.OtherPunctuation)
            {
                // A break is withheld inside a surrogate pair, and before a space or punctuation
                // such as a full stop, which therefore stays with the character ahead of it.
                into.Add(new Piece(text[start..(i + 1)], face, colour, true, false));
                start = i + 1;
            }
        }
        // The tail gets no BreakAfter, so a word that continues in the next span or script run is
        // kept whole by Wrap.
        if (start < text.Length) into.Add(new Piece(text[start..], face, colour, false, false));
    }

    private List<Line> Wrap(List<Piece> pieces, float size, int maxWidth)
    {
        // Starting with one line keeps lines[^1] valid and means the result is never empty.
        var lines = new List<Line> { new() };
        // Group pieces into words (a word ends at a break opportunity) and place each word whole.
        var word = new List<Piece>();
        float wordWidth = 0;

        void PlaceWord()
        {
            if (word.Count == 0) return;
            var line = lines[^1];
            var trailing = TrailingSpaceWidth(word, size);
            // Trailing spaces may hang over the edge: with maxWidth 100, a line of 60 takes a word
            // of 45 whose last 5 are spaces. A word too wide for an empty line is placed there and
            // overflows, as moving it down would gain nothing.
            if (maxWidth > 0 && line.Pieces.Count > 0 && line.Width + wordWidth - trailing > maxWidth)
            {
                TrimLine(line, size);
                line = new Line();
                lines.Add(line);
            }
            line.Pieces.AddRange(word);
            line.Width += wordWidth;
            word.Clear();
            wordWidth = 0;
        }

        foreach (var p in pieces)
        {
            if (p.Newline)
            {
                // The pending word belongs before the newline, so it is placed before the line is
                // trimmed and closed.
                PlaceWord();
                TrimLine(lines[^1], size);
                // A newline at the end leaves an empty last line, so "a\n" counts as two lines.
                lines.Add(new Line());
                continue;
            }
            word.Add(p);
            wordWidth += Width(p, size);
            if (p.BreakAfter) PlaceWord();
        }
        PlaceWord();
        TrimLine(lines[^1], size);
        if (lines.Count > 1 && lines[^1].Pieces.Count == 0 && pieces.Count > 0 && !pieces[^1].Newline) lines.RemoveAt(lines.Count - 1);
        return lines;
    }

    /// <summary>
    /// Needs a non-empty word. The spaces are measured as the difference between two shaped widths;
    /// a piece of spaces alone trims to empty text and so counts in full.
    /// </summary>
    private float TrailingSpaceWidth(List<Piece> word, float size)
    {
        var last = word[^1];
        if (!last.Text.EndsWith(' ')) return 0;
        return Width(last, size) - Width(last with { Text = last.Text.TrimEnd(' ') }, size);
    }

    // A line's width leaves out the spaces it ends with, so centred and right-aligned text sits true.
    private void TrimLine(Line line, float size)
    {
        if (line.Pieces.Count == 0) return;
        var last = line.Pieces[^1];
        var trimmed = last.Text.TrimEnd(' ');
        if (trimmed.Length == last.Text.Length) return;
        line.Width -= Width(last, size) - Width(last with { Text = trimmed }, size);
        // The text is trimmed along with the width, so the two stay in step and a second call
        // changes nothing.
        line.Pieces[^1] = last with { Text = trimmed };
    }

    /// <summary>
    /// Shaping is costly, so widths are kept by text, face and size; colour does not affect them,
    /// and bold is already reflected in the face.
    /// </summary>
    private readonly Dictionary<(string, SKTypeface, float), float> _widths = new();

    private float Width(Piece p, float size)
    {
        if (p.Text.Length == 0) return 0;
        var key = (p.Text, p.Face, size);
        if (_widths.TryGetValue(key, out var w)) return w;
        using var font = MakeFont(p.Face, size);
        w = Shaper(p.Face).Shape(p.Text, 0, 0, font).Width;
        // The cache is emptied whole rather than entry by entry, so it holds at most 20001 widths.
        if (_widths.Count > 20000) _widths.Clear();
        _widths[key] = w;
        return w;
    }

    /// <summary>
    /// Width and Rasterize both take their fonts from here, so measured advances agree with drawn
    /// ones. The caller disposes the font.
    /// </summary>
    private static SKFont MakeFont(SKTypeface face, float size) => new(face, size) { Subpixel = true, Edging = SKFontEdging.Antialias, Hinting = SKFontHinting.Slight };

    private SKShaper Shaper(SKTypeface face)
    {
        if (!_shapers.TryGetValue(face, out var s)) _shapers[face] = s = new SKShaper(face);
        return s;
    }

    private static void DrawGlyphs(SKCanvas canvas, SKShaper.Result shaped, SKFont font, SKPaint paint)
    {
        var count = shaped.Codepoints.Length;
        if (count == 0) return;
        var glyphs = new ushort[count];
        // After shaping, Codepoints holds glyph ids, not characters; Skia takes them as 16-bit
        // values.
        for (var i = 0; i < count; i++) glyphs[i] = (ushort)shaped.Codepoints[i];
        using var builder = new SKTextBlobBuilder();
        builder.AddPositionedRun(glyphs, font, shaped.Points);
        using var blob = builder.Build();
        // The offset is zero because the points already contain the line's position.
        if (blob is not null) canvas.DrawText(blob, 0, 0, paint);
    }

    private static SKColor ToSk(uint rgba) => new((byte)(rgba >> 24), (byte)(rgba >> 16), (byte)(rgba >> 8), (byte)rgba);

    public void Dispose()
    {
        foreach (var s in _shapers.Values) s.Dispose();
        // Clearing keeps disposed shapers from being handed out again and makes a second Dispose
        // harmless.
        _shapers.Clear();
    }
}
