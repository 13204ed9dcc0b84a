/*
 * Holds the fixed tables of looks and turns a texture key into its table index. Because the index
 * is what gets stored, new looks belong at the end of a table: inserting or reordering would
 * change what earlier choices show.
 */
namespace Vonta.Desktop.Art;

/// <summary>The looks a player can choose for bowls, stones, board and ground; index = stored choice.</summary>
public static class ArtCatalogue
{
    /// <param name="Key">The texture key the game names this look by.</param>
    public readonly record struct WoodLook(string Key, uint Dark, uint Light, float RingScale, int Seed);
    public readonly record struct BowlLook(string Key, uint Colour, float Grain, int Seed);
    public readonly record struct GroundLook(string Key, GroundKind Kind, uint Colour, uint Accent, int Seed);
    public enum GroundKind { Linen, Tiles, Slate, Felt }

    /// <summary>Entry 0 is the carved board model; the others are the flat board's textures.</summary>
    public static readonly WoodLook[] Boards =
    [
        new("board_carved", 0x24130A, 0x6A3D21, 1.0f, 11),
        new("board_teak", 0x4E2C13, 0x9E6735, 1.4f, 12),
        new("board_ebony", 0x120C0A, 0x3B2A22, 0.8f, 13),
        new("board_olive", 0x4A3A1C, 0xA88E55, 1.6f, 14),
    ];

    public static readonly BowlLook[] Bowls =
    [
        new("bowl_carved", 0x3A1F10, 0.8f, 21),
        new("bowl_polished", 0x6E3B1C, 1.0f, 22),
        new("bowl_clay", 0x9C4429, 0.25f, 23),
        new("bowl_stone", 0x54585C, 0.2f, 24),
    ];

    /// <summary>
    /// Chosen by index alone, 0 to 5; there is no key and no lookup with a fallback.
    /// </summary>
    public static readonly uint[] StoneColours = [0xE6D7B8, 0x5B6A78, 0xB4533A, 0x3E7C5B, 0x2A2A30, 0xC98A2E];

    /// <summary>
    /// FindIndex gives -1 for a null or unknown key, and Max lifts that to 0, the first entry.
    /// "board_ebony" gives 2.
    /// </summary>
    public static int BoardIndex(string? key) => Math.Max(0, Array.FindIndex(Boards, b => b.Key == key));
    public static int BowlIndex(string? key) => Math.Max(0, Array.FindIndex(Bowls, b => b.Key == key));
    public static int GroundIndex(string? key) => Math.Max(0, Array.FindIndex(Grounds, g => g.Key == key));

    /// <summary>
    /// Kept outside StoneColours, so no stone index leads to it.
    /// </summary>
    public static readonly uint KingColour = 0xE2B23C;

    /// <summary>
    /// Kind does not identify a look: "ground_sand" and "ground_moss" are both Felt.
    /// </summary>
    public static readonly GroundLook[] Grounds =
    [
        new("ground_linen", GroundKind.Linen, 0x1F3D2B, 0x2C5139, 31),
        new("ground_slate", GroundKind.Slate, 0x3F454C, 0x5A626B, 33),
        new("ground_sand", GroundKind.Felt, 0x8E6628, 0xA97C35, 34),
        new("ground_moss", GroundKind.Felt, 0x1B3A22, 0x2E5A33, 35),
        new("ground_tiles", GroundKind.Tiles, 0x8A4529, 0x5E2D1A, 32),
    ];
}
