using System.Runtime.CompilerServices;
namespace Vonta.Rules.Search;

/// <summary>
/// Positions already searched, by key. Direct-mapped; a new result replaces an old one unless the old
/// one is for the same position searched deeper.
/// </summary>
public sealed class TranspositionTable
{
    private readonly TtEntry[] _entries;
    private readonly ulong _mask;

    /// <param name="bits">The table holds 2^bits entries of 16 bytes.</param>
    public TranspositionTable(int bits = 20)
    {
        if (bits is < 4 or > 28) throw new ArgumentOutOfRangeException(nameof(bits), bits, "between 4 and 28");
        _entries = new TtEntry[1 << bits];
        _mask = (ulong)_entries.Length - 1;
    }

    public int Size => _entries.Length;

    public void Clear() => Array.Clear(_entries);

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public bool Probe(ulong key, out TtEntry entry)
    {
        entry = _entries[(int)(key & _mask)];
        return entry.Key == key && entry.Bound != TtBound.None;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Store(ulong key, int depth, int score, TtBound bound, int move)
    {
        ref var e = ref _entries[(int)(key & _mask)];
        if (e.Key == key && e.Depth > depth && bound != TtBound.Exact) return;
        e.Key = key;
        e.Depth = (byte)Math.Clamp(depth, 0, byte.MaxValue);
        e.Score = (short)score;
        e.Bound = bound;
        e.Move = (byte)(move < 0 ? 255 : move);
    }
}
