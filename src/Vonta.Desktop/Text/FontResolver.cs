using System.Text;
using SkiaSharp;
using Vonta.Engine.Host;

namespace Vonta.Desktop.Text;

/// <summary>
/// Chooses a typeface for each script run. The base face is trusted only where it really has the
/// glyphs; otherwise the system's fallback (fontconfig behind <see cref="SKFontManager.MatchCharacter(string, SKFontStyle, string[], int)"/>)
/// is asked for the run's first letter, and its answer is checked for the whole run too, because
/// fontconfig happily returns a face that covers one character and not its neighbours.
/// </summary>
public sealed class FontResolver
{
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
    private readonly FontFamilies _families;
    private readonly IReadOnlyList<SKTypeface> _bundled;
    private readonly SKTypeface _base;
    private readonly SKTypeface _baseBold;

    /// <param name="families">The names to ask for; default: this system's list.</param>
    /// <param name="bundledFolder">Fonts shipped with the game (the Linux package's fonts folder); default: fonts beside the game, if any.</param>
    public FontResolver(FontFamilies? families = null, string? bundledFolder = null)
    {
        _families = families ?? FontFamilies.For(HostSystems.Current);
        _bundled = LoadBundled(bundledFolder ?? Path.Combine(AppContext.BaseDirectory, "fonts"));
        _base = FindBase(SKFontStyle.Normal);
        _baseBold = FindBase(SKFontStyle.Bold);
    }

    /// <summary>The faces loaded from the game's own fonts folder.</summary>
    public IReadOnlyList<SKTypeface> Bundled => _bundled;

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

        foreach (var family in _families.ForScript(script))
        {
            var face = _manager.MatchFamily(family, style);
            if (face is not null && string.Equals(face.FamilyName, family, StringComparison.OrdinalIgnoreCase) && Covers(face, letters))
                return face;
        }
        // The system has nothing for this script: the faces the package ships with.
        foreach (var face in _bundled.OrderByDescending(f => f.IsBold == bold))
            if (Covers(face, letters)) return face;
        // Mixed runs (a Han run with a rare character, say): the first letter's face beats boxes everywhere.
        return matched ?? primary;
    }

    private SKTypeface FindBase(SKFontStyle style)
    {
        foreach (var family in _families.Base)
        {
            var face = _manager.MatchFamily(family, style);
            if (face is not null) return face;
        }
        var shipped = _bundled.FirstOrDefault(f => f.IsBold == style.Weight >= (int)SKFontStyleWeight.Bold && Covers(f, "Vonta"));
        return shipped ?? SKTypeface.Default;
    }

    private static List<SKTypeface> LoadBundled(string folder)
    {
        var faces = new List<SKTypeface>();
        if (!Directory.Exists(folder)) return faces;
        foreach (var file in Directory.EnumerateFiles(folder).Where(f => f.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase)
                     || f.EndsWith(".otf", StringComparison.OrdinalIgnoreCase) || f.EndsWith(".ttc", StringComparison.OrdinalIgnoreCase)).Order(StringComparer.Ordinal))
        {
            var face = SKTypeface.FromFile(file);
            if (face is not null) faces.Add(face);
        }
        return faces;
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
