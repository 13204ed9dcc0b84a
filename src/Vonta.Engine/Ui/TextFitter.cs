using System.Numerics;

namespace Vonta.Engine.Ui;

/// <summary>
/// The one rule by which every label's text fits its box: at its own size if it can; else the largest
/// size down to its minimum that fits on its lines; else wrapped at the largest size that fits; else
/// wrapped at the minimum, and the text scrolls inside the box. A label that is a paragraph of a list
/// (its parent's layout fits its content) instead grows to the height of its wrapped text, so
/// paragraphs never run into each other.
/// </summary>
public static class TextFitter
{
    /// <summary>
    /// The smallest a label shrinks to when it names no minimum: three quarters of its size (never under
    /// 18), so a long sentence wraps rather than turning into small print.
    /// </summary>
    public static float MinimumSize(Label label) =>
        label.MinFontSize > 0 ? Math.Min(label.MinFontSize, label.FontSize) : Math.Min(label.FontSize, Math.Max(18f, label.FontSize * 0.75f));

    /// <summary>Whether the label is one paragraph of a list and takes the height its text needs.</summary>
    public static bool GrowsToFit(Label label) =>
        label.UiParent is { LayoutGroup: VerticalLayoutGroup { FitContent: true } };

    /// <summary>Fits every active label below the root (layout first, so the boxes are known).</summary>
    public static void FitAll(UiCanvas canvas, ITextMeasure measure)
    {
        canvas.Layout();
        // Paragraphs that changed height move the ones below them: lay out once more.
        if (FitActive(canvas, measure)) canvas.Layout();
    }

    // Only active subtrees hold labels active in the hierarchy; the walk allocates nothing, as it runs every frame.
    private static bool FitActive(Scene.Node node, ITextMeasure measure)
    {
        var grew = false;
        var children = node.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var c = children[i];
            if (!c.ActiveSelf) continue;
            if (c is Label { ActiveInHierarchy: true } label) grew |= Fit(label, measure);
            grew |= FitActive(c, measure);
        }
        return grew;
    }

    /// <summary>Fits one label; true when it changed its own height (a growing paragraph).</summary>
    public static bool Fit(Label label, ITextMeasure measure)
    {
        var text = label.DrawnText;
        var box = label.Rect.Size;
        if (text.Length == 0 || box.X <= 0)
        {
            label.Fit = null;
            return false;
        }
        var key = (text, label.FontSize, label.MinFontSize, label.Bold, label.Wrap, box);
        if (label.FitKey is { } last && last.Equals(key) && label.Fit is not null) return false;

        if (GrowsToFit(label))
        {
            var extent = measure.Measure(text, label.FontSize, label.Bold, label.RichText, box.X);
            label.Fit = new TextFit(label.FontSize, box.X, extent, false);
            var height = MathF.Ceiling(extent.Y + label.FontSize * 0.35f);
            var changed = Math.Abs(height - box.Y) > 0.5f;
            if (changed) label.SetSize(1, height);
            label.FitKey = (text, label.FontSize, label.MinFontSize, label.Bold, label.Wrap, label.Rect.Size);
            return changed;
        }

        label.Fit = Choose(label, text, box, measure);
        label.FitKey = key;
        return false;
    }

    private static TextFit Choose(Label label, string text, Vector2 box, ITextMeasure measure)
    {
        var min = MinimumSize(label);
        var step = Math.Max(1f, label.FontSize * 0.04f);
        bool Fits(Vector2 e) => e.X <= box.X + 1f && e.Y <= box.Y + 1f;

        // The sizes tried, largest first, ending on the minimum itself.
        var sizes = new List<float>();
        for (var size = label.FontSize; size > min + 0.01f; size -= step) sizes.Add(size);
        sizes.Add(min);
        // On its own lines, shrinking as far as the minimum.
        foreach (var size in sizes)
        {
            var e = measure.Measure(text, size, label.Bold, label.RichText, 0);
            if (Fits(e)) return new TextFit(size, 0, e, false);
        }
        if (label.Wrap)
        {
            foreach (var size in sizes)
            {
                var e = measure.Measure(text, size, label.Bold, label.RichText, box.X);
                if (Fits(e)) return new TextFit(size, box.X, e, false);
            }
        }
        var last = measure.Measure(text, min, label.Bold, label.RichText, label.Wrap ? box.X : 0);
        return new TextFit(min, label.Wrap ? box.X : 0, last, !Fits(last));
    }

    /// <summary>Where the fitted text's ink lies inside the label's box (in the label's layout space).</summary>
    public static Rect InkRect(Label label)
    {
        var r = label.Rect;
        if (label.Fit is not { } fit) return new Rect(r.X, r.Y, 0, 0);
        var w = fit.Extent.X;
        var h = fit.Extent.Y;
        var x = label.Alignment switch
        {
            TextAlign.Center => r.X + (r.Width - w) / 2,
            TextAlign.Right => r.Right - w,
            _ => r.X,
        };
        var y = label.VerticalAlignment switch
        {
            VerticalAlign.Top => r.Y,
            VerticalAlign.Bottom => r.Bottom - h,
            _ => r.Y + (r.Height - h) / 2,
        };
        if (fit.Overflows) y = r.Y - label.TextScroll;
        return new Rect(x, y, w, h);
    }
}
