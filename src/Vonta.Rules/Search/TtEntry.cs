namespace Vonta.Rules.Search;

/// <summary>One remembered search result: 16 bytes, so the table is one flat array.</summary>
public struct TtEntry
{
    public ulong Key;
    public short Score;
    public byte Depth;
    public TtBound Bound;
    /// <summary>The best move found (bowl × 2 + direction), or 255 for none.</summary>
    public byte Move;
    /// <summary>The search that stored it, counted modulo 256.</summary>
    public byte Age;
}
