using Vonta.Engine.Scene;

namespace Vonta.Game.Theme;

/// <summary>
/// How the stones and the stone counts are coloured. The classic palette keeps the stone colour chosen on
/// the board page (made light enough to stand out of the bowl); the other two are fixed colours that stay
/// apart for players with red-green colour blindness: blue stones with an orange king, or light stones
/// with a yellow king, and stone counts that go orange / cream / blue instead of red / cream / green.
/// </summary>
public sealed record StonePalette(string Key, string NameKey, Rgba? Stone, Rgba King, Rgba[] CountColours)
{
    public const string PreferenceKey = "StonePalette";

    /// <summary>Stones must stand out of their bowl at least this much (the guidelines' figure for shapes).</summary>
    public const double StoneContrast = 3.0;

    public static readonly StonePalette Classic = new("classic", "palette_classic_Text", null, Rgba.Parse("#E8C15A"),
        [Rgba.Parse("#E07A5F"), Rgba.Parse("#F3E6C8"), Rgba.Parse("#8FD694")]);

    public static readonly StonePalette BlueOrange = new("blueorange", "palette_blueorange_Text", Rgba.Parse("#A3D0FF"), Rgba.Parse("#FFB347"),
        [Rgba.Parse("#FFA726"), Rgba.Parse("#F3E6C8"), Rgba.Parse("#64B5FF")]);

    public static readonly StonePalette LightDark = new("lightdark", "palette_lightdark_Text", Rgba.Parse("#EFEAE0"), Rgba.Parse("#FFD23F"),
        [Rgba.Parse("#FFB000"), Rgba.Parse("#F3E6C8"), Rgba.Parse("#7CC0FF")]);

    public static readonly StonePalette[] All = [Classic, BlueOrange, LightDark];

    public static StonePalette ByKey(string? key) => Array.Find(All, p => p.Key == key) ?? Classic;

    /// <summary>The stone colour drawn in a bowl of the given colour, for the stone colour chosen on the board page.</summary>
    public Rgba StoneIn(Rgba bowl, Rgba chosen)
    {
        var stone = Stone ?? chosen;
        return ColourVision.ContrastForAll(stone, bowl) >= StoneContrast ? stone : ColourVision.WithContrast(stone, bowl, StoneContrast);
    }
}
