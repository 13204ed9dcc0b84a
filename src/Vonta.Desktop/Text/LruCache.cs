namespace Vonta.Desktop.Text;

/// <summary>
/// A bounded map that forgets the least recently used entry first. Evicted values are handed to
/// <c>onEvict</c> so GPU textures are unloaded as soon as they leave the cache.
/// </summary>
public sealed class LruCache<TKey, TValue> where TKey : notnull
{
    private readonly Dictionary<TKey, LinkedListNode<(TKey Key, TValue Value)>> _map = new();
    private readonly LinkedList<(TKey Key, TValue Value)> _order = new();
    private readonly Dictionary<TKey, long> _usedAt = new();
    private readonly Action<TValue>? _onEvict;
    private long _clock;

    public LruCache(int capacity, Action<TValue>? onEvict = null)
    {
        if (capacity < 1) throw new ArgumentOutOfRangeException(nameof(capacity), capacity, "capacity must be at least 1");
        Capacity = capacity;
        _onEvict = onEvict;
    }

    public int Capacity { get; }
    public int Count => _map.Count;

    /// <summary>The time stamp given to entries used from now on (the caller's frame count, say).</summary>
    public long Clock
    {
        get => _clock;
        set => _clock = value;
    }

    public bool TryGet(TKey key, out TValue value)
    {
        if (_map.TryGetValue(key, out var node))
        {
            _order.Remove(node);
            _order.AddFirst(node);
            _usedAt[key] = _clock;
            value = node.Value.Value;
            return true;
        }
        value = default!;
        return false;
    }

    public TValue GetOrAdd(TKey key, Func<TKey, TValue> create)
    {
        if (TryGet(key, out var v)) return v;
        v = create(key);
        Add(key, v);
        return v;
    }

    public void Add(TKey key, TValue value)
    {
        if (_map.Remove(key, out var old))
        {
            _order.Remove(old);
            _onEvict?.Invoke(old.Value.Value);
        }
        _map[key] = _order.AddFirst((key, value));
        _usedAt[key] = _clock;
        while (_map.Count > Capacity) EvictLast();
    }

    /// <summary>
    /// Forgets the entries last used before <paramref name="stamp"/>, oldest first, but keeps the
    /// <paramref name="keep"/> most recent whatever their age. Returns how many went.
    /// </summary>
    public int EvictUnusedSince(long stamp, int keep)
    {
        var gone = 0;
        while (_map.Count > keep && _order.Last is { } last && _usedAt[last.Value.Key] < stamp)
        {
            EvictLast();
            gone++;
        }
        return gone;
    }

    private void EvictLast()
    {
        var last = _order.Last!;
        _order.RemoveLast();
        _map.Remove(last.Value.Key);
        _usedAt.Remove(last.Value.Key);
        _onEvict?.Invoke(last.Value.Value);
    }

    public bool ContainsKey(TKey key) => _map.ContainsKey(key);

    public void Clear()
    {
        foreach (var (_, value) in _order) _onEvict?.Invoke(value);
        _order.Clear();
        _map.Clear();
        _usedAt.Clear();
    }
}
