/*
 * Checks which entries LruCache lets go, when, and in what order. Each eviction test passes a
 * list's Add as the release callback, so the list records the values handed back. Recency is
 * tested by capacity first, then by the Clock stamp that the caller sets.
 */
using Vonta.Desktop.Text;

namespace Vonta.Desktop.Tests;

public class LruCacheTests
{
    [Fact]
    public void The_least_recently_used_entry_is_evicted_and_handed_back()
    {
        var evicted = new List<string>();
        var cache = new LruCache<int, string>(3, evicted.Add);
        cache.Add(1, "one");
        cache.Add(2, "two");
        cache.Add(3, "three");
        Assert.True(cache.TryGet(1, out _)); // 1 is now the freshest, 2 the stalest
        cache.Add(4, "four");
        Assert.Equal(["two"], evicted);
        Assert.False(cache.ContainsKey(2));
        // The key is present, so the factory's "new" is not used. The order is now 3, 4, 1 from
        // the stalest, and adding 5 pushes out "three".
        Assert.Equal("one", cache.GetOrAdd(1, _ => "new"));
        cache.GetOrAdd(5, k => "five");
        Assert.Equal(["two", "three"], evicted);
        Assert.Equal(3, cache.Count);
    }

    [Fact]
    public void Replacing_a_key_releases_the_old_value_and_clearing_releases_all()
    {
        var evicted = new List<string>();
        var cache = new LruCache<string, string>(2, evicted.Add);
        cache.Add("a", "old");
        cache.Add("a", "new");
        Assert.Equal(["old"], evicted);
        cache.Add("b", "bee");
        cache.Clear();
        // Sorted before comparing, so the order in which Clear releases values is left open.
        Assert.Equal(["bee", "new", "old"], evicted.Order());
        Assert.Equal(0, cache.Count);
    }

    [Fact]
    public void Entries_not_used_since_a_stamp_go_oldest_first_down_to_the_kept_few()
    {
        var evicted = new List<string>();
        var cache = new LruCache<string, string>(100, evicted.Add);
        foreach (var (key, at) in new[] { ("clock 1", 1L), ("clock 2", 2L), ("title", 3L), ("clock 3", 4L) })
        {
            cache.Clock = at;
            cache.Add(key, key);
        }
        cache.Clock = 10;
        Assert.True(cache.TryGet("title", out _)); // still on screen
        // The stamps are now 1, 2, 4 and, for the title just read, 10. Those below 4 go, which is
        // two entries.
        Assert.Equal(2, cache.EvictUnusedSince(4, keep: 1));
        Assert.Equal(["clock 1", "clock 2"], evicted);
        Assert.True(cache.ContainsKey("clock 3")); // last used at 4: not before the stamp
        Assert.Equal(1, cache.EvictUnusedSince(11, keep: 1));
        Assert.Equal(["clock 1", "clock 2", "clock 3"], evicted);
        Assert.True(cache.ContainsKey("title")); // the one kept whatever its age
    }

    [Fact]
    public void A_cache_needs_room_for_one() => Assert.Throws<ArgumentOutOfRangeException>(() => new LruCache<int, int>(0));
}
