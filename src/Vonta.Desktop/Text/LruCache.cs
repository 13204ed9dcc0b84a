namespace Vonta.Desktop.Text;

/// <summary>
/// A bounded map that forgets the least recently used entry first. Evicted values are handed to
/// <c>onEvict</c> so GPU textures are unloaded as soon as they leave the cache.
/// </summary>
public sealed class LruCache<TKey, TValue> where TKey : notnull
{
    private readonly Dictionary<TKey, LinkedListNode<(TKey Key, TValue Value)>> _map = new();
    private readonly LinkedList<(TKey Key, TValue Value)> _order = new();
    private readonly Action<TValue>? _onEvict;

    public LruCache(int capacity, Action<TValue>? onEvict = null)
    {
        if (capacity < 1) throw new ArgumentOutOfRangeException(nameof(capacity), capacity, "capacity must be at least 1");
        Capacity = capacity;
        _onEvict = onEvict;
    }

    public int Capacity { get; }
    public int Count => _map.Count;

    public bool TryGet(TKey key, out TValue value)
    {
        if (_map.TryGetValue(key, out var node))
        {
            _order.Remove(node);
            _order.AddFirst(node);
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
        while (_map.Count > Capacity)
        {
            var last = _order.Last!;
            _order.RemoveLast();
            _map.Remove(last.Value.Key);
            _onEvict?.Invoke(last.Value.Value);
        }
    }

    public bool ContainsKey(TKey key) => _map.ContainsKey(key);

    public void Clear()
    {
        foreach (var (_, value) in _order) _onEvict?.Invoke(value);
        _order.Clear();
        _map.Clear();
    }
}
