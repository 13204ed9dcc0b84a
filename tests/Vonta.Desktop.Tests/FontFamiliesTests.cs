/*
 * Checks where text gets its fonts: the family names FontFamilies lists for each system and
 * script, and the font files FontResolver loads from a folder beside the game. The first part
 * compares names only and runs on any machine; the second needs a real Devanagari font file.
 */
using Vonta.Desktop.Text;
using Vonta.Engine.Host;

namespace Vonta.Desktop.Tests;

public class FontFamiliesTests
{
    [Theory]
    [InlineData(HostSystem.Linux, "Noto Sans", "Noto Sans Devanagari", "WenQuanYi Micro Hei")]
    [InlineData(HostSystem.Windows, "Segoe UI", "Nirmala UI", "Microsoft YaHei")]
    [InlineData(HostSystem.MacOS, "Helvetica Neue", "Kohinoor Devanagari", "PingFang SC")]
    public void Each_system_asks_for_faces_it_ships_for_Latin_Devanagari_and_CJK(HostSystem system, string latin, string devanagari, string han)
    {
        var families = FontFamilies.For(system);
        // The Latin face must come first in the base list, while the script faces below may stand
        // anywhere in theirs.
        Assert.Equal(latin, families.Base[0]);
        Assert.Contains(devanagari, families.ForScript(TextScript.Devanagari));
        Assert.Contains(han, families.ForScript(TextScript.Han));
        foreach (var script in new[] { TextScript.Kana, TextScript.Hangul })
            Assert.NotEmpty(families.ForScript(script));
        // A list that names another system's faces would only ever fall through to boxes.
        var others = Enum.GetValues<HostSystem>().Where(s => s != system).SelectMany(s => FontFamilies.For(s).ForScript(TextScript.Devanagari));
        Assert.Empty(families.ForScript(TextScript.Devanagari).Intersect(others));
    }

    [FontFact("क", "fonts-noto-core")]
    public void Fonts_shipped_beside_the_game_are_loaded_and_used_for_their_script()
    {
        const string source = "/usr/share/fonts/truetype/noto/NotoSansDevanagari-Regular.ttf";
        // The attribute skips the test only if no installed font covers the sample. Another font
        // may cover it, so the exact file is checked here.
        Assert.True(File.Exists(source), $"{source} is missing (install fonts-noto-core)");
        var folder = Directory.CreateTempSubdirectory("vonta-fonts-").FullName;
        try
        {
            File.Copy(source, Path.Combine(folder, "NotoSansDevanagari-Regular.ttf"));
            // A text file beside the font must be passed over, which the single bundled face below
            // confirms.
            File.WriteAllText(Path.Combine(folder, "LICENSE-fonts-noto-core.txt"), "not a font");
            var resolver = new FontResolver(bundledFolder: folder);
            var face = Assert.Single(resolver.Bundled);
            Assert.Equal("Noto Sans Devanagari", face.FamilyName);
            // A whole word also needs vowel signs and the joining virama, not just base letters.
            Assert.True(FontResolver.Covers(face, "कंप्यूटर"));
        }
        finally { Directory.Delete(folder, recursive: true); }
    }
}
