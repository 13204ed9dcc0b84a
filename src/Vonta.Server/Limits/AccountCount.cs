using System.Collections.Concurrent;

namespace Vonta.Server.Limits;

/// <summary>How many of something (rooms, connections) each account holds now, kept under a cap.</summary>
public sealed class AccountCount(int cap)
{
    private readonly ConcurrentDictionary<string, int> _counts = new(StringComparer.Ordinal);

    public int Cap => cap;

    /// <summary>Counts one more for the account; false (and nothing counted) when it holds the cap already.</summary>
    public bool TryAdd(string account)
    {
        while (true)
        {
            var current = _counts.GetValueOrDefault(account);
            if (current >= cap) return false;
            if (current == 0 ? _counts.TryAdd(account, 1) : _counts.TryUpdate(account, current + 1, current)) return true;
        }
    }

    public void Remove(string account)
    {
        while (_counts.TryGetValue(account, out var current))
        {
            if (current <= 1 ? _counts.TryRemove(new KeyValuePair<string, int>(account, current)) : _counts.TryUpdate(account, current - 1, current)) return;
        }
    }

    public int Of(string account) => _counts.GetValueOrDefault(account);
}
