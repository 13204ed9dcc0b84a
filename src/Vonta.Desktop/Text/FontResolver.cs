using System.Text;
using SkiaSharp;

namespace Vonta.Desktop.Text;

/// <summary>
/// Chooses a typeface for each script run. The base face is trusted only where it really has the
/// glyphs; otherwise the system's fallback (fontconfig behind <see cref="SKFontManager.MatchCharacter(string, SKFontStyle, string[], int)"/>)
/// is asked for the run's first letter, and its answer is checked for the whole run too, because
/// fontconfig happily returns a face that covers one character and not its neighbours.
/// </summary>
public sealed class FontResolver
{
    private static readonly string[] BaseFamilies = ["Noto Sans", "DejaVu Sans", "Liberation Sans", "sans-serif"];

    private static readonly Dictionary<TextScript, string[]> ScriptFamilies = new()
    {
        [TextScript.Devanagari] = ["Noto Sans Devanagari", "Noto Serif Devanagari", "Lohit Devanagari", "Mukti Narrow"],
        [TextScript.Han] = ["WenQuanYi Micro Hei", "Noto Sans CJK SC", "Noto Sans SC", "AR PL UMing CN", "Droid Sans Fallback"],
        [TextScript.Kana] = ["Noto Sans CJK JP", "WenQuanYi Micro Hei", "Droid Sans Fallback"],
        [TextScript.Hangul] = ["Noto Sans CJK KR", "WenQuanYi Micro Hei"],
        [TextScript.Arabic] = ["Noto Sans Arabic", "Noto Naskh Arabic", "DejaVu Sans"],
    };

    private static readonly Dictionary<TextScript, string[]> Languages = new()
    {
        [TextScript.Devanagari] = ["hi"],
        [TextScript.Han] = ["zh-Hans", "zh"],
        [TextScript.Kana] = ["ja"],
        [TextScript.Hangul] = ["ko"],
        [TextScript.Arabic] = ["ar"],
    };

    private readonly SKFontManager _manager = SKFontManager.Default;
    private readonly Dictionary<(TextScript, bool, string), SKTypeface> _cache = new();
    private readonly SKTypeface _base;
    private readonly SKTypeface _baseBold;

    public FontResolver()
    {
        _base = FindBase(SKFontStyle.Normal);
        _baseBold = FindBase(SKFontStyle.Bold);
    }

    public SKTypeface Base => _base;

    /// <summary>A face with every glyph of the text, or the best one found (may show boxes).</summary>
    public SKTypeface Resolve(string run, TextScript script, bool bold)
    {
        var letters = Letters(run);
        var primary = bold ? _baseBold : _base;
        if (letters.Length == 0 || Covers(primary, letters)) return primary;
        var key = (script, bold, letters);
        if (_cache.TryGetValue(key, out var cached)) return cached;
        var face = Find(letters, script, bold);
        if (_cache.Count > 4096) _cache.Clear(); // keyed by text, so bounded
        _cache[key] = face;
        return face;
    }

    /// <summary>Whether the face draws every character of the text (spaces and joiners aside).</summary>
    public static bool Covers(SKTypeface face, string text)
    {
        var letters = Letters(text);
        if (letters.Length == 0) return true;
        using var font = new SKFont(face, 16);
        return font.ContainsGlyphs(letters);
    }

    private SKTypeface Find(string letters, TextScript script, bool bold)
    {
        var primary = bold ? _baseBold : _base;
        var style = bold ? SKFontStyle.Bold : SKFontStyle.Normal;
        var first = Rune.GetRuneAt(letters, 0).Value;
        var langs = Languages.GetValueOrDefault(script, []);
        var matched = _manager.MatchCharacter(null, style, langs, first);
        if (matched is not null && Covers(matched, letters)) return matched;

        foreach (var family in ScriptFamilies.GetValueOrDefault(script, []))
        {
            var face = _manager.MatchFamily(family, style);
            if (face is not null && string.Equals(face.FamilyName, family, StringComparison.OrdinalIgnoreCase) && Covers(face, letters))
                return face;
        }
        // Mixed runs (a Han run with a rare character, say): the first letter's face beats boxes everywhere.
        return matched ?? primary;
    }

    private SKTypeface FindBase(SKFontStyle style)
    {
        foreach (var family in BaseFamilies)
        {
            var face = _manager.MatchFamily(family, style);
            if (face is not null) return face;
        }
        return SKTypeface.Default;
    }

    private static string Letters(string text)
    {
        var sb = new StringBuilder(text.Length);
        foreach (var r in text.EnumerateRunes())
        {
            if (Rune.IsWhiteSpace(r) || r.Value is 0x200C or 0x200D || Rune.IsControl(r)) continue;
            sb.Append(r.ToString());
        }
        return sb.ToString();
    }
}
