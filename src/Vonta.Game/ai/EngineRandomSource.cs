using Vonta.Engine.Randomness;
using Vonta.Rules.Ai;

namespace Vonta.Game.Ai;

/// <summary>The engine's seeded random as the computer's random source, so a seeded game replays.</summary>
public sealed class EngineRandomSource(GameRandom random) : IRandomSource
{
    public int Range(int minInclusive, int maxExclusive) => random.Range(minInclusive, maxExclusive);
}
