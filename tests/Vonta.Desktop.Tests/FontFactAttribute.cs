using SkiaSharp;

namespace Vonta.Desktop.Tests;

/// <summary>A test that needs a system font covering the sample text; skipped, saying which, when none is installed.</summary>
public sealed class FontFactAttribute : FactAttribute
{
    public FontFactAttribute(string sample, string package)
    {
        var face = SKFontManager.Default.MatchCharacter(char.ConvertToUtf32(sample, 0));
        if (face is null)
            Skip = $"no font for \"{sample}\" on this machine (install {package})";
    }
}
