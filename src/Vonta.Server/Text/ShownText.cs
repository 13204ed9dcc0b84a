using System.Globalization;
using System.Text;

namespace Vonta.Server.Text;

/// <summary>
/// What text shown to other players may hold. Control and format characters are refused: they can reverse
/// the order a name is drawn in (U+202E), hide characters (zero-width space) or make two names look alike.
/// The zero-width joiner and non-joiner stay allowed inside a word, where scripts such as Devanagari and
/// emoji sequences need them.
/// </summary>
public static class ShownText
{
    /// <summary>Why the text may not be shown, or null when it may.</summary>
    public static string? Problem(string text, bool allowNewLines = false)
    {
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            if (char.IsSurrogate(c))
            {
                if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
                {
                    i++;
                    continue;
                }
                return "holds a broken character (a lone UTF-16 surrogate)";
            }
            if (c == '\n' && allowNewLines) continue;
            if (char.IsControl(c)) return "holds a control character";
            switch (CharUnicodeInfo.GetUnicodeCategory(c))
            {
                case UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator:
                    return "holds a line break";
                case UnicodeCategory.Format when !IsJoinerInsideWord(text, i):
                    return $"holds the invisible formatting character U+{(int)c:X4}";
            }
        }
        return null;
    }

    /// <summary>True when the text has no lone surrogate: it can be written as UTF-8 at all.</summary>
    public static bool IsWellFormed(string text)
    {
        for (var i = 0; i < text.Length; i++)
        {
            if (!char.IsSurrogate(text[i])) continue;
            if (!char.IsHighSurrogate(text[i]) || i + 1 >= text.Length || !char.IsLowSurrogate(text[i + 1])) return false;
            i++;
        }
        return true;
    }

    private static bool IsJoinerInsideWord(string text, int index)
    {
        if (text[index] is not ('\u200C' or '\u200D') || index == 0 || index == text.Length - 1) return false;
        return IsWordPart(text, index - 1, before: true) && IsWordPart(text, index + 1, before: false);
    }

    private static bool IsWordPart(string text, int index, bool before)
    {
        var rune = before && char.IsLowSurrogate(text[index]) && index > 0 && Rune.TryCreate(text[index - 1], text[index], out var pair) ? pair
            : Rune.TryGetRuneAt(text, index, out var single) ? single : default;
        if (rune.Value == 0) return false;
        return Rune.GetUnicodeCategory(rune) is UnicodeCategory.UppercaseLetter or UnicodeCategory.LowercaseLetter or UnicodeCategory.TitlecaseLetter
            or UnicodeCategory.ModifierLetter or UnicodeCategory.OtherLetter or UnicodeCategory.NonSpacingMark or UnicodeCategory.SpacingCombiningMark
            or UnicodeCategory.OtherSymbol or UnicodeCategory.ModifierSymbol;
    }
}
