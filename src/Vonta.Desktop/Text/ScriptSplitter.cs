using System.Globalization;
using System.Text;

namespace Vonta.Desktop.Text;

/// <summary>
/// Cuts text into runs of one script, so each run can be shaped with a typeface that covers it.
/// Spaces, digits and punctuation belong to no script and stay with the run around them; combining
/// marks always stay with the letter they sit on, otherwise a Devanagari vowel sign would be shaped
/// apart from its consonant.
/// </summary>
public static class ScriptSplitter
{
    public static TextScript Classify(Rune rune)
    {
        var c = rune.Value;
        if (c < 0x80) return char.IsAsciiLetter((char)c) ? TextScript.Latin : TextScript.Common;
        if (c is >= 0x0900 and <= 0x097F or >= 0xA8E0 and <= 0xA8FF or >= 0x1CD0 and <= 0x1CFF) return TextScript.Devanagari;
        if (c is >= 0x4E00 and <= 0x9FFF or >= 0x3400 and <= 0x4DBF or >= 0x20000 and <= 0x2FA1F or >= 0xF900 and <= 0xFAFF
            or >= 0x3000 and <= 0x303F or >= 0xFF00 and <= 0xFFEF) return TextScript.Han;
        if (c is >= 0x3040 and <= 0x30FF or >= 0x31F0 and <= 0x31FF) return TextScript.Kana;
        if (c is >= 0xAC00 and <= 0xD7AF or >= 0x1100 and <= 0x11FF or >= 0x3130 and <= 0x318F) return TextScript.Hangul;
        if (c is >= 0x0400 and <= 0x052F) return TextScript.Cyrillic;
        if (c is >= 0x0370 and <= 0x03FF) return TextScript.Greek;
        if (c is >= 0x0600 and <= 0x06FF or >= 0x0750 and <= 0x077F) return TextScript.Arabic;
        if (c is >= 0x00C0 and <= 0x024F or >= 0x1E00 and <= 0x1EFF) return TextScript.Latin;
        var cat = Rune.GetUnicodeCategory(rune);
        return cat switch
        {
            UnicodeCategory.UppercaseLetter or UnicodeCategory.LowercaseLetter or UnicodeCategory.OtherLetter
                or UnicodeCategory.TitlecaseLetter or UnicodeCategory.ModifierLetter => TextScript.Other,
            _ => TextScript.Common,
        };
    }

    private static bool IsMark(Rune rune) => Rune.GetUnicodeCategory(rune) is UnicodeCategory.NonSpacingMark
        or UnicodeCategory.SpacingCombiningMark or UnicodeCategory.EnclosingMark
        || rune.Value is 0x200C or 0x200D; // joiners steer shaping of the letters around them

    public static List<ScriptRun> Split(string text)
    {
        var runs = new List<ScriptRun>();
        if (string.IsNullOrEmpty(text)) return runs;
        var start = 0;
        var current = TextScript.Common;
        var i = 0;
        while (i < text.Length)
        {
            Rune.DecodeFromUtf16(text.AsSpan(i), out var rune, out var used);
            var script = IsMark(rune) ? TextScript.Common : Classify(rune);
            if (script != TextScript.Common)
            {
                if (current == TextScript.Common) current = script; // leading spaces join the first real run
                else if (script != current)
                {
                    runs.Add(new ScriptRun(start, i - start, current));
                    start = i;
                    current = script;
                }
            }
            i += used;
        }
        runs.Add(new ScriptRun(start, text.Length - start, current));
        return runs;
    }
}
