using System.Runtime.CompilerServices;

namespace Vonta.Rules.Search;

/// <summary>
/// Positions already searched, by key, in buckets of two entries. A result for a position already held
/// replaces it unless the one held was searched deeper; a new position takes the bucket's entry left by
/// an earlier search, else the shallower one, so deep results of this search survive a busy table.
/// </summary>
public sealed class TranspositionTable
{
    private readonly TtEntry[] _entries;
    private readonly ulong _mask;
    private byte _age;

    /// <param name="bits">The table holds 2^bits entries of 16 bytes.</param>
    public TranspositionTable(int bits = 20)
    {
        if (bits is < 4 or > 28) throw new ArgumentOutOfRangeException(nameof(bits), bits, "between 4 and 28");
        _entries = new TtEntry[1 << bits];
        _mask = (ulong)_entries.Length - 2;
    }

    public int Size => _entries.Length;

    public void Clear()
    {
        Array.Clear(_entries);
        _age = 0;
    }

    /// <summary>Marks the start of a new search: what earlier searches left may be replaced first.</summary>
    public void NextSearch() => _age++;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public bool Probe(ulong key, out TtEntry entry)
    {
        var i = (int)(key & _mask);
        entry = _entries[i];
        if (entry.Key == key && entry.Bound != TtBound.None) return true;
        entry = _entries[i + 1];
        return entry.Key == key && entry.Bound != TtBound.None;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Store(ulong key, int depth, int score, TtBound bound, int move)
    {
        var i = (int)(key & _mask);
        ref var first = ref _entries[i];
        ref var second = ref _entries[i + 1];
        ref var e = ref first;
        if (second.Key == key) e = ref second;
        else if (first.Key != key)
        {
            // A stranger to this bucket: it takes the place of an earlier search's entry, or of the shallower.
            var firstOld = first.Age != _age;
            var secondOld = second.Age != _age;
            e = ref firstOld != secondOld ? ref (firstOld ? ref first : ref second)
                : ref (second.Depth < first.Depth ? ref second : ref first);
        }
        if (e.Key == key && e.Depth > depth && bound != TtBound.Exact)
        {
            // What is known deeper stays, and counts as this search's own.
            e.Age = _age;
            return;
        }
        e.Key = key;
        e.Depth = (byte)Math.Clamp(depth, 0, byte.MaxValue);
        e.Score = (short)score;
        e.Bound = bound;
        e.Move = (byte)(move < 0 ? 255 : move);
        e.Age = _age;
    }
}
