using SkiaSharp;

namespace Vonta.Desktop.Tests;

/// <summary>A theory that needs system fonts covering every sample; skipped, saying which, when one is missing.</summary>
public sealed class FontTheoryAttribute : TheoryAttribute
{
    public FontTheoryAttribute(string packages, params string[] samples)
    {
        foreach (var sample in samples)
            if (SKFontManager.Default.MatchCharacter(char.ConvertToUtf32(sample, 0)) is null)
            {
                Skip = $"no font for \"{sample}\" on this machine (install {packages})";
                return;
            }
    }
}
