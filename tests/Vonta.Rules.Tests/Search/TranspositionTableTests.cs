using Vonta.Rules.Search;

namespace Vonta.Rules.Tests.Search;

public class TranspositionTableTests
{
    // Keys that differ only above the index bits share one bucket.
    private static ulong InBucket(int n) => 6 | ((ulong)n << 40);

    [Fact]
    public void ABucketKeepsTheDeepResultOfThisSearchAndGivesUpAnEarlierSearchsFirst()
    {
        var table = new TranspositionTable(bits: 8);
        table.Store(InBucket(1), depth: 9, score: 5, TtBound.Exact, move: 3);
        table.Store(InBucket(2), depth: 2, score: 6, TtBound.Lower, move: 4);
        // A third position in the full bucket takes the shallower entry's place.
        table.Store(InBucket(3), depth: 4, score: 7, TtBound.Upper, move: 5);
        Assert.True(table.Probe(InBucket(1), out var deep));
        Assert.Equal((9, 5, TtBound.Exact, 3), (deep.Depth, deep.Score, deep.Bound, deep.Move));
        Assert.False(table.Probe(InBucket(2), out _));
        Assert.True(table.Probe(InBucket(3), out var third));
        Assert.Equal((4, 7), (third.Depth, third.Score));

        // In the next search the deep entry is the older one, and goes before this search's shallow one.
        table.NextSearch();
        table.Store(InBucket(3), depth: 1, score: 8, TtBound.Lower, move: 6);
        table.Store(InBucket(4), depth: 1, score: 9, TtBound.Exact, move: 7);
        Assert.False(table.Probe(InBucket(1), out _));
        Assert.True(table.Probe(InBucket(4), out _));
        // A shallower bound never overwrites what is known deeper of the same position.
        Assert.True(table.Probe(InBucket(3), out var kept));
        Assert.Equal((4, 7), (kept.Depth, kept.Score));
    }
}
