namespace Vonta.Rules.Ai;

/// <summary>A random source over <see cref="Random"/>, for the server, the tools and the benchmarks.</summary>
public sealed class SeededRandomSource(int? seed = null) : IRandomSource
{
    private Random _random = seed is { } s ? new Random(s) : new Random();

    /// <summary>Starts the sequence again from <paramref name="seed"/>: the same seed replays the same game.</summary>
    public void Reseed(int seed) => _random = new Random(seed);

    public int Range(int minInclusive, int maxExclusive) =>
        maxExclusive <= minInclusive ? minInclusive : _random.Next(minInclusive, maxExclusive);
}
