using System.Numerics;

namespace Vonta.Engine.Ui;

/// <summary>
/// How a label's text is drawn in its box: the font size chosen, the wrap width (0 for lines as
/// written), the text's measured extent, and whether it still overflows the box (it then scrolls).
/// </summary>
public readonly record struct TextFit(float FontSize, float WrapWidth, Vector2 Extent, bool Overflows);
