using System.Globalization;
using System.Text;

namespace Vonta.Server.Text;

/// <summary>
/// The form under which names are compared: names that differ only by case, width, invisible characters,
/// spacing or letters that look alike in another script (Cyrillic "а" for Latin "a") have one key.
/// </summary>
public static class NameKey
{
    public static string Of(string name)
    {
        var visible = new StringBuilder(name.Length);
        foreach (var rune in name.EnumerateRunes())
        {
            if (Rune.GetUnicodeCategory(rune) == UnicodeCategory.Format) continue;
            visible.Append(Rune.IsWhiteSpace(rune) ? ' ' : rune.ToString());
        }
        var folded = CollapseSpaces(visible.ToString().Normalize(NormalizationForm.FormKC)).ToUpperInvariant().ToLowerInvariant();
        // The skeleton maps look-alikes to one prototype, which may be a capital ("0" becomes "O"): fold once more.
        var skeleton = IcuSkeleton.Shared?.Of(folded) ?? folded;
        return skeleton.Normalize(NormalizationForm.FormKC).ToLowerInvariant();
    }

    private static string CollapseSpaces(string text)
    {
        var builder = new StringBuilder(text.Length);
        foreach (var c in text.Trim())
        {
            if (char.IsWhiteSpace(c) && builder.Length > 0 && builder[^1] == ' ') continue;
            builder.Append(char.IsWhiteSpace(c) ? ' ' : c);
        }
        return builder.ToString();
    }
}
