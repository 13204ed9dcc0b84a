namespace Vonta.Desktop.Text;

/// <summary>Straight-alpha RGBA pixels of a laid-out label. Baseline is the first line's, from the top.</summary>
public sealed record RasterizedText(byte[] Rgba, int Width, int Height, float Baseline, int LineCount, float InkWidth);
