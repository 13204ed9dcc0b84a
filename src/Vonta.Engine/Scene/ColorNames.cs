/*
 * Turns a colour word into an Rgba through one fixed table, filled once on first use and only read
 * afterwards.
 */
namespace Vonta.Engine.Scene;

/// <summary>The colour names rich text may use, with the values players of the original strings expect.</summary>
internal static class ColorNames
{
    /// <summary>
    /// Keys ignore case, so "Red" and "RED" both find "red". The index initialiser overwrites, so a
    /// repeated key silently keeps the later value instead of throwing. Note that "green" is half
    /// strength (0x80), while "lime" is the full 0xFF.
    /// </summary>
    private static readonly Dictionary<string, Rgba> Names = new(StringComparer.OrdinalIgnoreCase)
    {
        ["aqua"] = new(0x00, 0xFF, 0xFF),
        ["black"] = new(0x00, 0x00, 0x00),
        ["blue"] = new(0x00, 0x00, 0xFF),
        ["brown"] = new(0xA5, 0x2A, 0x2A),
        ["cyan"] = new(0x00, 0xFF, 0xFF),
        ["darkblue"] = new(0x00, 0x00, 0xA0),
        ["fuchsia"] = new(0xFF, 0x00, 0xFF),
        ["green"] = new(0x00, 0x80, 0x00),
        ["grey"] = new(0x80, 0x80, 0x80),
        ["gray"] = new(0x80, 0x80, 0x80),
        ["lightblue"] = new(0xAD, 0xD8, 0xE6),
        ["lime"] = new(0x00, 0xFF, 0x00),
        ["magenta"] = new(0xFF, 0x00, 0xFF),
        ["maroon"] = new(0x80, 0x00, 0x00),
        ["navy"] = new(0x00, 0x00, 0x80),
        ["olive"] = new(0x80, 0x80, 0x00),
        ["orange"] = new(0xFF, 0xA5, 0x00),
        ["purple"] = new(0x80, 0x00, 0x80),
        ["red"] = new(0xFF, 0x00, 0x00),
        ["silver"] = new(0xC0, 0xC0, 0xC0),
        ["teal"] = new(0x00, 0x80, 0x80),
        ["white"] = new(0xFF, 0xFF, 0xFF),
        ["yellow"] = new(0xFF, 0xFF, 0x00),
    };

    /// <summary>
    /// An unknown name returns false and leaves color at its default, so check the result first; a
    /// null name throws.
    /// </summary>
    public static bool TryGet(string name, out Rgba color) => Names.TryGetValue(name, out color);
}
