namespace Vonta.Release;

/// <summary>
/// Free fonts shipped with the Linux package, because a Linux desktop may have no Devanagari or CJK
/// face installed (Windows and macOS ship faces for both). They are taken from the build machine's
/// Debian font packages together with those packages' licence texts.
/// </summary>
public static class BundledFonts
{
    private static readonly (string File, string Package)[] Linux =
    [
        ("/usr/share/fonts/truetype/noto/NotoSans-Regular.ttf", "fonts-noto-core"),
        ("/usr/share/fonts/truetype/noto/NotoSans-Bold.ttf", "fonts-noto-core"),
        ("/usr/share/fonts/truetype/noto/NotoSansDevanagari-Regular.ttf", "fonts-noto-core"),
        ("/usr/share/fonts/truetype/noto/NotoSansDevanagari-Bold.ttf", "fonts-noto-core"),
        ("/usr/share/fonts/truetype/wqy/wqy-microhei.ttc", "fonts-wqy-microhei"),
    ];

    /// <summary>Copies the fonts and their licences into <paramref name="folder"/>; false (with a message) when one is missing.</summary>
    public static bool CopyInto(string folder, out string problem)
    {
        Directory.CreateDirectory(folder);
        foreach (var (file, package) in Linux)
        {
            if (!File.Exists(file))
            {
                problem = $"{file} is missing: install the Debian package {package} on the build machine";
                return false;
            }
            File.Copy(file, Path.Combine(folder, Path.GetFileName(file)), overwrite: true);
        }
        foreach (var package in Linux.Select(f => f.Package).Distinct())
        {
            var licence = $"/usr/share/doc/{package}/copyright";
            if (!File.Exists(licence))
            {
                problem = $"{licence} is missing: the licence of {package} must ship with its fonts";
                return false;
            }
            File.Copy(licence, Path.Combine(folder, $"LICENSE-{package}.txt"), overwrite: true);
        }
        problem = "";
        return true;
    }
}
