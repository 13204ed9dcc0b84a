using System.Numerics;
using Vonta.Engine.Ui;

namespace Vonta.Desktop.Text;

/// <summary>
/// Measures labels with the same shaping and line breaking that draws them (HarfBuzz through Skia),
/// in canvas units; recent answers are kept, as the fitter asks the same question every frame.
/// </summary>
public sealed class SkiaTextMeasure(TextRasterizer rasterizer) : ITextMeasure
{
    private readonly LruCache<(string, float, bool, bool, float), Vector2> _cache = new(4096);

    public Vector2 Measure(string text, float fontSize, bool bold, bool richText, float wrapWidth) =>
        _cache.GetOrAdd((text, fontSize, bold, richText, wrapWidth), k =>
        {
            var wrap = k.Item5 > 0 ? (int)MathF.Ceiling(k.Item5) : 0;
            return rasterizer.MeasureBlock(new TextRequest(k.Item1, k.Item2, 0xFFFFFFFF, wrap, TextAlign.Left, k.Item3, k.Item4));
        });
}
