namespace Vonta.Game.Gameplay;

/// <summary>
/// The looks a player can choose for the board. Names are texture keys the renderer generates;
/// stone colours are hex. Board look 0 is the carved wooden board, the others a flat board.
/// </summary>
public static class BoardLookCatalog
{
    public static readonly string[] bowl_sprites = ["bowl_carved", "bowl_polished", "bowl_clay", "bowl_stone"];

    public static readonly string[] stone_colors = ["#3B4650", "#D8CDBA", "#9A4A36", "#2F6B55", "#C9A24B", "#6A4A7A"];

    public static readonly string[] board_sprites = ["board_carved", "board_teak", "board_ebony", "board_olive"];

    public static readonly string[] ground_sprites = ["ground_linen", "ground_slate", "ground_sand", "ground_moss"];
}
