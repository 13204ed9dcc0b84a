namespace Vonta.Rules.Ai;

/// <summary>
/// A table keyed by bowl number. The scans enter bowls in order from 0, so the keys of a filled table
/// are exactly 0 to Count − 1 and a lookup is an array read.
/// </summary>
public sealed class BowlMap<T> where T : class
{
    private readonly T?[] _entries = new T?[PlayerData.BowlCount];

    public int Count { get; private set; }

    public void Clear()
    {
        Array.Clear(_entries);
        Count = 0;
    }

    public void Add(int bowl, T entry)
    {
        if (bowl != Count || bowl >= _entries.Length)
            throw new ArgumentOutOfRangeException(nameof(bowl), bowl, $"the next entry must be for bowl {Count}");
        _entries[Count++] = entry;
    }

    public bool ContainsKey(int bowl) => bowl >= 0 && bowl < Count;

    public T this[int bowl] => ContainsKey(bowl)
        ? _entries[bowl]!
        : throw new KeyNotFoundException($"no entry for bowl {bowl} (the table holds bowls 0 to {Count - 1})");
}
