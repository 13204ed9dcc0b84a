namespace Vonta.Rules.Ai;

/// <summary>Where the computer's random choices come from (an engine's seeded random, a test's fixed one).</summary>
public interface IRandomSource
{
    /// <summary>A whole number from <paramref name="minInclusive"/> up to, not including, <paramref name="maxExclusive"/>.</summary>
    int Range(int minInclusive, int maxExclusive);
}
