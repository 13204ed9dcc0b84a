/*
 * Walks the engine's UI nodes in draw order once per frame and paints them with raylib in window
 * pixels. Draw first fits the labels, then for each visible node sets the clip, pushes the node's
 * transform and lets DrawNode pick the drawing method by type; the keyboard ring comes last,
 * outside the node transforms. The drawing methods work in the node's own layout units, and those
 * that draw text also take px, the pixels per unit, to request glyphs at their real size and scale
 * the result back. The clip is shared state: _scissor mirrors what raylib was last told, so
 * changes during a frame go through SetClip or a ScissorScope around it. Input also calls in here,
 * through CaretFromPoint, to turn a click into a caret index.
 */
using System.Numerics;
using Raylib_cs;
using Vonta.Engine;
using Vonta.Engine.Scene;
using Vonta.Engine.Ui;
using EngineImage = Vonta.Engine.Ui.Image;
using TextAlign = Vonta.Desktop.Text.TextAlign;
using TextRequest = Vonta.Desktop.Text.TextRequest;

namespace Vonta.Desktop.Rendering;

/// <summary>
/// Draws the engine's UI tree over the board, back to front. Every node is drawn in its own layout
/// space under its canvas transform (so a panel turned 180° for the far player turns with its
/// contents), clipped to its scroll views and faded by its canvas groups. Text is rasterised at the
/// final pixel size so it stays sharp at any window size.
/// </summary>
internal sealed class UiRenderer
{
    private readonly GameEngine _engine;
    private readonly ScreenOverlay _painter;
    private readonly TextTextures _text;
    private readonly UiImages _images;
    /// <summary>
    /// The clip now in force, in canvas units, or null for none. SetClip compares against it to
    /// skip repeated calls, so a direct raylib scissor call elsewhere would leave the two out of
    /// step.
    /// </summary>
    private Rect? _scissor;
    private readonly Text.SkiaTextMeasure _measure;

    public UiRenderer(GameEngine engine, ScreenOverlay painter, UiImages images)
    {
        _engine = engine;
        _painter = painter;
        _text = painter.Text;
        _images = images;
        _measure = new Text.SkiaTextMeasure(_text.Rasterizer);
        // Input gets its click-to-caret mapping from here because only the renderer knows the
        // field padding and the rasteriser that place the text.
        engine.Input.CaretFromPoint = CaretFromPoint;
    }

    /// <summary>Padding between an input field's edge and its text, in canvas units.</summary>
    private static float FieldPadding(InputField f) => Math.Max(12, f.FontSize * 0.45f);

    /// <summary>Drawn after each node under the same transform and clip (node, alpha, pixels per unit).</summary>
    public Action<UiNode, float, float>? DrawOver { get; set; }

    public void Draw(double time)
    {
        _text.NextFrame();
        // Must run before the loop: DrawLabel reads the size, wrap and overflow found here from
        // each label's Fit.
        TextFitter.FitAll(_engine.Ui, _measure);
        var scale = _engine.Screen.Scale;
        // Each frame starts from the assumption that no scissor is active, so a first node without
        // a clip makes no raylib call.
        _scissor = null;
        foreach (var node in _engine.Ui.DrawOrder())
        {
            var alpha = node.EffectiveAlpha;
            if (alpha <= 0) continue;
            // Set outside the pushed matrix, as scissor boxes are plain window pixels that the
            // transform does not touch.
            SetClip(node.ClipRect, scale);
            // Vectors are rows here, so the left matrix applies first: layout to canvas, then
            // canvas to window. At scale 1.5 the canvas point (100, 40) lands on pixel (150, 60).
            var m = node.LocalToCanvas * Matrix3x2.CreateScale(scale);
            Rlgl.PushMatrix();
            Rlgl.MultMatrixf(Gpu.ToRaylib(To4x4(m)));
            // Pixels per layout unit along the node's own axes, for crisp text under a scaled parent.
            var px = new Vector2(m.M11, m.M12).Length();
            // px is the length of the transformed x axis, so it stays positive for a node turned
            // 180°, where M11 alone would be negative. It is taken to hold for the vertical axis
            // as well.
            DrawNode(node, alpha, px, time);
            DrawOver?.Invoke(node, alpha, px);
            Rlgl.PopMatrix();
        }
        // Drops the last node's clip, which would otherwise cut the focus ring and whatever is
        // drawn after the UI.
        SetClip(null, scale);
        DrawFocusRing(scale);
    }

    /// <summary>The keyboard's focus ring: a bright double outline that reads on light and dark controls alike.</summary>
    private void DrawFocusRing(float scale)
    {
        if (_engine.Input.Keyboard.RingCorners() is not { } corners) return;
        for (var i = 0; i < 4; i++)
        {
            // No node transform is active any more, so the canvas corners are scaled to pixels by
            // hand.
            var a = corners[i] * scale;
            var b = corners[(i + 1) % 4] * scale;
            // The dark line is twice as wide as the bright one on top, leaving 1.75 pixels of it
            // on either side. Both widths are window pixels and do not grow with the scale.
            Raylib.DrawLineEx(a, b, 7f, new Color(20, 14, 8, 255));
            Raylib.DrawLineEx(a, b, 3.5f, new Color(255, 214, 92, 255));
        }
    }

    private void DrawNode(UiNode node, float alpha, float px, double time)
    {
        // InputField and Toggle are panels too, so their cases have to stand before the Panel
        // case. A node of a type not listed draws nothing itself, but DrawOver still runs for it.
        switch (node)
        {
            case InputField field: DrawPanel(field, alpha); DrawInputField(field, alpha, px, time); break;
            case Slider slider: DrawSlider(slider, alpha); break;
            case Scrollbar bar: DrawScrollbar(bar, alpha); break;
            // The built-in tick is only for toggles without a Checkmark of their own.
            case Toggle toggle: DrawPanel(toggle, alpha); if (toggle.Checkmark is null && toggle.IsOn) DrawCheck(toggle, alpha); break;
            case Panel panel: DrawPanel(panel, alpha); break;
            case EngineImage image: DrawImage(image, alpha); break;
            case Label label: DrawLabel(label, alpha, px); break;
        }
    }

    private void DrawPanel(Panel p, float alpha)
    {
        var r = ToRect(p.Rect);
        var colour = ToColor(p.DrawColor.FadedBy(alpha));
        // A fully transparent panel without a picture ends here, so it gets no shadow, border or
        // hover veil either.
        if (colour.A == 0 && p.ImageKey is null) return;
        // A pressed control sinks a little: the gentle press feedback of the game's buttons.
        if (p is Selectable { IsPressed: true })
        {
            // A 200 by 60 button loses 1.8 units on each side and is drawn 196.4 by 56.4. Only the
            // local rectangle changes; the layout stays as it was.
            var shrink = Math.Min(r.Width, r.Height) * 0.03f;
            r = new Rectangle(r.X + shrink, r.Y + shrink, r.Width - 2 * shrink, r.Height - 2 * shrink);
        }
        if (p.ImageKey is { } key)
        {
            var tex = _images.Get(key);
            // The picture is stretched over the whole rectangle and tinted by the panel colour.
            // The return below means that corner radius, border, shadow and hover veil apply only
            // to panels without a picture.
            Raylib.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, tex.Height), r, Vector2.Zero, 0, colour);
            return;
        }
        // A refused field wears the warning colour around it, so the player sees which one to mend.
        Color? border = p is InputField { Invalid: true } ? new Color(192, 89, 58, (int)(255 * alpha)) : null;
        _painter.Panel(r, p.CornerRadius, colour, border, p.Shadow ? 1f : 0f);
        // Hovering lays a white veil of about 11% (28 of 255) over the finished panel, with no
        // second shadow.
        if (p is Selectable { IsHovered: true, IsInteractable: true } and not InputField)
            _painter.Panel(r, p.CornerRadius, new Color(255, 255, 255, (int)(28 * alpha)), null, 0);
    }

    /// <summary>
    /// Two strokes meeting at the tick's lowest point, given as fractions of the box's shorter side
    /// from its centre, with y growing downwards. In a 40-unit box they run (-11.2, 0.8) to (-3.2,
    /// 8.8) to (12, -8.8), 4.8 units thick.
    /// </summary>
    private static void DrawCheck(Toggle t, float alpha)
    {
        var r = t.Rect;
        var s = Math.Min(r.Width, r.Height);
        var c = new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
        var colour = new Color(244, 230, 200, (int)(255 * alpha));
        Raylib.DrawLineEx(c + new Vector2(-0.28f, 0.02f) * s, c + new Vector2(-0.08f, 0.22f) * s, s * 0.12f, colour);
        Raylib.DrawLineEx(c + new Vector2(-0.08f, 0.22f) * s, c + new Vector2(0.3f, -0.22f) * s, s * 0.12f, colour);
    }

    private void DrawSlider(Slider s, float alpha)
    {
        var r = s.Rect;
        var vertical = s.Direction is SliderDirection.TopToBottom or SliderDirection.BottomToTop;
        // The track takes 36% of the size across the slider, while the handle below takes all of
        // it.
        var thick = (vertical ? r.Width : r.Height) * 0.36f;
        var track = vertical
            ? new Rectangle(r.X + (r.Width - thick) / 2, r.Y, thick, r.Height)
            : new Rectangle(r.X, r.Y + (r.Height - thick) / 2, r.Width, thick);
        _painter.Panel(track, thick / 2, ToColor(s.DrawColor.FadedBy(alpha)), null, 0);
        var v = s.NormalizedValue;
        // The fill grows from the end where the direction starts. For the two reversed directions
        // its origin moves so that the far edge stays put: a RightToLeft track from 0 to 200 at
        // value 0.25 fills from 150, 50 wide.
        Rectangle fill = s.Direction switch
        {
            SliderDirection.LeftToRight => track with { Width = track.Width * v },
            SliderDirection.RightToLeft => track with { X = track.X + track.Width * (1 - v), Width = track.Width * v },
            SliderDirection.TopToBottom => track with { Height = track.Height * v },
            _ => track with { Y = track.Y + track.Height * (1 - v), Height = track.Height * v },
        };
        // At zero the fill has no length and is skipped, but its rectangle is still used to place
        // the handle.
        if (v > 0) _painter.Panel(fill, thick / 2, ToColor(s.FillColor.FadedBy(alpha)), null, 0);
        // The handle sits on the moving end of the fill, so both follow from the same value.
        var handle = s.Direction switch
        {
            SliderDirection.LeftToRight => new Vector2(fill.X + fill.Width, r.Y + r.Height / 2),
            SliderDirection.RightToLeft => new Vector2(fill.X, r.Y + r.Height / 2),
            SliderDirection.TopToBottom => new Vector2(r.X + r.Width / 2, fill.Y + fill.Height),
            _ => new Vector2(r.X + r.Width / 2, fill.Y),
        };
        // The centre reaches the very ends of the track, so at 0 and 1 half of the handle stands
        // out beyond the slider's rectangle.
        var radius = (vertical ? r.Width : r.Height) * 0.5f;
        // Drawn before the handle, slightly larger and lower, so that only a soft rim shows
        // beneath it.
        Raylib.DrawCircleV(handle + new Vector2(0, radius * 0.12f), radius * 1.04f, new Color(0, 0, 0, (int)(70 * alpha)));
        var hc = s.HandleColor.Multiply(s.StateTint).FadedBy(alpha);
        Raylib.DrawCircleV(handle, radius, ToColor(hc));
    }

    private void DrawScrollbar(Scrollbar b, float alpha)
    {
        var r = ToRect(b.Rect);
        // Half the bar's shorter side rounds its ends fully; the handle uses the same radius to
        // match.
        var radius = Math.Min(r.Width, r.Height) / 2;
        _painter.Panel(r, radius, ToColor(b.DrawColor.FadedBy(alpha * 0.6f)), null, 0);
        var h = ToRect(b.HandleRect);
        _painter.Panel(h, radius, ToColor(b.HandleColor.Multiply(b.StateTint).FadedBy(alpha)), null, 0);
    }

    private void DrawImage(EngineImage img, float alpha)
    {
        var r = ToRect(img.Rect);
        var colour = ToColor(img.Color.FadedBy(alpha));
        if (colour.A == 0) return;
        if (img.ImageKey is null)
        {
            // Without a picture the same fill rules apply to a flat colour; the uv part of the
            // crop is then of no use.
            if (img.FillMethod == FillMethod.Radial) RadialFill(null, r, img, colour);
            else Raylib.DrawRectangleRec(Crop(r, img, out _), colour);
            return;
        }
        var tex = _images.Get(img.ImageKey);
        if (img.PreserveAspect)
        {
            // The smaller ratio makes the whole picture fit, and the rest is split evenly. A 200
            // by 100 picture in a 100 by 100 box gets k = 0.5 and is drawn 100 by 50, 25 units
            // down.
            var k = Math.Min(r.Width / tex.Width, r.Height / tex.Height);
            r = new Rectangle(r.X + (r.Width - tex.Width * k) / 2, r.Y + (r.Height - tex.Height * k) / 2, tex.Width * k, tex.Height * k);
        }
        if (img.FillMethod == FillMethod.Radial)
        {
            RadialFill(tex, r, img, colour);
            return;
        }
        // Source and target are cut by the same fraction, so a partial fill uncovers the picture
        // instead of squashing it.
        var dst = Crop(r, img, out var uv);
        var src = new Rectangle(uv.X * tex.Width, uv.Y * tex.Height, uv.Width * tex.Width, uv.Height * tex.Height);
        Raylib.DrawTexturePro(tex, src, dst, Vector2.Zero, 0, colour);
    }

    /// <summary>Horizontal and vertical fills crop the picture from the fill origin.</summary>
    private static Rectangle Crop(Rectangle r, EngineImage img, out Rectangle uv)
    {
        // uv is the part of the picture to show, in fractions from 0 to 1; a fill method not
        // handled below keeps all of it. FillAmount is used unclamped, so it is expected to lie in
        // that range as well.
        uv = new Rectangle(0, 0, 1, 1);
        var a = img.FillAmount;
        switch (img.FillMethod)
        {
            // The guarded case must come before the general one, which treats any other origin as
            // left. At 0.3 on a width of 200 this shows the last 30% of the picture, 60 wide and
            // starting 140 in.
            case FillMethod.Horizontal when img.FillOrigin == FillOrigin.Right:
                uv = new Rectangle(1 - a, 0, a, 1);
                return new Rectangle(r.X + r.Width * (1 - a), r.Y, r.Width * a, r.Height);
            case FillMethod.Horizontal:
                uv = new Rectangle(0, 0, a, 1);
                return r with { Width = r.Width * a };
            case FillMethod.Vertical when img.FillOrigin == FillOrigin.Top:
                uv = new Rectangle(0, 0, 1, a);
                return r with { Height = r.Height * a };
            // Any origin but Top grows upwards from the bottom edge.
            case FillMethod.Vertical:
                uv = new Rectangle(0, 1 - a, 1, a);
                return new Rectangle(r.X, r.Y + r.Height * (1 - a), r.Width, r.Height * a);
            default:
                return r;
        }
    }

    /// <summary>A pie of the picture: from the fill origin, clockwise or not, FillAmount of the full turn.</summary>
    private static void RadialFill(Texture2D? tex, Rectangle r, EngineImage img, Color colour)
    {
        var amount = img.FillAmount;
        if (amount <= 0) return;
        var start = img.FillOrigin switch
        {
            FillOrigin.Top => -MathF.PI / 2,
            FillOrigin.Right => 0f,
            FillOrigin.Bottom => MathF.PI / 2,
            _ => MathF.PI,
        };
        var dir = img.FillClockwise ? 1f : -1f; // y grows downwards, so a positive angle turns clockwise on screen
        var centre = new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
        var half = new Vector2(r.Width / 2, r.Height / 2);
        // A full turn uses 64 slices and a quarter 16, with at least 3 for tiny amounts. At a full
        // turn each slice is 5.625°, so the corner directions at 45° fall exactly on slice
        // borders.
        var segments = Math.Max(3, (int)(64 * amount));

        Vector2 Edge(float angle)
        {
            // Project onto the rectangle's edge, so a square picture is swept corner to corner.
            var d = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
            // Dividing by the larger component puts one coordinate at 1 or -1: 0° gives (1, 0) and
            // 45° gives (1, 1). The larger component of a unit vector is never zero, so the
            // division holds.
            var k = 1 / MathF.Max(MathF.Abs(d.X), MathF.Abs(d.Y));
            return d * k;
        }

        // Begin first: switching the draw mode starts a batch entry with the default texture.
        Rlgl.Begin(DrawMode.Triangles);
        // A fill without a picture samples raylib's default white texture, which leaves just the
        // vertex colour.
        Rlgl.SetTexture(tex?.Id ?? Rlgl.GetTextureIdDefault());
        Rlgl.Color4ub(colour.R, colour.G, colour.B, colour.A);
        for (var i = 0; i < segments; i++)
        {
            // Both angles are computed from the index rather than added up, so one slice ends
            // exactly where the next begins and no gap opens.
            var a0 = start + dir * MathF.Tau * amount * i / segments;
            var a1 = start + dir * MathF.Tau * amount * (i + 1) / segments;
            var e0 = Edge(a0);
            var e1 = Edge(a1);
            // Wind every triangle the same way whichever direction the fill runs.
            var (p, q) = dir > 0 ? (e1, e0) : (e0, e1);
            Vert(Vector2.Zero);
            Vert(p);
            Vert(q);
        }
        Rlgl.End();
        // Lets go of the picture so that later drawing does not sample it.
        Rlgl.SetTexture(0);

        void Vert(Vector2 unit)
        {
            // Maps the unit square from -1..1 to texture coordinates 0..1, and below to the
            // rectangle. The picture is therefore uncovered in place, not turned with the sweep.
            Rlgl.TexCoord2f(0.5f + unit.X * 0.5f, 0.5f + unit.Y * 0.5f);
            Rlgl.Vertex2f(centre.X + unit.X * half.X, centre.Y + unit.Y * half.Y);
        }
    }

    private void DrawLabel(Label l, float alpha, float px)
    {
        var r = l.Rect;
        if (l.Text.Length == 0 || r.Width <= 0) return;
        // The fitter chose the size and the wrap; a label it has not seen yet wraps at its box as before.
        var fit = l.Fit;
        var size = (fit?.FontSize ?? l.FontSize) * px;
        // Wrap width in pixels, where 0 means no wrapping. It is rounded up so that rounding
        // cannot make the box narrower than the text was fitted to.
        var wrapPx = fit is { } f
            ? (f.WrapWidth > 0 ? (int)MathF.Ceiling(f.WrapWidth * px) : 0)
            : (l.Wrap ? (int)MathF.Ceiling(r.Width * px) : 0);
        // The size is rounded to half pixels, 17.3 becoming 17.5, so small scale changes ask for
        // the same text. The label colour is part of the request but the fade is not, so fading
        // does not change the request.
        var t = _text.Get(new TextRequest(l.DrawnText, MathF.Round(size * 2) / 2, ToUint(l.Color), wrapPx, Map(l.Alignment), l.Bold, l.RichText));
        var w = t.Width / px;
        var h = t.Height / px;
        // The texture is wider than its text; this is the margin on one side in layout units. A
        // texture of 108 pixels with 100 of ink at px 2 gives 2 units.
        var pad = (t.Width - (wrapPx > 0 ? wrapPx : t.InkWidth)) / 2f / px;
        // Wrapped text is already aligned inside its wrap width, so it starts at the box's left
        // edge whatever the alignment. Unwrapped text is placed here, with the margin taken out so
        // the ink itself touches the edge; centring needs no correction because the margins
        // cancel.
        var x = wrapPx > 0 ? r.X - pad : l.Alignment switch
        {
            Vonta.Engine.Ui.TextAlign.Center => r.X + (r.Width - w) / 2,
            Vonta.Engine.Ui.TextAlign.Right => r.Right - w + pad,
            _ => r.X - pad,
        };
        var y = l.VerticalAlignment switch
        {
            VerticalAlign.Top => r.Y,
            VerticalAlign.Bottom => r.Bottom - h,
            _ => r.Y + (r.Height - h) / 2,
        };
        var target = new Rectangle(x, y, w, h);
        if (fit is { Overflows: true })
        {
            // Too long even small and wrapped: it starts at the top of its box and scrolls inside it.
            target.Y = r.Y - l.TextScroll - (t.Height / px - fit.Value.Extent.Y) / 2;
            // Clips to the label's box as well as to its scroll views, and puts the node's own
            // clip back when the block ends.
            using (new ScissorScope(this, ToWindowClip(l, r)))
                Raylib.DrawTexturePro(t.Texture, t.Source, target, Vector2.Zero, 0, new Color(255, 255, 255, (int)(255 * alpha)));
            return;
        }
        // The texture already holds the text's colour, so it is tinted with plain white and only
        // the alpha fades it.
        Raylib.DrawTexturePro(t.Texture, t.Source, target, Vector2.Zero, 0, new Color(255, 255, 255, (int)(255 * alpha)));
    }

    private void DrawInputField(InputField f, float alpha, float px, double time)
    {
        var r = f.Rect;
        var pad = FieldPadding(f);
        var size = MathF.Round(f.FontSize * px * 2) / 2;
        var showPlaceholder = f.ShowsPlaceholder && !(f.IsFocused && f.Placeholder.Length == 0);
        var text = f.ShowsPlaceholder ? f.Placeholder : f.DisplayText;
        var colour = f.ShowsPlaceholder ? f.PlaceholderColor : f.TextColor;
        var inner = new Rect(r.X + pad, r.Y, Math.Max(1, r.Width - 2 * pad), r.Height);

        var measure = _text.Rasterizer;
        // Width of the first characters in layout units: measured at the pixel size that is drawn,
        // then divided by px, so caret and selection line up with the glyphs. A count beyond the
        // text is cut to its length.
        float Offset(int chars) => chars <= 0 ? 0 : measure.MeasureRaw(f.DisplayText[..Math.Min(chars, f.DisplayText.Length)], size) / px;
        // Keep the caret in view: scroll the text left when it runs past the field.
        var caretX = f.ShowsPlaceholder ? 0 : Offset(f.CaretPosition);
        // Worked out afresh from the caret each frame, with no stored scroll position. With the
        // caret at 260 in a 200-unit field the text moves 62 left, which puts the caret at 198 and
        // leaves 2 units for its own width.
        var scroll = Math.Max(0, caretX - inner.Width + 2);

        var clip = ToWindowClip(f, inner);
        using (new ScissorScope(this, clip))
        {
            // Drawn before the text so that the letters stay readable on top of the highlight.
            if (f.IsFocused && f.HasSelection && !f.ShowsPlaceholder)
            {
                var a = Offset(f.SelectionStart) - scroll;
                var b = Offset(f.SelectionEnd) - scroll;
                Raylib.DrawRectangleRec(new Rectangle(inner.X + a, r.Y + r.Height * 0.18f, b - a, r.Height * 0.64f), new Color(214, 160, 72, (int)(110 * alpha)));
            }
            if (text.Length > 0 && (!f.ShowsPlaceholder || showPlaceholder))
            {
                var t = _text.Get(new TextRequest(text, size, ToUint(colour), 0, TextAlign.Left, false, false));
                var tpad = (t.Width - t.InkWidth) / 2f / px;
                var h = t.Height / px;
                Raylib.DrawTexturePro(t.Texture, t.Source, new Rectangle(inner.X - tpad - scroll, r.Y + (r.Height - h) / 2, t.Width / px, h), Vector2.Zero, 0, new Color(255, 255, 255, (int)(255 * alpha)));
            }
            // The blink repeats each second: time * 2 % 2 runs from 0 to 2, so the caret shows for
            // 0.6 seconds and hides for 0.4.
            if (f.IsFocused && (time * 2 % 2) < 1.2)
            {
                var x = inner.X + caretX - scroll;
                var ch = f.FontSize * 1.1f;
                // At least 2 layout units wide, and never thinner than 3 pixels when the field is
                // drawn small.
                Raylib.DrawRectangleRec(new Rectangle(x, r.Y + (r.Height - ch) / 2, Math.Max(2, 3 / px), ch), ToColor(f.TextColor.FadedBy(alpha)));
            }
        }
    }

    /// <summary>
    /// Finds the caret index nearest to a point in the field's layout space, by measuring ever
    /// longer prefixes until one reaches the point. It measures at the plain font size, without px,
    /// because the point is in layout units too.
    /// </summary>
    private int CaretFromPoint(InputField f, Vector2 local)
    {
        var pad = FieldPadding(f);
        var x = local.X - (f.Rect.X + pad);
        var text = f.DisplayText;
        if (x <= 0 || text.Length == 0) return 0;
        var size = f.FontSize;
        // Stands when no prefix reaches the point, so a click beyond the text puts the caret at
        // its end.
        var best = text.Length;
        var prev = 0f;
        for (var i = 1; i <= text.Length; i++)
        {
            if (char.IsLowSurrogate(text[i - 1]) && i < text.Length) continue;
            var w = _text.Rasterizer.MeasureRaw(text[..i], size);
            if (w >= x)
            {
                // Chooses the nearer side of the character that was hit. With borders at 10 and
                // 18, a click at 13 goes before it and one at 15 after it; a tie goes after.
                best = x - prev < w - x ? i - 1 : i;
                break;
            }
            prev = w;
        }
        return best;
    }

    // Scissor boxes are in window pixels; a rotated node clips to its bounding box.
    private Rect? ToWindowClip(UiNode node, Rect inner)
    {
        // The box stays in canvas units, like ClipRect; SetClip multiplies by the screen scale
        // later, so scaling here would count twice.
        var m = node.LocalToCanvas;
        var corners = new[] { new Vector2(inner.Left, inner.Top), new Vector2(inner.Right, inner.Top), new Vector2(inner.Right, inner.Bottom), new Vector2(inner.Left, inner.Bottom) }
            .Select(p => Vector2.Transform(p, m)).ToArray();
        var box = Rect.Bounds(corners);
        // The intersection keeps the inner clip from reaching outside the scroll view the node
        // lives in.
        return node.ClipRect is { } c ? box.Intersect(c) : box;
    }

    /// <summary>
    /// Sets a clip for the length of a using block and then restores the one before it. Each scope
    /// remembers its predecessor, so scopes may nest as long as they close in reverse order.
    /// </summary>
    private readonly struct ScissorScope : IDisposable
    {
        private readonly UiRenderer _r;
        private readonly Rect? _previous;

        public ScissorScope(UiRenderer r, Rect? clip)
        {
            _r = r;
            // Has to be read before SetClip overwrites it.
            _previous = r._scissor;
            r.SetClip(clip, r._engine.Screen.Scale);
        }

        public void Dispose() => _r.SetClip(_previous, _r._engine.Screen.Scale);
    }

    private void SetClip(Rect? clip, float scale)
    {
        // Neighbouring nodes often share a clip, and a repeated scissor call would break raylib's
        // draw batch for nothing.
        if (clip == _scissor) return;
        _scissor = clip;
        if (clip is { } c)
        {
            // Left and top round down, right and bottom round up, so no partly covered pixel is
            // lost. At scale 1.5 an x range of 10.5 to 50.5 becomes pixels 15 to 76, a width of
            // 61. An empty clip gives a width or height of 0, never a negative one.
            var x = (int)MathF.Floor(c.X * scale);
            var y = (int)MathF.Floor(c.Y * scale);
            var w = Math.Max(0, (int)MathF.Ceiling(c.Right * scale) - x);
            var h = Math.Max(0, (int)MathF.Ceiling(c.Bottom * scale) - y);
            Raylib.BeginScissorMode(x, y, w, h);
        }
        else Raylib.EndScissorMode();
    }

    /// <summary>
    /// Keeps the row-vector layout: the translation goes into the fourth row, and z passes through
    /// unchanged.
    /// </summary>
    private static Matrix4x4 To4x4(Matrix3x2 m) => new(
        m.M11, m.M12, 0, 0,
        m.M21, m.M22, 0, 0,
        0, 0, 1, 0,
        m.M31, m.M32, 0, 1);

    private static Rectangle ToRect(Rect r) => new(r.X, r.Y, r.Width, r.Height);
    private static Color ToColor(Rgba c) => new(c.R, c.G, c.B, c.A);
    /// <summary>
    /// Packs red into the top byte and alpha into the lowest: (255, 214, 92, 255) becomes
    /// 0xFFD65CFF.
    /// </summary>
    private static uint ToUint(Rgba c) => ((uint)c.R << 24) | ((uint)c.G << 16) | ((uint)c.B << 8) | c.A;
    private static TextAlign Map(Vonta.Engine.Ui.TextAlign a) => a switch
    {
        Vonta.Engine.Ui.TextAlign.Left => TextAlign.Left,
        Vonta.Engine.Ui.TextAlign.Right => TextAlign.Right,
        _ => TextAlign.Center,
    };
}
