using System.Numerics;

namespace Vonta.Engine.Ui;

/// <summary>Measures text as the renderer will draw it, so layout can be decided before drawing.</summary>
public interface ITextMeasure
{
    /// <summary>
    /// The ink extent (widest line, and the height of all lines) of the text at the font size, in the
    /// same units as the size; <paramref name="wrapWidth"/> &gt; 0 breaks lines to fit that width.
    /// </summary>
    Vector2 Measure(string text, float fontSize, bool bold, bool richText, float wrapWidth);
}
