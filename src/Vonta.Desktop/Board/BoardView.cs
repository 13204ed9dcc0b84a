namespace Vonta.Desktop.Board;

/// <summary>
/// What the board shows this frame, copied from the game each frame so drawing never touches the
/// game's state. Side 0 is the local player.
/// </summary>
public sealed class BoardView
{
    public readonly int[,] Stones = new int[2, BoardLayout.BowlsPerSide];
    public readonly bool[,] King = new bool[2, BoardLayout.BowlsPerSide];
    public readonly bool[,] Highlight = new bool[2, BoardLayout.BowlsPerSide];
    public readonly bool[,] Clickable = new bool[2, BoardLayout.BowlsPerSide];
    public readonly Dictionary<BowlMarker, (int Side, int Bowl)> Markers = new();

    /// <summary>0 carved board, 1 flat board.</summary>
    public int BoardModel;
    /// <summary>Texture of the flat board (an index into the board looks, 1 and up).</summary>
    public int BoardLook = 1;
    public int BowlLook;
    public int StoneColour;
    /// <summary>The stone colour as 0xRRGGBB when the game gives one directly; overrides <see cref="StoneColour"/>.</summary>
    public uint? StoneRgb;
    /// <summary>The king stone's colour as 0xRRGGBB; the catalogue's gold when not given.</summary>
    public uint? KingRgb;
    public int Ground;

    public bool BoardVisible = true;
    /// <summary>The anchor's angle in degrees: board 0 unfolds side 1's half from −163 to 0, board 1 swings its lid 0 → 240.</summary>
    public float AnchorAngle;
    public bool AnchorVisible;

    /// <summary>Stone-count label per bowl (null hides it) and whether it reads from the far end.</summary>
    public readonly string?[,] CountText = new string?[2, BoardLayout.BowlsPerSide];
    public readonly bool[,] CountFlipped = new bool[2, BoardLayout.BowlsPerSide];

    /// <summary>Labels as a side shows them from 8 stones up, for screens without a game behind them.</summary>
    public void ShowCountsFromStones(bool flipSide1 = false)
    {
        for (var s = 0; s < 2; s++)
            for (var b = 0; b < BoardLayout.BowlsPerSide; b++)
            {
                var n = Stones[s, b];
                CountText[s, b] = n >= 8 ? n.ToString(System.Globalization.CultureInfo.InvariantCulture) : null;
                CountFlipped[s, b] = s == 1 && flipSide1;
            }
    }

    public void Clear()
    {
        Array.Clear(Stones);
        Array.Clear(King);
        Array.Clear(Highlight);
        Array.Clear(Clickable);
        Array.Clear(CountText);
        Markers.Clear();
    }

    /// <summary>The opening position: two stones in bowls 0–13 of both sides.</summary>
    public void SetStartingPosition()
    {
        Clear();
        for (var s = 0; s < 2; s++)
            for (var b = 0; b < 14; b++)
                Stones[s, b] = 2;
    }
}
