/*
 * Picks where Rasterize starts each line across the bitmap's width.
 */
namespace Vonta.Desktop.Text;

public enum TextAlign { Left, Center, Right }
