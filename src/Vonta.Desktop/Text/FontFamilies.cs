using Vonta.Engine.Host;

namespace Vonta.Desktop.Text;

/// <summary>
/// The font families asked for by name on each system, best first: faces each system ships for
/// Latin, Devanagari and the CJK scripts. The system's own fallback (fontconfig, DirectWrite, Core Text
/// behind Skia) is asked first; these lists are what is tried when its answer does not cover a run.
/// The Linux package also carries free Noto and WenQuanYi faces in its fonts folder, because a Linux
/// desktop may have no Devanagari or CJK face at all.
/// </summary>
public sealed record FontFamilies(string[] Base, IReadOnlyDictionary<TextScript, string[]> Scripts)
{
    public static FontFamilies For(HostSystem system) => system switch
    {
        HostSystem.Windows => Windows,
        HostSystem.MacOS => MacOS,
        _ => Linux,
    };

    public string[] ForScript(TextScript script) => Scripts.GetValueOrDefault(script, []);

    public static readonly FontFamilies Linux = new(
        ["Noto Sans", "DejaVu Sans", "Liberation Sans", "sans-serif"],
        new Dictionary<TextScript, string[]>
        {
            [TextScript.Devanagari] = ["Noto Sans Devanagari", "Noto Serif Devanagari", "Lohit Devanagari", "Mukti Narrow"],
            [TextScript.Han] = ["WenQuanYi Micro Hei", "Noto Sans CJK SC", "Noto Sans SC", "AR PL UMing CN", "Droid Sans Fallback"],
            [TextScript.Kana] = ["Noto Sans CJK JP", "WenQuanYi Micro Hei", "Droid Sans Fallback"],
            [TextScript.Hangul] = ["Noto Sans CJK KR", "WenQuanYi Micro Hei"],
            [TextScript.Arabic] = ["Noto Sans Arabic", "Noto Naskh Arabic", "DejaVu Sans"],
        });

    // Nirmala UI ships with Windows 8.1 and later (Mangal and Aparajita before it); Microsoft YaHei with Vista and later.
    public static readonly FontFamilies Windows = new(
        ["Segoe UI", "Arial", "Tahoma"],
        new Dictionary<TextScript, string[]>
        {
            [TextScript.Devanagari] = ["Nirmala UI", "Mangal", "Aparajita"],
            [TextScript.Han] = ["Microsoft YaHei UI", "Microsoft YaHei", "SimSun", "SimHei"],
            [TextScript.Kana] = ["Yu Gothic UI", "Meiryo UI", "MS Gothic"],
            [TextScript.Hangul] = ["Malgun Gothic", "Gulim"],
            [TextScript.Arabic] = ["Segoe UI", "Arial", "Tahoma"],
        });

    // Kohinoor Devanagari and PingFang SC ship with macOS 10.11 and later; the others are older fallbacks.
    public static readonly FontFamilies MacOS = new(
        ["Helvetica Neue", "Helvetica", "Arial"],
        new Dictionary<TextScript, string[]>
        {
            [TextScript.Devanagari] = ["Kohinoor Devanagari", "Devanagari Sangam MN", "Devanagari MT", "ITF Devanagari"],
            [TextScript.Han] = ["PingFang SC", "Hiragino Sans GB", "Heiti SC", "STHeiti"],
            [TextScript.Kana] = ["Hiragino Sans", "Hiragino Kaku Gothic ProN", "PingFang SC"],
            [TextScript.Hangul] = ["Apple SD Gothic Neo", "AppleGothic"],
            [TextScript.Arabic] = ["Geeza Pro", "SF Arabic", "Arial"],
        });
}
